/*
 * Keeps the points text and the picture in its own fields and copies them to the label and the
 * card image once those exist. Both can therefore be set before the scene is entered, as
 * OnEnteredScene builds the parts and then applies the two. Setting text updates the label at
 * once, while image is a plain field whose change appears only at the next Show or scene entry.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>The turned card whose next rank is trump, with the hand's points under it.</summary>
public class TrumpWidget : WidgetPresenter
{
    public const string kPointsKey = "x_points_short";

    public TextComponent? pointsLabel;
    public Image? trumpCard;
    public Sprite? image;

    private string _text = string.Empty;

    public override float contentAspect => 1f;

    [VisualField]
    public string text
    {
        get => _text;
        set
        {
            // Null is stored as an empty string, so the label's argument is never null.
            _text = value ?? string.Empty;
            pointsLabel?.SetText(new LocalizedString(kPointsKey, _text));
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        pointsLabel = null;
        trumpCard = null;
        image = null;
        _text = string.Empty;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (trumpCard == null)
            TrickBluffTemplates.BuildTrump(this);
        pointsLabel?.SetText(new LocalizedString(kPointsKey, _text));
        ShowImage();
    }

    [VisualAction]
    public void ShowWithImage(Sprite? sprite)
    {
        image = sprite;
        Show();
    }

    public override void Show()
    {
        base.Show();
        ShowImage();
    }

    private void ShowImage()
    {
        if (trumpCard == null)
            return;
        trumpCard.Sprite = image;
        // Without a sprite the card turns fully transparent; white brings it back, untinted, when
        // a sprite is set.
        trumpCard.Color = image == null ? new Color(0f, 0f, 0f, 0f) : Color.White;
    }
}
