using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Pieces;

/// <summary>A live piece (current minimal form): its id, owner, pool, custom values and boolean states.</summary>
public class PieceController : EntityController
{
    private readonly OrderedDictionary<string, bool> _states = new(StringComparer.Ordinal);

    public string? uniqueId;

    /// <summary>The pool holding the piece; none when it is in no pool.</summary>
    public PoolController? pool;

    /// <summary>The presenter type that draws the piece.</summary>
    public Type? presenterType;

    /// <summary>The field presenters of the piece's template and the fields they show.</summary>
    public List<CustomFieldPresenterDefinition> pieceFieldPresenters = new();

    public float rotation;
    public string? tooltipOverride;

    /// <summary>Raised with the new owner id when the piece changes owner.</summary>
    public EventTrigger<string?> OnPieceOwnerChange = new();

    /// <summary>The piece's block.</summary>
    public PieceBlock? pieceBlock => block as PieceBlock;

    /// <summary>The piece's states, by name, in set-up order.</summary>
    public IReadOnlyDictionary<string, bool> States => _states;

    /// <summary>A piece whose custom values are the fields' decoded values, every state false.</summary>
    public void Setup(string uid, BaseBlock? block, List<CustomDataField>? dataParam, List<string>? states,
        List<CustomFieldPresenterDefinition>? fieldPresenters, Type? presenterType)
    {
        var values = new List<KeyValuePair<string, object?>>();
        foreach (var field in dataParam ?? new List<CustomDataField>())
            values.Add(new(field.name, field.GetValue()));
        Setup(uid, block, values, states, fieldPresenters, presenterType);
    }

    /// <summary>A piece whose custom values are the given field values, every state false.</summary>
    public void Setup(string uid, BaseBlock? block, IEnumerable<KeyValuePair<string, object?>>? dataParam, List<string>? states,
        List<CustomFieldPresenterDefinition>? fieldPresenters, Type? presenterType)
    {
        uniqueId = uid;
        this.block = block;
        this.presenterType = presenterType;
        pieceFieldPresenters = fieldPresenters == null ? new() : new(fieldPresenters);
        foreach (var (name, value) in dataParam ?? [])
            data.SetValue(name, value);
        _states.Clear();
        foreach (var state in states ?? new List<string>())
            _states[StateName(state)] = false;
    }

    /// <summary>The name's first letter in lower case.</summary>
    public static string StateName(string? name) =>
        string.IsNullOrEmpty(name) ? string.Empty : char.ToLowerInvariant(name[0]) + name[1..];

    public bool GetState(string? name) => _states.TryGetValue(StateName(name), out var value) && value;

    public void SetState(string? name, bool value) => _states[StateName(name)] = value;

    /// <summary>Turns the piece clockwise by a snapped amount; the rotation stays in [0, 360).</summary>
    public void RotateClockise(RotationDegree degree) => AddRotation((int)degree, RotationDirection.Clockwise);

    /// <summary>Turns the piece counter-clockwise by a snapped amount.</summary>
    public void RotateCounterClockise(RotationDegree degree) => AddRotation((int)degree, RotationDirection.CounterClockwise);

    /// <summary>Turns the piece by whole degrees in a direction; the rotation stays in [0, 360).</summary>
    public void AddRotation(int amount, RotationDirection direction)
    {
        var turn = direction == RotationDirection.Clockwise ? amount : -amount;
        var whole = ((((int)rotation + turn) % 360) + 360) % 360;
        rotation = whole;
    }

    /// <summary>Raised with (table id, wait for the piece's arrival) when the piece's tooltip is asked for.</summary>
    public EventTrigger<string?, bool> OnTooltipCalled = new();

    /// <summary>Shows the piece's tooltip on a player's table.</summary>
    public void CallTooltipForPlayer(string? tableId, bool waitArrival) => OnTooltipCalled.Trigger(tableId, waitArrival);

    /// <summary>Gives the piece a new owner and raises <see cref="OnPieceOwnerChange"/>.</summary>
    public void SetOwner(string? newOwner)
    {
        ownerId = newOwner;
        OnPieceOwnerChange.Trigger(newOwner);
    }

    /// <summary>Moves the piece to the end of another pool (taking its owner when asked); ends when the move has finished.</summary>
    public Task SendToPool(PoolController newPool, bool changeOwner)
    {
        ArgumentNullException.ThrowIfNull(newPool);
        pool?.RemovePiece(this);
        if (changeOwner)
            SetOwner(newPool.ownerId);
        return newPool.AddPiece(this);
    }

    /// <summary>
    /// Inserts the piece into a pool at an index from 0 to the pool's count (its owner too when asked); an index
    /// outside changes nothing. Inserting into its own pool at the count puts it last.
    /// </summary>
    public Task InsertPiece(PoolController newPool, int index, bool changeOwner)
    {
        ArgumentNullException.ThrowIfNull(newPool);
        var count = newPool.GetPieces().Count;
        if (index < 0 || index > count)
            return Task.CompletedTask;
        var own = ReferenceEquals(pool, newPool);
        pool?.RemovePiece(this);
        if (changeOwner)
            SetOwner(newPool.ownerId);
        return own && index == count ? newPool.AddPiece(this) : newPool.InsertPiece(this, index);
    }

    /// <summary>Swaps the places of the two pieces (and their owners when asked); ends when both moves have finished.</summary>
    public Task SwapWith(PieceController pieceToSwapWith, bool changeOwner)
    {
        ArgumentNullException.ThrowIfNull(pieceToSwapWith);
        var mine = pool;
        var theirs = pieceToSwapWith.pool;
        if (changeOwner)
        {
            var owner = ownerId;
            SetOwner(pieceToSwapWith.ownerId);
            pieceToSwapWith.SetOwner(owner);
        }
        if (ReferenceEquals(mine, theirs) && mine != null)
            return mine.SwapInPlace(this, pieceToSwapWith);
        var first = mine?.Swap(this, pieceToSwapWith) ?? Task.CompletedTask;
        var second = theirs?.Swap(pieceToSwapWith, this) ?? Task.CompletedTask;
        return Task.WhenAll(first, second);
    }

    /// <summary>A member, state, pool position or custom value of the piece by name.</summary>
    public object? GetStateOrField(string? name)
    {
        switch (name)
        {
            case "ownerId":
                return ownerId;
            case "uniqueId":
                return uniqueId;
            case "IndexOnPool":
                return pool?.GetPieces().IndexOf(this) ?? -1;
            case null:
                return null;
            default:
                return _states.TryGetValue(StateName(name), out var state) ? state : GetCustomValue(name);
        }
    }

    /// <summary>The value a ranking sorts by: a custom-enumeration field gives the position of the piece's value
    /// in that enumeration's values for the match; any other field its custom value.</summary>
    public object? GetOrderValue(string field) =>
        pieceBlock?.pieceType?.GetStateOrFieldType(field)?.IsCustomEnum() == true ? GetCustomEnumIndex(field) : GetCustomValue(field);

    /// <summary>The position of the piece's value of that field in the values of the field's custom enumeration
    /// (the last enumeration of the piece's world with that title); -1 when it is not among them.</summary>
    public int GetCustomEnumIndex(string criteria)
    {
        var enumName = pieceBlock?.pieceType?.GetStateOrFieldType(criteria)?.data;
        var values = new List<string>();
        foreach (var candidate in pieceBlock?.engine?.customEnums ?? new List<CustomEnumBlock>())
            if (string.Equals(candidate.title, enumName, StringComparison.Ordinal))
                values = candidate.RunTimeFields ?? new List<string>();
        var value = Convert.ToString(GetCustomValue(criteria), System.Globalization.CultureInfo.InvariantCulture);
        return value is null ? -1 : values.IndexOf(value);
    }
}

/// <summary>How a piece is turned: freely by an amount, or snapped to a multiple of 45 degrees.</summary>
public enum RotationMethod
{
    Free = 0,
    SnapToDegree = 1,
}

public enum RotationDirection
{
    Clockwise = 0,
    CounterClockwise = 1,
}

/// <summary>A snapped turn, worth the named number of degrees.</summary>
public enum RotationDegree
{
    _0 = 0,
    _45 = 45,
    _90 = 90,
    _135 = 135,
    _180 = 180,
    _225 = 225,
    _270 = 270,
    _315 = 315,
}
