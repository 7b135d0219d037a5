using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Input;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A structure zoomed in: its content (its pictures, under its content holder when it has one) lifted over the middle
/// of its table and scaled to the block's share of the screen, until the finger is lifted or the next touch begins.
/// </summary>
public partial class StructurePresenter
{
    /// <summary>Where zoomed content lies, in table space: over the table's middle, under the tooltips.</summary>
    public static readonly Vector3 kZoomPosition = new(0f, 2.3f, 0f);

    /// <summary>A zoom is in progress.</summary>
    public bool inZoom;

    /// <summary>The content holder's parent before zooming.</summary>
    public VisualPresenter? zoomOldParent;

    /// <summary>The zoomed content's scale across and along the table (1 while not zoomed).</summary>
    public float zoomScale = 1f;

    private Action<InputActionContext>? _releaseZoom;
    private bool _releaseOnLift;

    /// <summary>Whether the structure has content to zoom: a content holder, or pictures it draws.</summary>
    public bool HasZoomContent => contentHolder != null || pictures.Count > 0 || HasBackdrop;

    /// <summary>Where the structure's content is drawn, in table space: its own place, or the zoom's.</summary>
    public Vector3 ContentPosition => inZoom ? kZoomPosition : PicturePosition;

    /// <summary>The scale of the structure's content (the zoom's across and along the table, 1 up).</summary>
    public Vector3 ContentScale => inZoom ? new Vector3(zoomScale, 1f, zoomScale) : Vector3.One;

    /// <summary>Zooms the structure in until the next touch begins.</summary>
    [VisualAction]
    public virtual void ToggleZoom() => ZoomStructure(false);

    /// <summary>A second quick tap on a structure is one more tap: it runs the click again rather than being lost.</summary>
    public override void OnDoubleClick() => OnClick();

    /// <summary>
    /// Lifts the content over the table's middle, scaled so that it takes at most the block's share of the screen
    /// across and along; it goes back when the finger is lifted (<paramref name="releaseOnHold"/>) or when the next
    /// touch begins. Ignored while zoomed, without content, off a table, or for a block that is not a structure block.
    /// </summary>
    public void ZoomStructure(bool releaseOnHold)
    {
        if (inZoom || !HasZoomContent || table == null || block is not StructureBlock structure)
            return;
        inZoom = true;
        _releaseOnLift = releaseOnHold;
        _releaseZoom = _ => ReleaseZoom();
        if (releaseOnHold)
            GameplayControls.TouchReleased += _releaseZoom;
        else
            GameplayControls.TouchBegan += _releaseZoom;
        zoomOldParent = contentHolder?.parent;
        // The screen in world units is the shown table's area: the display's camera frames it whole.
        var screen = table.tableSize;
        var share = structure.maxScreenPercentage;
        var across = size.X > 0f ? screen.X * share.X / size.X : float.PositiveInfinity;
        var along = size.Y > 0f ? screen.Y * share.Y / size.Y : float.PositiveInfinity;
        var scale = MathF.Min(across, along);
        zoomScale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
    }

    /// <summary>Ends the zoom: the content goes back to the structure at its own size.</summary>
    public void ReleaseZoom()
    {
        if (_releaseZoom != null)
        {
            GameplayControls.TouchReleased -= _releaseZoom;
            GameplayControls.TouchBegan -= _releaseZoom;
        }
        _releaseZoom = null;
        _releaseOnLift = false;
        zoomOldParent = null;
        zoomScale = 1f;
        inZoom = false;
    }

    /// <summary>Whether the current zoom ends when the finger is lifted (else when the next touch begins).</summary>
    public bool ZoomEndsOnLift => inZoom && _releaseOnLift;

    /// <summary>A copy made from a template starts unzoomed, listening to nothing.</summary>
    private void ForgetZoom()
    {
        _releaseZoom = null;
        _releaseOnLift = false;
        zoomOldParent = null;
        zoomScale = 1f;
        inZoom = false;
    }
}
