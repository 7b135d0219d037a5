using Tavlora.Core.Tests.GameBox.Nodes;

namespace Tavlora.Games.Tests.App.Games;

/// <summary>
/// The bot graph runs on the host alone: no node kind of the games' own on the allow-list may change there what the
/// other devices hold too, whatever block of the match its settings name.
/// </summary>
public sealed class BotGraphWriteTests
{
    /// <summary>Every kind of the games' module, as the application registers them, that runs as a step.</summary>
    public static TheoryData<string> StepKinds()
    {
        ShippedDefinitions.RegisterKinds();
        return BotGraphWalk.StepKinds(typeof(Tavlora.Games.App.Games.ShippedRulesGames).Assembly);
    }

    [Theory]
    [MemberData(nameof(StepKinds))]
    public Task No_step_of_the_games_own_changes_from_a_bot_graph_what_the_devices_share(string kind)
    {
        ShippedDefinitions.RegisterKinds();
        return BotGraphWalk.AssertTheDevicesStayAlike(kind);
    }
}
