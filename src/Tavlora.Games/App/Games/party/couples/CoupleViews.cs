using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Party.Couples;

/// <summary>
/// The couples' track: a bar and a row of numbered steps; every couple stands on the step its observed team
/// variable gives (held to the track's ends) and moves whenever that variable changes.
/// </summary>
public class CoupleProgression : WidgetPresenter
{
    public Image? bar;
    public List<TextComponent> progressionNumbers = [];
    public List<CoupleProgressionComponent> progression = [];
    public List<TeamData> couplesData = [];

    /// <summary>How many steps the code-made template lays out.</summary>
    public int steps = CouplesGame.MaxPoints;

    private string _fieldToObserve = string.Empty;
    private List<TeamData> _subscribed = [];

    [VisualField]
    public string FieldToObserve
    {
        get => _fieldToObserve;
        set => _fieldToObserve = value ?? string.Empty;
    }

    private AppColor? _numberColor;

    [VisualField]
    public AppColor NumberColor
    {
        get => _numberColor ?? default;
        set
        {
            _numberColor = value;
            foreach (var label in progressionNumbers)
                label.TintComponent(value);
        }
    }

    private Sprite? _barSprite;

    [VisualField]
    public Sprite? BarSprite
    {
        get => _barSprite;
        set
        {
            _barSprite = value;
            if (bar != null && value != null)
                bar.Sprite = value;
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        bar = null;
        progressionNumbers = [];
        progression = [];
        couplesData = [];
        _subscribed = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (bar == null)
            CouplesTemplates.BuildProgression(this);
        if (_numberColor is { } colour)
            NumberColor = colour;
        BarSprite = _barSprite;
        Follow(block?.Controller ?? GameController.ActiveController);
    }

    /// <summary>Takes the match's teams and follows their changes; couples that already hold a value are placed by it.</summary>
    public void Follow(GameController? match)
    {
        if (match == null || _subscribed.Count > 0)
            return;
        couplesData = [.. match.teamDatas];
        foreach (var team in couplesData)
        {
            team.OnTeamDataChanged.subscribe += OnTeamChanged;
            _subscribed.Add(team);
        }
        if (_fieldToObserve.Length == 0)
            return;
        foreach (var team in couplesData.Where(t => t.isPlaying))
        {
            if (team.GetValue(_fieldToObserve) is { } value)
                OnTeamChanged([_fieldToObserve, team.id], value);
        }
    }

    /// <summary>A team variable changed: (name, team id) and the new value.</summary>
    public void OnTeamChanged(string[] key, object? value)
    {
        if (key.Length < 2 || !string.Equals(key[0], _fieldToObserve, StringComparison.Ordinal) || progression.Count == 0)
            return;
        var step = DataUtils.ToInt(value);
        var couple = couplesData.Find(t => string.Equals(t.id, key[1], StringComparison.Ordinal));
        if (couple == null)
            return;
        progression.Find(p => p.ContainsCouple(couple))?.RemoveCouple(couple);
        progression[Math.Clamp(step - 1, 0, progression.Count - 1)].AddCouple(couple);
    }

    protected override void OnDestroy()
    {
        foreach (var team in _subscribed)
            team.OnTeamDataChanged.subscribe -= OnTeamChanged;
        _subscribed = [];
        base.OnDestroy();
    }
}

/// <summary>
/// One step of the couples' track: up to three couples' avatars in its slots, in order of arrival; the step is
/// hidden while nobody stands on it. A fourth couple is counted but not drawn.
/// </summary>
public class CoupleProgressionComponent : BaseComponent
{
    /// <summary>The slots: each the two avatars of a couple, each avatar inside an object the step shows or hides.</summary>
    public List<NestedList<Image>> visibleCouples = [];

    public int progressionIndex;
    public List<TeamData> containedCouplesData = [];
    private int _currentDisplay;

    public int ProgressionIndex => progressionIndex;

    /// <summary>Slots in use; the step shows itself exactly while it is above 0.</summary>
    public int CurrentDisplay
    {
        get => _currentDisplay;
        set
        {
            _currentDisplay = value;
            SceneObject.SetActive(value > 0);
        }
    }

    public void AddCouple(TeamData coupleData)
    {
        containedCouplesData.Add(coupleData);
        Redraw();
    }

    public void RemoveCouple(TeamData coupleData)
    {
        var at = containedCouplesData.FindIndex(t => SameTeam(t, coupleData));
        if (at < 0)
            return;
        containedCouplesData.RemoveAt(at);
        Redraw();
    }

    public bool ContainsCouple(TeamData? coupleData) =>
        coupleData != null && containedCouplesData.Exists(t => SameTeam(t, coupleData));

    private static bool SameTeam(TeamData a, TeamData b) => string.Equals(a.id, b.id, StringComparison.Ordinal);

    // Every slot shows the couple that arrived in its place (the first three), so a couple that left is never
    // left drawn and one that stayed is never hidden.
    private void Redraw()
    {
        var shown = Math.Min(containedCouplesData.Count, Math.Min(3, visibleCouples.Count));
        for (var slot = 0; slot < visibleCouples.Count; slot++)
        {
            var images = visibleCouples[slot].list ?? [];
            var couple = slot < shown ? containedCouplesData[slot] : null;
            for (var i = 0; i < images.Count; i++)
            {
                var image = images[i];
                image.SceneObject.Transform.Parent?.SceneObject.SetActive(couple != null);
                if (couple != null)
                    image.Sprite = VovResolutionComponent.Avatar(i < couple.playerIds.Count ? couple.playerIds[i] : null);
            }
        }
        CurrentDisplay = shown;
    }
}

/// <summary>
/// The couples' answer button: the avatar of the table's owner or of the owner's partner, one of four colour
/// schemes (basic or spicy, plain or special) and a selected look; a tap sends the stock click actions.
/// </summary>
public class CoupleSelect : ClickableWidget
{
    public const float SelectedScale = 1.18f;
    public const float SelectLength = 0.1f;

    public Image? ownerImage;
    public Image? onState;
    public Image? offState;
    public TextComponent? buttonMessage;
    public ClickableComponent? click;
    public CanvasGroup? onCanvas;
    public CanvasGroup? offCanvas;
    public RectTransform? content;

    public Gradient basicGradient = CouplesTemplates.Faces[0];
    public Gradient specialBasicGradient = CouplesTemplates.Faces[1];
    public Gradient spicyGradient = CouplesTemplates.Faces[2];
    public Gradient specialSpicyGradient = CouplesTemplates.Faces[3];
    public Gradient offBasicGradient = CouplesTemplates.Faces[4];
    public Gradient offSpecialBasicGradient = CouplesTemplates.Faces[5];
    public Gradient offSpicyGradient = CouplesTemplates.Faces[6];
    public Gradient offSpecialSpicyGradient = CouplesTemplates.Faces[7];

    public bool isSelected;
    public bool isSpecial;
    public bool isSpicy;
    public bool isMirrored;

    /// <summary>The running selection look.</summary>
    public Sequence? selectSequence;

    private LocalizedString? _message;
    private bool? _tableOwner;

    public override ClickableComponent? clickableComponent => click;

    protected override void ForgetParts()
    {
        ownerImage = onState = offState = null;
        buttonMessage = null;
        click = null;
        onCanvas = offCanvas = null;
        content = null;
        selectSequence = null;
    }

    protected override void BuildParts() => CouplesTemplates.BuildSelect(this);

    protected override void AttachParts()
    {
        base.AttachParts();
        if (ownerImage != null)
            ownerImage.SceneObject.Transform.LocalRotation = IsMirrored ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        // What was bound before the parts existed shows on them now.
        if (_message != null)
            buttonMessage?.SetText(_message);
        ApplyGradients();
        if (_tableOwner is { } owner)
            IsTableOwner = owner;
        Snap();
    }

    [VisualField]
    public LocalizedString? ButtonMessage
    {
        get => null;
        set
        {
            _message = value;
            if (value != null)
                buttonMessage?.SetText(value);
        }
    }

    [VisualField]
    public bool IsSelected
    {
        get => isSelected;
        set
        {
            if (value == isSelected && selectSequence == null && content != null && HasLook(value))
                return;
            isSelected = value;
            PlaySelection();
        }
    }

    [VisualField]
    public bool IsSpecial
    {
        get => isSpecial;
        set
        {
            isSpecial = value;
            ApplyGradients();
        }
    }

    [VisualField]
    public bool IsSpicy
    {
        get => isSpicy;
        set
        {
            isSpicy = value;
            ApplyGradients();
        }
    }

    /// <summary>The avatar is turned about its vertical axis; taken when the button is made.</summary>
    [VisualField]
    public bool IsMirrored
    {
        get => isMirrored;
        set => isMirrored = value;
    }

    /// <summary>The owner's avatar when true, the partner's when false; nothing when the owner has no team or no partner.</summary>
    [VisualField]
    public bool IsTableOwner
    {
        get => false;
        set
        {
            _tableOwner = value;
            var match = block?.Controller ?? GameController.ActiveController;
            var owner = OwnerId;
            if (match == null || ownerImage == null || owner.Length == 0)
                return;
            var team = match.teamDatas.Find(t => !t.isSpectator && t.playerIds.Contains(owner));
            if (team == null)
                return;
            var chosen = team.playerIds.Find(id => string.Equals(id, owner, StringComparison.Ordinal) == value);
            if (chosen == null)
                return;
            ownerImage.Sprite = VovResolutionComponent.Avatar(chosen);
        }
    }

    /// <summary>The face pair for the current kind: (selected, unselected).</summary>
    public (Gradient On, Gradient Off) CurrentGradients => (isSpecial, isSpicy) switch
    {
        (true, true) => (specialSpicyGradient, offSpecialSpicyGradient),
        (true, false) => (specialBasicGradient, offSpecialBasicGradient),
        (false, true) => (spicyGradient, offSpicyGradient),
        _ => (basicGradient, offBasicGradient),
    };

    [VisualAction]
    public void ToggleSelection()
    {
        isSelected = !isSelected;
        PlaySelection();
    }

    private void ApplyGradients()
    {
        var (on, off) = CurrentGradients;
        Paint(onState, on);
        Paint(offState, off);
    }

    /// <summary>Gives a gradient image the colours of a gradient's first two keys.</summary>
    public static void Paint(Image? image, Gradient? gradient)
    {
        if (image == null || gradient == null || gradient.Keys.Count == 0)
            return;
        image.UseGradient = true;
        image.GradientFirst = gradient.Keys[0].Color;
        image.GradientSecond = gradient.Keys[Math.Min(1, gradient.Keys.Count - 1)].Color;
    }

    private bool HasLook(bool selected) =>
        content != null && MathF.Abs(content.LocalScale.X - (selected ? SelectedScale : 1f)) < 1e-4f;

    private void PlaySelection()
    {
        selectSequence?.Kill();
        selectSequence = null;
        if (content == null || onCanvas == null || offCanvas == null)
            return;
        var scale = isSelected ? SelectedScale : 1f;
        var sequence = new Sequence();
        sequence.Append(content.TweenScale(new Vector3(scale, scale, 1f), SelectLength));
        sequence.Join(onCanvas.TweenAlpha(isSelected ? 1f : 0f, SelectLength));
        sequence.Join(offCanvas.TweenAlpha(isSelected ? 0f : 1f, SelectLength));
        sequence.SetEase(Ease.OutCubic);
        sequence.OnComplete(() => selectSequence = null);
        selectSequence = sequence;
        if (HasSceneObject)
            TweenRunner.For(Loop).Play(sequence);
        else
            TweenRunner.Main.Play(sequence);
    }

    // A fresh copy shows its bound state at once.
    private void Snap()
    {
        if (content == null || onCanvas == null || offCanvas == null)
            return;
        var scale = isSelected ? SelectedScale : 1f;
        content.LocalScale = new Vector3(scale, scale, 1f);
        onCanvas.Alpha = isSelected ? 1f : 0f;
        offCanvas.Alpha = isSelected ? 0f : 1f;
    }

    protected override void OnDestroy()
    {
        selectSequence?.Kill();
        selectSequence = null;
        base.OnDestroy();
    }
}

/// <summary>A two-colour gradient from a bound gradient, horizontal or vertical, optionally keeping its aspect or drawn sliced.</summary>
public class GradientWidget : WidgetPresenter
{
    public Image? gradientImage;
    public Gradient? internalGradient;

    private bool? _horizontal;
    private bool? _preserve;
    private int? _slice;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        gradientImage = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        gradientImage ??= CouplesTemplates.BuildGradient(this);
        Gradient = internalGradient;
        if (_horizontal is { } h)
            IsHorizontal = h;
        if (_preserve is { } p)
            PreserveAspect = p;
        if (_slice is { } s)
            SliceMultiplier = s;
    }

    [VisualField]
    public Gradient? Gradient
    {
        get => internalGradient;
        set
        {
            internalGradient = value;
            CoupleSelect.Paint(gradientImage, value);
        }
    }

    [VisualField]
    public bool IsHorizontal
    {
        get => false;
        set
        {
            _horizontal = value;
            if (gradientImage != null)
                gradientImage.GradientHorizontal = value;
        }
    }

    [VisualField]
    public bool PreserveAspect
    {
        get => false;
        set
        {
            _preserve = value;
            if (gradientImage != null)
                gradientImage.PreserveAspect = value;
        }
    }

    /// <summary>Above 0 the image is drawn sliced; in both cases its pixels-per-unit multiplier is the value.</summary>
    [VisualField]
    public int SliceMultiplier
    {
        get => 0;
        set
        {
            _slice = value;
            if (gradientImage == null)
                return;
            gradientImage.Type = value > 0 ? ImageType.Sliced : ImageType.Simple;
            gradientImage.PixelsPerUnitMultiplier = value;
        }
    }
}

/// <summary>
/// The couples quiz's background: a pattern, a grey overlay and three wave layers whose two colours tween to the
/// ones given. It is no block, so it follows the question's kind by the match's variables. Until a sprite is given,
/// the pattern is the game's own drawn one, with as many square cells across as its rectangle's shape holds.
/// </summary>
public class VovBgController : BackgroundPresenter
{
    public const string kColor = "_Color";
    public const string kHighlightColor = "_HighlightColor";
    public const float WaveLength = 0.8f;

    public Image? pattern;
    public Image? gray;
    public Material? waves01;
    public Material? waves02;
    public Material? waves03;

    /// <summary>The wave tweens started by the last colours.</summary>
    public List<Tween> waveTweens = [];

    /// <summary>The columns of the drawn pattern shown; 0 before it is drawn and once a sprite was given.</summary>
    public int patternColumns;

    private bool _spriteGiven;
    private DataRepoBlock? _repo;
    private GameController? _match;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        patternColumns = 0;
        _spriteGiven = false;
        pattern = gray = null;
        waves01 = waves02 = waves03 = null;
        waveTweens = [];
        _repo = null;
        _match = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (pattern == null)
            CouplesTemplates.BuildBackground(this);
        Follow(GameController.ActiveController);
    }

    [VisualField]
    public Sprite? CurrentSprite
    {
        get => null;
        set
        {
            if (pattern == null)
                return;
            pattern.Sprite = value;
            _spriteGiven = true;
            patternColumns = 0;
        }
    }

    protected override void Update()
    {
        base.Update();
        FitPattern();
    }

    /// <summary>Shows the drawn pattern made for the rectangle's shape, unless a sprite was given.</summary>
    public void FitPattern()
    {
        if (_spriteGiven || pattern is not { IsDestroyed: false } image)
            return;
        var size = image.RectTransform.Size;
        if (size.X <= 0f || size.Y <= 0f)
            return;
        var columns = CouplesTemplates.PatternColumns(size);
        if (columns == patternColumns)
            return;
        patternColumns = columns;
        image.Sprite = CouplesTemplates.Pattern(columns);
    }

    [VisualField]
    public bool ShowGray
    {
        get => gray?.SceneObject.ActiveSelf ?? false;
        set => gray?.SceneObject.SetActive(value);
    }

    /// <summary>Six colours: each wave layer's colour and highlight in turn; fewer change nothing, more are ignored.</summary>
    [VisualField]
    public List<Color>? WaveColors
    {
        get => null;
        set
        {
            if (value == null || value.Count < 6)
                return;
            foreach (var tween in waveTweens)
                tween.Kill();
            waveTweens = [];
            var runner = HasSceneObject ? TweenRunner.For(Loop) : TweenRunner.Main;
            Material?[] waves = [waves01, waves02, waves03];
            for (var i = 0; i < 3; i++)
            {
                if (waves[i] is not { } wave)
                    continue;
                waveTweens.Add(runner.Play(wave.TweenColor(kColor, value[2 * i], WaveLength)));
                waveTweens.Add(runner.Play(wave.TweenColor(kHighlightColor, value[2 * i + 1], WaveLength)));
            }
        }
    }

    /// <summary>Follows the question's flags: every change of either sets the waves to that kind's colours.</summary>
    public void Follow(GameController? match)
    {
        var repo = match?.gameGraphs?.scopeEngine?.dataRepoBlock;
        if (repo == null || ReferenceEquals(repo, _repo))
            return;
        if (_repo != null)
            _repo.OnSetData.subscribe -= OnSetData;
        _repo = repo;
        _match = match;
        repo.OnSetData.subscribe += OnSetData;
    }

    private void OnSetData(string name)
    {
        if (!string.Equals(name, CouplesGame.kDangerous, StringComparison.Ordinal) && !string.Equals(name, CouplesGame.kDouble, StringComparison.Ordinal))
            return;
        var data = _match?.data;
        var spicy = DataUtils.ToInt(data?.GetValue(CouplesGame.kDangerous)) != 0;
        var special = DataUtils.ToInt(data?.GetValue(CouplesGame.kDouble)) != 0;
        WaveColors = CouplesTemplates.WavesFor(special, spicy);
    }

    protected override void OnDestroy()
    {
        foreach (var tween in waveTweens)
            tween.Kill();
        waveTweens = [];
        if (_repo != null)
            _repo.OnSetData.subscribe -= OnSetData;
        _repo = null;
        base.OnDestroy();
    }
}

/// <summary>
/// The couples quiz's screen transition between a question and its reveal: while its clip plays, the jaw closes over
/// the first <see cref="kClosing"/> of it and opens over the last, and the offset runs from 0 to 1; its material
/// takes both every frame.
/// </summary>
public class VOV_transition : TransitionPresenter
{
    public const string kOffset = "_Offset";
    public const string kJaw = "_Jaw";
    public const string kMain = "Transition";
    public const float Seconds = 1f;
    public const float kClosing = 0.3f;

    public Material? material;
    public Image? image;
    public float jaw;
    public float offset;

    public VOV_transition() : base("VOV_transition", null)
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        material = null;
        image = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (image == null)
            CouplesTemplates.BuildTransition(this);
        var match = GameController.ActiveController;
        if (image != null && match?.gameGraphs?.GetLocalizedSprite(image.Sprite) is Sprite localised)
            image.Sprite = localised;
    }

    protected override void Update()
    {
        base.Update();
        if (mainAnimator is { Current.Name: kMain } animator)
            (jaw, offset) = At(animator.NormalizedTime);
        Apply();
    }

    /// <summary>The clip's jaw and offset at <paramref name="t"/> (0 to 1) of its length.</summary>
    public static (float Jaw, float Offset) At(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return (Math.Clamp(Math.Min(t, 1f - t) / kClosing, 0f, 1f), t);
    }

    /// <summary>The material takes the clip's current values.</summary>
    public void Apply()
    {
        material?.SetFloat(kOffset, offset);
        material?.SetFloat(kJaw, jaw);
    }
}
