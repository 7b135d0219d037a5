using Tavlora.Core.GameBox.Blocks;
using System.Numerics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A structure's place on its table: its centre, height, size and turn in table space from the placement its
/// container gives (fractions of the table's size from its centre), and its pictures drawn there in the world.
/// </summary>
public partial class StructurePresenter
{
    /// <summary>Where a structure that is not shown is parked, far above the table.</summary>
    public static readonly Vector3 kParkedPosition = new(0f, 1000f, 0f);

    /// <summary>The structure's centre in table space (x across, y up, z away from the player).</summary>
    public Vector3 tablePosition;

    /// <summary>The structure's turn about the table's normal.</summary>
    public Quaternion tableRotation = Quaternion.Identity;

    /// <summary>The template's own rotation, added to every placement's.</summary>
    public Quaternion initialRotation = Quaternion.Identity;

    /// <summary>
    /// Places the structure from its placement on its table: not shown, it is parked far above the table; shown,
    /// its size is the placement's share of the table's, its centre the placement's position across and along
    /// the table at the placement's height, and its turn the placement's turn about the table's normal plus the
    /// template's own. Then its collider and its children follow.
    /// </summary>
    public override void UpdateTransformState()
    {
        if (table != null && PlacedOnTable)
        {
            if (!IsVisible)
            {
                tablePosition = kParkedPosition;
            }
            else
            {
                var area = table.tableSize;
                var p = transformData!.position;
                var s = transformData.size;
                size = new Vector2(s.X * area.X, s.Y * area.Y);
                tablePosition = new Vector3(p.X * area.X, p.Z, p.Y * area.Y);
                tableRotation = WidgetPresenter.SumOfEulerAngles(TableTurn(transformData.rotation), initialRotation);
                UpdateCollider();
            }
            OnTablePose();
        }
        base.UpdateTransformState();
    }

    /// <summary>Whether the container's placement sets the structure's pose; piece views follow their layouts instead.</summary>
    protected virtual bool PlacedOnTable => true;

    /// <summary>A turn given in table coordinates (about their z, the table's normal) as a turn about the world's up axis.</summary>
    public static Quaternion TableTurn(Quaternion rotation)
    {
        var toTable = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return Quaternion.Inverse(toTable) * rotation * toTable;
    }

    /// <summary>Runs when the structure's table-space pose was set; pool views take it as theirs.</summary>
    protected virtual void OnTablePose()
    {
    }

    /// <summary>Where the structure's pictures are drawn, in table space: its place on the table.</summary>
    public virtual Vector3 PicturePosition => tablePosition;

    /// <summary>How the structure's pictures are turned about the table's normal.</summary>
    public virtual Quaternion PictureTurn => tableRotation;

    /// <summary>
    /// Where a structure that takes touches on its table lays its collider there (table-space position, turn about
    /// the table's normal, box, centre, and whether it is there); none: it lays none. A plain structure lays one of
    /// its collider's size only when a hold does something on it (it zooms, or it has a tooltip), so that it never
    /// takes the touches of what lies on it otherwise.
    /// </summary>
    protected virtual (Vector3 position, Quaternion turn, Vector3 box, Vector3 center, bool shown)? TableTouchArea =>
        AnswersHold ? (tablePosition, tableRotation, new Vector3(colliderSize.X, 0.1f, colliderSize.Y), Vector3.Zero, IsVisible) : null;

    /// <summary>Whether holding the structure does something: it zooms on hold, or it has a tooltip to show.</summary>
    private bool AnswersHold => block is StructureBlock structure && (structure.zoomOnHold || !string.IsNullOrEmpty(TooltipText()));

    private TableSprite? _backdrop;
    private Tavlora.Engine.Graphics.Sprite? _backdropSprite;
    private bool _backdropShown;

    /// <summary>A copy made from a template draws a backdrop of its own, and starts unzoomed.</summary>
    private void ForgetBackdrop()
    {
        _backdrop = null;
        ForgetZoom();
    }

    /// <summary>Whether the structure draws a backdrop.</summary>
    private bool HasBackdrop => _backdrop != null && _backdropSprite != null;

    /// <summary>Draws a sprite under everything else the structure draws, fitted inside its size with its aspect kept; none removes it.</summary>
    protected void ShowBackdrop(Tavlora.Engine.Graphics.Sprite? sprite, bool shown)
    {
        _backdropSprite = sprite;
        _backdropShown = shown;
        if (sprite != null)
            _backdrop ??= new TableSprite();
    }

    /// <summary>Draws the structure's pictures on its table while it is shown and active, and lays its collider there when it has one.</summary>
    protected override void LateUpdate()
    {
        var placed = IsVisible || transformData == null;
        if (_backdrop != null)
        {
            var fitted = Vector2.Zero;
            if (_backdropSprite is { Size: { X: > 0f, Y: > 0f } pixels })
            {
                var s = MathF.Min(size.X / pixels.X, size.Y / pixels.Y);
                fitted = pixels * s;
            }
            _backdrop.Sync(table, name + " Backdrop", _backdropSprite, ContentPosition, PictureTurn, fitted * zoomScale, Tavlora.Engine.Graphics.Color.White,
                Tavlora.Engine.Rendering.SpriteDrawMode.Simple, placed && !hidden && _backdropShown && fitted.X > 0f, -1);
        }
        foreach (var picture in pictures)
            StructureUtils.SyncPicture(this, picture, placed);
        if (TableTouchArea is { } area)
            PlaceTouchBody(area.position, area.turn, area.box, area.center, area.shown);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _backdrop?.Hide();
        foreach (var picture in pictures)
            picture.drawn.Hide();
    }

    protected override void OnDestroy()
    {
        ReleaseZoom();
        _backdrop?.Destroy();
        _backdrop = null;
        foreach (var picture in pictures)
            picture.drawn.Destroy();
        base.OnDestroy();
    }
}
