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
        subPointsComponent = Centred(HeartsTemplates.Text(highlightHeart.SceneObject, "SubPoints", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f)));
        // The name and the total stand on the plate, clear of the frame that turns white while the player is waited for.
        ownerNameComponent = Centred(HeartsTemplates.Text(SceneObject, "Name", new Vector2(0.14f, 0.29f), new Vector2(0.86f, 0.49f)));
        pointsComponent = Centred(HeartsTemplates.Text(SceneObject, "Points", new Vector2(0.14f, 0.1f), new Vector2(0.86f, 0.28f)));
        UpdatePresenter();
    }

    private static TextComponent Centred(TextComponent text)
    {
        text.textStyle.overrideAlignment = true;
        text.textStyle.o_alignment = AppTextAlignment.Center;
        return text;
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

/// <summary>
/// The line over the own passing row while the hand's cards are passed: choose three cards, and the way they go
/// (left, right or across, by <see cref="passDir"/>) to the player named by <see cref="passTo"/> (a player's id,
/// shown as the nickname). It is empty while nothing is passed.
/// </summary>
public sealed class HeartsPassNote : WidgetPresenter
{
    /// <summary>The line's localisation keys by passing direction (left, right, across); each takes the receiver's nickname.</summary>
    public static readonly string[] Keys = ["hearts_pass_left", "hearts_pass_right", "hearts_pass_across"];

    private string _passTo = string.Empty;
    private string? _shown;

    public CanvasText? label;

    public override float contentAspect => 12f;

    [VisualField]
    public bool passing { get; set; }

    [VisualField]
    public int passDir { get; set; }

    [VisualField]
    public string passTo
    {
        get => _passTo;
        set => _passTo = value ?? string.Empty;
    }

    /// <summary>What the line says now: empty unless the hand is being passed to someone.</summary>
    public string Line()
    {
        if (!passing || passDir < 0 || passDir >= Keys.Length || _passTo.Length == 0)
            return string.Empty;
        var match = block?.Controller ?? GameController.ActiveController;
        var name = match?.GetPlayer(_passTo)?.nickname ?? _passTo;
        return new LocalizedString(Keys[passDir], name).value;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        label = null;
        _shown = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (label != null || !HasSceneObject)
            return;
        label = Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.Child<CanvasText>(SceneObject, "Line", t =>
        {
            t.Font = Tavlora.Engine.Text.Fonts.Bold;
            t.AutoSize = true;
            t.MinFontSize = 8f;
            t.MaxFontSize = 18f;
            t.Wrap = false;
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.VerticalAlignment = Tavlora.Engine.Text.VerticalAlignment.Middle;
            t.Color = Color.White;
            t.RichText = false;
        });
        _shown = null;
    }

    // The nickname and the language may change under the same values, so the line is made again when it reads otherwise.
    protected override void Update()
    {
        base.Update();
        if (label == null)
            return;
        var line = Line();
        if (string.Equals(line, _shown, StringComparison.Ordinal))
            return;
        _shown = line;
        label.Text = line;
    }
}
