using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Hearts;

/// <summary>
/// A player's points badge: the avatar, the nickname, the match's points and the hand's, lit while the game waits
/// for that player (when the badge shows highlights).
/// </summary>
public class CopasPointsWidget : BasePlayerWidget
{
    private LocalizedString _points = new(string.Empty);
    private int _subPoints;
    private string[]? _parts;

    public Image? imageComponent;
    public TextComponent? ownerNameComponent;
    public TextComponent? pointsComponent;
    public TextComponent? subPointsComponent;
    public Image? highlightBG;
    public Image? highlightHeart;
    public Color bgDefaultColor = HeartsTemplates.BadgeDefault;
    public Color heartHighlightColor = HeartsTemplates.HeartHighlight;

    /// <summary>Whether the badge is lit.</summary>
    public bool highlighted;

    public override float contentAspect => 1.17284f;

    [VisualField]
    public LocalizedString points
    {
        get => _points;
        set
        {
            _points = value ?? new LocalizedString(string.Empty);
            UpdatePresenter();
        }
    }

    [VisualField]
    public int subPoints
    {
        get => _subPoints;
        set
        {
            _subPoints = value;
            UpdatePresenter();
        }
    }

    /// <summary>The arguments of <see cref="points"/>: a part that is a player's id stands for that player's nickname.</summary>
    [VisualField]
    public string[]? LocalizedParts
    {
        get => _parts;
        set
        {
            var match = block?.Controller ?? GameController.ActiveController;
            var parts = value ?? [];
            _parts = parts.Any(p => match?.GetPlayer(p) != null)
                ? [.. parts.Select(p => match?.GetPlayer(p) is { } player ? player.nickname ?? p : p)]
                : value;
            RefreshTexts();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        imageComponent = null;
        ownerNameComponent = pointsComponent = subPointsComponent = null;
        highlightBG = highlightHeart = null;
        highlighted = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.NeedsParts(this, pointsComponent))
            return;
        // The highlight is the frame around the badge's plate.
        highlightBG = HeartsTemplates.Picture(SceneObject, "HighlightBG", bgDefaultColor, Vector2.Zero, Vector2.One);
        HeartsTemplates.Picture(SceneObject, "Plate", HeartsTemplates.BadgePlate, new Vector2(0.1f, 0.07f), new Vector2(0.9f, 0.93f));
        imageComponent = HeartsTemplates.Picture(SceneObject, "Avatar", Color.White, new Vector2(0.06f, 0.5f), new Vector2(0.46f, 0.94f));
        imageComponent.PreserveAspect = true;
        highlightHeart = HeartsTemplates.Picture(SceneObject, "Heart", Color.White, new Vector2(0.54f, 0.5f), new Vector2(0.94f, 0.94f));
        highlightHeart.Sprite = HeartsTemplates.Suit(4);
        highlightHeart.PreserveAspect = true;
        subPointsComponent = HeartsTemplates.Text(highlightHeart.SceneObject, "SubPoints", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f));
        ownerNameComponent = HeartsTemplates.Text(SceneObject, "Name", new Vector2(0.02f, 0.26f), new Vector2(0.98f, 0.48f));
        pointsComponent = HeartsTemplates.Text(SceneObject, "Points", new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.25f));
        UpdatePresenter();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (imageComponent != null)
            imageComponent.Sprite = playerImage ?? (block?.Controller ?? GameController.ActiveController)?.GetPlayer(playerId)?.GetAvatarSprite();
        RefreshTexts();
        ApplyHighlight(highlighted);
    }

    public override void ToggleHighlight(bool value) => ApplyHighlight(value);

    private void RefreshTexts()
    {
        if (_parts != null)
            _points.objs = [.. _parts];
        pointsComponent?.SetText(_points);
        ownerNameComponent?.SetTextNotLocalized(nicknameOrId);
        subPointsComponent?.SetTextNotLocalized(_subPoints.ToString(CultureInfo.InvariantCulture));
    }

    private void ApplyHighlight(bool on)
    {
        highlighted = on;
        if (!showHighlight)
            return;
        if (highlightBG != null)
            highlightBG.Color = on ? Color.White : bgDefaultColor;
        if (highlightHeart != null)
        {
            highlightHeart.Color = on ? heartHighlightColor : Color.White;
            subPointsComponent?.TintComponent(on ? Color.White : new Color(0f, 0f, 0f, 1f));
        }
    }
}

/// <summary>The sign of the suit led in the trick: entry <see cref="SuitIndex"/> of the suits' sprites.</summary>
public class CurrentSuitDisplay : WidgetPresenter
{
    private int _suitIndex;

    public Image? suitImage;

    /// <summary>The signs, in the order the game numbers its suits.</summary>
    public List<Sprite?> suits = [];

    public override float contentAspect => 1f;

    [VisualField]
    public int SuitIndex
    {
        get => _suitIndex;
        set
        {
            _suitIndex = value;
            ShowSign();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        suitImage = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.NeedsParts(this, suitImage))
            return;
        suitImage = HeartsTemplates.Picture(SceneObject, "Suit", Color.White, Vector2.Zero, Vector2.One);
        suitImage.Sprite = null;
        suitImage.PreserveAspect = true;
        ShowSign();
    }

    // A value outside the signs keeps the last one shown.
    private void ShowSign()
    {
        if (_suitIndex < 0 || _suitIndex >= suits.Count)
        {
            Log.Warning("CurrentSuitDisplay has no suit " + _suitIndex.ToString(CultureInfo.InvariantCulture) + "; it keeps the last one");
            return;
        }
        if (suitImage != null)
            suitImage.Sprite = suits[_suitIndex];
    }
}
