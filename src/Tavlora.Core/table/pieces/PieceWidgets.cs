using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Pieces;

/// <summary>Which owner a piece's owner widget shows.</summary>
public enum PieceOwnerOptions
{
    DontShow = 0,
    ShowPlayer = 1,
    ShowTeam = 2,
}

/// <summary>The HUD widget a pool view hangs on one of its pieces: placed, scaled, then updated for the piece and side.</summary>
public class BasePieceWidget : WidgetPresenter
{
    /// <summary>The widget's uniform scale; its pose on the table, and the side it was placed on last.</summary>
    public float scale = 1f;
    public System.Numerics.Vector3 worldPosition;
    public System.Numerics.Quaternion worldRotation = System.Numerics.Quaternion.Identity;
    public Direction side = Direction.None;

    /// <summary>Where the widget lies from the piece's place, in table space, as its pool view last put it on its side.</summary>
    public System.Numerics.Vector3 pieceOffset;

    public bool highlighted;

    /// <summary>Updates the widget for the piece it stands by and the side it was put on; a hidden widget lays itself out again first.</summary>
    public virtual void UpdatePieceHudWidget(IPiecePresenter piece, Direction placement)
    {
        side = placement;
        if (!IsVisible)
            UpdateTransformState();
    }

    public override void ToggleHighlight(bool value) => highlighted = value;

    /// <summary>The integer custom value of a piece's field, when it holds one.</summary>
    protected static bool TrySelectorValue(IPiecePresenter piece, string? field, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(field) || piece.Controller is not { } controller || !controller.ContainsCustomValue(field))
            return false;
        switch (controller.GetCustomValue(field))
        {
            case int i:
                value = i;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                value = (int)l;
                return true;
            default:
                return false;
        }
    }

    protected static T? Entry<T>(IReadOnlyList<T?>? list, int index) where T : class =>
        list != null && index >= 0 && index < list.Count ? list[index] : null;
}

/// <summary>A HUD widget showing one picture, picked by a selector or by an integer field of the piece.</summary>
public class ImagePieceWidget : BasePieceWidget
{
    private int _selector;
    private List<Sprite?> _images = new();

    public Image? iconImage;

    /// <summary>The picture shown.</summary>
    public Sprite? image;

    [VisualField]
    public int Selector
    {
        get => _selector;
        set
        {
            _selector = value;
            UpdateComponent();
        }
    }

    [VisualField]
    public List<Sprite?> Images
    {
        get => _images;
        set
        {
            _images = value ?? new();
            UpdateComponent();
        }
    }

    [VisualField]
    public bool useSelector { get; set; }

    [VisualField]
    public string? pieceSelectorIntField { get; set; }

    public virtual void Setup(Sprite? sprite) => ShowImage(sprite);

    public void UpdateComponent()
    {
        if (useSelector)
            ShowImage(Entry(_images, _selector));
    }

    public override void UpdatePieceHudWidget(IPiecePresenter piece, Direction placement)
    {
        base.UpdatePieceHudWidget(piece, placement);
        if (useSelector || !TrySelectorValue(piece, pieceSelectorIntField, out var v))
            return;
        ShowImage(Entry(_images, v));
    }

    protected void ShowImage(Sprite? sprite)
    {
        image = sprite;
        if (iconImage != null)
            iconImage.Sprite = sprite;
    }
}

/// <summary>A HUD widget showing a picture beside a text, the picture taking a share of the width.</summary>
public class IconTextPieceWidget : BasePieceWidget
{
    private int _selector;
    private List<Sprite?> _images = new();
    private List<string> _texts = new();
    private Color _widgetColor = Color.White;

    public Image? iconImage;
    public TextComponent? textComponent;
    public HorizontalLayoutGroup? horizontalLayout;
    public LayoutElement? iconElement;
    public LayoutElement? textElement;

    /// <summary>The picture and text shown, and the flexible widths given to the icon and the text.</summary>
    public Sprite? image;
    public string text = string.Empty;
    public float iconFlexibleWidth = 5f;
    public float textFlexibleWidth = 5f;

    [VisualField]
    public int Selector
    {
        get => _selector;
        set
        {
            _selector = value;
            UpdateComponent();
        }
    }

    [VisualField]
    public List<Sprite?> Images
    {
        get => _images;
        set
        {
            _images = value ?? new();
            UpdateComponent();
        }
    }

    [VisualField]
    public List<string> Texts
    {
        get => _texts;
        set
        {
            _texts = value ?? new();
            UpdateComponent();
        }
    }

    [VisualField]
    public bool useSelector { get; set; }

    [VisualField]
    public bool shouldFlip { get; set; }

    [VisualField]
    public string? pieceSelectorIntField { get; set; }

    /// <summary>The icon's share of the width, 0 to 1.</summary>
    [VisualField]
    public float IconWeight { get; set; } = 0.5f;

    [VisualField]
    public Color WidgetColor
    {
        get => _widgetColor;
        set
        {
            _widgetColor = value;
            UpdateComponent();
        }
    }

    public void UpdateComponent()
    {
        if (textComponent != null)
        {
            textComponent.hasCustomColor = true;
            textComponent.customTextColor = _widgetColor.ToBytes();
            textComponent.UpdateImmediately();
        }
        if (iconImage != null)
            iconImage.Color = _widgetColor;
        if (!useSelector)
            return;
        ShowText(_selector >= 0 && _selector < _texts.Count ? _texts[_selector] : string.Empty);
        ShowImage(Entry(_images, _selector));
    }

    /// <summary>A picture and a text (not localised); a non-negative weight is the icon's share in percent.</summary>
    public virtual void Setup(Sprite? sprite, string? label, int imageWeight)
    {
        ShowText(label ?? string.Empty);
        ShowImage(sprite);
        if (imageWeight >= 0)
            IconWeight = imageWeight / 100f;
        IconWeight = Math.Clamp(IconWeight, 0f, 1f);
        iconFlexibleWidth = IconWeight * 10f;
        textFlexibleWidth = (1f - IconWeight) * 10f;
        if (iconElement != null)
            iconElement.FlexibleWidth = iconFlexibleWidth;
        if (textElement != null)
            textElement.FlexibleWidth = textFlexibleWidth;
        if (horizontalLayout != null)
            horizontalLayout.ReverseArrangement = shouldFlip;
    }

    /// <summary>A picture and the localised text of a key, shown.</summary>
    [VisualAction]
    public void SetupTextAndImage(Sprite? sprite, string key)
    {
        ShowImage(sprite);
        var localized = new LocalizedString(key);
        text = localized.value ?? key;
        textComponent?.SetText(localized);
        Show();
    }

    public override void UpdatePieceHudWidget(IPiecePresenter piece, Direction placement)
    {
        base.UpdatePieceHudWidget(piece, placement);
        if (useSelector || !TrySelectorValue(piece, pieceSelectorIntField, out var v))
            return;
        ShowText(v >= 0 && v < _texts.Count ? _texts[v] : string.Empty);
        ShowImage(Entry(_images, v));
    }

    private void ShowText(string value)
    {
        text = value;
        textComponent?.SetTextNotLocalized(value);
    }

    private void ShowImage(Sprite? sprite)
    {
        image = sprite;
        if (iconImage != null)
            iconImage.Sprite = sprite;
    }
}

/// <summary>A HUD widget showing the avatar of the piece's owner (a player or a team), with the name when beside the piece.</summary>
public class PieceWidget : BasePieceWidget
{
    public OwnerImageComponent? ownerImage;
    public bool _showName;
    public bool _isInit;
    public bool _isPlayerNotTeam;
    public string? ownerId;

    [VisualField]
    public PieceOwnerOptions showPieceWidget { get; set; }

    public override void ToggleHighlight(bool value)
    {
        base.ToggleHighlight(value);
        ownerImage?.ToggleHighlight(value);
    }

    public override void UpdatePieceHudWidget(IPiecePresenter piece, Direction placement)
    {
        base.UpdatePieceHudWidget(piece, placement);
        switch (showPieceWidget)
        {
            case PieceOwnerOptions.ShowTeam:
                ShowTeam(piece.OwnerId);
                break;
            case PieceOwnerOptions.ShowPlayer:
                ShowPlayer(piece.OwnerId);
                break;
            default:
                Hide();
                break;
        }
        ShowName(placement is Direction.Left or Direction.Right);
    }

    private void ShowPlayer(string? id)
    {
        ownerId = id;
        Show();
        var match = block?.Controller;
        var player = match?.GetPlayer(id);
        var team = match?.GetTeam(player?.teamId);
        if (ownerImage != null && player != null)
        {
            if (_showName)
                ownerImage.Setup(player.avatarImageName, player.nickname, new ColorSettings(BackgroundColor: team?.teamColor.color), false);
            else
                ownerImage.Setup(player.avatarImageName, null, null, false);
            if (match!.HasTeams && team != null)
                ownerImage.UpdateColor(team.teamColor.color);
        }
        _isInit = true;
        _isPlayerNotTeam = true;
    }

    private void ShowTeam(string? id)
    {
        ownerId = id;
        Show();
        var team = block?.Controller?.GetTeam(id);
        if (ownerImage != null && team != null)
        {
            if (_showName)
                ownerImage.Setup(team.teamImage, team.teamName, new ColorSettings(BackgroundColor: team.teamColor.color), false);
            else
                ownerImage.Setup(team.teamImage, null, null, false);
        }
        _isInit = true;
        _isPlayerNotTeam = false;
    }

    /// <summary>Switches the name on (at once) or off (at the next update).</summary>
    public void ShowName(bool flag)
    {
        _showName = flag;
        if (!_isInit || !flag || ownerImage == null)
            return;
        var match = block?.Controller;
        ownerImage.UpdateNickname(_isPlayerNotTeam ? match?.GetPlayer(ownerId)?.nickname : match?.GetTeam(ownerId)?.teamName);
    }
}
