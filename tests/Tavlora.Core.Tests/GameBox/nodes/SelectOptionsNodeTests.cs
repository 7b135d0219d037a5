/*
 * Lets players choose from a popup inside a wait for one action each, and checks that the choice
 * reaches every device in the same way. Game builds the graph, in which a probe after the options
 * node traces the chosen text. Popup fetches the popup that a device has open, and the tests tap
 * it directly or send a payload through the RPC handler.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class SelectOptionsNodeTests
{
    /// <summary>
    /// Whether an option can be picked is a condition. Here its context is the constant kind, which
    /// the cast relies on, and a fixed bool is stored in it.
    /// </summary>
    public static SelectOptionInfo Option(string text, bool can)
    {
        var option = new SelectOptionInfo { text = text };
        ((DataReference_Constant)option.condition.GetContext()).SetValueByte(can, typeof(bool));
        return option;
    }

    /// <summary>Each player picks "Red" or "Green" ("Blue" can never be picked); "Chosen" traces the choice.</summary>
    public static GameGraphs Game()
    {
        var game = new GameGraphsBuilder("options");
        var wait = game.Flow.Add<PlayerActionContext>("Turn", w => { w.countType = PlayerActionCount.EachPlayer; w.actionCount = 1; });
        var choose = game.Flow.Add<SelectOptionsNode>("Choose", s => s.options = [Option("Red", true), Option("Blue", false), Option("Green", true)]);
        var probe = game.Flow.Add<ProbeStep>("Chosen");
        game.Flow.Connect(choose, "selectedOption", probe, "value");
        game.Flow.Children(wait, choose);
        game.Flow.Chain(choose, probe);
        game.Flow.Chain(game.Flow.Start, wait, game.Flow.Add<TraceStep>("Done"));
        return game.Build();
    }

    /// <summary>
    /// The popup is looked up for the current thread of the active device, so both have to be set
    /// first. Without a popup the result is null.
    /// </summary>
    private static SelectOptionsPopup? Popup(GameController device)
    {
        using var _ = device.Activate();
        device.CurrentThread = GameTuringMachine.kFirstThread;
        return device.gameGraphs!.flow!.baseBlocks.OfType<SelectOptionsNode>().Single().Popup;
    }

    [Fact]
    public async Task Each_device_opens_a_popup_for_its_own_player_and_both_devices_apply_the_taps_alike()
    {
        var match = await MatchHarness.Start(2, Game, "p1", "p2");
        match.Settle();
        var popups = match.Devices.Select(Popup).ToList();
        // Both devices run the same graph, but each popup belongs to that device's own player.
        Assert.Equal(["p1", "p2"], popups.Select(p => p!.GetLastId()));
        Assert.Equal([true, false, true], popups[0]!.options.Select(o => o.canClick));

        // The options keep their order, so index 1 is "Blue", 2 is "Green" and 0 is "Red". A
        // refused tap returns false and sends no choice, which is why p1 ends with Green.
        using (match[0].Activate())
        {
            Assert.False(popups[0]!.Tap(1)); // cannot be picked
            Assert.True(popups[0]!.Tap(2));
            Assert.False(popups[0]!.Tap(0)); // one choice per wait: a second would withdraw the first
        }
        using (match[1].Activate())
            popups[1]!.Tap(0);
        match.Settle();
        match.Settle();

        foreach (var device in match.Devices)
            Assert.Equal(["Chosen=Green@p1", "Chosen=Red@p2", "Done"], Trace.Of(device));
        Assert.Equal(MatchHarness.Dump(match[0]), MatchHarness.Dump(match[1]));
        Assert.All(popups, p => Assert.False(p!.IsOpen));
    }

    [Fact]
    public async Task A_payload_of_another_kind_is_refused_with_an_error()
    {
        var match = await MatchHarness.Start(1, () =>
        {
            var g = Game();
            var choose = g.flow!.baseBlocks.OfType<SelectOptionsNode>().Single();
            // The added condition is true, so the action is not turned down for its player and the
            // payload's type is what decides.
            var yes = new GameGraphsBuilder.GraphBuilder(g.flow).Add<ConstCondition>("Yes", c => c.answer = true);
            new GameGraphsBuilder.GraphBuilder(g.flow).Condition(choose, yes, "actionCondition");
            return g;
        }, "p1");
        match.Settle();
        // Capturing starts after the popup is up, so the error found below stems from the action
        // that is sent next.
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        match[0].rpcHandler!.SendPlayerAction("SelectOptionAction", new IntValueRpcData { playerId = "p1", value = 1 });
        match.Settle();
        Assert.True(log.Contains("Invalid rpc data type on Flow#Choose", Tavlora.Engine.Diagnostics.LogLevel.Error));
        // Neither "Chosen" nor "Done" appears: the refused action does not count, and the wait
        // stays open.
        Assert.Empty(Trace.Of(match[0]));
    }
}
