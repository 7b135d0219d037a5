using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>One of the news layouts, with the avatars of the target, the president, the chancellor and the candidate.</summary>
public class BreakingNewsWidget : WidgetPresenter
{
    public List<SceneObject> newsObjs = [];

    /// <summary>Entry 0: the target's images, 1: the president's, 2: the chancellor's, 3: the candidate's.</summary>
    public List<NestedList<Image>> avatarsToSet = [];

    [VisualField]
    public int NewsIndex
    {
        get => 0;
        set
        {
            for (var i = 0; i < newsObjs.Count; i++)
                newsObjs[i].SetActive(i == value);
        }
    }

    [VisualField] public string? targetId { get => null; set => SetAvatars(0, value); }
    [VisualField] public string? presidentId { get => null; set => SetAvatars(1, value); }
    [VisualField] public string? chancellorId { get => null; set => SetAvatars(2, value); }
    [VisualField] public string? candidateId { get => null; set => SetAvatars(3, value); }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        newsObjs = [];
        avatarsToSet = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (newsObjs.Count == 0)
            ElectionNewsTemplates.BuildBreakingNews(this);
    }

    // An id naming no player leaves the group as it was.
    private void SetAvatars(int group, string? id)
    {
        if (group >= avatarsToSet.Count || string.IsNullOrWhiteSpace(id) || GameController.GetPlayerAvatar(id) is not { } avatar)
            return;
        var sprite = AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(avatar) : null;
        foreach (var image in avatarsToSet[group].list ?? [])
            image.Sprite = sprite;
    }
}

/// <summary>
/// The headline with the endless ticker of flavour texts and the weather line: the two ticker copies scroll one
/// full width left over 30 s each, the second starting 15 s after the first, and every 45 s cycle draws a new
/// flavour piece (a local draw).
/// </summary>
public class GcTextWidget : WidgetPresenter
{
    public const string kFlavorText = "flavor_text";
    public const string kTemperature = "temperature";
    public const string kIconIndex = "icon_index";
    public const float kScrollSeconds = 30f;
    public const float kSecondCopyAt = 15f;

    public RectTransform? LiveContainer;
    public SceneObject? Header;
    public Image? iconHolder;
    public TextComponent? mainTextComponent;
    public TextComponent? flavorTextComponent;
    public TextComponent? flavorTextComponentDouble;
    public TextComponent? weatherTextComponent;
    public List<Sprite?> weatherIcons = [];
    public Sequence? currentSequence;
    public string? headlineTextValue;
    public List<PieceController> pieces = [];
    public bool isLive;
    public bool isCreated;

    /// <summary>The local draw that picks a flavour piece among n; a test may set it.</summary>
    public Func<int, int> draw = RandomUtil.GetInt;

    [VisualField]
    public string? Headline
    {
        get => headlineTextValue;
        set
        {
            headlineTextValue = value;
            mainTextComponent?.SetTextNotLocalized(value ?? string.Empty);
        }
    }

    [VisualField]
    public bool IsLive
    {
        get => isLive;
        set
        {
            isLive = value;
            // The look follows a new value once the widget was created, so the show goes live during votes.
            if (isCreated)
                ShowLive();
        }
    }

    /// <summary>The pool block holding the flavour pieces; read at creation.</summary>
    [VisualField]
    public PoolBlock? FlavorTextPool { get; set; }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        LiveContainer = null;
        Header = null;
        iconHolder = null;
        mainTextComponent = flavorTextComponent = flavorTextComponentDouble = weatherTextComponent = null;
        weatherIcons = [];
        currentSequence = null;
        pieces = [];
        isCreated = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (mainTextComponent == null)
            ElectionNewsTemplates.BuildTicker(this);
    }

    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        if (isCreated)
            return;
        isCreated = true;
        ShowLive();
        pieces = FlavorTextPool?.GetPool(PoolBlock.kNeutralOwner) is { } pool ? [.. pool.GetPieces()] : [];
        DrawFlavour();
        BuildTicker();
    }

    private void ShowLive()
    {
        LiveContainer?.SceneObject.SetActive(isLive);
        Header?.SetActive(!isLive);
    }

    /// <summary>
    /// Both ticker copies and the weather line take a flavour piece drawn among <see cref="pieces"/>; with no piece, or
    /// an icon index outside the icons, the last text and icon stay.
    /// </summary>
    public void DrawFlavour()
    {
        if (pieces.Count == 0)
        {
            Log.Warning("The news ticker has no flavour piece to show");
            return;
        }
        var piece = pieces[Math.Clamp(draw(pieces.Count), 0, pieces.Count - 1)];
        var icon = DataUtils.ToInt(piece.GetCustomValue(kIconIndex));
        if (icon < 0 || icon >= weatherIcons.Count)
        {
            Log.Warning("The flavour piece's icon index " + icon + " lies outside the weather icons");
            return;
        }
        var text = piece.GetCustomValue(kFlavorText) as string ?? string.Empty;
        flavorTextComponent?.SetTextNotLocalized(text);
        flavorTextComponentDouble?.SetTextNotLocalized(text);
        weatherTextComponent?.SetTextNotLocalized(piece.GetCustomValue(kTemperature) as string ?? string.Empty);
        if (iconHolder != null)
            iconHolder.Sprite = weatherIcons[icon];
    }

    private void BuildTicker()
    {
        if (flavorTextComponent?.SceneObject.Transform is not RectTransform first || flavorTextComponentDouble?.SceneObject.Transform is not RectTransform second)
            return;
        var starts = new[] { (first, first.AnchorMin, first.AnchorMax), (second, second.AnchorMin, second.AnchorMax) };
        currentSequence?.Kill();
        var sequence = TweenRunner.For(Loop).Sequence();
        sequence.Insert(0f, Scroll(first));
        sequence.Insert(kSecondCopyAt, Scroll(second));
        sequence.SetLoops(-1, LoopType.Restart);
        // The ticker runs for the whole match: in steps, so a waiting table lets the window idle.
        sequence.SetSteps(0.15f);
        sequence.OnStepComplete(() =>
        {
            foreach (var (rect, min, max) in starts)
            {
                rect.AnchorMin = min;
                rect.AnchorMax = max;
            }
            DrawFlavour();
        });
        currentSequence = sequence;
    }

    private static Tween Scroll(RectTransform rect)
    {
        var (fromMin, fromMax) = (rect.AnchorMin, rect.AnchorMax);
        return new ValueTween<float>(() => 0f, t =>
        {
            rect.AnchorMin = Vector2.Lerp(fromMin, new Vector2(-1f, 0f), t);
            rect.AnchorMax = Vector2.Lerp(fromMax, new Vector2(0f, 1f), t);
        }, 1f, kScrollSeconds, float.Lerp).SetEase(Ease.Linear);
    }

    protected override void OnDestroy()
    {
        currentSequence?.Kill();
        currentSequence = null;
        base.OnDestroy();
    }
}

/// <summary>
/// The news anchor: breaking news brings the first anchor, other times the second; after each clip the anchor in
/// use finishes, a random one of "Idle" and the three others follows (a local draw).
/// </summary>
public class TvAnchorPresenter : WidgetPresenter
{
    public const string kAnimation01 = "Animation 01";
    public const string kAnimation02 = "Animation 02";
    public const string kAnimation03 = "Animation 03";
    public const string kIdle = "Idle";

    public SkeletonGraphic? luckySkeleton;
    public SkeletonGraphic? diceySkeleton;
    public SkeletonGraphic? currentSkeleton;
    public bool isBreakingNews;
    private SkeletonAnimationState? _listened;

    /// <summary>The local draw of a number in 0 .. 3; a test may set it.</summary>
    public Func<int> draw = () => RandomUtil.GetInt(4);

    [VisualField]
    public bool IsBreakingNews
    {
        get => isBreakingNews;
        set
        {
            isBreakingNews = value;
            var anchor = value ? luckySkeleton : diceySkeleton;
            if (anchor == null)
                return;
            currentSkeleton = anchor;
            anchor.SceneObject.SetActive(true);
            // One handler at a time, on the anchor in use.
            Unlisten();
            if (anchor.AnimationState == null)
                anchor.Initialize(false);
            _listened = anchor.AnimationState;
            if (_listened != null)
                _listened.Complete += OnClipComplete;
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        luckySkeleton = diceySkeleton = currentSkeleton = null;
        _listened = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (luckySkeleton == null)
            ElectionNewsTemplates.BuildAnchors(this);
    }

    private void OnClipComplete(int track, TrackEntry entry)
    {
        if (track != 0 || _listened == null)
            return;
        var clip = draw() switch { 1 => kAnimation01, 2 => kAnimation02, 3 => kAnimation03, _ => kIdle };
        _listened.SetAnimation(0, clip, false);
    }

    private void Unlisten()
    {
        if (_listened != null)
            _listened.Complete -= OnClipComplete;
        _listened = null;
    }

    protected override void OnDestroy()
    {
        Unlisten();
        base.OnDestroy();
    }
}
