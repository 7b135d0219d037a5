using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Couples;

/// <summary>
/// A couple's badge bound to a team id: both partners' avatars, optionally their nicknames, and the couple's
/// score; an animated badge plays its header when it starts and again after every transition of its table. A
/// badge whose id names no couple shows nothing.
/// </summary>
public class BaseCoupleWidget : WidgetPresenter
{
    public const string kHeader = "VOV_coupleHeader";

    // Template parts.
    public SceneObject? content;
    public Image? myself;
    public Image? you;
    public TextComponent? score;
    public bool displayIndividualNicknames;
    public TextComponent? myselfNickname;
    public TextComponent? youNickname;
    public List<Image> nicknameBackgrounds = [];
    public bool isAnimated;
    public Animator? animator;
    public VisualEffect? burstEffect;
    public RectTransform? burstPivot;

    // Bound values.
    public int currentScore;
    public string? teamId;

    /// <summary>The couple shown, once its id named one.</summary>
    public TeamData? team;

    private GameDisplayController? _transitions;
    private bool _burstPlaced;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        content = null;
        myself = you = null;
        score = myselfNickname = youNickname = null;
        nicknameBackgrounds = [];
        animator = null;
        burstEffect = null;
        burstPivot = null;
        team = null;
        _transitions = null;
        _burstPlaced = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (content != null)
            return;
        Build();
        // What was bound before the parts existed is shown on them now.
        SetTeam(team);
        Redraw();
        if (_nicknameColor is { } colour)
            NicknameColor = colour;
        if (_bgColor is { } background)
            BgColor = background;
    }

    private Color? _nicknameColor;
    private Color? _bgColor;

    /// <summary>Builds the template's parts; each kind its own.</summary>
    protected virtual void Build() => CouplesTemplates.BuildCouple(this);

    [VisualField]
    public string? TeamId
    {
        get => teamId;
        set
        {
            teamId = value;
            var match = block?.Controller ?? GameController.ActiveController;
            team = string.IsNullOrEmpty(value) ? null : match?.GetTeam(value);
            SetTeam(team);
            content?.SetActive(team != null);
        }
    }

    [VisualField]
    public int CurrentScore
    {
        get => currentScore;
        set
        {
            currentScore = value;
            score?.SetTextNotLocalized(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    [VisualField]
    public Color NicknameColor
    {
        get => default;
        set
        {
            if (!displayIndividualNicknames)
                return;
            _nicknameColor = value;
            score?.TintComponent(value);
            myselfNickname?.TintComponent(value);
            youNickname?.TintComponent(value);
        }
    }

    [VisualField]
    public Color BgColor
    {
        get => default;
        set
        {
            if (!displayIndividualNicknames)
                return;
            _bgColor = value;
            foreach (var background in nicknameBackgrounds)
                background.Color = value;
        }
    }

    /// <summary>Shows the couple's avatars and, with the option, their nicknames; nothing without a couple.</summary>
    protected virtual void SetTeam(TeamData? couple)
    {
        if (couple == null)
            return;
        var first = couple.playerIds.Count > 0 ? couple.playerIds[0] : null;
        var second = couple.playerIds.Count > 1 ? couple.playerIds[1] : null;
        if (myself != null)
            myself.Sprite = VovResolutionComponent.Avatar(first);
        if (you != null)
            you.Sprite = VovResolutionComponent.Avatar(second);
        if (!displayIndividualNicknames)
            return;
        myselfNickname?.SetTextNotLocalized(GameController.GetNickname(first) ?? string.Empty);
        youNickname?.SetTextNotLocalized(GameController.GetNickname(second) ?? string.Empty);
    }

    private void Redraw()
    {
        content?.SetActive(team != null);
        score?.SetTextNotLocalized(currentScore.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        if (!isAnimated)
            return;
        // The burst stands at its pivot, at half its scale, before the first header plays it; a later set-up leaves it
        // there rather than halving it again.
        if (!_burstPlaced)
            VovResolutionComponent.SetupEffect(burstEffect, burstPivot);
        _burstPlaced = burstEffect != null && burstPivot != null;
        PlayHeader();
        if (_transitions == null && table?.displayController is { } display)
        {
            _transitions = display;
            display.OnTrasitionComplete.subscribe += OnTransition;
        }
    }

    /// <summary>How many times the header played.</summary>
    public int headerPlays { get; private set; }

    private void OnTransition(string key) => PlayHeader();

    private void PlayHeader()
    {
        if (!HasSceneObject || !SceneObject.ActiveInHierarchy || animator == null)
            return;
        animator.Play(kHeader);
        burstEffect?.Play();
        headerPlays++;
    }

    protected override void OnDestroy()
    {
        if (_transitions != null)
            _transitions.OnTrasitionComplete.subscribe -= OnTransition;
        _transitions = null;
        base.OnDestroy();
    }
}

/// <summary>
/// A couple's icon: the badge with the couple's rank as an ordinal and its nickname, on a background that takes
/// the accent colour on the table of one of the couple's own players (the texts then the base colour), and the
/// reverse elsewhere.
/// </summary>
public class CoupleIcon : BaseCoupleWidget
{
    // Template parts.
    public Image? BG;
    public TextComponent? nickname;
    public TextComponent? rank;

    // State.
    public bool showingOnOwnerTable;
    public int currentRank;
    public Color baseColor = CouplesTemplates.IconBase;
    public Color accentColor = CouplesTemplates.IconAccent;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        BG = null;
        nickname = rank = null;
        showingOnOwnerTable = false;
    }

    protected override void Build()
    {
        CouplesTemplates.BuildIcon(this);
        CurrentRank = currentRank;
        if (_nickname != null)
            CoupleNickname = _nickname;
    }

    private string? _nickname;

    [VisualField]
    public int CurrentRank
    {
        get => currentRank;
        set
        {
            currentRank = value;
            rank?.SetText(value.AddLocalizedOrdinal());
        }
    }

    [VisualField]
    public string? CoupleNickname
    {
        get => null;
        set
        {
            _nickname = value;
            nickname?.SetText(new LocalizedString(value ?? string.Empty));
        }
    }

    [VisualField]
    public Color BaseColor
    {
        get => baseColor;
        set
        {
            baseColor = value;
            UpdatePresenter();
        }
    }

    [VisualField]
    public Color AccentColor
    {
        get => accentColor;
        set
        {
            accentColor = value;
            UpdatePresenter();
        }
    }

    protected override void SetTeam(TeamData? couple)
    {
        if (couple == null)
            return;
        base.SetTeam(couple);
        showingOnOwnerTable = table?.ownerId is { } owner && couple.playerIds.Contains(owner, StringComparer.Ordinal);
        UpdatePresenter();
    }

    /// <summary>A couple set before the icon stood on its table is looked at again once it does.</summary>
    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        SetTeam(team);
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (BG != null)
            BG.Color = showingOnOwnerTable ? accentColor : baseColor;
        var text = showingOnOwnerTable ? baseColor : accentColor;
        score?.TintComponent(text);
        nickname?.TintComponent(text);
    }
}

/// <summary>
/// The TV's announcement of a player with the partner: both avatars, the player's nickname, a text followed by the
/// partner's nickname ("… is answering with Bo") and the couple's icon (a heart until one is bound); the primary colour
/// tints the secondary parts and the secondary colour the primary ones.
/// </summary>
public class TvAnnouncement : WidgetPresenter
{
    // Template parts.
    public Image? myself;
    public Image? you;
    public Image? coupleIcon;
    public TextComponent? announcementText;
    public TextComponent? nickname;
    public List<BaseComponent> PrimaryObjects = [];
    public List<BaseComponent> SecondaryObjects = [];

    /// <summary>The announced player.</summary>
    public string? id;

    /// <summary>The announced player's partner, once known.</summary>
    public string? partnerId;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        myself = you = coupleIcon = null;
        announcementText = nickname = null;
        PrimaryObjects = [];
        SecondaryObjects = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (nickname != null)
            return;
        CouplesTemplates.BuildAnnouncement(this);
        if (coupleIcon != null)
            coupleIcon.Sprite = CouplesTemplates.CoupleHeart();
        // What was bound before the parts existed is shown on them now.
        if (id != null)
            HeadingPlayerId = id;
        if (_announcement != null)
            Announcement = _announcement;
        if (_icon != null)
            CoupleIcon = _icon;
        if (_primary is { } primary)
            PrimaryColor = primary;
        if (_secondary is { } secondary)
            SecondaryColor = secondary;
    }

    private string? _announcement;
    private Sprite? _icon;
    private AppColor? _primary;
    private AppColor? _secondary;

    [VisualField]
    public string? HeadingPlayerId
    {
        get => id;
        set
        {
            id = value;
            var match = block?.Controller ?? GameController.ActiveController;
            if (string.IsNullOrEmpty(value) || match?.GetTeam(value) is not { } couple)
                return;
            nickname?.SetTextNotLocalized(GameController.GetNickname(value) ?? string.Empty);
            if (myself != null)
                myself.Sprite = VovResolutionComponent.Avatar(value);
            var partner = couple.playerIds.FirstOrDefault(p => !string.Equals(p, value, StringComparison.Ordinal));
            partnerId = partner;
            if (you != null)
                you.Sprite = partner == null ? null : VovResolutionComponent.Avatar(partner);
            ShowText();
        }
    }

    // The announcement's words, then whom the player answers with.
    private void ShowText()
    {
        if (announcementText == null)
            return;
        var words = new LocalizedString(_announcement ?? string.Empty).value;
        var partner = partnerId == null ? null : GameController.GetNickname(partnerId);
        announcementText.SetTextNotLocalized(string.IsNullOrEmpty(partner) ? words : words + " " + partner);
    }

    [VisualField]
    public string? Announcement
    {
        get => null;
        set
        {
            _announcement = value;
            ShowText();
        }
    }

    [VisualField]
    public Sprite? CoupleIcon
    {
        get => null;
        set
        {
            _icon = value;
            if (coupleIcon != null)
                coupleIcon.Sprite = value ?? CouplesTemplates.CoupleHeart();
        }
    }

    [VisualField]
    public AppColor PrimaryColor
    {
        get => default;
        set
        {
            _primary = value;
            foreach (var part in SecondaryObjects)
                part.TintComponent(value);
        }
    }

    [VisualField]
    public AppColor SecondaryColor
    {
        get => default;
        set
        {
            _secondary = value;
            foreach (var part in PrimaryObjects)
                part.TintComponent(value);
        }
    }
}

/// <summary>A card that shows a character piece: the main picture of its set and the set's title.</summary>
public class VovCoupleCard : BaseComponent
{
    // Template parts.
    public Image? myself;
    public Image? you;
    public Image? teamImage;
    public Image? selection;
    public Image? fade;
    public TextComponent? teamName;

    /// <summary>Raised with the card's character when it is chosen (the card itself never raises it).</summary>
    public EventTrigger<PieceController> OnCharacterClicked = new();

    public void SetupCouple(PieceController characterController)
    {
        ArgumentNullException.ThrowIfNull(characterController);
        var set = characterController.pieceBlock;
        if (teamImage != null)
            teamImage.Sprite = set?.GetMainSprite() as Sprite;
        teamName?.SetText(new LocalizedString(set?.title ?? string.Empty));
    }
}
