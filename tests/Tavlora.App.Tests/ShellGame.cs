using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.App.Tests;

/// <summary>Waits for one tap, the action of its id from any player.</summary>
public sealed class TapStep : GenericStepNode
{
    public string actionId = "Board#Tap";

    /// <summary>
    /// What the match's turn listener is told: true, that the step waits for every player (their badges light);
    /// false, that it waits for none (the badges go out); nothing when unset.
    /// </summary>
    public bool? awaited;

    public override bool WaitRpc => true;

    public override void Setup(ContextData context)
    {
        base.Setup(context);
        GameRPCHandler.RpcListener listener = (id, _) =>
        {
            if (id != actionId || ContainsData("kTapped", null))
                return false;
            SetDataValue("kTapped", true, null);
            return true;
        };
        SetDataValue("kListener", listener, null);
        Controller?.rpcHandler?.AddRpcListener(listener);
        if (awaited is { } all && Controller is { turnListener: { } turns } match)
            turns.UpdateListenerFromActionContext(title, new Dictionary<string, List<string>> { [actionId] = all ? [.. match.playerDatas.Select(p => p.id!)] : [] });
    }

    public override bool ReadyToExecute(ContextData context) => ContainsData("kTapped", null);

    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        if (GetDataValue<GameRPCHandler.RpcListener?>("kListener", null) is { } listener)
            Controller?.rpcHandler?.RemoveRpcListener(listener);
        RemoveDataValue("kListener", null);
        if (awaited != null)
            Controller?.turnListener?.CleanListenerFromActionContext(title);
        RemoveDataValue("kTapped", null);
    }
}

/// <summary>Small rules games built in code for the in-game shell's matches.</summary>
internal static class ShellGame
{
    public const string GameId = "shellgame";

    /// <summary>A table per player, a shared table on the second display and a scoreboard; the taps of <paramref name="actions"/>, in order, end the match.</summary>
    public static GameGraphs Taps(string gameId, params string[] actions)
    {
        var game = new GameGraphsBuilder(gameId);
        var board = game.Scope.AddBlock(new TableBlock { title = "Board", creationRule = CreationRule.OnePerPlayer });
        var shared = game.Scope.AddBlock(new TableBlock { title = "Shared", creationRule = CreationRule.Neutral });
        game.Scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [board] });
        game.Scope.AddBlock(new GameSpectatorBlock { title = "Tv", tableBlocks = [shared] });
        game.Scope.statsBlock = game.Scope.AddBlock(new GameStatsBlock { title = "Stats", scoreType = GameScoreType.Scoreboard });
        var steps = new List<StepNode> { game.Flow.Start };
        for (var i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            steps.Add(game.Flow.Add<TapStep>("Tap" + i, t => t.actionId = action));
        }
        steps.Add(game.Flow.Add<EndNode>("End"));
        game.Flow.Chain([.. steps]);
        return game.Build();
    }
}
