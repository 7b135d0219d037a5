using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.App.Tests;

/// <summary>What a scripted person of a rules match goes by: whether the rules rest, and the match as text.</summary>
/// <remarks>
/// A person acts when the rules rest, once on each match it sees. A delivered action is no sign of a new match: a
/// tap sends two actions and only the first moves the match, a refused action leaves the match as it was, and an
/// action delivered is applied a frame or more later. A person that acted whenever the count of delivered actions
/// changed would send its move again on a match it had acted on; one that acted while the rules were still stepping
/// would play on a turn that was about to pass.
/// </remarks>
internal static class PersonView
{
    /// <summary>The rules wait for players: no step can run, no action is queued and the idle step found nothing to do.</summary>
    public static bool AtRest(GameController c) =>
        c.turingMachine?.IsOnlyWaitingRPCs == true && c.rpcHandler is { HasActionQueued: false, arrivedOnAlap: true };

    /// <summary>The named neutral variables and every card pool's pieces, the neutral pool's and each player's.</summary>
    public static string Text(GameController c, params string[] variables)
    {
        using var _ = c.Activate();
        var scope = c.gameGraphs!.scopeEngine!;
        var lines = variables.Select(name => name + "=" + Convert.ToString(scope.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), CultureInfo.InvariantCulture)).ToList();
        var owners = c.playerDatas.Select(p => p.id!).Prepend(PoolBlock.kNeutralOwner).ToList();
        foreach (var pool in scope.GetBlocksOfType<ListPoolBlock>())
            foreach (var owner in owners)
                if (pool.GetPool(owner) is { } pieces)
                    lines.Add(pool.title + " " + owner + ": " + string.Join(" ", pieces.GetPieces().Select(p => p.uniqueId)));
        return string.Join("\n", lines);
    }
}
