using System.Numerics;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// The view of a piece (current minimal form): its piece, the field presenters of its template, its size and
/// the target pose a layout gives it. It reaches the target at once; drags and nudges are recorded.
/// </summary>
public class PiecePresenter : DraggeablePresenter, IPiecePresenter
{
    private Vector3 _targetPosition;
    private Vector3 _targetForward = Vector3.UnitZ;

    public PieceController? controller;

    /// <summary>The pool view holding the piece.</summary>
    public BasePoolPresenter? pool;

    /// <summary>The field presenters found on the view, rebuilt by <see cref="UpdateFieldPresentersCache"/>.</summary>
    public List<FieldPresenter> pieceFieldPresenters = new();

    /// <summary>The field presenters the view carries.</summary>
    public List<FieldPresenter> fieldPresenterChildren = new();

    /// <summary>The last scale given; negative before the first.</summary>
    public float scale = -1f;

    /// <summary>True while the view plays an animation.</summary>
    public bool isAnimating;

    public bool focused;
    public Vector3 deltaDrag;
    public Vector3 dragVelocity;

    /// <summary>The nudges played, in order: (direction, strength, duration factor).</summary>
    public readonly List<(Direction direction, float strength, float durationFactor)> nudges = new();

    public PieceController? Controller => controller;

    public string? Uid => controller?.uniqueId;

    public string? OwnerId => controller?.ownerId;

    public BasePoolPresenter? Pool => pool;

    public Vector2 defaultSize => size;

    public Vector2 CurrentSize => size * scale;

    public float PieceScale => scale;

    public bool OnFocus => focused;

    public virtual void UpdateSize(float newScale) => scale = newScale;

    public Vector3 TargetPosition
    {
        get => _targetPosition;
        set
        {
            _targetPosition = value;
            LocalPosition = value;
        }
    }

    public Vector3 TargetForward
    {
        get => _targetForward;
        set
        {
            _targetForward = value;
            if (value.LengthSquared() > 1e-10f)
                Forward = value;
        }
    }

    public Vector3 LocalPosition { get; set; }

    /// <summary>World position: the local one through the pool's pieces container.</summary>
    public Vector3 Position => pool == null ? LocalPosition : pool.ContainerToWorld(LocalPosition);

    public Vector3 Forward { get; set; } = Vector3.UnitZ;

    public Vector3 GetDeltaDrag() => deltaDrag;

    public Vector3 GetDragVelocity() => dragVelocity;

    public void UpdateFieldPresentersCache() => pieceFieldPresenters = new List<FieldPresenter>(fieldPresenterChildren);

    /// <summary>One short nudge of the view toward a side (a growth for <see cref="Direction.None"/>).</summary>
    public virtual Task AskForAttentionFeedback(Direction direction, float strength, float durationFactor)
    {
        nudges.Add((direction, strength, durationFactor));
        return Task.CompletedTask;
    }
}

/// <summary>The view of a card: a piece view that can be forced to show its back.</summary>
public class CardPresenter : PiecePresenter
{
    private bool _forceShowBack;

    public bool ForceShowBack
    {
        get => _forceShowBack;
        set => _forceShowBack = value;
    }
}

/// <summary>The view of a slot of a slot pool; it holds the piece lying on it.</summary>
public class SlotPresenter : PiecePresenter
{
    public IPiecePresenter? PieceOnTop;
}

/// <summary>A part of a piece view that shows one piece field (current minimal form).</summary>
public class FieldPresenter
{
    public string? fieldName;
    public string? fieldPresenterNickname;
    public string? PrefixNickname;

    public object? value;

    public virtual void UpdateValue(object? newValue) => value = newValue;
}
