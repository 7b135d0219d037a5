using System.Numerics;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// What the table model, the pool views and the pool layouts read and set on whatever shows one piece (or slot)
/// of a pool; each implementation keeps the values behind the members.
/// </summary>
public interface IPiecePresenter
{
    /// <summary>Names the piece a view shows in an action: the view's piece id, the rest from its piece where it is now; an absent view gives all parts absent.</summary>
    public static Tavlora.Core.GameBox.Model.PieceRpcInfo RpcInfoOf(IPiecePresenter? presenter)
    {
        var info = new Tavlora.Core.GameBox.Model.PieceRpcInfo(presenter?.Controller);
        info.pieceId = presenter?.Uid;
        return info;
    }

    /// <summary>The piece's unique id.</summary>
    string? Uid { get; }

    PieceController? Controller { get; }

    /// <summary>The table the view is on.</summary>
    TablePresenter? Table { get; }

    /// <summary>Binds the view to a piece, the pool view holding it, a table and the match.</summary>
    void Setup(PieceController? controller, BasePoolPresenter? pool, TablePresenter? table, GameController? gameController);

    /// <summary>The pool view holding the piece; none while released.</summary>
    BasePoolPresenter? Pool { get; set; }

    /// <summary>The pool view's table states, copied when the piece entered it.</summary>
    PiecePresenterPoolState? CurrentPoolState { get; set; }

    /// <summary>Redraws after the piece's states or values changed.</summary>
    void OnStateChanged();

    /// <summary>Lends the view's object to an animation, and takes it back.</summary>
    VisualPresenter GetObjectForAnim();

    void ReturnFromAnim();

    bool Selected { get; set; }

    /// <summary>The dragged piece hovers a valid target.</summary>
    bool VisualSelected { get; set; }

    bool Disabled { get; set; }

    /// <summary>Highlight colour and tint; all four components zero select the default (no tint).</summary>
    Color VFXColor { get; set; }

    Color TintColor { get; set; }

    int RotationDuration { get; set; }

    /// <summary>The piece's interface widget and the side it was last placed on.</summary>
    WidgetPresenter? Hud { get; set; }

    Direction HudPlacement { get; set; }

    /// <summary>The owner id of the piece shown; none without a piece.</summary>
    string? OwnerId { get; }

    /// <summary>The piece entered the pool view in <see cref="Pool"/>, coming from another.</summary>
    void SetupOnNewPool(BasePoolPresenter? oldPool);

    /// <summary>The piece left every pool view: it moves away under a new parent.</summary>
    void SetReleasePosition(VisualPresenter? newParent);

    void Flip();

    /// <summary>Turns the view to the piece's rotation in whole degrees.</summary>
    void Rotate(int rotation);

    /// <summary>Clips the view's drawing to a region (scrolled pool views).</summary>
    void SetCutoutRegion(float xMin, float yMin, float xMax, float yMax);

    /// <summary>Nudges the piece to draw the eye; ends when the nudge ends.</summary>
    Task AskForAttentionFeedback(Direction direction, float strength, float durationFactor);

    /// <summary>Unscaled width (x) and depth (y).</summary>
    Vector2 defaultSize { get; set; }

    /// <summary><see cref="defaultSize"/> times the last scale; setting it sets the unscaled size that gives it at that scale.</summary>
    Vector2 CurrentSize { get; set; }

    /// <summary>The view's transform in the scene; none while the view has no object there.</summary>
    Tavlora.Engine.Scenes.Transform? Transform { get; }

    /// <summary>Where a HUD widget above the piece is anchored, in world space.</summary>
    Vector3 TopHudPosition { get; }

    /// <summary>Where a HUD widget left of the piece is anchored, in world space.</summary>
    Vector3 LeftHudPosition { get; }

    float PieceScale { get; }

    void UpdateSize(float scale);

    /// <summary>The position, in the pieces container's space, that the piece moves to.</summary>
    Vector3 TargetPosition { get; set; }

    /// <summary>The world facing the piece turns to; a facing of nearly zero length is not applied.</summary>
    Vector3 TargetForward { get; set; }

    /// <summary>The piece's present position in world space.</summary>
    Vector3 Position { get; }

    /// <summary>The piece's present position in its parent's space.</summary>
    Vector3 LocalPosition { get; }

    /// <summary>The piece's present world facing.</summary>
    Vector3 Forward { get; set; }

    bool OnFocus { get; }

    /// <summary>The finger's movement since the drag began, on the table.</summary>
    Vector3 GetDeltaDrag();

    /// <summary>The finger's speed, on the table.</summary>
    Vector3 GetDragVelocity();
}
