using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// The flow node that hosts a game written in code, as a player action under a waiting node: it creates the
/// game's state once per match, sets the presenters up, sends committed moves to the room and applies every
/// received move, in the match's action order, on every device.
/// </summary>
/// <remarks>Only moves the state awaits are taken: one it does not await is refused before anything changes.</remarks>
public class StandaloneGameAdapterNode : PlayerAction
{
    public const string kStateBase = "StateBase";
    public const string kExecutor = "Executor";

    /// <summary>The block whose presenters are the game's presenters, one per player table.</summary>
    public StructureBlock? gameBlock;

    /// <summary>The block whose presenters show the game on spectator displays, if any.</summary>
    public StructureBlock? spectatorBlock;

    static StandaloneGameAdapterNode() => KitTypes.Register();

    /// <inheritdoc/>
    public override string actionId => IGameplayBlockExtension.GetActionRpcId(gameBlock, title);

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        gameBlock == null ? ValidationBloc.Error("Game Block is not set.") : base.Validate();

    // One game runs per match: its state and executor are kept apart from the flow threads.
    private const string kThread = GameController.kNoThread;

    /// <summary>The match's state, once made.</summary>
    public StandaloneGame.StateBase? State =>
        ContainsData(kStateBase, kThread) ? GetDataValue<StandaloneGame.StateBase?>(kStateBase, kThread) : null;

    /// <summary>Sends a move of <paramref name="playerId"/> to every device as a player action of the match.</summary>
    /// <remarks>A bot commits later, from a task, when no match is the active one: the match is the one given.</remarks>
    public void Commit(GameController controller, string playerId, object action)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.rpcHandler?.SendPlayerAction(actionId, new StandaloneGameActionRpcData(playerId, action));
    }

    /// <inheritdoc/>
    public override void AddAllowed(ContextData context)
    {
        var block = gameBlock ?? throw new InvalidOperationException("The game node " + title + " has no game block.");
        var controller = Controller ?? throw new InvalidOperationException("The game node " + title + " runs outside a match.");
        var player = context.PlayerId ?? string.Empty;
        var game = block.GetPresenters(context).FirstOrDefault(p => string.Equals(p.table?.ownerId, player, StringComparison.Ordinal)) as StandaloneGame
            ?? throw new InvalidOperationException("No game presenter of " + block.title + " belongs to the player " + player);
        var spectators = spectatorBlock?.GetPresenters(context).OfType<StandaloneGame>().ToList() ?? [];
        var local = controller.LocalPlayer;
        var isLocal = string.Equals(player, local?.id, StringComparison.Ordinal) || (local?.MainDisplayIsSpectator ?? false);

        var state = State;
        if (state == null)
        {
            using (new Safe.ContextEnter())
            {
                state = game.CreateInitialState();
                var executor = state.Setup(controller, player);
                SetDataValue(kStateBase, state, kThread);
                SetDataValue(kExecutor, executor, kThread);
            }
        }

        game.Setup(state, controller, player, move => Commit(controller, player, move));
        if (isLocal)
        {
            foreach (var spectator in spectators)
                spectator.Setup(state, controller, GameController.kNeutral, move => Commit(controller, GameController.kNeutral, move));
        }

        bool waiting;
        using (new Safe.ContextEnter())
            waiting = state.IsWaiting(player);
        if (waiting)
            AddContextList(context);
        SetIsAllowedForContext(waiting, context);
    }

    /// <inheritdoc/>
    public override void ResetAllowed(ContextData context)
    {
        ResetContextList();
        SetIsAllowedForContext(false, context);
    }

    /// <inheritdoc/>
    public override void ActionFeedback(ContextData context)
    {
    }

    /// <inheritdoc/>
    public override void ResetFeedback(ContextData context)
    {
    }

    /// <summary>Applies a received move on this device: views refresh around it, scores and the end are written, bots are asked.</summary>
    /// <returns>False, changing nothing, for a move that does not decode or that the state does not await.</returns>
    public override bool ActionAllowed(ContextData context, GameRpcData? data)
    {
        if (data == null)
            return true;
        if (data is not StandaloneGameActionRpcData record || record.playerId is not { } mover)
        {
            Log.Warning("The game node " + title + " refused an action that carries no move: " + data);
            return false;
        }
        object move;
        try
        {
            move = record.action;
        }
        catch (NrbfFormatException e)
        {
            Log.Warning("The game node " + title + " refused a move it cannot decode: " + e.Message);
            return false;
        }

        var executor = (ContainsData(kExecutor, kThread) ? GetDataValue<StandaloneGame.StateBase.Executor?>(kExecutor, kThread) : null)
            ?? throw new InvalidOperationException("A move arrived before the game node " + title + " made its state.");
        var state = State!;
        using (new Safe.ContextEnter())
        {
            if (!state.IsWaiting(mover))
                return false;
        }

        var games = GamePresenters();
        var spectators = SpectatorPresenters();
        foreach (var presenter in games.Concat(spectators))
            presenter.RefreshBeforeExecution();
        using (new Safe.ContextEnter())
            executor(mover, move);
        foreach (var presenter in games.Concat(spectators))
            presenter.Refresh();

        var controller = Controller;
        var points = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var player in controller?.playerDatas ?? [])
            points[player.id ?? string.Empty] = 0;
        using (new Safe.ContextEnter())
        {
            var finished = state.IsFinished(points);
            var repository = controller?.gameGraphs?.scopeEngine?.dataRepoBlock;
            foreach (var (player, score) in points)
                repository?.SetDataFieldValue(DataRepoScope.Player, CodeGameDefinitions.kScore, score, player, null);
            if (finished)
                repository?.SetDataFieldValue(DataRepoScope.Neutral, CodeGameDefinitions.kGameRunning, false, null, null);
        }

        foreach (var presenter in games)
            presenter.RequestBotActions();
        return true;
    }

    private List<StandaloneGame> GamePresenters() => gameBlock?.GetAllPresenters().OfType<StandaloneGame>().ToList() ?? [];

    private List<StandaloneGame> SpectatorPresenters() => spectatorBlock?.GetAllPresenters().OfType<StandaloneGame>().ToList() ?? [];
}
