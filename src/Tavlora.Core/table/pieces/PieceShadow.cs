using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// A soft shadow under a piece that sinks further away from it while the piece is selected: half a unit below
/// and toward the player, a tenth of a unit toward the player otherwise. It glides between the two in 0.4 s.
/// </summary>
public sealed class PieceShadow
{
    public const float kSelectedOffset = -0.5f;
    public const float kRestingOffset = -0.1f;
    public const float kMoveSeconds = 0.4f;

    /// <summary>The piece the shadow follows.</summary>
    public PiecePresenter? sprite;

    /// <summary>Set once the shadow has sunk to its selected place, cleared once it is back.</summary>
    public bool _selected;

    public Color color = new(0f, 0f, 0f, 0.55f);

    /// <summary>The shadow's table-space position, as of the last frame.</summary>
    public Vector3 position;

    private float _offsetZ = kRestingOffset;
    private ValueTween<float>? _move;
    private readonly TableRenderer<SpriteRenderer> _look = new();
    private Texture? _disc;

    /// <summary>The shadow's sprite, once drawn on a table in a display's world.</summary>
    public SpriteRenderer? renderer => _look.renderer;

    /// <summary>The followed piece gained the touch focus: the shadow sinks away from it.</summary>
    public void OnSelected() => MoveTo(kSelectedOffset, true);

    /// <summary>The followed piece lost the touch focus: the shadow comes back under it.</summary>
    public void OnUnSelected() => MoveTo(kRestingOffset, false);

    private void MoveTo(float offset, bool selected)
    {
        _move?.Kill();
        _move = null;
        if (MainLoop.Current is not { } loop)
        {
            _offsetZ = offset;
            _selected = selected;
            return;
        }
        _move = TweenRunner.For(loop).To(() => _offsetZ, v => _offsetZ = v, offset, kMoveSeconds);
        _move.OnComplete(() =>
        {
            _offsetZ = offset;
            _selected = selected;
        });
    }

    /// <summary>
    /// One frame: the shadow lies under the followed object on its table (the table's world object), as large as
    /// <paramref name="size"/>; nothing shows while <paramref name="shown"/> is false.
    /// </summary>
    public void Step(SceneObject? world, string name, Vector2 size, bool shown)
    {
        if (sprite == null)
        {
            _look.Hide();
            return;
        }
        var at = sprite.Position;
        position = new Vector3(at.X, at.Y - 0.5f, at.Z + _offsetZ);
        if (_look.Sync(world, name + " Shadow", shown && size.X > 0f && size.Y > 0f) is not { } r)
            return;
        r.Sprite ??= new Sprite(_disc ??= DiceRenderers.SoftDisc(name + " Shadow"));
        r.Size = size;
        r.Color = color;
        r.SortingOrder = -1;
        _look.Place(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, sprite.rotationY * MathF.PI / 180f) * Camera.TopDown);
    }

    /// <summary>A shadow of the same look for a copy of the piece, following nothing yet.</summary>
    public PieceShadow Copy() => new() { color = color };

    public void Hide() => _look.Hide();

    public void Destroy()
    {
        _move?.Kill();
        _move = null;
        _look.Destroy();
        _disc?.Dispose();
        _disc = null;
    }
}

/// <summary>
/// Gives a highlight renderer its own copy of its material, showing a token's sprite: when it starts, the copy's
/// texture "_Sprite" becomes the token's, and the renderer draws that sprite in its own colour.
/// </summary>
public sealed class TokenHighlight : Behaviour
{
    public const string kSprite = "_Sprite";

    /// <summary>The token's renderer whose sprite the highlight shows.</summary>
    public SpriteRenderer? spriteToCopy;

    /// <summary>The highlight's renderer; its own object's renderer unless set.</summary>
    public SpriteRenderer? rend;

    /// <summary>The highlight material each highlight takes its own copy of.</summary>
    public Material? fatherMaterial;

    /// <summary>The highlight's own copy of the material, once started.</summary>
    public Material? material;

    protected override void Start()
    {
        rend ??= GetComponent<SpriteRenderer>();
        if (rend == null)
            return;
        if (fatherMaterial != null)
        {
            rend.SetMaterials(fatherMaterial);
            material = rend.Material;
        }
        var block = new MaterialPropertyBlock();
        rend.GetPropertyBlock(block);
        var sprite = spriteToCopy?.Sprite;
        block.SetSprite(kSprite, sprite);
        // The engine's sprite renderer draws the block's main texture: the token's shape in the highlight's colour.
        if (sprite != null)
            block.SetSprite(SpriteRenderer.MainTexProperty, sprite);
        rend.SetPropertyBlock(block);
    }
}
