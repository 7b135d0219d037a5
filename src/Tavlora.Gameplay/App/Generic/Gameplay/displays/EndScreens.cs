using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Tweens;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>Registers the end screens by the template keys the end of a match asks for.</summary>
public static class EndScreens
{
    public static void Register()
    {
        Add(GameEndingRoutine.winnerAnimLandscapeTemplate, () => new Generic_EndGame(GameEndingRoutine.winnerAnimLandscapeTemplate, null) { soundbank = Endings() });
        Add(GameEndingRoutine.winnerAnimPortraitTemplate, () => new Generic_EndGame(GameEndingRoutine.winnerAnimPortraitTemplate, null) { portrait = true, soundbank = Endings() });
        Add(GameEndingRoutine.drawAnimLandscapeTemplate, () => new Generic_EndGame(GameEndingRoutine.drawAnimLandscapeTemplate, null) { soundbank = Endings() });
        Add(GameEndingRoutine.drawAnimPortraitTemplate, () => new Generic_EndGame(GameEndingRoutine.drawAnimPortraitTemplate, null) { portrait = true, soundbank = Endings() });
        Add(GameEndingRoutine.performanceAnimTemplate, () => new Generic_TeamPerformance_Animation(GameEndingRoutine.performanceAnimTemplate, null));
        Add(GameEndingRoutine.soloEndGameLandscapeTemplate, () => new Generic_SoloEndGame_Animation(GameEndingRoutine.soloEndGameLandscapeTemplate, null));
        Add(GameEndingRoutine.soloEndGamePortraitTemplate, () => new Generic_SoloEndGame_Animation(GameEndingRoutine.soloEndGamePortraitTemplate, null) { portrait = true });
    }

    // The winners banner's sounds: a rising figure for the winners, a falling one for the others, a chime for a draw.
    private static SoundBank Endings() => StandInSounds.Bank(
        (Generic_EndGame.kWinSound, SoundKind.Rise), (Generic_EndGame.kLoseSound, SoundKind.Fall), (Generic_EndGame.kDrawSound, SoundKind.Chime));

    private static void Add(string key, Func<AnimationPresenter> prototype)
    {
        var template = prototype();
        EndOfMatchServices.RegisterPresenter(key, display =>
        {
            var made = template.Instantiate(display.ScreenHolder);
            made.SetDisplayController(display);
            return made;
        });
    }
}

/// <summary>Base of the stock end screens: a full-screen panel, laid out for portrait or landscape, that a tap on it may close.</summary>
public abstract class EndScreenPresenter(string template, GameDisplayController? display) : AnimationPresenter(template, display), Tavlora.Engine.Input.IPointerClickHandler
{
    public bool portrait;

    /// <summary>Whether a tap on the whole screen counts as the closing tap.</summary>
    public bool screenClickable = true;

    public override AnimationPresenter Instantiate(VisualPresenter? under)
    {
        var copy = (EndScreenPresenter)base.Instantiate(under);
        if (!copy.HasSceneObject)
            copy.MakeParts(null);
        return copy;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        var root = Rect!;
        SceneObject.AddComponent<Image>(i => i.Color = new Color(0.07f, 0.09f, 0.2f, 0.92f));
        MakeParts(root);
    }

    /// <summary>Makes the screen's parts: drawn under a root in a display, bare without one.</summary>
    protected abstract void MakeParts(RectTransform? root);

    public void OnPointerClick(Tavlora.Engine.Input.PointerEventData eventData)
    {
        if (!screenClickable)
            return;
        eventData.Use();
        Click();
    }

    protected static void Show(CanvasText? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}

/// <summary>One winner as the banner shows them: with their place (1 first, 0 unknown) and points, when the match keeps a scoreboard.</summary>
public sealed record WinnerData(string? playerName, string? avatarImageName, int place = 0, int? points = null);

/// <summary>
/// One winner's panel of the winners banner: an avatar and a name, with the place and the points when the match
/// keeps a scoreboard (the first place's panel in gold), hidden for an empty slot.
/// </summary>
public sealed class Generic_EndGamePlayerTable
{
    public string? playerName;
    public string? avatar;
    public bool hidden;
    public Image? _Avatar;
    public CanvasText? _Name;
    public CanvasText? _Place;
    public CanvasText? _Points;
    public Image? _Background;
    public Tavlora.Engine.Scenes.SceneObject? holder;

    /// <summary>What the place and points labels show.</summary>
    public string placeText = string.Empty;
    public string pointsText = string.Empty;

    public void Setup(string? name, string? avatarImageName) => Setup(name, avatarImageName, 0, null);

    public void Setup(string? name, string? avatarImageName, int place, int? points)
    {
        playerName = name;
        avatar = avatarImageName;
        hidden = false;
        holder?.SetActive(true);
        if (_Avatar != null)
            _Avatar.Sprite = DisplayParts.Avatar(avatarImageName);
        if (_Name != null)
            _Name.Text = name ?? string.Empty;
        placeText = place > 0 ? RankElement.RankText(place).value : string.Empty;
        pointsText = points is { } p ? ScoreTexts.Points(p) : string.Empty;
        if (_Place != null)
            _Place.Text = placeText;
        if (_Points != null)
            _Points.Text = pointsText;
        if (_Background != null)
            _Background.Color = DisplayParts.Palette(place == 1 ? AppColorsEnum.yellow : AppColorsEnum.white100);
    }

    public void Hide()
    {
        hidden = true;
        holder?.SetActive(false);
    }
}

/// <summary>The winners banner (a draw shows it with those who share the first place): the headline and every winner.</summary>
public partial class Generic_EndGame(string template, GameDisplayController? display) : EndScreenPresenter(template, display)
{
    /// <summary>The sound of a match won by this device's player.</summary>
    public const string kWinSound = "Win";

    /// <summary>The sound of a match someone else won.</summary>
    public const string kLoseSound = "Lose";

    /// <summary>The sound of a draw.</summary>
    public const string kDrawSound = "Draw";

    /// <summary>The banner's sounds; none for a silent banner.</summary>
    public SoundBank? soundbank;

    public List<WinnerData> Winners = new();
    public Generic_EndGamePlayerTable[] players = [];
    private CanvasText? _title;

    /// <summary>The hint that a tap goes on, shown where the banner can be tapped (not on the TV).</summary>
    public CanvasText? clickMessage;

    public Generic_EndGamePlayerTable? player1 => players.ElementAtOrDefault(0);
    public Generic_EndGamePlayerTable? player2 => players.ElementAtOrDefault(1);
    public Generic_EndGamePlayerTable? player3 => players.ElementAtOrDefault(2);
    public Generic_EndGamePlayerTable? player4 => players.ElementAtOrDefault(3);

    protected override void MakeParts(RectTransform? root)
    {
        Winners = new List<WinnerData>();
        players = new Generic_EndGamePlayerTable[kShownSlots];
        _title = root == null ? null : DisplayParts.Label(root, "title", new Vector2(0f, 0.72f), new Vector2(1f, 0.9f), portrait ? 44f : 64f, DisplayParts.Palette(AppColorsEnum.yellow));
        // Under the headline on a phone held upright (the four panels reach the bottom), at the bottom on a landscape screen.
        clickMessage = root == null ? null : portrait
            ? DisplayParts.Label(root, "click", new Vector2(0f, 0.59f), new Vector2(1f, 0.67f), 26f, Color.White)
            : DisplayParts.Label(root, "click", new Vector2(0f, 0.07f), new Vector2(1f, 0.17f), 30f, Color.White);
        if (clickMessage != null)
            clickMessage.Text = new LocalizedString("tap_to_continue").value;
        _root = root;
        for (var i = 0; i < players.Length; i++)
            players[i] = MakeSlot(i, kShownSlots);
    }

    /// <summary>Fills a slot a winner with the winners added, in order (more slots fitted into the area for more than four), and hides the others.</summary>
    public override void OnSetup()
    {
        base.OnSetup();
        var stats = gameController?.gameGraphs?.scopeEngine?.statsBlock;
        Winners = winners.Select(p => stats?.GetStanding(p.id) is { } standing
            ? new WinnerData(p.nickname, p.avatarImageName, standing.place, standing.points)
            : new WinnerData(p.nickname, p.avatarImageName)).ToList();
        Show(_title, title ?? string.Empty);
        clickMessage?.SceneObject.SetActive(!isTvPresenter);
        FitSlots(Winners.Count);
        for (var n = 0; n < players.Length; n++)
        {
            if (n < Winners.Count)
                players[n].Setup(Winners[n].playerName, Winners[n].avatarImageName, Winners[n].place, Winners[n].points);
            else
                players[n].Hide();
        }
        PlayEnding();
    }

    /// <summary>
    /// The ending as this device's player hears it, once, from its own display: the win when they are among the
    /// winners (or only watch), the loss when they are not, the draw when nobody won or the first place is shared.
    /// </summary>
    private void PlayEnding()
    {
        if (soundbank == null || displayController?.displayData.mainDisplay != true)
            return;
        var me = gameController?.LocalPlayer?.id;
        var watching = gameController?.playerDatas.All(p => p.id != me) ?? true;
        var draw = template is GameEndingRoutine.drawAnimLandscapeTemplate or GameEndingRoutine.drawAnimPortraitTemplate;
        var sound = draw || winners.Count == 0 ? kDrawSound : watching || winners.Any(p => p.id == me) ? kWinSound : kLoseSound;
        AppCore.Sounds?.PlaySound(soundbank.GetSoundByName(sound), 0f, 0f);
    }
}

/// <summary>The solo score screen: the score, the best score, the players beaten, and a continue button on the devices that may close it.</summary>
public class Generic_SoloEndGame_Animation(string template, GameDisplayController? display) : EndScreenPresenter(template, display)
{
    public CanvasText? currentScoreLabel;
    public CanvasText? maxScoreLabel;
    public CanvasText? beatLabel;
    public Tavlora.Engine.Scenes.SceneObject? continueButton;

    /// <summary>What the labels show, as keys with their arguments.</summary>
    public LocalizedString? currentScoreText;
    public LocalizedString? maxScoreText;
    public LocalizedString? beatText;
    public bool continueShown;

    protected override void MakeParts(RectTransform? root)
    {
        screenClickable = false;
        currentScoreText = maxScoreText = beatText = null;
        continueShown = false;
        if (root == null)
        {
            currentScoreLabel = maxScoreLabel = beatLabel = null;
            continueButton = null;
            return;
        }
        currentScoreLabel = DisplayParts.Label(root, "currentScore", new Vector2(0f, 0.6f), new Vector2(1f, 0.8f), 56f, Color.White);
        maxScoreLabel = DisplayParts.Label(root, "maxScore", new Vector2(0f, 0.48f), new Vector2(1f, 0.58f), 30f, DisplayParts.Palette(AppColorsEnum.yellow));
        beatLabel = DisplayParts.Label(root, "beat", new Vector2(0f, 0.36f), new Vector2(1f, 0.46f), 26f, Color.White);
        var button = DisplayParts.Element(root, "continue", new Vector2(0.3f, 0.12f), new Vector2(0.7f, 0.22f));
        button.SceneObject.AddComponent<Image>(i => { i.Color = DisplayParts.Palette(AppColorsEnum.yellow); i.CornerRadius = 20f; });
        DisplayParts.Label(button, "text", Vector2.Zero, Vector2.One, 28f, DisplayParts.Palette(AppColorsEnum.text500)).Text = new LocalizedString("continue").value;
        button.SceneObject.AddComponent<TapRelay>(r => r.onTap = OnClick);
        continueButton = button.SceneObject;
    }

    public override void OnSetup()
    {
        base.OnSetup();
        var data = scoreData;
        currentScoreText = new LocalizedString(data?.scorePointsMessage ?? string.Empty);
        maxScoreText = new LocalizedString("high_score", data?.maxScorePointsMessage);
        Show(currentScoreLabel, currentScoreText.value);
        Show(maxScoreLabel, maxScoreText.value);
        continueShown = !isSpectator;
        continueButton?.SetActive(continueShown);
        SetBeatLabel().LogAndForget();
    }

    private async Task SetBeatLabel()
    {
        if (scoreData?.beatString is not { } beat)
            return;
        var text = await beat.Task;
        beatText = new LocalizedString("beatplayers", text);
        Show(beatLabel, beatText.value);
    }

    /// <summary>The continue button: the routine's tap callback.</summary>
    public void OnClick() => Click();

    public override void OnCleanup()
    {
        base.OnCleanup();
        if (continueButton?.GetComponent<TapRelay>() is { } relay)
            relay.onTap = null;
    }
}

/// <summary>What a team performance reached: stars popped, where the bar stops and the message.</summary>
public readonly record struct PerformanceOutcome(int stars, float fill, LocalizedString message, int index, int lastThreshold);

/// <summary>The team performance screen: the bar fills level by level, each reached level pops its star, and the highest level reached names the message.</summary>
public class Generic_TeamPerformance_Animation(string template, GameDisplayController? display) : EndScreenPresenter(template, display)
{
    public CanvasText? performanceMessage;
    public Tavlora.Engine.Scenes.SceneObject? clickMessage;
    public List<Image> performanceStars = new();
    public Image? performanceBarProgress;
    public Image? barGlowOutline;
    public CanvasText? transitionMessage;
    public GameStatsBlock? statsBlock;
    public Sequence? feedbackSequence;
    public Sequence? messageSequence;
    public bool skip;

    /// <summary>The outcome shown last.</summary>
    public PerformanceOutcome? outcome;

    protected override void MakeParts(RectTransform? root)
    {
        performanceStars = new List<Image>();
        feedbackSequence = messageSequence = null;
        outcome = null;
        skip = false;
        if (root == null)
        {
            performanceMessage = transitionMessage = null;
            clickMessage = null;
            performanceBarProgress = barGlowOutline = null;
            return;
        }
        transitionMessage = DisplayParts.Label(root, "transition", new Vector2(0f, 0.78f), new Vector2(1f, 0.9f), 34f, Color.White);
        var bar = DisplayParts.Element(root, "bar", new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.56f));
        bar.SceneObject.AddComponent<Image>(i => { i.Color = DisplayParts.Palette(AppColorsEnum.darkBlue); i.CornerRadius = 12f; });
        barGlowOutline = DisplayParts.Picture(bar, "glow", Vector2.Zero, Vector2.One, new Color(1f, 0.9f, 0.4f, 0f));
        performanceBarProgress = DisplayParts.Picture(bar, "fill", Vector2.Zero, Vector2.One, DisplayParts.Palette(AppColorsEnum.yellow));
        performanceBarProgress.Type = ImageType.Filled;
        performanceBarProgress.FillMethod = FillMethod.Horizontal;
        performanceBarProgress.FillAmount = 0f;
        performanceMessage = DisplayParts.Label(root, "message", new Vector2(0f, 0.3f), new Vector2(1f, 0.44f), 40f, DisplayParts.Palette(AppColorsEnum.yellow));
        var hint = DisplayParts.Label(root, "click", new Vector2(0f, 0.05f), new Vector2(1f, 0.12f), 24f, Color.White);
        hint.Text = new LocalizedString("tap_to_continue").value;
        clickMessage = hint.SceneObject;
    }

    public override void OnSetup()
    {
        base.OnSetup();
        statsBlock = gameController?.gameGraphs?.scopeEngine?.statsBlock;
        Show(transitionMessage, statsBlock?.TransitionMessage?.value ?? string.Empty);
        screenClickable = !isTvPresenter;
        clickMessage?.SetActive(!isTvPresenter);
        if (HasSceneObject && Rect is { } root && performanceStars.Count == 0)
        {
            var count = statsBlock?.PerformanceThresholds.Count ?? 0;
            for (var i = 0; i < count; i++)
            {
                var x = 0.1f + 0.8f * (i + 1) / count;
                var star = DisplayParts.Picture(root, "star" + i.ToString(CultureInfo.InvariantCulture), new Vector2(x - 0.05f, 0.58f), new Vector2(x + 0.05f, 0.66f), DisplayParts.Palette(AppColorsEnum.yellow));
                star.SceneObject.Transform.LocalScale = Vector3.Zero;
                performanceStars.Add(star);
            }
        }
    }

    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        var play = base.PlayAnimation(speed, parameters);
        ShowPerformance().LogAndForget();
        return play;
    }

    /// <summary>
    /// What a value reaches against ascending thresholds, comparing one level per star: the stars popped, the bar's
    /// fill (of the last threshold, none when that is not above 0) and the message of the highest level reached,
    /// the failure message when none is.
    /// </summary>
    public static PerformanceOutcome Evaluate(int value, IReadOnlyList<PerformanceThresholdsData> thresholds, int starCount, LocalizedString failure)
    {
        var top = thresholds.Count > 0 ? thresholds[^1].threshold : 0;
        float Fraction(int x) => top > 0 ? (float)x / top : 0f;
        var levels = Math.Min(starCount, thresholds.Count);
        var stars = 0;
        var fill = 0f;
        var lastThreshold = 0;
        for (var i = 0; i < levels; i++)
        {
            lastThreshold = thresholds[i].threshold;
            if (value < lastThreshold)
            {
                fill = Fraction(value);
                break;
            }
            stars++;
            fill = Fraction(lastThreshold);
        }
        var index = stars - 1;
        return new PerformanceOutcome(stars, fill, index < 0 ? failure : thresholds[index].message, index, lastThreshold);
    }

    /// <summary>Fills the bar level by level, popping the stars reached, then shows the message.</summary>
    public async Task ShowPerformance()
    {
        var stats = statsBlock;
        var thresholds = stats?.PerformanceThresholds ?? new List<PerformanceThresholdsData>();
        var value = DataUtils.ToInt(stats?.engine?.dataRepoBlock?.GetDataFieldValue(DataRepoScope.Neutral, stats.PerformanceValue, null));
        var stars = performanceStars.Count > 0 ? performanceStars.Count : thresholds.Count;
        var result = Evaluate(value, thresholds, stars, stats?.FailureMessage ?? new LocalizedString(string.Empty));
        outcome = result;
        skip = result.stars < Math.Min(stars, thresholds.Count);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Index: {0} | Last Threshold: {1}", result.index, result.lastThreshold));
        if (HasSceneObject && !IsDestroyed && performanceBarProgress != null)
        {
            var top = thresholds.Count > 0 ? thresholds[^1].threshold : 0;
            for (var i = 0; i < Math.Min(stars, thresholds.Count); i++)
            {
                feedbackSequence?.Kill();
                var reached = i < result.stars;
                var to = reached ? (top > 0 ? (float)thresholds[i].threshold / top : 0f) : result.fill;
                var bar = performanceBarProgress;
                var sequence = TweenRunner.Main.Sequence();
                sequence.Append(TweenRunner.Main.To(() => bar.FillAmount, f => bar.FillAmount = f, to, reached ? 0.55f : 1.25f));
                if (barGlowOutline is { } glow)
                    sequence.Insert(0f, glow.TweenAlpha(to, reached ? 0.55f : 1.25f).SetEase(reached ? Ease.OutQuad : Ease.InCirc));
                if (reached && i < performanceStars.Count)
                {
                    var star = performanceStars[i];
                    sequence.Append(star.SceneObject.Transform.TweenScale(Vector3.One, 0.1f));
                    sequence.AppendCallback(() => BurstAt(star));
                    sequence.AppendInterval(0.3f);
                }
                feedbackSequence = sequence;
                await sequence.Completion;
                if (!reached)
                    break;
            }
        }
        ShowMessage(result.message);
    }

    /// <summary>How many sparks burst from a star as it is reached.</summary>
    public const int StarSparks = 24;

    public static readonly Color StarSparkColour = new(1f, 0.85f, 0.3f, 1f);

    // A burst of sparks from a star reached, through the engine's particles when the device's effects policy allows.
    private static void BurstAt(Graphic star)
    {
        if (star.IsDestroyed || !AppVfx.CanRunVfx(null))
            return;
        var emitter = star.SceneObject.GetComponentInChildren<ParticleEmitter>() ?? ParticleGraphic.AddBurstEmitter(star.SceneObject);
        emitter.StartColor = StarSparkColour;
        emitter.EndColor = StarSparkColour.WithAlpha(0f);
        emitter.Burst(StarSparks);
    }

    private void ShowMessage(LocalizedString message)
    {
        if (performanceMessage is not { } label || !HasSceneObject || IsDestroyed)
        {
            Show(performanceMessage, message.value);
            return;
        }
        var transform = label.SceneObject.Transform;
        messageSequence?.Kill();
        var sequence = TweenRunner.Main.Sequence();
        sequence.Append(transform.TweenScale(Vector3.Zero, 0.6f).SetEase(Ease.InBack));
        sequence.AppendInterval(0.05f);
        sequence.AppendCallback(() => label.Text = message.value);
        sequence.Append(transform.TweenScale(new Vector3(1.15f), 0.2f));
        sequence.Append(transform.TweenScale(Vector3.One, 0.4f));
        messageSequence = sequence;
    }

    public override void OnCleanup()
    {
        base.OnCleanup();
        feedbackSequence?.Kill();
        messageSequence?.Kill();
    }
}

/// <summary>A plain banner whose template does all the work.</summary>
public class Generic_turnBanner(string template, GameDisplayController? display) : AnimationPresenter(template, display);
