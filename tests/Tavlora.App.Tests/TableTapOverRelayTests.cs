/*
 * Builds a tiny two-step game in code and checks that one click on the host's deck reaches host
 * and guest alike through the relay. DeckGame supplies the same graphs to both devices. The test
 * then goes in a fixed order: add devices, meet in a room, start the match, wait until both can
 * play, click, and compare histories. App singletons such as AppRoom.Instance are read inside a
 * device's On or Run, so that each answer belongs to that device.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.App.Tests;

/// <summary>A tap on a table object of one device becomes a player action that both devices of the room take, through the relay on loopback.</summary>
[Collection(AppStartCollection.Name)]
public sealed class TableTapOverRelayTests
{
    /// <summary>
    /// Both the graph builder and StartMatch take this id, so the match started is the game built
    /// here.
    /// </summary>
    private const string GameId = "tabletap";

    /// <summary>A table per player with a pool view "Deck" on it; a tap on a deck, then "Board#Second", end the match.</summary>
    private static GameGraphs DeckGame()
    {
        var game = new GameGraphsBuilder(GameId);
        var deck = game.Scope.AddBlock(new StructureBlock { title = "Deck", template = new TemplateComponent<StructurePresenter>(new PoolPresenter()) });
        deck.Refresh();
        var container = game.Scope.AddBlock(new ContainerBlock { title = "DeckContainer", visualBlock = deck });
        container.SetStatePosition(new StateData { stateName = "Default", transformData = new ContainerTransformData(0f, 0f, 0f, 0.5f, 0.3f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter) });
        var board = game.Scope.AddBlock(new TableBlock { title = "Board", creationRule = CreationRule.OnePerPlayer, stateNames = ["Default"], containers = [container] });
        game.Scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [board] });
        game.Scope.statsBlock = game.Scope.AddBlock(new GameStatsBlock { title = "Stats", scoreType = GameScoreType.Scoreboard });
        // The action id joins the block's title and the click's name, so renaming "Deck" above
        // must change this and the expected id in the test.
        var tap = game.Flow.Add<TapStep>("Tap", t => t.actionId = "Deck#" + PoolPresenter.kOnClick);
        // One tap leaves the flow waiting here, short of End, while the histories are read.
        var second = game.Flow.Add<TapStep>("Second", t => t.actionId = "Board#Second");
        game.Flow.Chain(game.Flow.Start, tap, second, game.Flow.Add<EndNode>("End"));
        return game.Build();
    }

    [Fact]
    public async Task Tapping_the_hosts_deck_sends_its_click_for_the_host_to_both_devices()
    {
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", DeckGame);
        var guest = shell.Add("guest", DeckGame);
        shell.MeetInRoom(host, guest);
        shell.StartMatch(host, guest, GameId);
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable on both");

        // The host's own table shows its deck: a tap on it is its click.
        host.Harness.Run(() =>
        {
            var table = AppCore.State!.GameController!.gameDisplays.First(d => d.displayData.mainDisplay).CurrentTable!;
            var deck = table.Presenters.OfType<PoolPresenter>().Single();
            Assert.True(deck.IsVisible);
            deck.OnClick();
        });
        // The click arrives on each device in its own time, so both counters must reach 1 before
        // either history is read.
        shell.StepUntil(() => host.On(() => AppRoom.Instance.gameRPCHandler!.RpcCount) == 1 && guest.On(() => AppRoom.Instance.gameRPCHandler!.RpcCount) == 1,
            "the click on both devices");
        // The guest must also record the host's id, which shows that the sender is kept across the
        // relay. Single() below fails on a second action.
        var expected = ("Deck#" + PoolPresenter.kOnClick, (string?)host.PlayerId);
        foreach (var device in new[] { host, guest })
            Assert.Equal(expected, device.On(() => AppRoom.Instance.gameRPCHandler!.GetHistory().Select(a => (a!.actionId, a.data?.playerId)).Single()));
    }

}
