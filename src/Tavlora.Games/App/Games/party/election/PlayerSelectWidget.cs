using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// The other players as buttons, for whatever pick the rules ask of the widget's player: a tap sends "Select a
/// player" with the tapped id. Each <see cref="Show"/> disables the players of the ignore list (those of the
/// repository's list named by <see cref="PlayersToIgnoreFlowListName"/> are marked dead for good) and the further
/// ids of <see cref="PlayersToIgnore"/>, and enables everyone else. It never changes the match.
/// </summary>
public class PlayerSelectWidget : WidgetPresenter
{
    public const string kSelectPlayer = "Select a player";

    // Template parts.
    public Template playerBase = DrovanicChancelerComponent.Template();
    public SceneObject? playersContainer;

    // Runtime state.
    public List<string> playersToChoose = [];
    public List<DrovanicChancelerComponent> playerButtons = [];
    public string selectedPlayerId = string.Empty;
    public DataRepoBlock? dataRepo;

    private readonly List<(DrovanicChancelerComponent Button, Action<string> Tap)> _taps = [];

    /// <summary>The repository's player list whose players are marked dead and disabled.</summary>
    [VisualField] public string PlayersToIgnoreFlowListName { get; set; } = string.Empty;

    /// <summary>Further ids disabled without being marked dead.</summary>
    [VisualField] public string[] PlayersToIgnore { get; set; } = [];

    /// <summary>The player the widget was made for.</summary>
    public string OwnerId => creationHistory.GetFirstOf(CreationRule.OnePerPlayer) ?? string.Empty;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        playersContainer = null;
        playersToChoose = [];
        playerButtons = [];
        selectedPlayerId = string.Empty;
        dataRepo = null;
        _taps.Clear();
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (playersContainer == null)
            ElectionTemplates.BuildSelect(this);
    }

    /// <summary>The creation step, once the widget is set and started: a button per other match player, made once.</summary>
    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        var controller = block?.Controller ?? GameController.ActiveController;
        dataRepo = controller?.gameGraphs?.scopeEngine?.dataRepoBlock ?? dataRepo;
        var owner = OwnerId;
        playersToChoose = [.. (controller?.playerDatas ?? []).Select(p => p.id ?? string.Empty).Where(id => !string.Equals(id, owner, StringComparison.Ordinal))];
        if (playerButtons.Count > 0 || playersContainer == null)
            return;
        foreach (var id in playersToChoose)
        {
            var button = playerBase.Instantiate<DrovanicChancelerComponent>(playersContainer);
            button.SceneObject.SetActive(true);
            button.SetupButton(id);
            Action<string> tap = SelectPlayer;
            button.OnClicked.subscribe += tap;
            _taps.Add((button, tap));
            playerButtons.Add(button);
        }
        FireworksTemplates.Column(playersContainer);
    }

    public override void Show()
    {
        base.Show();
        var ignore = new List<string>();
        if (dataRepo?.GetPlayerList(PlayersToIgnoreFlowListName ?? string.Empty) is { } listed)
            ignore.AddRange(listed);
        foreach (var button in playerButtons.Where(b => ignore.Contains(b.id, StringComparer.Ordinal)))
            button.MarkDead();
        ignore.AddRange(PlayersToIgnore ?? []);
        foreach (var button in playerButtons)
            button.SetState(ignore.Contains(button.id, StringComparer.Ordinal) ? ComponentState.Disabled : ComponentState.Active);
    }

    /// <summary>Sets the further ids to disable and shows the widget.</summary>
    [VisualAction]
    public void UpdateIgnoreAndShow(string[] ids)
    {
        PlayersToIgnore = ids ?? [];
        Show();
    }

    /// <summary>Picks a player: sends "Select a player" for the widget's player with the id.</summary>
    public void SelectPlayer(string playerId)
    {
        selectedPlayerId = playerId ?? string.Empty;
        this.TriggerActionRpc(kSelectPlayer);
    }

    [PlayerAction(kSelectPlayer)]
    public StringValueRpcData ConfirmSelectPlayer() => new(OwnerId, block?.title, selectedPlayerId);

    protected override void OnDestroy()
    {
        foreach (var (button, tap) in _taps)
            button.OnClicked.subscribe -= tap;
        _taps.Clear();
        base.OnDestroy();
    }
}
