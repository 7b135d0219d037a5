using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The context in which a rules thread runs its current step: who acts, on what, with which action.</summary>
public class ContextData
{
    private static readonly ContextField[] Members = (ContextField[])Enum.GetValues(typeof(ContextField));

    protected Dictionary<ContextField, object?> _values;
    protected ContextField _types;
    public StartNode? startNode;

    public ContextData(StartNode? startNode)
    {
        _values = new Dictionary<ContextField, object?>();
        this.startNode = startNode;
    }

    /// <summary>A context over the given map itself (no copy).</summary>
    public ContextData(ContextField types, StartNode? startNode, Dictionary<ContextField, object?> values)
    {
        _values = values;
        _types = types;
        this.startNode = startNode;
    }

    /// <summary>The default signature of a plain context.</summary>
    public static ContextSignature DefaultSignature(StartNode? startNode) => new(startNode, ContextField.Neutral);

    /// <summary>A new context with a new map of the same entries.</summary>
    public ContextData Copy() => new(_types, startNode, new Dictionary<ContextField, object?>(_values));

    public static ContextData? Copy(ContextData? data) => data?.Copy();

    /// <summary>A context sharing <paramref name="data"/>'s map but declaring the given set and start node.</summary>
    public static ContextData CreateContextFromSignature(ContextField signature, StartNode? node, ContextData data) =>
        new(signature, node, data._values);

    public void SetValue(ContextField field, object? value)
    {
        if (value == null)
        {
            Remove(field);
            return;
        }
        _types |= field;
        _values[field] = value;
    }

    public void Remove(ContextField field)
    {
        _types &= ~field;
        _values.Remove(field);
    }

    public object? GetValue(ContextField field) => _values.TryGetValue(field, out var value) ? value : null;

    public T GetValue<T>(ContextField field, T fallback) =>
        _values.TryGetValue(field, out var value) ? value is T t ? t : default! : fallback;

    public bool HasValue(ContextField flag) => _types.HasValue(flag);

    public static bool HasValue(ContextField flag, ContextField types) => types.HasValue(flag);

    public string? TeamId
    {
        get => GetValue<string?>(ContextField.TeamId, null);
        set => SetValue(ContextField.TeamId, value);
    }

    public string? PlayerId
    {
        get => GetValue<string?>(ContextField.PlayerId, null);
        set => SetValue(ContextField.PlayerId, value);
    }

    public PoolController? PoolController
    {
        get => GetValue(ContextField.PoolController) as PoolController;
        set => SetValue(ContextField.PoolController, value);
    }

    public PieceController? PieceController
    {
        get => GetValue(ContextField.PieceController) as PieceController;
        set => SetValue(ContextField.PieceController, value);
    }

    /// <summary>The stored piece list itself, so a caller's changes reach the context.</summary>
    public List<PieceController>? PieceList
    {
        get => GetValue<List<PieceController>?>(ContextField.PieceList, null);
        set => SetValue(ContextField.PieceList, value);
    }

    public string? ActionId
    {
        get => GetValue<string?>(ContextField.ActionId, null);
        set => SetValue(ContextField.ActionId, value);
    }

    public GameRpcData? GameRpcData
    {
        get => GetValue<GameRpcData?>(ContextField.GameRpcData, null);
        set => SetValue(ContextField.GameRpcData, value);
    }

    /// <summary>A new list of the stored team ids; empty when none is stored.</summary>
    public List<string?> TeamList
    {
        get => GetValue<List<string?>?>(ContextField.TeamList, null) is { } list ? new List<string?>(list) : new List<string?>();
        set => SetValue(ContextField.TeamList, value);
    }

    /// <summary>A new list of the stored player ids; empty when none is stored.</summary>
    public List<string?> PlayerList
    {
        get => GetValue<List<string?>?>(ContextField.PlayerList, null) is { } list ? new List<string?>(list) : new List<string?>();
        set => SetValue(ContextField.PlayerList, value);
    }

    public ContextField[] GetKeys() => GetKeys(_types);

    /// <summary>The members sharing a bit with the set, in declaration order.</summary>
    public static ContextField[] GetKeys(ContextField types) =>
        Members.Where(m => m != ContextField.Neutral && (types & m) != 0).ToArray();

    public ContextField GetSignature() => _types;

    public static ContextField GetSignature(IEnumerable<ContextField> fields) =>
        fields.Aggregate(ContextField.Neutral, (a, b) => a | b);

    public static ContextSignature GetSignature(StartNode? startNode, IEnumerable<ContextField> fields) =>
        new(startNode, GetSignature(fields));

    public bool IsListContext =>
        HasValue(ContextField.TeamList) || HasValue(ContextField.PlayerList) || HasValue(ContextField.PieceList);

    public string GetContextNameForDesigners() => GetContextNameForDesigners(_types);

    public static string GetContextNameForDesigners(ContextField set)
    {
        if (set.HasValue(ContextField.GameRpcData) || set.HasValue(ContextField.ActionId))
            return set.HasValue(ContextField.PlayerId) ? "Player Action"
                : set.HasValue(ContextField.TeamId) ? "Team Action" : "Neutral Action";
        if (set.HasValue(ContextField.PieceList)) return "Piece Eval Context";
        if (set.HasValue(ContextField.PieceController)) return "Piece Context";
        if (set.HasValue(ContextField.PoolController)) return "Pool Context";
        if (set.HasValue(ContextField.PlayerList)) return "Player Eval Context";
        if (set.HasValue(ContextField.TeamList)) return "Team Eval Context";
        return set.HasValue(ContextField.PlayerId) ? "Player Context"
            : set.HasValue(ContextField.TeamId) ? "Team Context" : "Neutral Context";
    }

    public string GetFullContextAsString() => string.Concat(GetKeys().Select(k =>
        k + " : " + Convert.ToString(GetValue(k), CultureInfo.InvariantCulture) + "\n"));

    /// <summary>The id of the first team of the match, in team order, whose players include the player.</summary>
    protected static string? GetTeamId(string? playerId, GameController? controller) =>
        playerId == null ? null
            : (controller ?? GameController.ActiveController)?.teamDatas?.FirstOrDefault(t => t.playerIds.Contains(playerId))?.id;
}
