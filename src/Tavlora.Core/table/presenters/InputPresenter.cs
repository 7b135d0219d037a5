using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A presenter a finger can touch: a box collider the input manager's ray cast hits, and a touch state machine
/// that turns the manager's touch records into focus, tap, double tap, drag and release hooks. It never changes
/// game state; derived presenters act in the hooks.
/// </summary>
public abstract partial class InputPresenter : VisualPresenter
{
    /// <summary>The longest touch that still counts as a tap, and the hold after which another presenter may take the touch.</summary>
    public const float kClickMaxDuration = 0.4f;

    /// <summary>The collider that bounds the touch and that <see cref="Show"/> and <see cref="Hide"/> switch.</summary>
    public BoxCollider? boxCollider;

    public InputPresenterState inputState = InputPresenterState.Idle;

    /// <summary>The presenter is not interactive (a piece state; the state machine does not read it).</summary>
    [PieceState]
    public bool disabled;

    /// <summary>The largest full extent of the collider's world bounds, measured at creation.</summary>
    public float objectSize;

    public Vector3 originalTouchPos;
    public Vector3 lastTouchPos;
    public Vector3 currentTouchPos;

    /// <summary>How far the finger moves from where focus began before the touch is a drag (20 % of the size).</summary>
    public float deltaTouchForDrag;

    /// <summary>The presenter holds focus: set when focus begins, cleared only by losing the touch.</summary>
    public bool onFocus;

    /// <summary>The latest touch record received.</summary>
    public TouchData touchData;

    /// <summary>The presenter's world position: its collider's in the table's world once placed there, else its object's (its local position while it has no scene object).</summary>
    public Vector3 WorldPosition => TouchBodyObject is { } body ? body.Transform.Position : IsInScene ? Transform.Position : localPosition;

    /// <summary>A presenter that exists: not absent, not destroyed.</summary>
    public static bool IsPresent(InputPresenter? presenter) =>
        presenter != null && !presenter.IsDestroyed && !presenter.isBeingDestroyed && (!presenter.HasSceneObject || !presenter.SceneObject.IsDestroyed);

    /// <summary>True; a presenter on top that answers false hides everything below it from the touch.</summary>
    public virtual bool raycastActive => true;

    /// <summary>False; a presenter that answers true is not hit at all: the finger reaches what lies below it.</summary>
    public virtual bool passesTouches => false;

    /// <summary>
    /// True; a presenter drawn only inside part of the screen answers false for a finger outside that part, given as
    /// fractions of the screen from its bottom left.
    /// </summary>
    public virtual bool TakesTouchAt(Vector2 screenFraction) => true;

    /// <summary>Gives the box collider a size (width along x, depth along z).</summary>
    public virtual void SetColliderSize(Vector2 size)
    {
        if (boxCollider != null)
            boxCollider.Size = new Vector3(size.X, boxCollider.Size.Y, size.Y);
    }

    public virtual void OnIdle()
    {
    }

    public virtual void OnTouchBegan()
    {
    }

    public virtual void OnRelease()
    {
    }

    public virtual void OnClick()
    {
    }

    public virtual void OnDoubleClick()
    {
    }

    public virtual void OnDragBegan(Vector3 pos)
    {
    }

    public virtual void OnDragging(Vector3 pos)
    {
    }

    public virtual void OnDragRelease()
    {
    }

    public virtual void OnLostFocus()
    {
    }

    public virtual bool VibrateOnTouch() => false;

    /// <summary>True only when the finger went outside the presenter and the touch is no longer a tap.</summary>
    public virtual bool AllowTouchFocusToBeOverriden(InputPresenter otherTarget) =>
        InputWentOutsideBounds() && !touchData.CanBeJustATap(kClickMaxDuration);

    public virtual bool CanOverrideTouchFocus(InputPresenter currentTarget) => false;

    /// <summary>True when the finger moved farther than the drag threshold from where focus began, or moves fast.</summary>
    public virtual bool ShouldBeConsideredAsDrag() =>
        Vector3.Distance(originalTouchPos, currentTouchPos) > deltaTouchForDrag || TouchVelocityIsHigh();

    public virtual Vector3 DragMovementAdjust(Vector3 offset) => offset;

    public virtual Vector3 GetDeltaDrag() => currentTouchPos - originalTouchPos;

    public virtual Vector3 GetDragVelocity() => currentTouchPos - lastTouchPos;

    /// <summary>The finger relative to the presenter's world position.</summary>
    public Vector3 GetLocalTouchPosition() => currentTouchPos - WorldPosition;

    /// <summary>True when the finger moved more in one touch call than 500 over the display's smaller side in pixels.</summary>
    public bool TouchVelocityIsHigh()
    {
        var smaller = table?.displayController?.displayData.smallerSize ?? 0f;
        // Without a measured display no movement counts as fast.
        return smaller > 0f && Vector3.Distance(lastTouchPos, currentTouchPos) > 500f / smaller;
    }

    /// <summary>True when the finger is outside 49 % of the collider's size or moved more than 20 % of it on any axis.</summary>
    public bool InputWentOutsideBounds()
    {
        var local = GetLocalTouchPosition();
        var moved = currentTouchPos - originalTouchPos;
        var size = boxCollider?.Size ?? Vector3.Zero;
        return MathF.Abs(local.X) > 0.49f * size.X || MathF.Abs(moved.X) > 0.2f * size.X
            || MathF.Abs(local.Y) > 0.49f * size.Y || MathF.Abs(moved.Y) > 0.2f * size.Y
            || MathF.Abs(local.Z) > 0.49f * size.Z || MathF.Abs(moved.Z) > 0.2f * size.Z;
    }

    /// <summary>The one entry of the state machine: the input manager's record for this frame.</summary>
    public void OnTouch(TouchData record)
    {
        touchData = record;
        lastTouchPos = currentTouchPos;
        currentTouchPos = record.CurrentWorldPosition();
        switch (record.touchState)
        {
            case TouchState.TouchBegin:
                BeginFocus();
                break;
            case TouchState.WhileBeingTouched:
                if (inputState is InputPresenterState.Idle or InputPresenterState.OnRelease or InputPresenterState.LostFocus)
                {
                    BeginFocus();
                }
                else if (ShouldBeConsideredAsDrag())
                {
                    if (inputState != InputPresenterState.Dragging)
                        OnDragBegan(record.CurrentWorldPosition());
                    inputState = InputPresenterState.Dragging;
                }
                break;
            case TouchState.TouchRelease:
                if (inputState == InputPresenterState.Dragging)
                {
                    OnDragRelease();
                }
                else if (inputState == InputPresenterState.OnFocus)
                {
                    if (record.CanBeADoubleTap(this, kClickMaxDuration))
                        OnDoubleClick();
                    else if (record.CanBeJustATap(kClickMaxDuration))
                        OnClick();
                }
                else
                {
                    // A finger pressed elsewhere (or over the presenter before it took rays) lifts here: it never
                    // moved over the presenter, so the release brings no velocity, whatever the last touch left.
                    originalTouchPos = currentTouchPos;
                    lastTouchPos = currentTouchPos;
                    inputState = InputPresenterState.Idle;
                    OnRelease();
                    break;
                }
                if (inputState != InputPresenterState.OnFocus)
                    inputState = InputPresenterState.Idle;
                OnRelease();
                break;
            case TouchState.LostTouchToOtherTarget:
                inputState = InputPresenterState.Idle;
                onFocus = false;
                OnLostFocus();
                break;
        }
    }

    private void BeginFocus()
    {
        if (VibrateOnTouch())
            AppFeedbacks.Vibrate(FeedbackType.Selection, 1f, 0.25f, 0.6f);
        originalTouchPos = currentTouchPos;
        lastTouchPos = currentTouchPos;
        onFocus = true;
        inputState = InputPresenterState.OnFocus;
        OnTouchBegan();
    }

    /// <summary>Measures the collider of the presenter's own object.</summary>
    protected override void Awake()
    {
        boxCollider ??= HasSceneObject ? GetComponent<BoxCollider>() : null;
        MeasureCollider();
        inputState = InputPresenterState.Idle;
    }

    /// <summary>Takes <see cref="objectSize"/> and the drag threshold from the collider's world bounds.</summary>
    public void MeasureCollider()
    {
        if (boxCollider == null)
            return;
        var size = boxCollider.Bounds.Size;
        objectSize = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        deltaTouchForDrag = 0.2f * objectSize;
    }

    /// <summary>The base step, then the idle or dragging hook.</summary>
    protected override void Update()
    {
        base.Update();
        RunTouchStep();
    }

    /// <summary>The input part of the per-frame step: <see cref="OnIdle"/> while idle or focused, <see cref="OnDragging"/> while dragging.</summary>
    public void RunTouchStep()
    {
        switch (inputState)
        {
            case InputPresenterState.Idle:
            case InputPresenterState.OnFocus:
                OnIdle();
                break;
            case InputPresenterState.Dragging:
                OnDragging(touchData.CurrentWorldPosition());
                break;
        }
    }

    public override void Show()
    {
        base.Show();
        if (boxCollider != null)
            boxCollider.Enabled = true;
    }

    public override void Hide()
    {
        if (boxCollider != null)
            boxCollider.Enabled = false;
        base.Hide();
    }
}
