using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// The arrow from a dragged card to its drop target: each frame it sits midway between the two, turns toward
/// the target and stretches to the distance between them; it is drawn as a bar lying on the table from the card
/// to the target.
/// </summary>
/// <remarks>Tables lie in the x-z plane, y being the height over the table: the distance is measured across the table.</remarks>
public sealed class CardArrow
{
    public VisualPresenter? Card;
    public VisualPresenter? Slot;
    public float Width = 3f;
    public bool isActive;
    public float distance;

    /// <summary>The arrow's table-space pose and scale, and the "_Distance" value its material gets.</summary>
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public float materialDistance;

    /// <summary>The scale of the arrow's grandparent (the card's body), dividing its own.</summary>
    public Vector3 grandparentScale = Vector3.One;

    /// <summary>Table units of drawn width per unit of <see cref="Width"/>.</summary>
    public const float kWidthUnit = 0.05f;

    public Color color = new(1f, 231f / 255f, 62f / 255f, 0.9f);

    private readonly TableRenderer<SpriteRenderer> _look = new();
    private Sprite? _bar;

    /// <summary>The arrow's drawn sprite, once it lay on a table in a display's world.</summary>
    public SpriteRenderer? renderer => _look.renderer;

    /// <summary>An arrow of the same look for a copy of the piece, pointing nowhere yet.</summary>
    public CardArrow Copy() => new() { Width = Width, color = color };

    public void SetTarget(VisualPresenter card, VisualPresenter slot)
    {
        Card = card;
        Slot = slot;
        isActive = true;
    }

    public void CleanArrowAndHide()
    {
        Slot = null;
        isActive = false;
    }

    /// <summary>One frame of the arrow.</summary>
    public void Step(float deltaTime)
    {
        if (Card == null || Slot == null || !isActive)
            return;
        var card = TablePose.WorldPosition(Card);
        var slot = TablePose.WorldPosition(Slot);
        distance = Vector2.Distance(new Vector2(card.X, card.Z), new Vector2(slot.X, slot.Z));
        position = (card + slot) / 2f;
        var direction = new Vector3(slot.X - position.X, -90f, slot.Z - position.Z);
        if (direction.LengthSquared() > 1e-12f)
        {
            var look = TablePose.LookRotation(Vector3.Normalize(direction));
            rotation = Quaternion.Slerp(rotation, look, Math.Clamp(deltaTime * 50f, 0f, 1f));
        }
        scale = new Vector3(Width / grandparentScale.X, distance / 5f / grandparentScale.Y, 1f);
        materialDistance = distance;
    }

    /// <summary>
    /// Draws the arrow on the table whose world object is <paramref name="tableWorld"/>: a bar from the card to the
    /// target, under the pieces; hidden while it is not active or has no card or target.
    /// </summary>
    public void Draw(Tavlora.Engine.Scenes.SceneObject? tableWorld, string name)
    {
        var shown = isActive && Card != null && Slot != null && distance > 1e-4f;
        if (!shown)
        {
            _look.Hide();
            return;
        }
        var from = TablePose.WorldPosition(Card!);
        var to = TablePose.WorldPosition(Slot!);
        var yaw = MathF.Atan2(to.X - from.X, to.Z - from.Z);
        _bar ??= new Sprite(Texture.FromPixels(name + " Arrow", 2, 2, [Color.White, Color.White, Color.White, Color.White]));
        if (_look.Sync(tableWorld, name + " Arrow", true) is not { } bar)
            return;
        if (!ReferenceEquals(bar.Sprite, _bar))
            bar.Sprite = _bar;
        var size = new Vector2(Width * kWidthUnit, distance);
        if (bar.Size != size)
            bar.Size = size;
        bar.DrawMode = Tavlora.Engine.Rendering.SpriteDrawMode.Simple;
        bar.Color = color;
        bar.SortingOrder = 0;
        _look.Place(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Camera.TopDown);
    }

    public void Hide() => _look.Hide();

    public void Destroy()
    {
        _look.Destroy();
        _bar?.Texture.Dispose();
        _bar = null;
    }
}

/// <summary>Where presenters lie on their table.</summary>
public static class TablePose
{
    /// <summary>A presenter's table-space position: a piece's, a pool's, else its own local position.</summary>
    public static Vector3 WorldPosition(VisualPresenter presenter) => presenter switch
    {
        PiecePresenter piece => piece.Position,
        BasePoolPresenter pool => pool.position,
        _ => presenter.localPosition,
    };

    /// <summary>A presenter's table-space rotation: a pool's, a piece's turn about +y, else none.</summary>
    public static Quaternion WorldRotation(VisualPresenter presenter) => presenter switch
    {
        BasePoolPresenter pool => pool.rotation,
        PiecePresenter piece => Quaternion.CreateFromAxisAngle(Vector3.UnitY, piece.rotationY * MathF.PI / 180f),
        _ => Quaternion.Identity,
    };

    /// <summary>The rotation that turns +z to <paramref name="forward"/> with +y kept up as far as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0f, newUp.X, newUp.Y, newUp.Z, 0f, forward.X, forward.Y, forward.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
