using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The object of a smart piece in its display's world: under the smart table's world object, at the piece's
/// table-space pose (its nudge added), its face or back drawn lying on the table and a box collider as large as
/// the piece, which the finger's ray cast finds.
/// </summary>
public sealed class SmartPieceView : Behaviour
{
    /// <summary>How thick the piece's collider is, in world units.</summary>
    public const float kColliderThickness = 0.05f;

    /// <summary>The drawing order of smart pieces among the table's sprites: over the structures.</summary>
    public const int kSortingOrder = 2;

    /// <summary>The colour of a muted piece that has no mute switch of its own.</summary>
    public static readonly Color kMutedTint = new(0.55f, 0.55f, 0.55f);

    /// <summary>The piece shown.</summary>
    public SmartPiece? piece;

    /// <summary>The sprite the piece is drawn with.</summary>
    public SpriteRenderer? sprite;

    /// <summary>Makes the object of <paramref name="shown"/> under <paramref name="parent"/>.</summary>
    public static SmartPieceView Create(SceneObject parent, SmartPiece shown)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(shown);
        var made = new SceneObject("Smart Piece " + shown.controller?.uniqueId);
        made.SetParent(parent, worldPositionStays: false);
        var picture = new SceneObject("Picture");
        picture.SetParent(made, worldPositionStays: false);
        picture.Transform.LocalRotation = Camera.TopDown;
        var view = made.AddComponent<SmartPieceView>();
        view.piece = shown;
        view.sprite = picture.AddComponent<SpriteRenderer>();
        view.sprite.SortingOrder = kSortingOrder;
        shown.collider = made.AddComponent<BoxCollider>();
        shown.view = view;
        view.Sync();
        return view;
    }

    /// <summary>Follows the piece: switched on or off with it, its pose, its face or back, its muting and its size.</summary>
    public void Sync()
    {
        if (piece is not { } shown || IsDestroyed)
            return;
        if (SceneObject.ActiveSelf != shown.active)
            SceneObject.SetActive(shown.active);
        if (!shown.active)
            return;
        Transform.LocalPosition = shown.position + Vector3.Transform(shown.nudgeOffset, shown.rotation);
        Transform.LocalRotation = shown.rotation;
        Transform.LocalScale = shown.scale;
        var face = shown.isHidden ? shown.backImage ?? shown.frontImage : shown.frontImage;
        if (sprite is { } drawn)
        {
            if (!ReferenceEquals(drawn.Sprite, face))
                drawn.Sprite = face;
            drawn.Size = shown.size;
            drawn.Color = shown.isMuted && shown.onMute == null ? kMutedTint : Color.White;
        }
        if (shown.collider is { IsDestroyed: false } box)
        {
            var width = box.Size.X < 0f ? -shown.size.X : shown.size.X;
            box.Size = new Vector3(width, kColliderThickness, shown.size.Y);
        }
        shown.FixColliderNegativeScale();
    }

    /// <summary>The smart piece on an object or one of its parents; none when there is none.</summary>
    public static SmartPiece? PieceOn(SceneObject? hit)
    {
        for (var at = hit; at != null; at = at.Parent)
        {
            if (at.GetComponent<SmartPieceView>() is { piece: { } found })
                return found;
        }
        return null;
    }
}
