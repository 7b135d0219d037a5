using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Party.Charades;

/// <summary>The banner that opens a turn: the acting player's avatar, a plain title and the normal or the final look.</summary>
public class Charades_RoundAnimation : AnimationPresenter
{
    public const string kMain = "Show";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public new string? title;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public Sprite? avatar;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public bool final;

    public Image? myAvatar;
    public TextComponent? myTitle;

    /// <summary>The normal look (first) and the final one (second).</summary>
    public SceneObject?[] state = [];

    public Charades_RoundAnimation()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        myAvatar = null;
        myTitle = null;
        state = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (myTitle == null)
            CharadesTemplates.BuildBanner(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        if (myAvatar != null)
            myAvatar.Sprite = avatar;
        myTitle?.SetTextNotLocalized(title ?? string.Empty);
        if (state.Length > 0)
            state[0]?.SetActive(!final);
        if (state.Length > 1)
            state[1]?.SetActive(final);
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>The table's background with a vignette whose intensity its template's events follow with the time left.</summary>
public class BackgroudCharades : BackgroundPresenter
{
    public const string kIntensity = "_FullscreenIntensity";

    public Image? vignette;

    /// <summary>The full time, in seconds.</summary>
    public float max = 60f;

    public float currentTime;

    private float _intensity;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        vignette = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (vignette == null)
            CharadesTemplates.BuildBackground(this);
    }

    [VisualField]
    public float intensity
    {
        get => _intensity;
        set => _intensity = value;
    }

    /// <summary>The vignette's intensity becomes the time left over the full time (for the template's events).</summary>
    public void SetRemaingTime(float remaingTime) => vignette?.Material?.SetFloat(kIntensity, remaingTime / max);
}

/// <summary>The round clock: a fill that eases toward the time left over the full time, and the time left as minutes and seconds.</summary>
public class ClockTimerWidget : WidgetPresenter
{
    /// <summary>The share of the way the fill moves toward its target each frame.</summary>
    public const float kFillStep = 0.08f;

    /// <summary>Seconds from one move of the fill to the next.</summary>
    public const float kStepSeconds = 0.15f;

    // Nearer its target than this, the fill stops on it.
    private const float kFillNear = 0.002f;

    private readonly SlowSteps _steps = new(kStepSeconds);
    private float _steppedAt = float.NaN;

    public Image? fillImage;
    public TextComponent? timeText;

    private string? _curPlayerId;
    private float _currentValue;
    private Color _fillColor = Color.White;
    private float _maxValue;
    private string? _shownTime;

    public override float contentAspect => 1f;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        fillImage = null;
        timeText = null;
        _shownTime = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (fillImage == null)
            CharadesTemplates.BuildClock(this);
        if (fillImage != null)
            fillImage.Color = _fillColor;
    }

    [VisualField]
    public string? curPlayerId
    {
        get => _curPlayerId;
        set => _curPlayerId = value;
    }

    [VisualField]
    public float currentValue
    {
        get => _currentValue;
        set => _currentValue = value;
    }

    [VisualField]
    public Color fillColor
    {
        get => _fillColor;
        set
        {
            _fillColor = value;
            if (fillImage != null)
                fillImage.Color = value;
        }
    }

    [VisualField]
    public float maxValue
    {
        get => _maxValue;
        set => _maxValue = value;
    }

    /// <summary>The share of the full time left; none (an empty fill) for a full time of 0 or less.</summary>
    public float Target => _maxValue > 0f && float.IsFinite(_currentValue) ? _currentValue / _maxValue : 0f;

    protected override void Update()
    {
        base.Update();
        Tick();
    }

    /// <summary>
    /// One frame of the clock: the fill's move toward its target and the time text. The fill moves in steps of
    /// <see cref="kStepSeconds"/>, as far each step as <see cref="kFillStep"/> a sixtieth of a second would take it, and
    /// stops on its target once near it; each step and each new second shown are slow changes, so a running clock
    /// lets an idle window idle.
    /// </summary>
    public void Tick()
    {
        var now = _steps.Read(Loop);
        if (fillImage != null && now != _steppedAt)
        {
            var frames = float.IsNaN(_steppedAt) ? 1f : (now - _steppedAt) * 60f;
            _steppedAt = now;
            var fill = fillImage.FillAmount;
            var next = fill + (Target - fill) * (1f - MathF.Pow(1f - kFillStep, frames));
            fillImage.FillAmount = MathF.Abs(Target - next) < kFillNear ? Target : next;
        }
        var text = ConvertValueToTime(_currentValue);
        if (string.Equals(text, _shownTime, StringComparison.Ordinal))
            return;
        _shownTime = text;
        timeText?.SetTextNotLocalized(text);
        Loop.Time.NoteSlowChange();
    }

    /// <summary>Whole minutes and the seconds left over, each at least two digits: 75.5 is "01:15"; a negative time keeps its signs.</summary>
    public static string ConvertValueToTime(float value)
    {
        if (!float.IsFinite(value))
            value = 0f;
        var minutes = (int)MathF.Floor(value / 60f);
        var seconds = (int)MathF.Floor(value % 60f);
        return minutes.ToString("D2", CultureInfo.InvariantCulture) + ":" + seconds.ToString("D2", CultureInfo.InvariantCulture);
    }
}

/// <summary>Both teams' race to the target: a bar from each side that grows with the team's points, and the points.</summary>
public class CharadesMatchProgressionWidget : WidgetPresenter
{
    public const float kLeftInitalPercentage = 0.55f;
    public const float kRightInitalPercentage = 0.45f;

    /// <summary>The furthest share of the target a bar shows.</summary>
    public const float kCap = 0.9f;

    public const float kBarSeconds = 0.3f;

    public RectTransform? leftProgress;
    public RectTransform? rightProgress;
    public TextComponent? leftPoints;
    public TextComponent? rightPoints;

    public int pointsToWin;
    public int[] teamPoints = [];

    private Tween? _left;
    private Tween? _right;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        leftProgress = rightProgress = null;
        leftPoints = rightPoints = null;
        _left = _right = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (leftProgress != null)
            return;
        CharadesTemplates.BuildProgression(this);
        UpdateBars();
    }

    [VisualField]
    public int PointsToWin
    {
        get => pointsToWin;
        set
        {
            pointsToWin = value;
            UpdateBars();
        }
    }

    [VisualField(true)]
    public int[] TeamPoints
    {
        get => teamPoints;
        set
        {
            if (value == null || value.Length == 0)
                return;
            teamPoints = value.Length == 1 ? [value[0], value[0]] : value;
            UpdateBars();
        }
    }

    /// <summary>Where the left bar ends (its maximum anchor x) for <paramref name="points"/>.</summary>
    public static float LeftEnd(int points, int target) => kLeftInitalPercentage + Share(points, target) * (kCap - kLeftInitalPercentage);

    /// <summary>Where the right bar starts (its minimum anchor x) for <paramref name="points"/>.</summary>
    public static float RightStart(int points, int target) => kCap - (kRightInitalPercentage + Share(points, target) * (kCap - kRightInitalPercentage));

    private static float Share(int points, int target)
    {
        var share = MathF.Min((float)points / target, kCap);
        return float.IsNaN(share) ? 0f : share;
    }

    private void UpdateBars()
    {
        if (teamPoints.Length < 2)
            return;
        leftPoints?.SetTextNotLocalized(string.Format(CultureInfo.InvariantCulture, "{0:00} ", teamPoints[0]));
        rightPoints?.SetTextNotLocalized(string.Format(CultureInfo.InvariantCulture, "{0:00} ", teamPoints[1]));
        if (leftProgress == null || rightProgress == null || !HasSceneObject)
            return;
        var runner = TweenRunner.For(Loop);
        _left?.Kill();
        _right?.Kill();
        _left = runner.Play(leftProgress.TweenAnchorMax(new Vector2(LeftEnd(teamPoints[0], pointsToWin), leftProgress.AnchorMax.Y), kBarSeconds).SetEase(Ease.OutCirc));
        _right = runner.Play(rightProgress.TweenAnchorMin(new Vector2(RightStart(teamPoints[1], pointsToWin), rightProgress.AnchorMin.Y), kBarSeconds).SetEase(Ease.OutCirc));
    }

    protected override void OnDestroy()
    {
        _left?.Kill();
        _right?.Kill();
        _left = _right = null;
        base.OnDestroy();
    }
}

/// <summary>The words of the turn so far, guessed and missed, with the acting team's icon and its points in the turn.</summary>
public class CharadesWordListWidget : WidgetPresenter
{
    public const string kTeamA = "A";

    public RectTransform? wordList;
    public SceneObject? correctWordBase;
    public SceneObject? wrongWordBase;
    public TextComponent? pointsTextMesh;
    public LocalizedString pointsString = new("charades_points");
    public Image? teamCatIconA;
    public Image? teamDogIconB;
    public ScrollRect? scrollRect;
    public SceneObject? scrollBar;
    public Image? bg;
    public List<Image> teamIcons = [];

    /// <summary>Makes a copy of a word base under a parent (the template's way to copy its bases).</summary>
    public Func<SceneObject, SceneObject, SceneObject>? copyWord;

    public List<string> wordsAdded = [];
    public int points;
    public string? _currentPlayer;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        wordList = null;
        correctWordBase = wrongWordBase = scrollBar = null;
        pointsTextMesh = null;
        teamCatIconA = teamDogIconB = bg = null;
        scrollRect = null;
        teamIcons = [];
        wordsAdded = [];
        points = 0;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (wordList == null)
            CharadesTemplates.BuildWordList(this);
    }

    protected override void Start()
    {
        base.Start();
        if (SceneObject.Transform is not RectTransform rect || rect.Rect.Width < rect.Rect.Height)
            return;
        // A wide list shows every word at once: its grid flows freely and does not scroll.
        var grid = correctWordBase?.GetComponentInParent<GridLayoutGroup>(includeInactive: true) ?? wordList?.SceneObject.GetComponent<GridLayoutGroup>();
        if (grid != null)
            grid.Constraint = GridConstraint.Flexible;
        if (scrollRect != null)
            scrollRect.Enabled = false;
        scrollBar?.SetActive(false);
    }

    [VisualField]
    public string? CurrentPlayer
    {
        get => _currentPlayer;
        set
        {
            _currentPlayer = value;
            if (string.IsNullOrEmpty(value))
                return;
            var match = block?.Controller ?? GameController.ActiveController;
            if (match?.GetTeam(match.GetTeamIdFromPlayerId(value)) is not { } team)
                return;
            var a = string.Equals(team.teamChar, kTeamA, StringComparison.Ordinal);
            teamCatIconA?.SceneObject.SetActive(a);
            teamDogIconB?.SceneObject.SetActive(!a);
            points = 0;
        }
    }

    /// <summary>Lists a word of the turn once, guessed or missed; a guessed word adds a point.</summary>
    [VisualAction]
    public void AddWord(string word, bool correct)
    {
        if (wordsAdded.Contains(word, StringComparer.Ordinal))
            return;
        wordsAdded.Add(word);
        if (correct)
            points++;
        var source = correct ? correctWordBase : wrongWordBase;
        if (source != null && wordList != null && copyWord != null)
        {
            var copy = copyWord(source, wordList.SceneObject);
            copy.SetActive(true);
            copy.GetComponentInChildren<TextComponent>(includeInactive: true)?.SetTextNotLocalized(word);
        }
        pointsTextMesh?.SetTextNotLocalized(points.ToString(CultureInfo.InvariantCulture) + " " + pointsString.value);
    }

    /// <summary>Empties the list for a new turn; the points stay until the next word.</summary>
    [VisualAction]
    public void ClearList()
    {
        if (wordList != null)
        {
            foreach (var child in wordList.SceneObject.Children.ToList())
                child.Destroy();
        }
        wordsAdded = [];
    }
}

/// <summary>The secret word behind a button that shows or hides it on every tap.</summary>
public class ShowHideTextButtonWidget : WidgetPresenter
{
    public ClickableComponent? clickable;
    public TextComponent? word;
    public SceneObject? stateShow;
    public SceneObject? stateHide;
    public Image? bg;
    public bool isShowing = true;

    public string? _word;
    public AppColor _bgColor;

    private ClickableComponent? _subscribed;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        clickable = null;
        word = null;
        stateShow = stateHide = null;
        bg = null;
        _subscribed = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (clickable == null)
            CharadesTemplates.BuildShowHide(this);
        if (_subscribed == null && clickable != null)
        {
            _subscribed = clickable;
            clickable.OnClicked.subscribe += ChangeStates;
        }
        ShowWord();
        if (bg != null && _bgColor.colorEnum != default)
            bg.Color = _bgColor.color;
    }

    [VisualField]
    public string? Word
    {
        get => _word;
        set
        {
            _word = value;
            ShowWord();
        }
    }

    [VisualField]
    public AppColor bgColor
    {
        get => _bgColor;
        set
        {
            _bgColor = value;
            if (bg != null)
                bg.Color = value.color;
        }
    }

    /// <summary>A tap: the word shows if it was hidden, and hides if it showed.</summary>
    public void ChangeStates()
    {
        isShowing = !isShowing;
        stateShow?.SetActive(isShowing);
        stateHide?.SetActive(!isShowing);
        word?.SceneObject.SetActive(isShowing);
        ShowWord();
    }

    private void ShowWord() => word?.SetText(new LocalizedString(_word ?? string.Empty));

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.OnClicked.subscribe -= ChangeStates;
        _subscribed = null;
        base.OnDestroy();
    }
}

/// <summary>The row of the match's turns: one icon a round, the last one the boss turn.</summary>
public class TurnDrawerWidget : WidgetPresenter
{
    /// <summary>Makes a turn icon under the row's content (the template's copy of its icon).</summary>
    public Func<SceneObject, TurnDisplay>? turnIconTemplate;

    public RectTransform? content;
    public List<TurnDisplay> turnIcons = [];
    public int numRounds;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        content = null;
        turnIcons = [];
        _firstRounds = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (content != null)
            return;
        CharadesTemplates.BuildTurnDrawer(this);
        if (_firstRounds is { } rounds)
            Build(rounds);
    }

    private int? _firstRounds;

    [VisualField]
    public int NumRounds
    {
        get => numRounds;
        set
        {
            numRounds = value;
            _firstRounds ??= value;
            Build(_firstRounds.Value);
        }
    }

    private void Build(int rounds)
    {
        if (turnIcons.Count > 0 || content == null || turnIconTemplate == null)
            return;
        for (var i = 0; i < rounds - 1; i++)
            turnIcons.Add(Icon(false));
        turnIcons.Add(Icon(true));
    }

    private TurnDisplay Icon(bool boss)
    {
        var icon = turnIconTemplate!(content!.SceneObject);
        icon.SceneObject.SetActive(true);
        icon.SetupIcon(boss);
        return icon;
    }
}

/// <summary>One turn's icon: the normal look, or the boss look for the last round.</summary>
public class TurnDisplay : BaseComponent
{
    public Image? normalTurnIcon;
    public Image? bossTurnIcon;
    public bool isBossTurn;

    public void SetupIcon(bool isBossTurn)
    {
        this.isBossTurn = isBossTurn;
        normalTurnIcon?.SceneObject.SetActive(!isBossTurn);
        bossTurnIcon?.SceneObject.SetActive(isBossTurn);
    }
}
