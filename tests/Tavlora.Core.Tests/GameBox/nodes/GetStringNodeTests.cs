/*
 * Checks how GetStringNode.ArgumentTexts turns mixed values into texts: a two-player match runs
 * the node, then its arguments are resolved against the live players and the localization table.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>The texts a definition builds from variables, with the shipped table loaded.</summary>
[Collection(ShellCollection.Name)]
public sealed class GetStringNodeTests
{
    [Fact]
    public async Task A_players_id_gives_the_nickname_as_typed_and_any_other_value_its_keys_text()
    {
        using var scope = new LocalizationScope();
        scope.Pump.Drive(scope.Pump.Run(AppLocalization.Initialize));
        var game = new GameGraphsBuilder("get-string");
        var node = game.Flow.Add<GetStringNode>("Get");
        game.Flow.Chain(game.Flow.Start, node, game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        using var _ = match[0].Activate();
        // A player may be called like a key of the table.
        match[0].playerDatas.Single(p => p.id == "p1").nickname = "loading";
        match[0].playerDatas.Single(p => p.id == "p2").nickname = "Bo";
        // The two ids give "loading" and "Bo", so a nickname is not looked up again as a key. The
        // plain string "loading" is a key and gives "Loading…", and the number 7 becomes "7".
        var texts = node.ArgumentTexts(["p1", "p2", "loading", 7, new LocalizedString("loading")]);
        Assert.Equal(new[] { "loading", "Bo", "Loading…", "7", "Loading…" }, texts);
    }
}
