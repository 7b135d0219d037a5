using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Economy;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>The hold-to-speed-up button of the results.</summary>
public class SpeedUpComponent : ClickAndHoldComponent<int>
{
    public RectTransform? contentHolder;
}

/// <summary>
/// The end of a burger match: one burger per player grows side by side, as tall as the player's points, the scene
/// scrolling up with the tallest; star levels light as burgers pass them; holding <see cref="speedUpComponent"/>
/// speeds the growth up. Every burger complete, the glory light shows and the animation ends after
/// <see cref="waitAfterFinish"/> seconds.
/// </summary>
/// <remarks>
/// The speed-up clock is the device's (the loop's clock), cosmetic like the pace of the piles; nothing here enters
/// the match. Lists of unequal lengths are logged and the shortest is used.
/// </remarks>
public class RUV_ResultsAnimation : AnimationPresenter
{
    public const string kMain = "Results";
    public const float kBarScale = 40f * 1.6f;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public List<int>? points;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public List<string>? names;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int level1;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int level2;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int level3;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public List<string>? avatars;

    public Template? burguerPileTemplate;
    public RectTransform? pilesHolder;
    public Template? particleTemplate;
    public RectTransform? gloryLight;
    public RectTransform? movingForegroundPivot;
    public RectTransform? movingBackgroundPivot;
    public RectTransform? movingBackground2Pivot;
    public RectTransform? level1Bar;
    public RectTransform? level2Bar;
    public RectTransform? level3Bar;
    public SpeedUpComponent? speedUpComponent;
    public EventTrigger OnStar1 = new();
    public EventTrigger OnStar2 = new();
    public EventTrigger OnStar3 = new();
    public float waitAfterFinish = 2f;
    public bool finished;
    public int currentLevel;
    public float fastForwardFactor = 2f;
    public TextComponent? speedUpText;
    public TextComponent?[] levePoints = [];
    public bool isSpeeding;
    public TimeSpan? startTime;
    public List<VAZI_BurguerPile> _piles = [];

    /// <summary>The star images lit by the hooks, level 1 first.</summary>
    public Image?[] stars = [];

    /// <summary>Whether the set-up routine has made every burger.</summary>
    public bool setupDone;

    /// <summary>Whether the completion was reported.</summary>
    public bool completed;

    private int _creating;
    private int _count;
    private AvatarFetch? _avatar;
    private float _avatarWaited;
    private List<(AvatarFetch Fetch, VAZI_BurguerPile Pile)> _late = [];

    /// <summary>The longest a burger waits for its avatar picture (game time) before its flag shows without one.</summary>
    public const float kAvatarWait = 2f;

    // An avatar picture being fetched: done once the service answered (none on a failure).
    private sealed class AvatarFetch
    {
        public volatile bool done;
        public Sprite? sprite;

        public async Task Run(string? avatar)
        {
            try
            {
                sprite = await Avatar(avatar);
            }
            catch (Exception e)
            {
                Log.Exception(e, "The avatar of a burger could not be made");
            }
            done = true;
        }
    }
    private float _finishedFor;

    public RUV_ResultsAnimation()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        OnStar1 = new EventTrigger();
        OnStar2 = new EventTrigger();
        OnStar3 = new EventTrigger();
        _piles = [];
        _late = [];
        _avatar = null;
        pilesHolder = null;
        movingForegroundPivot = null;
        stars = [];
        levePoints = [];
        finished = setupDone = completed = isSpeeding = false;
        currentLevel = 0;
        startTime = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (movingForegroundPivot == null)
            BurgerTemplates.BuildResults(this);
    }

    /// <summary>The burger's height in items for <paramref name="points"/>: the points below 100, else 100 + 10·⌊log2(p)⌋.</summary>
    public static int PileSizeFor(int points) => points < 100 ? Math.Max(0, points) : 100 + 10 * (int)Math.Floor(Math.Log2(points));

    /// <summary>The highest level any burger reaches this frame: 3, 2 or 1 by the tallest one's height, 0 below level 1.</summary>
    public static int ReachedLevel(IEnumerable<int> heights, int level1, int level2, int level3)
    {
        var reached = 0;
        foreach (var h in heights)
        {
            var level = h >= level3 ? 3 : h >= level2 ? 2 : h >= level1 ? 1 : 0;
            reached = Math.Max(reached, level);
        }
        return reached;
    }

    public override void OnSetup()
    {
        base.OnSetup();
        for (var i = 0; i < levePoints.Length && i < 3; i++)
            levePoints[i]?.SetTextNotLocalized((i == 0 ? level1 : i == 1 ? level2 : level3).ToString(CultureInfo.InvariantCulture));
        var lengths = new[] { points?.Count ?? 0, names?.Count ?? 0, avatars?.Count ?? 0 };
        _count = lengths.Min();
        if (lengths.Distinct().Count() > 1)
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The burger results got {lengths[0]} points, {lengths[1]} names and {lengths[2]} avatars; {_count} burgers are shown"));
        _creating = 0;
        CreateNext();
    }

    // Step 2 of the set-up, one burger at a time: each waits for its avatar picture before the next is made (an
    // avatar service that never answers would hold the match's end: past the wait the flag shows without a picture,
    // which it takes when the picture comes).
    private void CreateNext(float delta = 0f)
    {
        while (_creating < _count)
        {
            if (_avatar == null)
            {
                var pile = MakePile(_creating);
                if (pile == null)
                    break;
                _avatar = new AvatarFetch();
                _avatarWaited = 0f;
                _avatar.Run(avatars![_creating]).LogAndForget();
            }
            if (!_avatar.done)
            {
                _avatarWaited += delta;
                if (_avatarWaited < kAvatarWait)
                    return;
                _late.Add((_avatar, _piles[_creating]));
            }
            var sprite = _avatar.done ? _avatar.sprite : null;
            _avatar = null;
            _piles[_creating].SetupBandeirinha(names![_creating], sprite);
            _creating++;
        }
        _avatar = null;
        _creating = _count;
        setupDone = true;
        isSpeeding = false;
        startTime = Loop.Clock.Now;
        if (speedUpComponent != null)
        {
            speedUpComponent.OnHoldStart += OnSpeedUpBegin;
            speedUpComponent.OnRelease += OnSpeedUpEnd;
        }
    }

    private VAZI_BurguerPile? MakePile(int i)
    {
        if (burguerPileTemplate == null || pilesHolder == null)
            return null;
        var pile = burguerPileTemplate.Instantiate<VAZI_BurguerPile>(pilesHolder.SceneObject);
        pile.SceneObject.SetActive(false);
        if (pile.SceneObject.Transform is RectTransform rect)
        {
            var x = (i + 0.5f) / Math.Max(1, _count);
            rect.AnchorMin = rect.AnchorMax = new Vector2(x, 0f);
        }
        pile.pileSize = PileSizeFor(points![i]);
        foreach (var height in new[] { level1, level2, level3 })
            pile.effects.Add(new VAZI_BurguerPile.Effect { effectObject = particleTemplate, height = height });
        _piles.Add(pile);
        pile.SceneObject.SetActive(true);
        return pile;
    }

    private static Task<Sprite?> Avatar(string? avatar)
    {
        if (string.IsNullOrEmpty(avatar) || !AvatarService.HasInstance)
            return Task.FromResult<Sprite?>(null);
        return AvatarService.Instance.GetSpritefromString(avatar);
    }

    public void OnSpeedUpBegin(int _) => isSpeeding = true;

    public void OnSpeedUpEnd() => isSpeeding = false;

    protected override void Update()
    {
        base.Update();
        if (!isSetup || isCleanedUp)
            return;
        if (!setupDone)
            CreateNext(Loop.Time.DeltaTime);
        for (var i = _late.Count - 1; i >= 0; i--)
        {
            if (!_late[i].Fetch.done)
                continue;
            var (fetch, pile) = _late[i];
            _late.RemoveAt(i);
            if (fetch.sprite != null && pile.bandeirinhaImage != null && Component.Exists(pile))
            {
                pile.bandeirinhaImage.Sprite = fetch.sprite;
                pile.bandeirinhaImage.SceneObject.SetActive(true);
            }
        }
        Step(Loop.Time.DeltaTime);
    }

    /// <summary>One frame of the growth, <paramref name="delta"/> seconds of game time.</summary>
    public void Step(float delta)
    {
        if (completed)
            return;
        if (finished)
        {
            _finishedFor += delta;
            if (_finishedFor >= waitAfterFinish)
            {
                completed = true;
                OnAnimationComplete();
            }
            return;
        }
        // Every burger complete (none made counts as complete), once all are made.
        if (setupDone && _piles.All(p => p.finished))
        {
            finished = true;
            gloryLight?.SceneObject.SetActive(true);
            _finishedFor = 0f;
            return;
        }
        var h = _piles.Count > 0 ? _piles[0].SceneObject.Transform.LocalScale.Y : 1f;
        PlaceBar(level1Bar, level1 * kBarScale * h);
        PlaceBar(level2Bar, level2 * kBarScale * h);
        PlaceBar(level3Bar, level3 * kBarScale * h);
        Scroll();
        var reached = ReachedLevel(_piles.Select(p => p.currentHeight), level1, level2, level3);
        if (reached > currentLevel)
        {
            currentLevel = reached;
            (reached == 3 ? OnStar3 : reached == 2 ? OnStar2 : OnStar1).Trigger();
        }
        UpdateSpeed();
    }

    private static void PlaceBar(RectTransform? bar, float y)
    {
        if (bar != null)
            bar.AnchoredPosition = bar.AnchoredPosition with { Y = y };
    }

    // The scene follows the tallest burger up, the backgrounds at 0.4 of its pace.
    private void Scroll()
    {
        if (_piles.Count == 0 || movingForegroundPivot?.Canvas is not { } canvas)
            return;
        var top = _piles.Max(p => 1.6f * p.GetLastItemScreenPosition().Y);
        var d = (canvas.PixelSize.Y / 2f - top) * 0.03f;
        if (d >= 0f)
            return;
        movingForegroundPivot.AnchoredPosition += new Vector2(0f, d);
        if (movingBackgroundPivot != null)
            movingBackgroundPivot.AnchoredPosition += new Vector2(0f, 0.4f * d);
        if (movingBackground2Pivot != null)
            movingBackground2Pivot.AnchoredPosition += new Vector2(0f, 0.4f * d);
    }

    /// <summary>The burgers' speed: fastForwardFactor·(1 + T) while held, 1 + T/3 otherwise, T the seconds since the start by the device clock.</summary>
    public void UpdateSpeed()
    {
        var now = Loop.Clock.Now;
        startTime ??= now;
        var seconds = (float)(now - startTime.Value).TotalSeconds;
        var factor = SpeedFactor(isSpeeding, fastForwardFactor, seconds);
        foreach (var pile in _piles)
            pile.fastForwardFactor = factor;
    }

    public static float SpeedFactor(bool held, float fastForwardFactor, float seconds) => held ? fastForwardFactor * (1f + seconds) : 1f + seconds / 3f;

    public override void OnCleanup()
    {
        base.OnCleanup();
        if (speedUpComponent != null)
        {
            speedUpComponent.OnHoldStart -= OnSpeedUpBegin;
            speedUpComponent.OnRelease -= OnSpeedUpEnd;
        }
    }
}
