/*
 * Runs one tappable player badge. On entering a scene it has AccusationTemplates build any missing
 * parts, subscribes to the plate's taps and refreshes. The bound properties and ChangePlayer only
 * store their values and then call UpdatePresenter, which redraws the badge from the fields. A tap
 * triggers two actions by name, and the methods marked with those names supply the data sent.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>
/// A player's badge in the accusation carousel: avatar, name, a second value and a second image, greyed out on
/// request, marked by one of two arrows; a tap sends "OnClick" and "OnClickWithLastId" for the tapping player,
/// the shown player travelling as the last creation id.
/// </summary>
public class ZazaAvatarWidget : RankPlayerWidget
{
    public const string kOnClick = "OnClick";
    public const string kOnClickWithLastId = "OnClickWithLastId";

    // Template parts.
    public List<Image> imagesToTint = [];
    public Image? avatarImage;
    public Image? secondaryImage;
    public SceneObject? stats;
    public TextComponent? playerName;
    public ClickableComponent? clickableComponent;
    public SceneObject? highlitghArrowDown;
    public SceneObject? highlitghArrowSide;

    // Bound values and the data shown instead of the bound player's.
    public int _secondValue;
    public Sprite? _secondImage;
    public bool _desaturate;
    public bool _arrowbelow;
    /// <summary>
    /// Being non-null is what switches the badge to the override data, so an empty name still
    /// counts as an override. The other override fields are read only then.
    /// </summary>
    public string? overrideName;
    public int overrideLife;
    public Sprite? overrideAvatar;
    public int overridePoints;
    public OverrideColor? avatarColor;

    /// <summary>
    /// The component whose click event currently holds our handler, or null when there is none.
    /// </summary>
    private ClickableComponent? _subscribed;

    /// <summary>The name shown now.</summary>
    public string shownName { get; private set; } = string.Empty;

    /// <summary>The value shown in the rank label now.</summary>
    public string shownValue { get; private set; } = string.Empty;

    /// <summary>
    /// Each of these setters refreshes the whole badge, even when the value is unchanged.
    /// </summary>
    [VisualField] public int SecondValue { get => _secondValue; set { _secondValue = value; UpdatePresenter(); } }
    [VisualField] public Sprite? SecondImage { get => _secondImage; set { _secondImage = value; UpdatePresenter(); } }
    [VisualField] public bool ArrowBelow { get => _arrowbelow; set { _arrowbelow = value; UpdatePresenter(); } }
    [VisualField] public bool Desaturate { get => _desaturate; set { _desaturate = value; UpdatePresenter(); } }

    /// <summary>The tapping player: the first one-per-player id of the badge's history (the carousel's owner).</summary>
    public string OwnerId => ClickableWidget.FirstIdOf(creationHistory, CreationRule.OnePerPlayer);

    protected override void OnInstantiated()
    {
        // The part references are dropped so that OnEnteredScene finds clickableComponent null and
        // builds parts belonging to this copy. The override life and points can stay, as they are
        // not read while overrideName is null.
        base.OnInstantiated();
        imagesToTint = [];
        avatarImage = secondaryImage = null;
        stats = highlitghArrowDown = highlitghArrowSide = null;
        playerName = null;
        clickableComponent = null;
        avatarColor = null;
        overrideName = null;
        overrideAvatar = null;
        _subscribed = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (clickableComponent == null && IsInScene)
            AccusationTemplates.BuildBadge(this);
        // Entering a scene again with the same component must not add the handler twice, or one
        // tap would send each action twice.
        if (clickableComponent != null && !ReferenceEquals(_subscribed, clickableComponent))
        {
            _subscribed = clickableComponent;
            clickableComponent.OnClicked.subscribe += OnClicked;
        }
        UpdatePresenter();
    }

    /// <summary>Shows this data instead of the bound player's.</summary>
    [VisualAction]
    public void ChangePlayer(string name, int life, Sprite? avatar, int points)
    {
        overrideName = name;
        overrideLife = life;
        overrideAvatar = avatar;
        overridePoints = points;
        UpdatePresenter();
    }

    /// <summary>The tap: nothing while the extra image is shown, else both actions, "OnClick" first.</summary>
    public void OnClicked()
    {
        if (showExtraImage)
            return;
        this.TriggerActionRpc(kOnClick);
        this.TriggerActionRpc(kOnClickWithLastId);
    }

    [PlayerAction(kOnClick)]
    public PresenterRpcData GetClickData() => new(OwnerId, block?.title);

    [PlayerAction(kOnClickWithLastId)]
    public PresenterWithLastIdRpcData GetClickDataWithLastId() => new(OwnerId, block?.title, GetLastId());

    public override void UpdatePresenter()
    {
        // The base refresh comes first so that the values written below are the ones that remain.
        base.UpdatePresenter();
        // The bound case leaves cardNumber alone; this method writes it only from the override
        // points.
        if (overrideName == null)
        {
            Show(avatarImage, playerImage);
            shownValue = _secondValue.ToString(CultureInfo.InvariantCulture);
            shownName = nicknameOrId;
        }
        else
        {
            Show(avatarImage, overrideAvatar);
            shownValue = overrideLife.ToString(CultureInfo.InvariantCulture);
            shownName = overrideName;
            var points = overridePoints.ToString(CultureInfo.InvariantCulture);
            if (cardNumber != null)
                cardNumber.Text = points;
        }
        Show(secondaryImage, _secondImage);
        if (rankNumber != null)
            rankNumber.Text = shownValue;
        playerName?.SetTextNotLocalized(shownName);
        foreach (var image in imagesToTint)
            image.Color = bgColor;
        stats?.SetActive(!showExtraImage);
        highlitghArrowDown?.SetActive(_arrowbelow);
        highlitghArrowSide?.SetActive(!_arrowbelow);
        // Looked up or added once and then kept, since the field is null only until the avatar
        // first has a scene object.
        if (avatarColor == null && avatarImage != null && avatarImage.HasSceneObject)
            avatarColor = avatarImage.SceneObject.GetComponent<OverrideColor>() ?? avatarImage.SceneObject.AddComponent<OverrideColor>();
        if (avatarColor != null)
            avatarColor.Saturation = _desaturate ? 0f : 1f;
        // Greying works twice over: the saturation drops to 0 and the image is tinted grey. White
        // and a saturation of 1 undo both.
        if (avatarImage != null)
            avatarImage.Color = _desaturate ? AccusationTemplates.Grey : Color.White;
    }

    /// <summary>
    /// A null sprite becomes the blank plate, so a badge that changes player does not keep the
    /// previous picture.
    /// </summary>
    private static void Show(Image? holder, Sprite? sprite)
    {
        if (holder != null)
            holder.Sprite = sprite ?? AccusationTemplates.Blank;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Unsubscribes from the remembered component, as the public clickableComponent field may
        // have been cleared or replaced since.
        if (_subscribed != null)
            _subscribed.OnClicked.subscribe -= OnClicked;
        _subscribed = null;
    }
}
