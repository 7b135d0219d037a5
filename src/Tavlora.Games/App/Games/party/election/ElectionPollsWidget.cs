using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// A vote as it comes in: a card per player, moved from the neutral row to the yes or the no row as the player's id
/// joins one of the two vote lists of the repository, and two bars with their percentages. <see cref="Hide"/> ends
/// the election shown: the counts return to zero and every card goes back, hidden, to the neutral row.
/// </summary>
/// <remarks>
/// The tally counts the distinct voters the lists hold: a list change that brings no new voter (the same list set
/// again) counts nothing, so a voter is never counted twice.
/// </remarks>
public class ElectionPollsWidget : WidgetPresenter
{
    public const float BarMin = 0.14f;
    public const float BarMax = 0.86f;

    // Template parts.
    public Template voteBase = DrovanicChancelerComponent.Template(active: false);
    public Sprite?[] voteSprites = [];
    public RectTransform? positiveVotesContainer;
    public RectTransform? negativeVotesContainer;
    public RectTransform? neutralContainer;
    public RectTransform? positiveProgress;
    public RectTransform? negativeProgress;
    public TextComponent? positiveHeader;
    public TextComponent? negativeHeader;

    // Runtime state.
    public DataRepoBlock? dataRepo;
    public Dictionary<string, DrovanicChancelerComponent> availableVotes = new(StringComparer.Ordinal);
    public int positiveVotes;
    public int negativeVotes;
    public Sequence? progressTween;

    private readonly HashSet<string> _counted = new(StringComparer.Ordinal);
    private DataRepoBlock? _subscribed;

    [VisualField] public string PositiveVotesListName { get; set; } = string.Empty;

    [VisualField] public string NegativeVotesListName { get; set; } = string.Empty;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        positiveVotesContainer = negativeVotesContainer = neutralContainer = positiveProgress = negativeProgress = null;
        positiveHeader = negativeHeader = null;
        dataRepo = _subscribed = null;
        availableVotes = new Dictionary<string, DrovanicChancelerComponent>(StringComparer.Ordinal);
        positiveVotes = negativeVotes = 0;
        progressTween = null;
        _counted.Clear();
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (neutralContainer == null)
            ElectionTemplates.BuildPolls(this);
    }

    /// <summary>The creation step, once set and started: the list subscription and a card per match player, made once.</summary>
    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        var controller = block?.Controller ?? GameController.ActiveController;
        dataRepo = controller?.gameGraphs?.scopeEngine?.dataRepoBlock ?? dataRepo;
        if (dataRepo != null && _subscribed == null)
        {
            _subscribed = dataRepo;
            dataRepo.OnListChange.subscribe += OnListChange;
        }
        if (availableVotes.Count > 0 || neutralContainer == null)
            return;
        foreach (var player in controller?.playerDatas ?? [])
        {
            var id = player.id ?? string.Empty;
            var card = voteBase.Instantiate<DrovanicChancelerComponent>(neutralContainer.SceneObject);
            card.SetupButton(id);
            availableVotes[id] = card;
        }
        Arrange();
    }

    /// <summary>A list of the repository changed: new voters of either vote list are counted and their cards moved.</summary>
    public void OnListChange(string name)
    {
        var positive = string.Equals(name, PositiveVotesListName, StringComparison.Ordinal);
        if (!positive && !string.Equals(name, NegativeVotesListName, StringComparison.Ordinal))
            return;
        if (dataRepo?.GetPlayerList(name) is not { Count: > 0 } list)
            return;
        var counted = false;
        foreach (var voter in list)
        {
            if (string.IsNullOrEmpty(voter) || !_counted.Add(voter))
                continue;
            counted = true;
            if (availableVotes.TryGetValue(voter, out var card))
            {
                card.SceneObject.SetActive(true);
                card.SetExtraText(new LocalizedString(positive ? "voted_ja" : "voted_nein"));
                var into = positive ? positiveVotesContainer : negativeVotesContainer;
                if (into != null)
                    card.SceneObject.SetParent(into.SceneObject, worldPositionStays: false);
                var sprite = positive ? voteSprites.ElementAtOrDefault(0) : voteSprites.ElementAtOrDefault(1);
                card.SetFrameSprite(sprite);
            }
            if (positive)
                positiveVotes++;
            else
                negativeVotes++;
        }
        if (!counted)
            return;
        Arrange();
        AnimateBars();
    }

    /// <summary>The shares of the votes so far: positive and negative, as fractions of all of them.</summary>
    public (float Positive, float Negative) Shares()
    {
        var total = positiveVotes + negativeVotes;
        return total == 0 ? (0f, 0f) : ((float)positiveVotes / total, (float)negativeVotes / total);
    }

    /// <summary>The headers' texts: the whole percentages, cut and not rounded, as the shipped languages write them, "66%" and "33%".</summary>
    public (string Positive, string Negative) Percentages()
    {
        var total = positiveVotes + negativeVotes;
        if (total == 0)
            return ("0%", "0%");
        var p = positiveVotes * 100 / total;
        var n = negativeVotes * 100 / total;
        return (p.ToString(CultureInfo.InvariantCulture) + "%", n.ToString(CultureInfo.InvariantCulture) + "%");
    }

    private void AnimateBars()
    {
        var (p, n) = Shares();
        progressTween?.Kill();
        progressTween = null;
        var sequence = new Sequence();
        if (positiveProgress != null)
        {
            var bar = positiveProgress;
            sequence.Join(bar.TweenAnchorMax(new Vector2(Math.Clamp(p, BarMin, BarMax), bar.AnchorMax.Y), 0.4f).SetEase(Ease.OutCubic));
        }
        if (negativeProgress != null)
        {
            var bar = negativeProgress;
            sequence.Join(bar.TweenAnchorMin(new Vector2(Math.Clamp(1f - n, BarMin, BarMax), bar.AnchorMin.Y), 0.4f).SetEase(Ease.OutCubic));
        }
        sequence.OnComplete(() =>
        {
            var (positive, negative) = Percentages();
            positiveHeader?.SetTextNotLocalized(positive);
            negativeHeader?.SetTextNotLocalized(negative);
        });
        progressTween = HasSceneObject ? TweenRunner.For(Loop).Play(sequence) : sequence;
    }

    public override void Hide()
    {
        base.Hide();
        positiveVotes = negativeVotes = 0;
        _counted.Clear();
        foreach (var card in availableVotes.Values)
        {
            card.SceneObject.SetActive(false);
            if (neutralContainer != null)
                card.SceneObject.SetParent(neutralContainer.SceneObject, worldPositionStays: false);
        }
        Arrange();
    }

    private void Arrange()
    {
        foreach (var holder in new[] { positiveVotesContainer, negativeVotesContainer, neutralContainer })
        {
            if (holder != null)
                FireworksTemplates.Row(holder.SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.OnListChange.subscribe -= OnListChange;
        _subscribed = null;
        progressTween?.Kill();
        progressTween = null;
        base.OnDestroy();
    }
}
