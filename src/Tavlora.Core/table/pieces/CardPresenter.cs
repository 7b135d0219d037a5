using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// One drawn part of a card template: whether it is active, its scale (the flip squashes x) and, for the face
/// and back, the sprite it shows with its size, draw mode, colour and the shader values given to it.
/// </summary>
public sealed class CardPart
{
    public string name = string.Empty;
    public bool active = true;
    public Vector3 localScale = Vector3.One;
    public Sprite? sprite;
    public Vector2 drawSize = Vector2.One;
    public bool sliced;
    public Color color = Color.White;

    /// <summary>The material of the part's renderer (shader values other renderers also get); none without one.</summary>
    public Material? material;

    /// <summary>The shader values last applied to the part through the card's block, by property name.</summary>
    public readonly Dictionary<string, Vector4> shaderValues = new(StringComparer.Ordinal);

    /// <summary>The texture the shader reads as "_MainTex" (applied with the next block).</summary>
    public Texture? mainTexture;

    /// <summary>The drawn size: the sliced size, or the sprite's size in world units (100 pixels a unit) times the part's scale.</summary>
    public Vector2 BoundsSize => sliced ? drawSize : (sprite?.Size ?? Vector2.Zero) / 100f;

    /// <summary>A part of the same look for a copy of the card.</summary>
    public CardPart Copy()
    {
        var copy = new CardPart { name = name, active = active, localScale = localScale, sprite = sprite, drawSize = drawSize, sliced = sliced, color = color, material = material?.Clone(), mainTexture = mainTexture };
        foreach (var (key, value) in shaderValues)
            copy.shaderValues[key] = value;
        return copy;
    }
}

/// <summary>
/// The view of a card: a face and a back, which side shows (by the card's states, its pool layout and who owns
/// the table it lies on), an animated or instant flip, the glow and tint given to its shader, the card's
/// sounds and a bounce on touch.
/// </summary>
public class CardPresenter : PiecePresenter
{
    public const string kEnabled = "Enabled";
    public const string kTint = "Tint";
    public const string kTintColor = "TintColor";
    public const string kMainTex = "_MainTex";
    public const string kSelectCard = "SelectCard";
    public const string kPlaceCard = "PlaceCard";

    [PieceField]
    public Sprite? frontImage;

    [PieceField]
    public Sprite? backImage;

    [PieceField]
    public Sprite? frontHighlightImage;

    [PieceField]
    public Sprite? backHighlightImage;

    [PieceField]
    public bool isSpecial;

    [PieceField]
    public bool showTooltipOnBack;

    [PieceState]
    public bool showBack;

    [PieceState]
    public bool showBackPrivate;

    [PieceState]
    public bool enlarged;

    public bool wasShowBack;

    [PieceState]
    public bool upsideDown;

    [PieceState]
    public bool Highlighted;

    [PieceField]
    public bool keepSlicedAspect;

    /// <summary>Template parts: face and back renderers, glow, the squashed parts, side-bound objects, the bounce anchor.</summary>
    public CardPart? spriteRenderer = new() { name = "Front" };
    public CardPart? backSpriteRenderer = new() { name = "Back", active = false };
    public CardPart? highlightEffect = new() { name = "Glow", active = false };
    public bool? trailEmitting = false;
    public bool? trailParticlesPlaying = false;
    public SoundBank? soundbank;
    public bool selectOnFocus;
    public CardPart piece = new() { name = "Piece" };
    public CardPart effects = new() { name = "Effects" };
    public List<CardPart> visibleWhileShowingFront = new();
    public List<CardPart> visibleWhileShowingBack = new();
    public CardPart spriteAnchor = new() { name = "Sprite Anchor" };
    public bool hasBounceInteraction;
    public List<CardPart?> otherObjectsToApplyShader = new();

    public bool isGlowing;
    public CardPart? currentRenderer;
    public Sequence? FlipTween;
    public Sequence? bounceTween;

    /// <summary>When "PlaceCard" was last tried, in seconds of the loop's clock; none before the first.</summary>
    public double? playSoundCooldown;

    private bool _forceShowBack;
    private bool _flipOnArrival;

    /// <summary>Sounds of this card are played here; the application's sound player unless set (tests record).</summary>
    public Action<SfxData, float, float>? playSound;
    public Action<SfxData, float>? playSoundSyncFinish;

    /// <summary>The pool layout forces the back; writing it redraws.</summary>
    public bool ForceShowBack
    {
        get => _forceShowBack;
        set
        {
            _forceShowBack = value;
            OnStateChanged();
        }
    }

    /// <summary>A card template points an arrow at its drag targets.</summary>
    public CardPresenter()
    {
        targetArrowHelper = new CardArrow();
    }

    public bool ShouldShowBack => ForceShowBack || showBack || MustShowBackInstantly;

    /// <summary>A private back shows to everyone but the owner of the table the card lies on.</summary>
    public bool MustShowBackInstantly =>
        (showBack || showBackPrivate) && (table == null || !string.Equals(table.ownerId, OwnerId, StringComparison.Ordinal));

    public Sprite? CurrentFrontSprite => frontHighlightImage != null && (selected || Highlighted) ? frontHighlightImage : frontImage;

    public Sprite? CurrentBackSprite => backHighlightImage != null && (selected || Highlighted) ? backHighlightImage : backImage;

    public override bool CanShowTooltip => !ShouldShowBack || showTooltipOnBack;

    private bool Glow => selected || Highlighted || (visualSelect && !disabled);

    private bool TintOn => isSpecial || !IsZero(tintColor);

    private static bool IsZero(Color c) => c.R * c.R + c.G * c.G + c.B * c.B + c.A * c.A < 1e-10f;

    private static Color Rgba(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, Presenters.TablePresenter? onTable, GameBox.Runtime.GameController? match)
    {
        InstantVisualSetup();
        base.Setup(pieceController, poolPresenter, onTable, match);
    }

    /// <summary>The side that shows (the back while its part is on), squashed across while it flips, tinted when the card is.</summary>
    public override (Sprite sprite, Vector2 size, Color color)? WorldPicture()
    {
        var back = backSpriteRenderer is { active: true };
        var part = back ? backSpriteRenderer : spriteRenderer;
        var sprite = part?.sprite ?? (back ? CurrentBackSprite : frontImage);
        if (sprite == null)
            return null;
        // The side's own size (fitted to the card), the body's and the object's scale, squashed across while it flips.
        var own = part == null ? CurrentSize : part.BoundsSize * new Vector2(part.localScale.X, part.localScale.Y);
        if (own.X <= 0f || own.Y <= 0f)
            own = CurrentSize;
        var scale = bodyScale.X * objectScale.X;
        // The touch bounce squashes the sprite's anchor; a look the card plays scales and tints the whole picture.
        var bounce = new Vector2(MathF.Abs(spriteAnchor.localScale.X), MathF.Abs(spriteAnchor.localScale.Y));
        var look = PictureLook;
        var drawn = own * scale * new Vector2(MathF.Abs(piece.localScale.X), 1f) * bounce * look.Scale;
        var tint = TintOn ? GetTintColor() : Color.White;
        var colour = (part?.color ?? Color.White) * tint;
        if (look.Tint is { } flash)
            colour = Color.Lerp(colour, flash.WithAlpha(colour.A), look.TintAmount);
        return (sprite, drawn, colour.WithAlpha(colour.A * look.Alpha));
    }

    /// <summary>What the card's own animation shows on its picture now; at rest by default.</summary>
    protected virtual LookPose PictureLook => LookPose.Rest;

    public Color GetHighlightColor()
    {
        if (!IsZero(vfxColor))
            return vfxColor;
        if (Highlighted && !selected)
            return Rgba(62, 186, 52, 255);
        return isSpecial ? Rgba(255, 143, 0, 255) : Rgba(255, 231, 62, 255);
    }

    public Color GetTintColor()
    {
        if (!IsZero(tintColor))
            return tintColor;
        return isSpecial ? Rgba(255, 240, 160, 255) : Rgba(255, 255, 255, 255);
    }

    public override void OnStateChanged()
    {
        base.OnStateChanged();
        if (selectOnFocus)
            selected = focused;
        var glow = Glow;
        var tintOn = TintOn;
        var back = ShouldShowBack;
        if (back != wasShowBack)
        {
            wasShowBack = back;
            if (MustShowBackInstantly || ForceShowBack)
                InstantFlip();
            else if (!showBack && !showBackPrivate && pool is { IsHidden: false } && IsGoingToTarget)
                FlipOnArrival();
            else
                FlipCard();
        }
        // A flip waiting for the arrival is not a side to repair: the card keeps its side until it lands.
        else if (backSpriteRenderer != null && !_flipOnArrival)
        {
            var required = ForceShowBack || showBack ? back : MustShowBackInstantly;
            if (backSpriteRenderer.active != required)
                InstantFlip();
        }
        if (glow && !isGlowing && IsVisible && soundbank != null)
            PlayBankSound(kSelectCard, 0f);
        if (highlightEffect != null)
        {
            highlightEffect.active = glow;
            if (glow)
                highlightEffect.color = GetHighlightColor();
        }
        if (trailEmitting != null)
            trailEmitting = glow;
        if (trailParticlesPlaying != null)
            trailParticlesPlaying = glow;
        currentRenderer = ForceShowBack || showBack ? backSpriteRenderer : MustShowBackInstantly ? backSpriteRenderer : spriteRenderer;
        isGlowing = glow;
        if (currentRenderer == null)
            return;
        if (back)
            PieceFieldValueChanged("backImage", CurrentBackSprite);
        else
            PieceFieldValueChanged("frontImage", CurrentFrontSprite);
        SetShaderBool(kEnabled, !disabled);
        SetShaderBool(kTint, tintOn);
        SetShaderColor(kTintColor, GetTintColor());
        currentRenderer.mainTexture = currentRenderer.sprite?.Texture;
    }

    private void FlipOnArrival()
    {
        if (_flipOnArrival)
            return;
        _flipOnArrival = true;
        OnArrivedAtTarget.subscribe += () =>
        {
            _flipOnArrival = false;
            FlipCard();
        };
    }

    public void SetShaderBool(string property, bool condition) => SetShaderValue(property, new Vector4(condition ? 1f : 0f, 0f, 0f, 0f));

    public void SetShaderColor(string property, Color color) => SetShaderValue(property, new Vector4(color.R, color.G, color.B, color.A));

    private void SetShaderValue(string property, Vector4 value)
    {
        if (currentRenderer == null)
            return;
        currentRenderer.shaderValues[property] = value;
        currentRenderer.material?.SetVector(property, value);
        foreach (var other in otherObjectsToApplyShader)
            other?.material?.SetVector(property, value);
    }

    /// <summary>Turns the card over: both parts squash to nothing, the sides swap, they grow back.</summary>
    public void FlipCard()
    {
        CleanTweens();
        var width = piece.localScale.X;
        var back = ShouldShowBack;
        var sequence = new Sequence();
        sequence.Append(ScaleX(piece, 0f, gotoDuration).SetEase(Ease.InQuad));
        sequence.Join(ScaleX(effects, 0f, gotoDuration).SetEase(Ease.InQuad));
        sequence.AppendCallback(() => ShowSide(back, lists: false));
        sequence.Append(ScaleX(piece, width, gotoDuration).SetEase(Ease.OutBack));
        sequence.Join(ScaleX(effects, width, gotoDuration).SetEase(Ease.OutBack));
        sequence.AppendCallback(() => ShowSide(back, renderers: false));
        FlipTween = TweenRunner.Main.Play(sequence);
    }

    private static ValueTween<float> ScaleX(CardPart part, float end, float duration) =>
        new(() => part.localScale.X, v => part.localScale = part.localScale with { X = v }, end, duration, (a, b, t) => a + (b - a) * t);

    /// <summary>Shows the side at once.</summary>
    public void InstantFlip()
    {
        CleanTweens();
        wasShowBack = ShouldShowBack;
        ShowSide(wasShowBack);
    }

    private void ShowSide(bool back, bool renderers = true, bool lists = true)
    {
        if (renderers)
        {
            if (spriteRenderer != null)
                spriteRenderer.active = !back;
            if (backSpriteRenderer != null)
                backSpriteRenderer.active = back;
        }
        if (!lists)
            return;
        foreach (var part in visibleWhileShowingFront)
            part.active = !back;
        foreach (var part in visibleWhileShowingBack)
            part.active = back;
    }

    public void InstantVisualSetup()
    {
        CleanupAsyncMethods();
        PieceFieldValueChanged("frontImage", CurrentFrontSprite);
        PieceFieldValueChanged("backImage", CurrentBackSprite);
        InstantFlip();
    }

    public void CleanTweens()
    {
        FlipTween?.Kill(true);
        bounceTween?.Kill(true);
        FlipTween = null;
        bounceTween = null;
    }

    public override void PieceFieldValueChanged(string field, object? newValue)
    {
        CardPart? target = null;
        if (spriteRenderer != null && field == "frontImage" && CurrentFrontSprite != null)
            target = spriteRenderer;
        else if (backSpriteRenderer != null && field == "backImage" && CurrentBackSprite != null)
            target = backSpriteRenderer;
        if (target == null)
            return;
        target.sprite = newValue as Sprite;
        UpdateSpriteSize(target);
        UpdatePieceSizeForVisibleImage(ShouldShowBack, true);
    }

    /// <summary>The card takes the shown sprite's aspect: the default width kept, the height following.</summary>
    public void UpdatePieceSizeForVisibleImage(bool backImageActive, bool updateVisual)
    {
        var sprite = backImageActive ? CurrentBackSprite : CurrentFrontSprite;
        if (sprite == null || sprite.Size.Y == 0f)
            return;
        var width = DefaultSize.X;
        DefaultSize = new Vector2(width, width / (sprite.Size.X / sprite.Size.Y));
        if (updateVisual)
            UpdateVisualSize(pieceScale, true);
    }

    /// <summary>A sliced renderer takes the default size; any other is scaled uniformly to fit inside it.</summary>
    public virtual void UpdateSpriteSize(CardPart? targetRenderer)
    {
        if (targetRenderer == null)
            return;
        if (targetRenderer.sliced && !keepSlicedAspect)
        {
            targetRenderer.drawSize = DefaultSize;
            targetRenderer.localScale = Vector3.One;
            return;
        }
        var size = targetRenderer.BoundsSize;
        if (size.X <= 0f || size.Y <= 0f)
            return;
        targetRenderer.localScale = Vector3.One * MathF.Min(DefaultSize.X / size.X, DefaultSize.Y / size.Y);
    }

    public override void UpdateVisualSize(float newScale, bool fast)
    {
        base.UpdateVisualSize(newScale, fast);
        UpdateSpriteSize(spriteRenderer);
        UpdateSpriteSize(backSpriteRenderer);
    }

    /// <summary>Entering a pool plays "PlaceCard" to end with the move, at most once in 300 ms.</summary>
    public override void SetupOnNewPool(BasePoolPresenter? oldPool)
    {
        base.SetupOnNewPool(oldPool);
        if (!IsVisible)
            return;
        var now = Now;
        if (playSoundCooldown is { } last && now - last <= 0.3)
            return;
        if (soundbank != null && soundbank.GetSoundByName(kPlaceCard) is { name: not null } record)
        {
            if (playSoundSyncFinish != null)
                playSoundSyncFinish(record, gotoDuration);
            else
                AppCore.Sounds?.PlaySoundSyncFinish(record, gotoDuration);
        }
        playSoundCooldown = now;
    }

    private static double Now => MainLoop.Current?.Time.Elapsed.TotalSeconds ?? 0d;

    public override void OnTouchBegan()
    {
        base.OnTouchBegan();
        if (!disabled && soundbank != null)
            PlayBankSound(kSelectCard, 0.5f);
        if (!hasBounceInteraction || disabled || isFlying)
            return;
        bounceTween?.Kill();
        var anchor = spriteAnchor;
        ValueTween<float> Axis(bool x, float end, float duration) => new(
            () => x ? anchor.localScale.X : anchor.localScale.Y,
            v => anchor.localScale = x ? anchor.localScale with { X = v } : anchor.localScale with { Y = v },
            end, duration, (a, b, t) => a + (b - a) * t);
        var sequence = new Sequence();
        sequence.Append(Axis(true, 1.3f, 0.2f).SetEase(Ease.OutBack));
        sequence.Join(Axis(false, 0.7f, 0.2f).SetEase(Ease.InBack));
        sequence.Append(Axis(true, 0.8f, 0.15f).SetEase(Ease.InBack));
        sequence.Join(Axis(false, 1.2f, 0.15f).SetEase(Ease.OutBack));
        sequence.Append(Axis(true, 1f, 0.15f).SetEase(Ease.OutCubic));
        sequence.Join(Axis(false, 1f, 0.15f).SetEase(Ease.OutCubic));
        bounceTween = TweenRunner.Main.Play(sequence);
    }

    private void PlayBankSound(string soundName, float cooldown)
    {
        if (soundbank?.GetSoundByName(soundName) is not { name: not null } record)
            return;
        if (playSound != null)
            playSound(record, 0f, cooldown);
        else
            AppCore.Sounds?.PlaySound(record, 0f, cooldown);
    }

    /// <summary>Turns the card over (a visual action of the game graph).</summary>
    public override void Flip()
    {
        showBack = !showBack;
        OnStateChanged();
    }

    public override void Cleanup()
    {
        CleanTweens();
        base.Cleanup();
    }

    public override void CleanupAsyncMethods()
    {
        base.CleanupAsyncMethods();
        CleanTweens();
    }

    public override Presenters.VisualPresenter GetObjectForAnim()
    {
        InstantVisualSetup();
        return base.GetObjectForAnim();
    }

    // ---- the glow, trail and sparks on the table ----

    /// <summary>How far the glow reaches past the card's edges, in table units.</summary>
    public float glowMargin = 0.15f;

    /// <summary>How long a point of the trail lasts, in seconds.</summary>
    public float trailTime = 0.35f;

    private TableRenderer<SpriteRenderer> _glowLook = new();
    private TableRenderer<TrailRenderer> _trailLook = new();
    private TableRenderer<ParticleEmitter> _sparksLook = new();
    private Texture? _glowTexture;

    /// <summary>The glow's sprite, the trail and the sparks, once drawn on a table in a display's world.</summary>
    public SpriteRenderer? GlowRenderer => _glowLook.renderer;
    public TrailRenderer? TrailRenderer => _trailLook.renderer;
    public ParticleEmitter? TrailParticles => _sparksLook.renderer;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        DrawEffects();
    }

    /// <summary>
    /// The glow lies under the card, a margin larger, in its highlight colour while its part is active; the trail
    /// follows the card while it emits and fades after; the sparks fly while they play and die out after.
    /// </summary>
    private void DrawEffects()
    {
        var world = table?.worldObject;
        var lying = LiesOnTable;
        var picture = WorldPicture();
        var size = picture?.size ?? Vector2.Zero;
        var at = DrawnPosition;
        var turn = BodyTurn();
        var glowing = lying && picture != null && highlightEffect is { active: true };
        if (_glowLook.Sync(world, name + " Glow", glowing) is { } glow)
        {
            glow.Sprite ??= new Sprite(_glowTexture ??= SoftFrame(name + " Glow"));
            glow.Size = size + new Vector2(2f * glowMargin, 2f * glowMargin);
            glow.Color = highlightEffect!.color;
            glow.SortingOrder = 0;
            _glowLook.Place(at - new Vector3(0f, 0.01f, 0f), turn * Engine.Rendering.Camera.TopDown);
            ClipToCutout(glow);
        }
        var colour = GetHighlightColor();
        var emitting = lying && trailEmitting == true;
        if (_trailLook.Sync(world, name + " Trail", trailEmitting != null && lying && (emitting || _trailLook.renderer is { PositionCount: > 0 })) is { } trail)
        {
            trail.Emitting = emitting;
            trail.Time = trailTime;
            trail.StartWidth = 0.6f * MathF.Max(size.X, 0.05f);
            trail.EndWidth = 0f;
            trail.StartColor = colour;
            trail.EndColor = colour.WithAlpha(0f);
            trail.SortingOrder = 0;
            _trailLook.Place(at - new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
        }
        var playing = lying && trailParticlesPlaying == true;
        if (_sparksLook.Sync(world, name + " Sparks", trailParticlesPlaying != null && lying && (playing || _sparksLook.renderer is { IsAlive: true })) is { } sparks)
        {
            sparks.StartColor = colour;
            sparks.EndColor = colour.WithAlpha(0f);
            sparks.StartSize = 0.08f * MathF.Max(size.X, 0.5f);
            sparks.StartSpeed = 0.8f * MathF.Max(size.X, 0.5f);
            sparks.Lifetime = 0.6f;
            sparks.EmissionRate = 30f;
            sparks.MaxParticles = 60;
            // Under the card: the sparks fly out from behind its edges.
            sparks.SortingOrder = 0;
            _sparksLook.Place(at - new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
            if (playing && !sparks.IsPlaying)
                sparks.Play();
            else if (!playing && sparks.IsPlaying)
                sparks.Stop();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _glowLook.Hide();
        _trailLook.Hide();
        _sparksLook.Hide();
    }

    protected override void OnDestroy()
    {
        _glowLook.Destroy();
        _trailLook.Destroy();
        _sparksLook.Destroy();
        _glowTexture?.Dispose();
        _glowTexture = null;
        base.OnDestroy();
    }

    /// <summary>A copy made from a template flips, glows and draws its own parts.</summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        spriteRenderer = spriteRenderer?.Copy();
        backSpriteRenderer = backSpriteRenderer?.Copy();
        highlightEffect = highlightEffect?.Copy();
        piece = piece.Copy();
        effects = effects.Copy();
        spriteAnchor = spriteAnchor.Copy();
        visibleWhileShowingFront = visibleWhileShowingFront.Select(p => p.Copy()).ToList();
        visibleWhileShowingBack = visibleWhileShowingBack.Select(p => p.Copy()).ToList();
        otherObjectsToApplyShader = otherObjectsToApplyShader.Select(p => p?.Copy()).ToList();
        currentRenderer = null;
        FlipTween = null;
        bounceTween = null;
        _glowLook = new();
        _trailLook = new();
        _sparksLook = new();
        _glowTexture = null;
    }

    /// <summary>A white picture, opaque inside and fading out over its outer sixteenth: a glow around a rectangle.</summary>
    private static Texture SoftFrame(string name, int size = 32)
    {
        var pixels = new Color[size * size];
        var fade = size / 16f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var edge = MathF.Min(MathF.Min(x + 0.5f, size - x - 0.5f), MathF.Min(y + 0.5f, size - y - 0.5f));
                pixels[y * size + x] = Color.White.WithAlpha(Math.Clamp(edge / fade, 0f, 1f));
            }
        }
        return Texture.FromPixels(name, size, size, pixels);
    }
}
