using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>The sprites the banners show by name: the avatar pictures of the shared picture store.</summary>
internal static class QuartzSprites
{
    public static Sprite? Named(string? name) =>
        string.IsNullOrEmpty(name) || !AppAssets.HasInstance ? null : AppAssets.Instance.GetSpriteFromName(name);

    /// <summary>Shows a picture, or hides the image while there is none (rather than a blank plate).</summary>
    public static void Show(Image? image, Sprite? sprite)
    {
        if (image == null)
            return;
        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }

    /// <summary>The seat of a player in the running match; −1 (logged) for a player not in it.</summary>
    public static int Seat(GameController? match, string? playerId)
    {
        var seat = (match ?? GameController.ActiveController)?.playerDatas.FindIndex(p => string.Equals(p.id, playerId, StringComparison.Ordinal)) ?? -1;
        if (seat < 0)
            Log.Warning("The banner's player " + (playerId ?? "(none)") + " is not in the match");
        return seat;
    }
}

/// <summary>
/// The banner of a kept card: the card, its title typed in and out by the clip's events, the player's avatar and
/// nickname, tinted with the flow's colours.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Quartz_CardBanner : AnimationPresenter
{
    public const string kExitTrigger = "Exit";
    public const string kMain = "CardBanner";
    public const string kExit = "CardBannerExit";

    [AnimationField(AnimationFieldSource.FromFlow)] public new string title = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? cardAvatar;
    [AnimationField(AnimationFieldSource.FromFlow)] public Color bgColor = GemsTableTemplates.BannerBack;
    [AnimationField(AnimationFieldSource.FromFlow)] public Color tColor = Color.White;
    [AnimationField(AnimationFieldSource.FromFlow)] public Color pColor = Color.White;
    [AnimationField(AnimationFieldSource.FromFlow)] public string playerAvatarStr = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public string playerNicknameFlow = string.Empty;

    public TypewriterText? TAP;
    public Image? myAvatar;
    public CanvasText? myTitle;
    public TextComponent? playerNickname;
    public Image? playerImage;
    public Image? colorMask;
    public ParticleEmitter? particle;
    public Image? outline;
    public Image? outlineImg;

    /// <summary>The template: the banner's clip with its text events, and the exit reached by the trigger "Exit".</summary>
    public static Quartz_CardBanner Template()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kMain, 1.8f)
            .AddEvent(0.15f, nameof(EnterText))
            .AddEvent(1.3f, nameof(ExitText))
            .AddEvent(1.8f, nameof(OnAnimationComplete))
            .OnTrigger(kExitTrigger, kExit));
        animator.AddState(new AnimatorState(kExit, 0.2f));
        return new Quartz_CardBanner { template = nameof(Quartz_CardBanner), mainAnimator = animator, MainAnimationName = kMain };
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        TAP = null;
        myAvatar = playerImage = colorMask = outline = outlineImg = null;
        myTitle = null;
        playerNickname = null;
        particle = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        GemsTableTemplates.BuildCardBanner(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        if (particle != null)
        {
            // The sparks fade out in their own colour.
            particle.StartColor = pColor;
            particle.EndColor = pColor.WithAlpha(0f);
        }
        if (myTitle != null)
        {
            myTitle.Color = tColor;
            myTitle.Text = string.Empty;
        }
        QuartzSprites.Show(myAvatar, cardAvatar);
        var avatar = QuartzSprites.Named(playerAvatarStr);
        QuartzSprites.Show(outlineImg, avatar);
        QuartzSprites.Show(playerImage, avatar);
        if (colorMask != null)
            colorMask.Color = bgColor;
        if (outline != null)
            outline.Color = tColor;
        // A nickname is shown as typed: a peer's nickname that equals a key shows itself.
        playerNickname?.SetTextNotLocalized(playerNicknameFlow ?? string.Empty);
        mainAnimator?.Bind(nameof(EnterText), EnterText);
        mainAnimator?.Bind(nameof(ExitText), ExitText);
    }

    /// <summary>The title's text in the current language.</summary>
    public string TitleText => new LocalizedString(title ?? string.Empty).value ?? title ?? string.Empty;

    /// <summary>Clip event: the title starts typing in, and the sparks in the flow's particle colour fly out.</summary>
    public void EnterText()
    {
        TAP?.ShowText(TitleText);
        particle?.Play();
    }

    /// <summary>Clip event: the title starts going, and the sparks stop (those in flight fade out).</summary>
    public void ExitText()
    {
        TAP?.StartDisappearingText();
        particle?.Stop();
    }

    public override void OnCleanup() => mainAnimator?.SetTrigger(kExitTrigger);
}

/// <summary>The banner of a player leaving the mine: the cart in the seat's colour, the avatar and the collection counted per gem.</summary>
public class QuartzEndTurn : AnimationPresenter
{
    public const string kTitle = "quartz_leaving_banner";
    public const string kMain = "EndTurn";

    [AnimationField(AnimationFieldSource.FromFlow)] public PoolController? collectionPool;
    [AnimationField(AnimationFieldSource.FromFlow)] public string avatarImageName = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public string playerId = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public string nickName = string.Empty;

    public List<ImageIconDisplay> ores = [];
    public List<Sprite?> cartAssets = [];
    public List<Sprite?> oreSprites = [];
    public List<Color> outlineColors = [];
    public Image? cart;
    public Image? playerAvatar;
    public Image? avatarOutline;
    public new TextComponent? title;

    /// <summary>The counts shown, by gem value.</summary>
    public Dictionary<int, int> values = [];

    public static QuartzEndTurn Template() => new()
    {
        template = nameof(QuartzEndTurn),
        mainAnimator = GemsTableTemplates.BannerClip(kMain, 1.6f),
        MainAnimationName = kMain,
        cartAssets = [.. GemsTableTemplates.SeatColours.Select(GemsTableTemplates.Plate)],
        outlineColors = [.. GemsFaces.OutlineColours],
    };

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        ores = [];
        cartAssets = [.. cartAssets];
        oreSprites = [.. oreSprites];
        outlineColors = [.. outlineColors];
        cart = playerAvatar = avatarOutline = null;
        title = null;
        values = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        GemsTableTemplates.BuildEndTurn(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        var seat = QuartzSprites.Seat(gameController, playerId);
        var avatar = QuartzSprites.Named(avatarImageName);
        QuartzSprites.Show(playerAvatar, avatar);
        QuartzSprites.Show(avatarOutline, avatar);
        if (cart != null && seat >= 0 && seat < cartAssets.Count)
            cart.Sprite = cartAssets[seat];
        title?.SetText(new LocalizedString(kTitle, nickName));
        values.Clear();
        for (var i = 0; i < ores.Count; i++)
        {
            ores[i].SetupIcon(i < oreSprites.Count ? oreSprites[i] : null, null, i < outlineColors.Count ? outlineColors[i] : Color.Black);
            ores[i].HideIcon(false);
            ores[i].Amount = 0;
        }
        foreach (var piece in collectionPool?.GetPieces() ?? [])
        {
            if (QuartzCollectionPopup.GemValueOf(piece, [GemsGame.kScoreField]) is not { } value)
                continue;
            if (value < 1 || value > ores.Count)
            {
                Log.Warning("The card " + piece.uniqueId + " of gem value " + value.ToString(CultureInfo.InvariantCulture) + " has no icon on the leaving banner; it is not counted");
                continue;
            }
            var icon = ores[value - 1];
            icon.Amount = values.TryGetValue(value, out var count) ? icon.Amount + 1 : 1;
            values[value] = count + 1;
        }
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>The banner of a player blown up by the third uranium.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Quartz_ExplosionBanner : AnimationPresenter
{
    public const string kTitle = "exploding_player_anim";
    public const string kMain = "Explosion";

    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? avatar;
    [AnimationField(AnimationFieldSource.FromFlow)] public string explodingPlayer = string.Empty;

    public Image? myAvatar;
    public TextComponent? myTitle;

    public static Quartz_ExplosionBanner Template() =>
        new() { template = nameof(Quartz_ExplosionBanner), mainAnimator = GemsTableTemplates.BannerClip(kMain, 1.6f), MainAnimationName = kMain };

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        myAvatar = null;
        myTitle = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        GemsTableTemplates.BuildExplosionBanner(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        QuartzSprites.Show(myAvatar, avatar);
        myTitle?.SetText(new LocalizedString(kTitle, explodingPlayer));
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>The banner of a store: the stored gem with its count, the player's avatar and a title with the nickname.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Quartz_StashBanner : AnimationPresenter
{
    public const string kTitle = "stash_banner";
    public const string kMain = "Stash";

    [AnimationField(AnimationFieldSource.FromFlow)] public int stashedAmount;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? stashedCard;
    [AnimationField(AnimationFieldSource.FromFlow)] public string avatarImageName = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public string nickName = string.Empty;

    public Image? myCard01;
    public TextComponent? cardAmount;
    public new TextComponent? title;
    public Image? imageAvatar;

    public static Quartz_StashBanner Template() =>
        new() { template = nameof(Quartz_StashBanner), mainAnimator = GemsTableTemplates.BannerClip(kMain, 1.4f), MainAnimationName = kMain };

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        myCard01 = imageAvatar = null;
        cardAmount = title = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        GemsTableTemplates.BuildStashBanner(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        QuartzSprites.Show(myCard01, stashedCard);
        cardAmount?.SetTextNotLocalized("x" + stashedAmount.ToString(CultureInfo.InvariantCulture));
        title?.SetText(new LocalizedString(kTitle, nickName));
        QuartzSprites.Show(imageAvatar, QuartzSprites.Named(avatarImageName));
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>
/// A kept card dropped from above onto its place on the table, then held in the banner's holder while the
/// banner's clip plays: the flow's wait ends once the card has landed and the clip has ended.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Quartz_CardEnable : AnimationPresenter
{
    public const string kMain = "CardEnable";
    public const float kDropHeight = 1000f;
    public const float kDropTime = 0.75f;

    [AnimationField(AnimationFieldSource.FromFlow)] public object? piece;

    public RectTransform? cardHolder;
    public TaskCompletionSource<bool> OnCardArrived = new();
    public float animSpeed = 1f;
    public object?[]? parameters;
    public bool playedAnimation;
    public CardPresenter? piecePresenter;

    public static Quartz_CardEnable Template() =>
        new() { template = nameof(Quartz_CardEnable), mainAnimator = GemsTableTemplates.BannerClip(kMain, 1f), MainAnimationName = kMain };

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        cardHolder = null;
        OnCardArrived = new TaskCompletionSource<bool>();
        animSpeed = 1f;
        parameters = null;
        playedAnimation = false;
        piecePresenter = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        GemsTableTemplates.BuildCardEnable(this);
    }

    /// <summary>The card is lifted 1000 units at once and falls back to its place on the table in 0.75 s.</summary>
    public override void OnSetup()
    {
        base.OnSetup();
        piecePresenter = piece as CardPresenter;
        if (piecePresenter is not { } view || !view.HasSceneObject)
        {
            // No card of this display to drop: the banner plays as soon as the flow asks.
            Arrive();
            return;
        }
        view.isAnimating = true;
        var body = view.SceneObject.Transform;
        var target = body.Position;
        body.Position = target + new Vector3(0f, kDropHeight, 0f);
        var drop = TweenRunner.For(Loop).Play(body.TweenPosition(target, kDropTime).SetEase(Ease.OutCubic));
        drop.OnComplete(Arrive);
    }

    /// <summary>Keeps the speed and values for the banner and returns the wait that ends after the landing and the clip.</summary>
    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        animSpeed = speed;
        this.parameters = parameters;
        return OnCardArrived.Task;
    }

    // The first landing plays the banner; the card then rests in the holder.
    private void Arrive()
    {
        if (playedAnimation)
            return;
        playedAnimation = true;
        ReleaseWhenPlayed(base.PlayAnimation(animSpeed, parameters)).LogAndForget();
        if (piecePresenter is { HasSceneObject: true } view && cardHolder != null)
            cardHolder.AttachCardToRectTransform(view.SceneObject.Transform, 0f, view.pieceScale);
    }

    private async Task ReleaseWhenPlayed(Task played)
    {
        await played;
        OnCardArrived.TrySetResult(true);
    }

    public override void OnAnimationComplete()
    {
        base.OnAnimationComplete();
        if (piecePresenter is { } view)
        {
            view.isAnimating = false;
            view.Show();
        }
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>A drawn card turned face up, lifted towards the viewer with a full turn; the flow goes on after 0.8 s.</summary>
public class SlowCardDraw : AnimationPresenter
{
    public const float kLiftedScale = 1.45f;
    public static readonly Vector3 kLift = new(0f, 1f, 1.1f);

    [AnimationField(AnimationFieldSource.FromFlow)] public object? piece;

    public CardPresenter? piecePresenter;
    private TaskCompletionSource<bool>? _done;

    public static SlowCardDraw Template() => new() { template = nameof(SlowCardDraw) };

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        piecePresenter = null;
        _done = null;
    }

    public override void OnSetup()
    {
        base.OnSetup();
        piecePresenter = piece as CardPresenter;
        if (piecePresenter is not { } view)
            return;
        view.showBack = false;
        view.InstantFlip();
    }

    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        var done = new TaskCompletionSource<bool>();
        _done = done;
        if (piecePresenter is not { HasSceneObject: true } view)
        {
            done.TrySetResult(true);
            return done.Task;
        }
        var body = view.SceneObject.Transform;
        var runner = TweenRunner.For(Loop);
        var start = body.Position;
        var (scale, rotation) = (body.LocalScale, body.LocalRotation);
        runner.Play(body.TweenPosition(start + Vector3.UnitY, 0f)).OnComplete(() => view.isAnimating = true);
        runner.Play(body.TweenScale(Vector3.One * kLiftedScale, 0.5f).SetEase(Ease.OutBack));
        var turn = 0f;
        var sequence = runner.Sequence();
        sequence.Append(body.TweenPosition(start + kLift, 0.5f).SetEase(Ease.OutSine))
            .Join(new ValueTween<float>(() => turn, v =>
            {
                turn = v;
                body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, v * MathF.PI / 180f);
            }, 360f, 0.5f, (a, b, t) => a + (b - a) * t).SetEase(Ease.OutSine))
            .AppendInterval(0.3f)
            .OnComplete(() =>
            {
                done.TrySetResult(true);
                ClearLater(view, scale, rotation).LogAndForget();
            });
        return done.Task;
    }

    // 300 ms after the flow went on, in game time, the card is no longer animating and takes its own size back.
    private async Task ClearLater(CardPresenter view, Vector3 scale, Quaternion rotation)
    {
        await Awaitables.Delay(0.3f, loop: Loop);
        view.isAnimating = false;
        if (view.HasSceneObject && !view.IsDestroyed)
            (view.SceneObject.Transform.LocalScale, view.SceneObject.Transform.LocalRotation) = (scale, rotation);
    }

    public override void OnCleanup()
    {
    }
}
