using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.App.Tests;

/// <summary>Which table the match state shows the local player, and how the game screen is oriented.</summary>
public sealed class GameStateTableTests
{
    /// <summary>
    /// Blocks in order as "rule:owner,owner" (P per player, T per team, N neutral); the expected table as
    /// "block index:owner", or empty when none shows.
    /// </summary>
    public static TheoryData<string, string> TableCases => new()
    {
        { "P:bo,me|T:red|N:x", "0:me" },
        { "P:bo|T:red,blue|N:x", "1:blue" },
        { "P:bo|T:red|N:x,y", "2:x" },
        // Only the first block of a rule counts, even when a later one of that rule holds the player's table.
        { "P:bo|P:me|N:x", "2:x" },
        { "N:|T:red", "" },
        { "P:bo|T:red", "" },
    };

    [Theory]
    [MemberData(nameof(TableCases))]
    public void The_local_players_table_comes_by_creation_rule_per_player_then_per_team_then_neutral(string blocks, string expected)
    {
        using var pump = new FramePump();
        pump.Loop.Run(() =>
        {
            var builder = new GameGraphsBuilder("tables");
            var made = new List<(TableBlock Block, string[] Owners)>();
            foreach (var part in blocks.Split('|'))
            {
                var rule = part[0] switch { 'P' => CreationRule.OnePerPlayer, 'T' => CreationRule.OnePerTeam, _ => CreationRule.Neutral };
                var block = builder.Scope.AddBlock(new TableBlock { title = "Table" + made.Count, creationRule = rule });
                made.Add((block, part[2..].Split(',', StringSplitOptions.RemoveEmptyEntries)));
            }
            var controller = new GameController { gameGraphs = builder.Build() };
            controller.gameGraphs.scopeEngine!.Refresh();
            using (controller.Activate())
                foreach (var (block, owners) in made)
                    block.Tables = [.. owners.Select(o => new SceneObject("table " + o).AddComponent<TablePresenter>(t => t.ownerId = o))];
            var local = new PlayerData { id = "me", teamId = "blue" };

            var shown = GameState.ShowPlayerTable(controller, local);

            using (controller.Activate())
            {
                var found = shown == null ? "" : made.FindIndex(m => m.Block.Tables.Contains(shown)) + ":" + shown.ownerId;
                Assert.Equal(expected, found);
            }
            Assert.True(shown == null || shown.isTableVisible);
        });
    }

    [Theory]
    [InlineData(true, GameOrientation.Portrait, false, ScreenOrientation.Portrait)]
    [InlineData(false, GameOrientation.Portrait, false, ScreenOrientation.LandscapeLeft)]
    [InlineData(true, GameOrientation.Portrait, true, ScreenOrientation.LandscapeLeft)]
    [InlineData(true, GameOrientation.Landscape, false, ScreenOrientation.LandscapeLeft)]
    public void A_portrait_game_is_portrait_only_on_the_phone_of_a_player(bool phone, GameOrientation game, bool spectator, ScreenOrientation expected) =>
        Assert.Equal(expected, GameViewData.OrientationFor(phone, game, spectator));
}
