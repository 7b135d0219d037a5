using System.Numerics;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// The arrow from a dragged card to its drop target: each frame it sits midway between the two, turns toward
/// the target and stretches to the distance between them.
/// </summary>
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
        distance = Vector2.Distance(new Vector2(card.X, card.Y), new Vector2(slot.X, slot.Y));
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
