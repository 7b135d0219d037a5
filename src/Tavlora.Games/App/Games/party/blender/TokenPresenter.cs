using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Party.Blender;

/// <summary>
/// A token lying in a pool: its picture and its shadow show the sprite "mainImage", a glow shows while it holds
/// the touch focus, its shader hears whether it is enabled and highlighted, and a touch plays its selection sound
/// and squashes it.
/// </summary>
public class TokenPresenter : PiecePresenter
{
    public const string kMainImage = nameof(mainImage);
    public const string kSelectedSound = "TokenSelected";
    public const string kEnabled = "Enabled";
    public const string kHighlighted = "Highlighted";
    public const string kGlowSprite = "_Sprite";
    public const float kSoundCooldown = 0.5f;
    public const float kBounceSeconds = 0.5f;

    /// <summary>The squashed scale the bounce runs toward (its curve brings it back).</summary>
    public static readonly Vector3 BounceScale = new(1.1f, 1.0f, 0.7f);

    [PieceField]
    public Sprite? mainImage;

    /// <summary>Template parts: the picture (its material carries "Enabled" and "Highlighted"), the shadow, the focus glow (its material takes "_Sprite"), the bounce anchor.</summary>
    public CardPart? spriteRenderer = new() { name = "Sprite" };
    public CardPart? shadowSprite = new() { name = "Shadow" };
    public CardPart? glow = new() { name = "Glow", active = false };
    public SoundBank? soundbank;
    public bool hasBounceInteraction;
    public Curve? bounceCurve;
    public CardPart spriteAnchor = new() { name = "Sprite Anchor" };

    /// <summary>The picture's own material, taken at creation.</summary>
    public Material? tokenMaterial;

    /// <summary>How far the glow reaches past the token, in table units.</summary>
    public float glowMargin = 0.12f;

    public Color glowColor = Color.FromBytes(255, 240, 150);

    /// <summary>Sounds are played here; the application's sound player unless set (tests record).</summary>
    public Action<SfxData, float, float>? playSound;

    private TableRenderer<SpriteRenderer> _glowLook = new();

    public TokenPresenter()
    {
        pieceShadow = new PieceShadow();
        hasHudCanvas = false;
    }

    /// <summary>A copy made from a template draws its own parts, with its own copy of the picture's material.</summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        spriteRenderer = spriteRenderer?.Copy();
        shadowSprite = shadowSprite?.Copy();
        glow = glow?.Copy();
        spriteAnchor = spriteAnchor.Copy();
        _glowLook = new();
        tokenMaterial = spriteRenderer?.material;
        pieceShadow ??= shadowSprite != null ? new PieceShadow() : null;
    }

    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        base.Setup(pieceController, poolPresenter, onTable, match);
        PieceFieldValueChanged(kMainImage, mainImage);
    }

    /// <summary>A new "mainImage" shows at once on the picture and the shadow; an empty one keeps what shows.</summary>
    public override void PieceFieldValueChanged(string field, object? newValue)
    {
        base.PieceFieldValueChanged(field, newValue);
        if (!string.Equals(field, kMainImage, StringComparison.Ordinal))
            return;
        if (newValue is Sprite given)
            mainImage = given;
        if (mainImage == null)
            return;
        if (spriteRenderer != null)
            spriteRenderer.sprite = mainImage;
        if (shadowSprite != null)
            shadowSprite.sprite = mainImage;
    }

    public override void OnStateChanged()
    {
        base.OnStateChanged();
        if (onFocus)
            pieceShadow?.OnSelected();
        else
            pieceShadow?.OnUnSelected();
        if (glow != null)
        {
            glow.active = onFocus;
            if (mainImage != null)
                glow.material?.SetTexture(kGlowSprite, mainImage.Texture);
        }
        SetShaderBool(kEnabled, !disabled);
        SetShaderBool(kHighlighted, selected || (visualSelect && !disabled));
    }

    /// <summary>Writes 1 or 0 into the integer property of the picture's material.</summary>
    public void SetShaderBool(string property, bool value) => tokenMaterial?.SetInt(property, value ? 1 : 0);

    public override void OnTouchBegan()
    {
        base.OnTouchBegan();
        if (!disabled && soundbank?.GetSoundByName(kSelectedSound) is { name: not null } sound)
        {
            if (playSound != null)
                playSound(sound, 0f, kSoundCooldown);
            else
                AppCore.Sounds?.PlaySound(sound, 0f, kSoundCooldown);
        }
        if (!hasBounceInteraction)
            return;
        Bounce(spriteAnchor);
        if (glow != null)
            Bounce(glow);
    }

    private void Bounce(CardPart part)
    {
        var tween = TweenRunner.Main.To(() => part.localScale, v => part.localScale = v, BounceScale, kBounceSeconds);
        if (bounceCurve != null)
            tween.SetEase(bounceCurve);
    }

    /// <summary>The picture at the token's size, squashed by its anchor; dimmed while the shader hears it disabled, a little larger while highlighted.</summary>
    public override (Sprite sprite, Vector2 size, Color color)? WorldPicture()
    {
        var sprite = spriteRenderer?.sprite;
        if (sprite == null || spriteRenderer is not { active: true })
            return null;
        var scale = bodyScale.X * objectScale.X * (ShaderHighlighted ? 1.12f : 1f);
        var drawn = DefaultSize * scale * new Vector2(spriteAnchor.localScale.X, spriteAnchor.localScale.Z);
        var colour = ShaderEnabled ? spriteRenderer.color : spriteRenderer.color * new Color(0.45f, 0.45f, 0.45f, 1f);
        return (sprite, drawn, colour);
    }

    /// <summary>The shader's "Enabled" as last written (true without a material).</summary>
    public bool ShaderEnabled => tokenMaterial == null || tokenMaterial.GetInt(kEnabled) == 1;

    /// <summary>The shader's "Highlighted" as last written.</summary>
    public bool ShaderHighlighted => tokenMaterial != null && tokenMaterial.GetInt(kHighlighted) == 1;

    /// <summary>The glow's renderer, while it is drawn on a table.</summary>
    public SpriteRenderer? GlowRenderer => _glowLook.renderer;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var picture = WorldPicture();
        var shown = picture != null && LiesOnTable && glow is { active: true };
        if (_glowLook.Sync(table?.worldObject, name + " Glow", shown) is { } look)
        {
            var texture = glow!.material?.GetTexture(kGlowSprite) ?? mainImage?.Texture;
            if (texture != null && !ReferenceEquals(look.Sprite?.Texture, texture))
                look.Sprite = new Sprite(texture);
            var size = picture!.Value.size;
            var reach = new Vector2(glow.localScale.X, glow.localScale.Z);
            look.Size = (size + new Vector2(2f * glowMargin)) * reach;
            look.Color = glowColor;
            look.SortingOrder = 0;
            _glowLook.Place(DrawnPosition - new Vector3(0f, 0.01f, 0f), BodyTurn() * Camera.TopDown);
        }
        // The shadow is the token's own silhouette.
        if (pieceShadow?.renderer is { } shadow && shadowSprite?.sprite is { } silhouette && !ReferenceEquals(shadow.Sprite, silhouette))
            shadow.Sprite = silhouette;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _glowLook.Hide();
    }

    protected override void OnDestroy()
    {
        _glowLook.Destroy();
        base.OnDestroy();
    }
}

/// <summary>The game's token: its "mainImage" is the picture of its piece set (the pictures are drawn in code).</summary>
public class BlenderTokenPresenter : TokenPresenter
{
    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        if (pieceController?.pieceBlock?.GetMainSprite() is Sprite picture)
            mainImage = picture;
        base.Setup(pieceController, poolPresenter, onTable, match);
    }
}
