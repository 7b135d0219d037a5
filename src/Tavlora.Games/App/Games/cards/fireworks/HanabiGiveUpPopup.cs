using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The vote on giving up: a row per player, the local player's with yes and no. The local vote leaves as the
/// player action "OnClick"; the others' rows show their votes as the rules report them (<see cref="UpdateVote"/>).
/// </summary>
public class HanabiGiveUpPopup : PopupWidgetPresenter
{
    /// <summary>The row template.</summary>
    public Template? voteComponent;

    public RectTransform? otherPlayersHolder;
    public RectTransform? selfVoteHolder;

    /// <summary>The other players' rows by player id.</summary>
    public Dictionary<string, PlayerVoteComponent> components = new(StringComparer.Ordinal);

    public PlayerVoteComponent? selfComponent;
    public bool selfVote;
    public bool setupIsReady;

    private bool _subscribedToSelf;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        otherPlayersHolder = selfVoteHolder = null;
        components = new Dictionary<string, PlayerVoteComponent>(StringComparer.Ordinal);
        selfComponent = null;
        selfVote = false;
        setupIsReady = false;
        _subscribedToSelf = false;
    }

    private void EnsureParts()
    {
        if (otherPlayersHolder != null || !HasSceneObject)
            return;
        var root = SceneObject;
        // Over the table and its animations, as every popup.
        root.AddComponent<Canvas>();
        var layer = root.AddComponent<LocalCanvas>();
        layer.InitializeCanvas();
        layer.sortingLayerName = "HUD";
        FireworksTemplates.Picture(root, "Panel", FireworksTemplates.Panel, new Vector2(0.04f, 0.25f), new Vector2(0.96f, 0.75f));
        otherPlayersHolder = (RectTransform)FireworksTemplates.Box(root, "Others", new Vector2(0.06f, 0.42f), new Vector2(0.94f, 0.73f)).Transform;
        selfVoteHolder = (RectTransform)FireworksTemplates.Box(root, "Self", new Vector2(0.06f, 0.27f), new Vector2(0.94f, 0.4f)).Transform;
    }

    /// <summary>Shows the popup; the first showing builds a row per player (the rows are kept for later showings).</summary>
    public override void Show()
    {
        base.Show();
        EnsureParts();
        if (otherPlayersHolder == null || selfVoteHolder == null || voteComponent == null)
            return;
        var own = creationHistory.GetFirstOf(CreationRule.OnePerPlayer);
        if (!setupIsReady)
        {
            foreach (var player in block?.Controller?.playerDatas ?? [])
            {
                var id = player.id ?? "";
                if (string.Equals(id, own, StringComparison.Ordinal) || components.ContainsKey(id))
                    continue;
                var row = voteComponent.Instantiate<PlayerVoteComponent>(otherPlayersHolder.SceneObject);
                row.SetupComponent(id, false);
                components[id] = row;
            }
            selfComponent = voteComponent.Instantiate<PlayerVoteComponent>(selfVoteHolder.SceneObject);
            FireworksTemplates.Column(otherPlayersHolder.SceneObject);
            setupIsReady = true;
        }
        else
        {
            foreach (var (id, row) in components)
                row.SetupComponent(id, false);
        }
        selfComponent!.SetupComponent(own, true);
        if (!_subscribedToSelf)
        {
            _subscribedToSelf = true;
            selfComponent.OnVote.subscribe += TriggerRpc;
        }
    }

    /// <summary>Stops listening to the local row, then hides the popup; the rows stay.</summary>
    public override void Hide()
    {
        if (setupIsReady && selfComponent != null && _subscribedToSelf)
        {
            _subscribedToSelf = false;
            selfComponent.OnVote.subscribe -= TriggerRpc;
        }
        base.Hide();
    }

    /// <summary>Shows another player's vote in that player's row; an id without a row is ignored.</summary>
    [VisualAction]
    public void UpdateVote(string votingPlayer, bool vote)
    {
        if (votingPlayer != null && components.TryGetValue(votingPlayer, out var row))
            row.UpdateVisual(vote);
    }

    /// <summary>The local player voted: the vote is kept and sent.</summary>
    public void TriggerRpc(bool vote)
    {
        selfVote = vote;
        this.TriggerActionRpc(kOnClick);
    }

    /// <summary>The payload of "OnClick": the popup's own player and the vote.</summary>
    [PlayerAction(kOnClick)]
    public BoolRpcData SendVote() => new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), selfVote);
}
