using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Bluff;

/// <summary>
/// The cards the local player has picked for a call: the last call's number, "x" and the count. It shows only on
/// the table of the player on turn, so each device sees its own selection alone.
/// </summary>
public class DuvidoSelectedCardsWidget : WidgetPresenter
{
    /// <summary>The last card's text before any call.</summary>
    public const string kNoCall = "-";

    private string _lastCard = string.Empty;
    private int _selectedCards;
    private string _currentPlayer = string.Empty;
    private Sprite? _iconImage;

    public TextComponent? lastCardNumber;
    public TextComponent? numSelectedCards;
    public Image? imageIconUI;

    public override float contentAspect => 2.5f;

    [VisualField]
    public string lastCard
    {
        get => _lastCard;
        set
        {
            _lastCard = value ?? string.Empty;
            lastCardNumber?.SetTextNotLocalized(_lastCard);
        }
    }

    [VisualField]
    public int selectedCards
    {
        get => _selectedCards;
        set
        {
            _selectedCards = value;
            numSelectedCards?.SetTextNotLocalized(Count(value));
        }
    }

    [VisualField]
    public string currentPlayer
    {
        get => _currentPlayer;
        set
        {
            _currentPlayer = value ?? string.Empty;
            if (string.Equals(_currentPlayer, OwnPlayer, StringComparison.Ordinal))
                Show();
            else
                Hide();
        }
    }

    [VisualField]
    public Sprite? iconImage
    {
        get => _iconImage;
        set
        {
            _iconImage = value;
            if (imageIconUI != null)
                imageIconUI.Sprite = value;
        }
    }

    /// <summary>The player the widget was made for.</summary>
    public string OwnPlayer => creationHistory.GetRules().Contains(CreationRule.OnePerPlayer) ? creationHistory.GetFirstOf(CreationRule.OnePerPlayer) : string.Empty;

    /// <summary>The count's text: "x" and the number.</summary>
    public static string Count(int selected) => "x" + selected.ToString(CultureInfo.InvariantCulture);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        lastCardNumber = numSelectedCards = null;
        imageIconUI = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (lastCardNumber != null)
            return;
        // The least template: a plate with a card icon, the last call's rank beside it, as large as the count after it.
        BluffTemplates.Picture(SceneObject, "Plate", BluffTemplates.Plate, Vector2.Zero, Vector2.One);
        imageIconUI = BluffTemplates.Holder(SceneObject, "Icon", new Vector2(0.05f, 0.1f), new Vector2(0.35f, 0.9f));
        imageIconUI.Sprite = _iconImage ?? Climbing.ClimbingFaces.Back();
        lastCardNumber = BluffTemplates.Text(SceneObject, "LastCard", new Vector2(0.4f, 0.1f), new Vector2(0.65f, 0.9f));
        lastCardNumber.TintComponent(new Color(0f, 0f, 0f, 1f));
        numSelectedCards = BluffTemplates.Text(SceneObject, "Selected", new Vector2(0.65f, 0.1f), new Vector2(0.95f, 0.9f));
        numSelectedCards.TintComponent(new Color(0f, 0f, 0f, 1f));
        lastCardNumber.SetTextNotLocalized(string.IsNullOrEmpty(_lastCard) ? kNoCall : _lastCard);
        numSelectedCards.SetTextNotLocalized(Count(_selectedCards));
    }
}
