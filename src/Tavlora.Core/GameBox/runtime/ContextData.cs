using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The context a rules step runs in (current minimal form): who acts and what is looked at.
/// </summary>
public class ContextData
{
    private readonly Dictionary<ContextField, object?> _values;
    private ContextField _types;

    public ContextData(StartNode? startNode = null)
    {
        _values = new Dictionary<ContextField, object?>();
        this.startNode = startNode;
    }

    private ContextData(ContextField types, StartNode? startNode, Dictionary<ContextField, object?> values)
    {
        _types = types;
        _values = values;
        this.startNode = startNode;
    }

    /// <summary>The start node of the thread family.</summary>
    public StartNode? startNode;

    public string? TeamId
    {
        get => GetValue(ContextField.TeamId) as string;
        set => SetValue(ContextField.TeamId, value);
    }

    public string? PlayerId
    {
        get => GetValue(ContextField.PlayerId) as string;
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

    /// <summary>Whether the context declares every bit of <paramref name="flag"/>.</summary>
    public bool HasValue(ContextField flag) => (_types & flag) == flag;

    public object? GetValue(ContextField field) => _values.TryGetValue(field, out var value) ? value : null;

    /// <summary>Stores a field; none removes it.</summary>
    public void SetValue(ContextField field, object? value)
    {
        if (value is null)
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

    /// <summary>A new context with a new map holding the same entries.</summary>
    public ContextData Copy() => new(_types, startNode, new Dictionary<ContextField, object?>(_values));
}
