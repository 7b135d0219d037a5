using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// A pool the player pushes around the table: the whole pool follows a drag, slides on after release with a
/// decaying speed and, if asked, glides back to where it was placed. Its piece views are clipped to the pool's
/// area on screen.
/// </summary>
public class DraggablePoolPresenter : PoolPresenter
{
    /// <summary>A slide stops below this step length; the return snaps within this distance.</summary>
    public const float kLowSpeed = 0.05f;
    public const float kCloseDistance = 0.01f;

    /// <summary>Without a table camera, drags are measured against the phone display's size.</summary>
    public static readonly Vector2 DefaultResolution = new(375f, 812f);

    private Vector2? _lastPixel;
    private Vector3? _origin;

    [VisualField]
    public bool blockPieces { get; set; }

    [VisualField]
    public bool blockHorizontalMovement { get; set; }

    [VisualField]
    public bool blockVerticalMovement { get; set; }

    [VisualField]
    public bool resetToOrigin { get; set; }

    /// <summary>The canvas of the template, rendered in the table's world.</summary>
    public Canvas? canvas;

    public bool isFlying;
    public bool isReturning;

    /// <summary>The slide step, in table units per frame.</summary>
    public Vector3 flyingVelocity;

    public override bool piecesRaycastActive => !blockPieces;

    /// <summary>
    /// Pieces that take no touches let the finger through to the pool: its surface lies under them, and a piece on
    /// top that merely refused the touch would hide the pool from it.
    /// </summary>
    public override bool piecesPassTouches => blockPieces;

    public override bool AllowTouchFocusToBeOverriden(InputPresenter otherTarget) => false;

    public override bool CanOverrideTouchFocus(InputPresenter currentTarget) => false;

    public override bool ShouldBeConsideredAsDrag() => true;

    public virtual bool ShouldSendFlying() => true;

    /// <summary>Where the pool was placed: its position when first touched.</summary>
    public Vector3 Origin => _origin ?? position;

    /// <summary>The pool's position relative to where it was placed.</summary>
    public Vector3 PoolLocalPosition
    {
        get => position - Origin;
        set => position = Origin + value;
    }

    protected static float FrameTime => MainLoop.Current?.Time.DeltaTime ?? 0f;

    protected static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);

    /// <summary>The size of the screen the table is drawn on, in pixels.</summary>
    protected Vector2 ScreenResolution =>
        table?.tableCamera?.camera is { } camera && camera.PixelRect.Width > 0f && camera.PixelRect.Height > 0f
            ? new Vector2(camera.PixelRect.Width, camera.PixelRect.Height)
            : DefaultResolution;

    /// <summary>The finger's movement on the screen since the last frame, in pixels.</summary>
    protected Vector2 TouchMovement()
    {
        var now = touchData.touch.position;
        var moved = _lastPixel is { } last ? now - last : Vector2.Zero;
        _lastPixel = now;
        return moved;
    }

    public override void OnTouchBegan()
    {
        base.OnTouchBegan();
        _origin ??= position;
        _lastPixel = touchData.touch.position;
        isFlying = false;
        isReturning = false;
    }

    public override void OnDragging(Vector3 pos)
    {
        var d = TouchMovement();
        var screen = ScreenResolution;
        var target = position + new Vector3(blockHorizontalMovement ? 0f : 100f * d.X / screen.X, 0f, blockVerticalMovement ? 0f : 100f * d.Y / screen.Y);
        position += (target - position) * Clamp01(15f * FrameTime);
        UpdateCutouts();
    }

    public override void OnRelease()
    {
        base.OnRelease();
        if (ShouldSendFlying())
            SendFlying();
    }

    public virtual void SendFlying()
    {
        isFlying = true;
        var v = GetDragVelocity();
        v = v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;
        v /= 5f;
        if (blockHorizontalMovement)
            v.X = 0f;
        if (blockVerticalMovement)
            v.Z = 0f;
        flyingVelocity = v;
    }

    public override void OnIdle()
    {
        var local = PoolLocalPosition;
        if (Slide(ref local))
            PoolLocalPosition = local;
    }

    /// <summary>One frame of the slide and the return on a local position; false when neither runs.</summary>
    protected bool Slide(ref Vector3 local)
    {
        if (!isFlying && !isReturning)
            return false;
        var decay = 1f - Clamp01(6f * FrameTime);
        if (isFlying)
        {
            local += flyingVelocity;
            flyingVelocity *= decay;
            if (flyingVelocity.Length() < kLowSpeed)
            {
                isFlying = false;
                isReturning = resetToOrigin;
            }
        }
        else
        {
            local *= decay;
            if (local.Length() < kCloseDistance)
            {
                local = Vector3.Zero;
                isReturning = false;
            }
        }
        return true;
    }

    /// <summary>
    /// The pool's area on screen, as fractions (x min, y min, x max, y max): the pool's two side points through
    /// the table camera, its depth taken at the same pixels per unit. Without a camera, or before it has a
    /// screen, the whole screen.
    /// </summary>
    public Vector4 GetCutoutRegion()
    {
        if (table?.tableCamera?.camera is not { } camera || size.X == 0f || camera.PixelRect.Width <= 0f || camera.PixelRect.Height <= 0f)
            return new Vector4(0f, 0f, 1f, 1f);
        // The pool lies in table space; the camera sees the world, where the table's world object puts the table.
        var world = table.worldObject is { IsDestroyed: false } w ? w.Transform : null;
        Vector3 ToWorld(Vector3 p) => world?.TransformPoint(p) ?? p;
        var p = position;
        var left = camera.WorldToScreenPoint(ToWorld(p - new Vector3(size.X / 2f, 0f, 0f)));
        var right = camera.WorldToScreenPoint(ToWorld(p + new Vector3(size.X / 2f, 0f, 0f)));
        var screen = new Vector2(camera.PixelRect.Width, camera.PixelRect.Height);
        var k = (right.X - left.X) / size.X;
        return new Vector4(left.X / screen.X, (left.Y - size.Y * k * 0.5f) / screen.Y, right.X / screen.X, (left.Y + size.Y * k * 0.5f) / screen.Y);
    }

    protected void UpdateCutouts()
    {
        var region = GetCutoutRegion();
        foreach (var piece in pieces)
            piece.SetCutoutRegion(region.X, region.Y, region.Z, region.W);
    }

    public override void UpdatedPieces(List<IPiecePresenter> removedPieces, List<IPiecePresenter> addedPieces)
    {
        base.UpdatedPieces(removedPieces, addedPieces);
        foreach (var removed in removedPieces)
            removed.SetCutoutRegion(0f, 0f, 1f, 1f);
        var region = GetCutoutRegion();
        foreach (var added in addedPieces)
            added.SetCutoutRegion(region.X, region.Y, region.Z, region.W);
    }

    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        UpdateCutouts();
        if (canvas != null)
            canvas.IsWorldSpace = true;
    }
}

/// <summary>
/// A pool whose frame stays in place: its pieces sit on a content holder inside the pool's own collider (the
/// viewport), and drags, slides and arriving pieces move the content while it keeps covering, or staying inside,
/// the viewport. The pool's own surface takes touches only while there is something to scroll.
/// </summary>
public class ScrollPoolPresenter : DraggablePoolPresenter
{
    [VisualField]
    public bool autoScroll { get; set; }

    [VisualField]
    public float durationPerPiece { get; set; }

    /// <summary>The content holder's position in the pool, and the content's extent (width, depth).</summary>
    public Vector3 scrollPosition;
    public Vector2 contentSize;

    /// <summary>Whether the pool's own surface takes touches.</summary>
    public bool overrideRaycast = true;

    public bool axisIsHorizontal => blockVerticalMovement && !blockHorizontalMovement;

    /// <summary>The viewport: the pool's own collider (width, depth).</summary>
    public Vector2 Viewport => colliderSize;

    public override Vector2 ContainerSize => contentSize;

    public override bool raycastActive => overrideRaycast;

    /// <summary>Moves the content holder; the pieces container follows it.</summary>
    public Vector3 ScrollPosition
    {
        get => scrollPosition;
        set
        {
            scrollPosition = value;
            containerPosition = position + value;
        }
    }

    public override void SetColliderSize(Vector2 newSize)
    {
        if (newSize.LengthSquared() < 1e-10f)
            newSize = size;
        base.SetColliderSize(newSize);
    }

    /// <summary>The content's extent from the layout's length for the pieces, at the viewport's secondary length.</summary>
    public void CalculateCollider()
    {
        if (pieces.Count == 0)
            return;
        var s = axisIsHorizontal ? Viewport.Y : Viewport.X;
        var first = pieces[0].defaultSize;
        var r = first.Y == 0f ? 1f : first.X / first.Y;
        var pieceSize = axisIsHorizontal ? new Vector2(s * r, s) : new Vector2(s, r == 0f ? s : s / r);
        var length = layout?.GetMaxSize(GetPieceList(), pieceSize) ?? 0f;
        contentSize = axisIsHorizontal ? new Vector2(length, s) : new Vector2(s, length);
        UpdatePoolLayout();
    }

    public override void OnTouchBegan()
    {
        base.OnTouchBegan();
        CalculateCollider();
    }

    public override void OnDragging(Vector3 pos)
    {
        var d = TouchMovement();
        var viewport = Viewport;
        var v = new Vector3(viewport.X == 0f ? 0f : d.X / viewport.X, 0f, viewport.Y == 0f ? 0f : d.Y / viewport.Y);
        if (blockHorizontalMovement)
            v.X = 0f;
        if (blockVerticalMovement)
            v.Z = 0f;
        var t = Clamp01(MathF.Min(0.1f * v.Length(), 1f) * FrameTime);
        ScrollPosition += v * t;
        PreserveBoundaries();
        HandleRaycastState();
        UpdateCutouts();
    }

    public override void OnIdle()
    {
        var local = scrollPosition;
        if (Slide(ref local))
            ScrollPosition = local;
        PreserveBoundaries();
        HandleRaycastState();
    }

    /// <summary>Keeps a wide content covering the viewport and a narrow one inside it (flush left or far for a short list).</summary>
    public void PreserveBoundaries()
    {
        var (a, b) = (contentSize.X, contentSize.Y);
        var (e, f) = (Viewport.X, Viewport.Y);
        var (cx, cz) = (scrollPosition.X, scrollPosition.Z);
        var ux = Correction(a, e, cx);
        var uz = Correction(b, f, cz);
        if (axisIsHorizontal && a < e && float.IsNormal(-e / 2f) && float.IsNormal(a))
            ScrollPosition = new Vector3(-e / 2f + a / 2f, scrollPosition.Y, 0f);
        else if (!axisIsHorizontal && b < f && float.IsNormal(f / 2f) && float.IsNormal(b))
            ScrollPosition = new Vector3(0f, scrollPosition.Y, f / 2f - b / 2f);
        else
            ScrollPosition = scrollPosition + new Vector3(ux, 0f, uz);
    }

    private static float Correction(float content, float view, float centre)
    {
        var far = centre + content / 2f;
        var near = centre - content / 2f;
        if (content >= view)
        {
            if (far < view / 2f)
                return view / 2f - far;
            if (near > -view / 2f)
                return -view / 2f - near;
            return 0f;
        }
        if (far > view / 2f)
            return view / 2f - far;
        if (near < -view / 2f)
            return -view / 2f - near;
        return 0f;
    }

    /// <summary>The pool's surface takes touches only while the content is wider or deeper than the viewport.</summary>
    public void HandleRaycastState() => overrideRaycast = contentSize.X > Viewport.X || contentSize.Y > Viewport.Y;

    public override void UpdatedPieces(List<IPiecePresenter> removedPieces, List<IPiecePresenter> addedPieces)
    {
        var n = addedPieces.Count - removedPieces.Count;
        base.UpdatedPieces(removedPieces, addedPieces);
        if (pieces.Count == 0)
            return;
        var first = pieces[0].CurrentSize;
        ScrollPosition += axisIsHorizontal ? new Vector3(n * first.X, 0f, 0f) : new Vector3(0f, 0f, -n * first.Y);
        CalculateCollider();
    }

    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        if (IsVisible)
            CalculateCollider();
    }
}
