using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.App.Tests;

/// <summary>What the window tests of a shipped game ask of its running match.</summary>
internal static class MatchQueries
{
    /// <summary>The match waits for moves alone: no rule runs and no action is queued.</summary>
    public static bool Resting(GameController match) =>
        match.turingMachine?.IsOnlyWaitingRPCs == true && match.rpcHandler is { HasActionQueued: false, QueueCount: 0 };

    /// <summary>A neutral value of the match's data.</summary>
    public static object? Neutral(GameController match, string name)
    {
        using var _ = match.Activate();
        return match.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    /// <summary>The match's display controller of the phone, or of the TV.</summary>
    public static GameDisplayController Display(GameController match, bool phone) => match.gameDisplays.First(d => d.displayData.mainDisplay == phone);
}
