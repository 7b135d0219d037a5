using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>The corner an extra image is pinned to.</summary>
public enum Corner
{
    BottomLeft = 0,
    BottomRight = 1,
    TopLeft = 2,
    TopRight = 3,
}

/// <summary>A player's badge with a rank marker, a card counter and an extra image.</summary>
public class RankPlayerWidget : BasePlayerWidget
{
    private int _rank;
    private int _cards;
    private Sprite? _cardIcon;
    private bool _showExtra;
    private bool _showCards;
    private bool _showRank;
    private Sprite? _extra;
    private Sprite? _rankImage;

    public Image? cardImageHolder;
    public CanvasText? cardNumber;
    public CanvasText? rankNumber;
    public Image? rankImageHolder;
    public Image? extraImageHolder;

    /// <summary>What the badge shows now.</summary>
    public string rankText { get; private set; } = "";
    public bool rankShown { get; private set; }
    public bool rankNumberShown { get; private set; }
    public bool rankImageShown { get; private set; }
    public string cardText { get; private set; } = "";
    public bool cardsShown { get; private set; }
    public bool extraShown { get; private set; }

    public override float contentAspect => 1.15f;

    [VisualField] public int playerRank { get => _rank; set { _rank = value; UpdatePresenter(); } }
    [VisualField] public int cardsInHand { get => _cards; set { _cards = value; UpdatePresenter(); } }
    [VisualField] public Sprite? cardIcon { get => _cardIcon; set { _cardIcon = value; UpdatePresenter(); } }
    [VisualField] public bool showExtraImage { get => _showExtra; set { _showExtra = value; UpdatePresenter(); } }
    [VisualField] public bool showCardsInHand { get => _showCards; set { _showCards = value; UpdatePresenter(); } }
    [VisualField] public bool showRank { get => _showRank; set { _showRank = value; UpdatePresenter(); } }
    [VisualField] public Sprite? extraImage { get => _extra; set { _extra = value; UpdatePresenter(); } }
    [VisualField] public Sprite? rankImage { get => _rankImage; set { _rankImage = value; UpdatePresenter(); } }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        DrawFace();
        if (cardImageHolder != null)
        {
            cardImageHolder.Sprite = _cardIcon;
            // The stock counter hides an empty icon; a derived badge's template decides for itself.
            if (MakesStockParts)
                cardImageHolder.Enabled = _cardIcon != null;
        }
        cardsShown = _showCards;
        cardText = _showCards ? _cards.ToString(CultureInfo.InvariantCulture) : cardText;
        if (cardNumber != null)
        {
            if (_showCards)
                cardNumber.Text = cardText;
            Holder(cardNumber)?.SetActive(_showCards);
        }
        rankShown = _showRank;
        if (_showRank)
        {
            if (_rankImage == null)
            {
                rankText = _rank.ToString(CultureInfo.InvariantCulture) + "º";
                rankNumberShown = true;
                rankImageShown = false;
                if (rankNumber != null)
                {
                    rankNumber.Text = rankText;
                    rankNumber.SceneObject.SetActive(true);
                }
            }
            else
            {
                if (rankImageHolder != null && Parent(rankImageHolder)?.GetComponent<Image>() is { } behind)
                {
                    behind.Sprite = null;
                    behind.Color = new Color(0f, 0f, 0f, 0f);
                }
                if (rankImageHolder != null)
                {
                    rankImageHolder.Sprite = _rankImage;
                    rankImageHolder.SceneObject.SetActive(true);
                }
                rankImageShown = true;
                rankNumberShown = false;
                rankNumber?.SceneObject.SetActive(false);
            }
        }
        if (rankNumber != null)
            Holder(rankNumber)?.SetActive(_showRank);
        extraShown = _showExtra;
        if (extraImageHolder != null)
        {
            extraImageHolder.Sprite = _extra;
            extraImageHolder.SceneObject.SetActive(_showExtra);
        }
    }

    protected static SceneObject? Parent(Component part) => part.HasSceneObject ? part.SceneObject.Parent : null;

    // What shows and hides with a counter: the plate it is written on, or the counter alone when it lies straight on
    // the badge, which must not hide itself with its counter.
    private SceneObject? Holder(Component part) =>
        Parent(part) is { } parent && !(HasSceneObject && ReferenceEquals(parent, SceneObject)) ? parent : part.HasSceneObject ? part.SceneObject : null;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        cardImageHolder = null;
        cardNumber = null;
        rankNumber = null;
        rankImageHolder = null;
        extraImageHolder = null;
    }

    /// <summary>
    /// Makes the badge when it first joins a scene: its face (<see cref="MakeFace"/>), then the rank marker in the
    /// top left corner, the card counter in the bottom right and the extra image, each hidden until it is asked for.
    /// </summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!MakesStockParts || !Controls.ControlParts.NeedsParts(this, rankNumber))
            return;
        MakeFace();
        var marker = Controls.ControlParts.Child<Image>(SceneObject, "RankMarker", i =>
        {
            i.Color = DisplayParts.Palette(AppColorsEnum.yellow);
            i.CornerRadius = 10f;
        }, new Vector2(0f, 0.68f), new Vector2(0.3f, 1f));
        rankNumber = DisplayParts.Label((RectTransform)marker.SceneObject.Transform, "RankNumber", Vector2.Zero, Vector2.One, 16f, DisplayParts.Palette(AppColorsEnum.text500));
        rankImageHolder = Controls.ControlParts.Child<Image>(marker.SceneObject, "RankImage", i => i.PreserveAspect = true);
        rankImageHolder.SceneObject.SetActive(false);
        marker.SceneObject.SetActive(false);
        var counter = Controls.ControlParts.Child<Image>(SceneObject, "CardCounter", i =>
        {
            i.Color = DisplayParts.Palette(AppColorsEnum.text500);
            i.CornerRadius = 8f;
        }, new Vector2(0.55f, 0f), new Vector2(1f, 0.3f));
        cardImageHolder = Controls.ControlParts.Child<Image>(counter.SceneObject, "CardIcon", i => i.PreserveAspect = true, new Vector2(0.05f, 0.1f), new Vector2(0.45f, 0.9f));
        cardNumber = DisplayParts.Label((RectTransform)counter.SceneObject.Transform, "CardNumber", new Vector2(0.45f, 0f), Vector2.One, 16f, Color.White);
        counter.SceneObject.SetActive(false);
        extraImageHolder = Controls.ControlParts.Child<Image>(SceneObject, "ExtraImage", i => i.PreserveAspect = true, Vector2.Zero, new Vector2(0.3f, 0.3f));
        extraImageHolder.SceneObject.SetActive(false);
        UpdatePresenter();
    }

    /// <summary>Whether the stock badge's parts are made here; a badge derived from it brings its own template.</summary>
    protected virtual bool MakesStockParts => GetType() == typeof(RankPlayerWidget);

    /// <summary>The badge's face under its markers: a plate in the badge's colour with the avatar over the name.</summary>
    protected virtual void MakeFace()
    {
        var (plate, avatar, name) = OwnerParts.Plate(SceneObject);
        facePlate = plate;
        faceAvatar = avatar;
        faceName = name;
    }

    private Image? facePlate;
    private Image? faceAvatar;
    private CanvasText? faceName;

    /// <summary>The plain face shows the player's picture and name (badges with an owner image draw their own).</summary>
    protected void DrawFace()
    {
        if (facePlate != null)
            facePlate.Color = bgColor.A > 0f ? bgColor : DisplayParts.Palette(AppColorsEnum.white100);
        if (faceAvatar != null)
        {
            faceAvatar.Sprite = playerImage;
            faceAvatar.Enabled = playerImage != null;
        }
        if (faceName != null)
            faceName.Text = MatchNames.MatchOf(this)?.GetPlayer(playerId)?.nickname ?? nicknameOrId;
    }
}

/// <summary>The owner plate the stock badges are drawn on: a rounded plate, the avatar above and the name below.</summary>
internal static class OwnerParts
{
    public static (Image Plate, Image Avatar, CanvasText Name) Plate(SceneObject parent)
    {
        var plate = Controls.ControlParts.Child<Image>(parent, "Background", i => i.CornerRadius = 12f);
        var avatar = Controls.ControlParts.Child<Image>(plate.SceneObject, "Avatar", i => i.PreserveAspect = true, new Vector2(0.15f, 0.3f), new Vector2(0.85f, 0.95f));
        var name = DisplayParts.Label((RectTransform)plate.SceneObject.Transform, "Name", Vector2.Zero, new Vector2(1f, 0.3f), 16f, DisplayParts.Palette(AppColorsEnum.text500));
        // One line, shrunk to fit the room beside the avatar: a long name ("Jogador 2077") never breaks inside a word.
        (name.Wrap, name.AutoSize, name.MinFontSize, name.MaxFontSize) = (false, true, 6f, 16f);
        return (plate, avatar, name);
    }

    /// <summary>The owner image a score widget stands its number beside: the plate turns to the turn colour while the owner is awaited.</summary>
    public static OwnerImageComponent ScoreOwner(SceneObject parent)
    {
        var owner = OwnerImage(parent);
        owner.normalBgColor = DisplayParts.Palette(AppColorsEnum.white100);
        owner.highlightedBgColor = DisplayParts.Palette(AppColorsEnum.yellow);
        owner.normalTextColor = DisplayParts.Palette(AppColorsEnum.text500);
        owner.highlightedTextColor = DisplayParts.Palette(AppColorsEnum.text500);
        return owner;
    }

    /// <summary>
    /// Shows the owner image of a score widget over the widget's left <paramref name="ownerShare"/>, or hides it; the
    /// first horizontal anchor of the rest of the widget: where the owner image ends, or the widget's left edge.
    /// </summary>
    public static float PlaceOwner(OwnerImageComponent owner, bool shown, float ownerShare)
    {
        if (owner.SceneObject.ActiveSelf != shown)
            owner.SceneObject.SetActive(shown);
        if (owner.Transform is RectTransform plate)
        {
            plate.AnchorMin = Vector2.Zero;
            plate.AnchorMax = new Vector2(ownerShare, 1f);
        }
        OwnerSigns.FollowPlate(owner);
        // On a score's low plate the picture stands on the left and the name beside it, or over the whole plate alone.
        var picture = owner.imageComponent;
        var hasPicture = owner.useSprite ? owner.sprite != null : picture?.Sprite != null;
        if (picture != null)
        {
            // Its object, not the image alone: a widget turns every image under it on when it is shown. A round
            // avatar's place is its mask's holder.
            var placed = owner.mask?.SceneObject.Parent ?? picture.SceneObject;
            if (placed.ActiveSelf != hasPicture)
                placed.SetActive(hasPicture);
            if (placed.Transform is RectTransform drawn)
            {
                drawn.AnchorMin = new Vector2(0.05f, 0.1f);
                drawn.AnchorMax = new Vector2(string.IsNullOrEmpty(owner.nickName) ? 0.95f : 0.4f, 0.9f);
            }
        }
        if (owner.nicknameLabel?.Transform is RectTransform name)
        {
            name.AnchorMin = new Vector2(hasPicture ? 0.4f : 0f, 0f);
            name.AnchorMax = Vector2.One;
        }
        OwnerSigns.FollowName(owner);
        return shown ? ownerShare : 0f;
    }

    /// <summary>Sets a part's horizontal anchors to <paramref name="min"/> and <paramref name="max"/> of the room from <paramref name="from"/> to the widget's right edge.</summary>
    public static void Beside(Component? part, float from, float min, float max)
    {
        if (part?.Transform is not RectTransform rect)
            return;
        rect.AnchorMin = rect.AnchorMin with { X = from + (1f - from) * min };
        rect.AnchorMax = rect.AnchorMax with { X = from + (1f - from) * max };
    }

    /// <summary>
    /// An owner image over a plate: its background is the plate, its avatar (round) and nickname the plate's, and a
    /// glow around the plate while it is lit.
    /// </summary>
    public static OwnerImageComponent OwnerImage(SceneObject parent)
    {
        var (plate, avatar, name) = Plate(parent);
        var owner = plate.SceneObject.AddComponent<OwnerImageComponent>(o =>
        {
            o.bgImage = plate;
            o.imageComponent = avatar;
            o.nicknameLabel = name;
        });
        return OwnerSigns.Glowing(OwnerSigns.Add(OwnerSigns.Round(owner)), parent);
    }
}

/// <summary>A small badge on an owner image: the player's avatar and name in the badge's colours, lit on the player's turn.</summary>
public class MiniPlayerWidget : RankPlayerWidget
{
    public bool useImageInstead;
    public OwnerImageComponent? ownerImage;
    public Image? plainImageHolder;
    public CanvasText? plainNicknameLabel;
    public Image? rankIcon;

    [VisualField] public Corner extraImagePosition { get; set; }
    [VisualField] public bool UsesHeavyHighlight { get; set; }
    [VisualField] public Color BackgroundColor { get; set; } = Color.White;
    [VisualField] public Color BgOutlineColor { get; set; } = Color.White;
    [VisualField] public Color BgHighlightColor { get; set; } = Color.White;
    [VisualField] public Color OutlineHightlightColor { get; set; } = Color.White;
    [VisualField] public Color NormalTextColor { get; set; } = Color.White;
    [VisualField] public Color HighlightedTextColor { get; set; } = Color.White;
    [VisualField] public bool DontUseBackground { get; set; }

    /// <summary>The rank icon's colour last chosen by the highlight; none before any highlight.</summary>
    public Color? rankIconColor;

    /// <summary>What the owner image was given last: the avatar (by name, or the picture), the name and the colours.</summary>
    public (string? avatarName, Sprite? picture, string? name, ColorSettings colours)? ownerSetup { get; private set; }
    public string? plainName { get; private set; }
    public Color shownRankIconColor { get; private set; }
    public Vector2 extraPivot { get; private set; }

    public override float contentAspect => 1f;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        ownerImage = null;
        plainImageHolder = null;
        plainNicknameLabel = null;
        rankIcon = null;
    }

    protected override bool MakesStockParts => GetType() == typeof(MiniPlayerWidget);

    /// <summary>The owner image; beside it the plain picture and name used instead of it, and the rank icon on top.</summary>
    protected override void MakeFace()
    {
        ownerImage = OwnerParts.OwnerImage(SceneObject);
        var (plate, avatar, name) = OwnerParts.Plate(SceneObject);
        plate.SceneObject.Name = "Plain";
        plate.Color = DisplayParts.Palette(AppColorsEnum.white100);
        plainImageHolder = avatar;
        plainNicknameLabel = name;
        plate.SceneObject.SetActive(useImageInstead);
        ownerImage.SceneObject.SetActive(!useImageInstead);
        rankIcon = Controls.ControlParts.Child<Image>(SceneObject, "RankIcon", i => i.CornerRadius = 6f, new Vector2(0.78f, 0.78f), Vector2.One);
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        var match = MatchNames.MatchOf(this);
        var player = match?.GetPlayer(playerId) ?? match?.GetPlayer(nicknameOrId);
        var shownName = player?.nickname ?? nicknameOrId;
        var colours = new ColorSettings(BackgroundColor, BgOutlineColor, BgHighlightColor, OutlineHightlightColor, HighlightedTextColor, NormalTextColor);
        if (player != null && useImageInstead)
        {
            if (plainImageHolder != null)
                plainImageHolder.Sprite = playerImage;
            plainName = nicknameOrId;
            if (plainNicknameLabel != null)
                plainNicknameLabel.Text = nicknameOrId;
        }
        else
        {
            var rule = GetLastIdType();
            if (rule is CreationRule.OnePerPlayer or CreationRule.OnePerTeam)
                SetupOwner(null, playerImage, shownName, colours);
            else if (player == null)
                SetupOwner(null, playerImage, nicknameOrId, colours);
            else
                SetupOwner(player.avatarImageName, null, null, match!.HasTeams && match.GetTeam(player.teamId) is { } team ? colours with { BackgroundColor = team.teamColor.color } : colours);
        }
        if (player != null && ownerImage is { hasPlayer: false })
            ownerImage.UpdatePlayer(player);
        extraPivot = extraImagePosition switch
        {
            Corner.BottomRight => new Vector2(1f, 0f),
            Corner.TopLeft => new Vector2(0f, 1f),
            Corner.TopRight => new Vector2(1f, 1f),
            _ => Vector2.Zero,
        };
        if (extraImageHolder?.SceneObject.Transform is RectTransform extra)
            extra.Pivot = extraPivot;
        TintRankIcon(rankIconColor ?? BgOutlineColor);
    }

    private void SetupOwner(string? avatarName, Sprite? picture, string? name, ColorSettings colours)
    {
        ownerSetup = (avatarName, picture, name, colours);
        if (ownerImage == null)
            return;
        if (avatarName != null)
            ownerImage.Setup(avatarName, name, colours, DontUseBackground);
        else
            ownerImage.Setup(picture, name, colours, DontUseBackground);
    }

    public override void ToggleHighlight(bool value)
    {
        base.ToggleHighlight(value);
        ownerImage?.ToggleHighlight(value);
        rankIconColor = value ? OutlineHightlightColor : BgOutlineColor;
        TintRankIcon(rankIconColor.Value);
    }

    private void TintRankIcon(Color color)
    {
        shownRankIconColor = color;
        if (rankIcon != null)
            rankIcon.Color = color;
    }
}

/// <summary>A player's readiness badge: a ready mark, the name and the avatar.</summary>
public class ReadyPlayerWidget : BasePlayerWidget
{
    private bool _ready;

    /// <summary>The ready mark: it pops in each time the badge redraws ready.</summary>
    public Controls.ReadyIndicatorComponent? readyIndicator;
    public CanvasText? nameText;
    public Image? avatarHolder;

    /// <summary>Raised with the new value whenever <see cref="IsReady"/> is set.</summary>
    public EventTrigger<bool> onReadyChanged = new();

    public string shownName { get; private set; } = "";

    public override float contentAspect => 0.94f;

    [VisualField]
    public bool IsReady
    {
        get => _ready;
        set
        {
            _ready = value;
            onReadyChanged.Trigger(value);
            UpdatePresenter();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        onReadyChanged = new EventTrigger<bool>();
        readyIndicator = null;
        nameText = null;
        avatarHolder = null;
    }

    /// <summary>Makes the avatar, the name and the ready mark when the badge first joins a scene.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!Controls.ControlParts.NeedsParts(this, nameText))
            return;
        avatarHolder = Controls.ControlParts.Child<Image>(SceneObject, "Avatar", i => i.PreserveAspect = true, new Vector2(0.1f, 0.3f), new Vector2(0.9f, 1f));
        nameText = Controls.ControlParts.Child<CanvasText>(SceneObject, "Name", t =>
        {
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.FontSize = 18f;
            t.Color = Color.White;
        }, Vector2.Zero, new Vector2(1f, 0.3f));
        var mark = Controls.ControlParts.Image(SceneObject, "Ready", new Vector2(0.65f, 0.7f), new Vector2(0.95f, 1f));
        mark.image!.Color = DisplayParts.Palette(AppColorsEnum.green);
        readyIndicator = mark.SceneObject.AddComponent<Controls.ReadyIndicatorComponent>(r => r.imageHolder = mark);
        UpdatePresenter();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        readyIndicator?.UpdateReadyState(_ready);
        shownName = nicknameOrId;
        if (nameText != null)
            nameText.Text = nicknameOrId;
        if (avatarHolder != null)
            avatarHolder.Sprite = playerImage;
    }
}

/// <summary>A player's badge tinted and desaturated while a condition holds.</summary>
public class ConditionPlayerWidget : BasePlayerWidget
{
    private bool _active;
    private Color? _startingTag;
    private Color? _startingOverride;

    public OverrideColor? conditionColorComponent;
    public SceneObject? conditionExtra;
    public List<Image> avatarImages = new();
    public Image? nameTag;
    public CanvasText? playerName;

    [VisualField] public Color ConditionColor { get; set; } = Color.White;
    [VisualField] public float ConditionSaturation { get; set; } = 1f;

    [VisualField]
    public bool IsConditionActive
    {
        get => _active;
        set
        {
            _active = value;
            UpdatePresenter();
        }
    }

    /// <summary>The name tag's colour and the override's colour and saturation shown now.</summary>
    public Color shownTagColor { get; private set; } = Color.White;
    public Color shownOverrideColor { get; private set; } = Color.White;
    public float shownSaturation { get; private set; } = 1f;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        _startingTag = null;
        _startingOverride = null;
        conditionColorComponent = null;
        conditionExtra = null;
        avatarImages = new();
        nameTag = null;
        playerName = null;
    }

    /// <summary>
    /// Makes the badge when it first joins a scene: the avatar (its colour override tints and greys it), the name on
    /// its tag below and the condition's mark in the top right corner, shown while the condition holds.
    /// </summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!Controls.ControlParts.NeedsParts(this, playerName))
            return;
        var avatar = Controls.ControlParts.Image(SceneObject, "Avatar", new Vector2(0.1f, 0.3f), new Vector2(0.9f, 1f));
        avatar.image!.PreserveAspect = true;
        avatarImages = [avatar.image];
        conditionColorComponent = avatar.SceneObject.AddComponent<OverrideColor>(o => o.image = avatar);
        nameTag = Controls.ControlParts.Child<Image>(SceneObject, "NameTag", i =>
        {
            i.Color = DisplayParts.Palette(AppColorsEnum.white100);
            i.CornerRadius = 8f;
        }, Vector2.Zero, new Vector2(1f, 0.3f));
        playerName = DisplayParts.Label((RectTransform)nameTag.SceneObject.Transform, "PlayerName", Vector2.Zero, Vector2.One, 16f, DisplayParts.Palette(AppColorsEnum.text500));
        conditionExtra = Controls.ControlParts.Child<Image>(SceneObject, "ConditionMark", i =>
        {
            i.Color = DisplayParts.Palette(AppColorsEnum.red);
            i.CornerRadius = 8f;
        }, new Vector2(0.75f, 0.75f), Vector2.One).SceneObject;
        conditionExtra.SetActive(false);
        KeepStartingColours();
        UpdatePresenter();
    }

    /// <summary>Keeps the name tag's and the override's colours as they are now, to return to them.</summary>
    public void KeepStartingColours()
    {
        _startingTag = nameTag?.Color ?? Color.White;
        _startingOverride = conditionColorComponent?.Color ?? Color.White;
    }

    public override void OnFieldsSetup()
    {
        if (_startingTag == null)
            KeepStartingColours();
        base.OnFieldsSetup();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (_startingTag == null)
            KeepStartingColours();
        foreach (var avatar in avatarImages)
        {
            avatar.Sprite = playerImage;
            avatar.Enabled = playerImage != null;
        }
        if (playerName != null)
            playerName.Text = nicknameOrId;
        conditionExtra?.SetActive(_active);
        shownOverrideColor = _active ? ConditionColor : _startingOverride!.Value;
        shownSaturation = _active ? ConditionSaturation : 1f;
        shownTagColor = _active ? ConditionColor : _startingTag!.Value;
        if (conditionColorComponent != null)
        {
            conditionColorComponent.Color = shownOverrideColor;
            conditionColorComponent.Saturation = shownSaturation;
        }
        if (nameTag != null)
            nameTag.Color = shownTagColor;
    }
}

/// <summary>An owner's avatar with their points on a holder in their colour.</summary>
public class SimpleOwnerWidget : WidgetPresenter
{
    private string? _playerId;
    private AppColor _color;
    private int _points;

    public OwnerImageComponent? ownerImage;
    public CanvasText? pointsText;
    public Image? pointsHolder;

    public string shownPoints { get; private set; } = "";

    public override float contentAspect => 1f;

    [VisualField] public string? PlayerId { get => _playerId; set { _playerId = value; UpdatePresenter(); } }
    [VisualField] public AppColor PlayerColor { get => _color; set { _color = value; UpdatePresenter(); } }
    [VisualField] public int Points { get => _points; set { _points = value; UpdatePresenter(); } }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        ownerImage = null;
        pointsText = null;
        pointsHolder = null;
    }

    /// <summary>Makes the owner image and, over its lower right corner, the points on a holder in the player's colour.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!Controls.ControlParts.NeedsParts(this, pointsText))
            return;
        ownerImage = OwnerParts.OwnerImage(SceneObject);
        pointsHolder = Controls.ControlParts.Child<Image>(SceneObject, "PointsHolder", i => i.CornerRadius = 10f, new Vector2(0.55f, 0f), new Vector2(1f, 0.35f));
        pointsText = DisplayParts.Label((RectTransform)pointsHolder.SceneObject.Transform, "Points", Vector2.Zero, Vector2.One, 18f, Color.White);
        UpdatePresenter();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        shownPoints = _points.ToString(CultureInfo.InvariantCulture);
        if (pointsText != null)
            pointsText.Text = shownPoints;
        if (pointsHolder != null)
            pointsHolder.Color = _color.color;
        if (string.IsNullOrEmpty(_playerId) || ownerImage == null)
            return;
        // A player id that names nobody of the match leaves the owner image as it was.
        if (MatchNames.MatchOf(this)?.GetPlayer(_playerId) != null)
            ownerImage.Setup(_playerId, _color.color);
    }
}
