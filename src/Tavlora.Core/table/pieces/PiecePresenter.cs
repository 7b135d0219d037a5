using System.Numerics;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;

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

    public BasePoolPresenter? Pool
    {
        get => pool;
        set => pool = value;
    }

    public TablePresenter? Table => table;

    public PiecePresenterPoolState? CurrentPoolState { get; set; }

    /// <summary>The match the view was set up for.</summary>
    public GameController? gameController;

    public bool Selected { get; set; }

    public bool VisualSelected { get; set; }

    public bool Disabled { get; set; }

    public Color VFXColor { get; set; }

    public Color TintColor { get; set; }

    public int RotationDuration { get; set; }

    public WidgetPresenter? Hud { get; set; }

    public Direction HudPlacement { get; set; } = Direction.None;

    /// <summary>Whether an animation holds the view's object, and how many times the piece was turned over.</summary>
    public bool lentToAnimation;

    public int flips;

    /// <summary>The whole-degree rotation the view shows, and the clipping region given (none: unclipped).</summary>
    public int shownRotation;

    public (float xMin, float yMin, float xMax, float yMax)? cutoutRegion;

    public virtual void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        controller = pieceController;
        pool = poolPresenter;
        table = onTable;
        gameController = match;
        OnStateChanged();
    }

    /// <summary>Redraws the view's content.</summary>
    public virtual void OnStateChanged() => UpdateOnNextFrame();

    public VisualPresenter GetObjectForAnim()
    {
        lentToAnimation = true;
        return this;
    }

    public void ReturnFromAnim() => lentToAnimation = false;

    public virtual void SetupOnNewPool(BasePoolPresenter? oldPool)
    {
        if (pool != null)
            CurrentPoolState = new PiecePresenterPoolState { states = new List<string>(pool.states) };
    }

    public virtual void SetReleasePosition(VisualPresenter? newParent)
    {
        pool = null;
        SetParent(newParent);
    }

    public virtual void Flip() => flips++;

    public virtual void Rotate(int rotation) => shownRotation = rotation;

    public void SetCutoutRegion(float xMin, float yMin, float xMax, float yMax) => cutoutRegion = (xMin, yMin, xMax, yMax);

    public Vector2 defaultSize => size;

    public Vector2 CurrentSize => size * scale;

    public float PieceScale => scale;

    public bool OnFocus => focused;

    public virtual void UpdateSize(float newScale) => scale = newScale;

    public override Vector3 TargetPosition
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

    public override Vector3 GetDeltaDrag() => deltaDrag;

    public override Vector3 GetDragVelocity() => dragVelocity;

    public void UpdateFieldPresentersCache() => pieceFieldPresenters = new List<FieldPresenter>(fieldPresenterChildren);

    /// <summary>One short nudge of the view toward a side (a growth for <see cref="Direction.None"/>).</summary>
    public virtual Task AskForAttentionFeedback(Direction direction, float strength, float durationFactor)
    {
        nudges.Add((direction, strength, durationFactor));
        return Task.CompletedTask;
    }

    /// <summary>The speed factor of pool changes, shared by the device's piece views; the in-game state puts it back to 1.</summary>
    public static float AnimSpeed
    {
        get => Tavlora.Core.App.Generic.Core.App.AppDevice.Current.Scoped<AnimSpeedHolder>().value;
        set => Tavlora.Core.App.Generic.Core.App.AppDevice.Current.Scoped<AnimSpeedHolder>().value = value;
    }

    private sealed class AnimSpeedHolder
    {
        public float value = 1f;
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
