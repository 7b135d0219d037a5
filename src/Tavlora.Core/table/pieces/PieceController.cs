using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// A live piece: its id, owner, pool, custom values, boolean states and rotation, and the views that show it.
/// States and values written on the piece reach every view at once; a new view is filled from them.
/// </summary>
public partial class PieceController : EntityController
{
    private protected readonly OrderedDictionary<string, bool> _states = new(StringComparer.Ordinal);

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
        presenters.Clear();
        pieceFieldInfos = MarkedFields(presenterType);
    }

    /// <summary>The name's first letter in lower case.</summary>
    public static string StateName(string? name) =>
        string.IsNullOrEmpty(name) ? string.Empty : char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>Whether the piece has a state of that name (first letter in either case).</summary>
    public bool HasState(string? name) => _states.ContainsKey(StateName(name));

    /// <summary>The piece's state of that name (first letter in either case); a state the piece does not have is an error.</summary>
    public bool GetState(string? name) =>
        _states.TryGetValue(StateName(name), out var value)
            ? value
            : throw new KeyNotFoundException("The piece " + uniqueId + " has no state " + name + ".");


    /// <summary>Turns the piece clockwise by a snapped amount; the rotation stays in [0, 360).</summary>
    public void RotateClockise(RotationDegree degree) => AddRotation((int)degree, RotationDirection.Clockwise);

    /// <summary>Turns the piece counter-clockwise by a snapped amount.</summary>
    public void RotateCounterClockise(RotationDegree degree) => AddRotation((int)degree, RotationDirection.CounterClockwise);

    /// <summary>Turns the piece by whole degrees in a direction (the rotation stays in [0, 360)) and turns its views.</summary>
    public void AddRotation(int amount, RotationDirection direction = RotationDirection.Clockwise)
    {
        rotation = GetNewRotation(amount, direction);
        foreach (var view in presenters.OfType<IPiecePresenter>().ToList())
            view.Rotate((int)rotation);
    }

    /// <summary>The rotation a turn would give, in [0, 360), without turning.</summary>
    public int GetNewRotation(int amount, RotationDirection direction)
    {
        var turn = direction == RotationDirection.Clockwise ? amount : -amount;
        return ((((int)rotation + turn) % 360) + 360) % 360;
    }

    /// <summary>
    /// Shows the piece's tooltip on the table owned by <paramref name="tableId"/>, through the first view of the piece
    /// there, once that view has reached its place when asked to wait; nothing when that table is not in focus.
    /// </summary>
    public void CallTooltipForPlayer(string? tableId, bool waitArrival)
    {
        var view = presenters.FirstOrDefault(p => p.table is { } t && string.Equals(t.ownerId, tableId, StringComparison.Ordinal));
        if (view is not PiecePresenter piece)
            return;
        if (block?.Controller is not { } match || !match.IsTableFocused(piece.table))
            return;
        if (waitArrival)
            WaitArrivalThenCall(piece).LogAndForget();
        else
            piece.CallTooltip();
    }

    /// <summary>Waits, 25 ms of game time at a time, until the view stops travelling, then shows its tooltip; stops if the view goes.</summary>
    public static async Task WaitArrivalThenCall(VisualPresenter piece)
    {
        while (piece.IsGoingToTarget)
        {
            await Tavlora.Engine.Loop.Awaitables.Delay(0.025f);
            if (piece.IsDestroyed || piece.isBeingDestroyed)
                return;
        }
        piece.CallTooltip();
    }

    /// <summary>Gives the piece a new owner and raises <see cref="OnPieceOwnerChange"/>.</summary>
    public void SetOwner(string? newOwner)
    {
        ownerId = newOwner;
        OnPieceOwnerChange.Trigger(newOwner);
    }

    /// <summary>
    /// Moves the piece to the end of another pool (taking its owner when asked) with its rotation reset; ends when
    /// the move has finished. Nothing without a pool; a failure is logged and the move completes.
    /// </summary>
    [VisualAction]
    public async Task SendToPool(PoolController newPool, bool changeOwner = false)
    {
        if (newPool == null)
            return;
        try
        {
            pool?.RemovePiece(this);
            if (changeOwner)
                SetOwner(newPool.ownerId);
            rotation = 0;
            await newPool.AddPiece(this);
        }
        catch (Exception e)
        {
            Log.Error("Moving " + uniqueId + " to a pool failed: " + e);
        }
    }

    /// <summary>
    /// Inserts the piece into a pool at an index (its owner too when asked) with its rotation reset. Nothing without
    /// a pool, for an index outside 0 to the pool's count (a pool of groups counts its groups), or for the place
    /// the piece already holds. Inserting into its own pool at the count puts it last.
    /// </summary>
    public Task InsertPiece(PoolController poolToInsert, int index, bool changeOwner = false)
    {
        if (poolToInsert == null)
            return Task.CompletedTask;
        var count = poolToInsert.GetPieces().Count;
        var places = poolToInsert is ListOfListPoolController groups ? groups.GetListList().Count : count;
        if (index < 0 || index > places)
            return Task.CompletedTask;
        var own = ReferenceEquals(pool, poolToInsert);
        if (own && GetIndexOnPool() == index)
            return Task.CompletedTask;
        pool?.RemovePiece(this);
        if (changeOwner)
            SetOwner(poolToInsert.ownerId);
        rotation = 0;
        return own && index == count ? poolToInsert.AddPiece(this) : poolToInsert.InsertPiece(this, index);
    }

    /// <summary>
    /// The two pieces exchange places (and owners when asked; only this piece announces its new owner), this
    /// piece's rotation reset; ends when the move into the other's place has finished. Nothing unless both
    /// pieces are in pools.
    /// </summary>
    [VisualAction]
    public Task SwapWith(PieceController pieceToSwapWith, bool changeOwner = false)
    {
        if (pieceToSwapWith?.pool is not { } theirs || pool is not { } mine)
            return Task.CompletedTask;
        if (changeOwner)
        {
            pieceToSwapWith.ownerId = mine.ownerId;
            SetOwner(theirs.ownerId);
        }
        rotation = 0;
        return theirs.SwapPieces(pieceToSwapWith, this, firstPass: true);
    }

    /// <summary>The piece's position in its pool; -1 without a pool.</summary>
    public int GetIndexOnPool() => pool?.GetIndexOfPiece(this) ?? -1;

    /// <summary>The piece's (group, index in the group) in its pool; (-1, -1) without a pool.</summary>
    public (float group, float index) GetCoordinatesOnPool() => pool?.GetCoordinatesOfPiece(this) ?? (-1f, -1f);

    /// <summary>A member, state, pool position or custom value of the piece by name.</summary>
    public object? GetStateOrField(string? name)
    {
        switch (name)
        {
            case "ownerId":
                return ownerId;
            case "uniqueId":
                return uniqueId;
            case null:
                return null;
        }
        if (pieceBlock?.pieceType?.HasPieceState(name) == true)
            return GetState(name);
        switch (name)
        {
            case "IndexOnPool":
                return GetIndexOnPool();
            case "CoordinatesOnPool":
                var (group, index) = GetCoordinatesOnPool();
                return new System.Numerics.Vector2(group, index);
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
