using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// The policies in a player's hand, as the rules dealt them to the president (three, one to discard) or the
/// chancellor (two, one to enact): a card per letter of the bound hand, "L" for the majority's policy and "F" for
/// the minority's; a tap on a card sends "Pick a policy" with its place. Hidden while the hand is empty.
/// </summary>
public class PolicyHandWidget : WidgetPresenter
{
    public const string kPickPolicy = "Pick a policy";
    public const int MaxCards = 3;

    // Template parts.
    public List<ClickableComponent> cards = [];
    public List<TextComponent> cardLabels = [];
    public TextComponent? promptText;
    public Tavlora.Engine.Scenes.SceneObject? cardsHolder;
    public Tavlora.Engine.Scenes.SceneObject? content;

    public int pickedIndex = -1;
    private string _hand = string.Empty;
    private string _prompt = string.Empty;
    private readonly List<(ClickableComponent Card, Action Tap)> _taps = [];

    public string OwnerId => creationHistory.GetFirstOf(CreationRule.OnePerPlayer) ?? string.Empty;

    [VisualField]
    public string Hand
    {
        get => _hand;
        set
        {
            _hand = value ?? string.Empty;
            Redraw();
        }
    }

    [VisualField]
    public string Prompt
    {
        get => _prompt;
        set
        {
            _prompt = value ?? string.Empty;
            Redraw();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        cards = [];
        cardLabels = [];
        promptText = null;
        cardsHolder = content = null;
        pickedIndex = -1;
        _hand = _prompt = string.Empty;
        _taps.Clear();
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (cards.Count == 0)
            ElectionTemplates.BuildHand(this);
        for (var i = 0; i < cards.Count; i++)
        {
            var index = i;
            Action tap = () => PickPolicy(index);
            cards[i].OnClicked.subscribe += tap;
            _taps.Add((cards[i], tap));
        }
        Redraw();
    }

    private void Redraw()
    {
        if (!HasSceneObject)
            return;
        content?.SetActive(_hand.Length > 0);
        for (var i = 0; i < cards.Count; i++)
        {
            var shown = i < _hand.Length;
            cards[i].SceneObject.SetActive(shown);
            if (!shown)
                continue;
            var minority = _hand[i] == ElectionGame.MinorityPolicy;
            if (cards[i].SceneObject.GetComponent<Tavlora.Engine.Canvas.Image>() is { } plate)
                plate.Color = minority ? ElectionTemplates.Fascist : ElectionTemplates.Liberal;
            if (i < cardLabels.Count)
                cardLabels[i].SetText(new LocalizedString(minority ? "election_policy_minority" : "election_policy_majority"));
        }
        if (_prompt.Length > 0)
            promptText?.SetText(new LocalizedString(_prompt));
        if (cardsHolder != null)
            Cards.Fireworks.FireworksTemplates.Row(cardsHolder);
    }

    /// <summary>Sends the pick of the card at <paramref name="index"/>.</summary>
    public void PickPolicy(int index)
    {
        if (index < 0 || index >= _hand.Length)
            return;
        pickedIndex = index;
        this.TriggerActionRpc(kPickPolicy);
    }

    [PlayerAction(kPickPolicy)]
    public PresenterIntRpcData GetPickData() => new(OwnerId, block?.title, pickedIndex);

    protected override void OnDestroy()
    {
        foreach (var (card, tap) in _taps)
            card.OnClicked.subscribe -= tap;
        _taps.Clear();
        base.OnDestroy();
    }
}
