/*
 * Tests the popup node that asks one player a question and passes the answer to the flow. `Game`
 * wires the node's "result" into a probe, so the trace shows the answer as "Answer=…" once the
 * node is released. One test lets two devices settle and compares their data; the other hands
 * messages straight to the node's `HandleRPC`.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class ShowNativePopupNodeTests
{
    private static GameGraphs Game(string? asked, bool binary)
    {
        var game = new GameGraphsBuilder("popup");
        var popup = game.Flow.Add<ShowNativePopupNode>("Ask", p => { p.playerID = asked; p.isBinary = binary; });
        var probe = game.Flow.Add<ProbeStep>("Answer");
        game.Flow.Connect(popup, "result", probe, "value");
        game.Flow.Chain(game.Flow.Start, popup, probe, game.Flow.Add<RollStep>("Hold"));
        return game.Build();
    }

    // Without a display the dialog cannot be shown here: it answers as its last button, so the match goes on.
    [Theory]
    [InlineData("p2", true, "Answer=False")]
    [InlineData(null, false, "Answer=False")] // a notice's result stays false
    public async Task An_answer_from_the_asked_device_releases_every_device_alike(string? asked, bool binary, string expected)
    {
        var match = await MatchHarness.Start(2, () => Game(asked, binary), "p1", "p2");
        match.Settle();
        match.Settle();
        foreach (var device in match.Devices)
            Assert.Equal([expected], Trace.Of(device));
        // Equal traces are not enough: the stored match data must be the same on both devices as
        // well.
        Assert.Equal(MatchHarness.Dump(match[0]), MatchHarness.Dump(match[1]));
    }

    [Fact]
    public async Task Only_an_answer_of_the_asked_player_is_taken()
    {
        // The popup asks "p9", who is not in the match, so the node is still waiting when the
        // messages below arrive.
        var match = await MatchHarness.Start(1, () => Game("p9", true), "p1");
        match.Settle();
        using (match[0].Activate())
        {
            var node = match[0].gameGraphs!.flow!.baseBlocks.OfType<ShowNativePopupNode>().Single();
            // `HandleRPC` is called directly here, so the test itself selects the thread that it
            // also passes as the last argument.
            match[0].CurrentThread = GameTuringMachine.kFirstThread;
            // The refusals come first, while the node is still open: a wrong player with the right
            // message type, then the right player with the wrong type. The refused answer is also
            // true, so the return values, not the final trace, tell the cases apart.
            Assert.False(node.HandleRPC(new ContextData(null), new BoolRpcData("p1", true), GameTuringMachine.kFirstThread));
            Assert.False(node.HandleRPC(new ContextData(null), new IntValueRpcData { playerId = "p9" }, GameTuringMachine.kFirstThread));
            Assert.True(node.HandleRPC(new ContextData(null), new BoolRpcData("p9", true), GameTuringMachine.kFirstThread));
        }
        match.Settle();
        Assert.Equal(["Answer=True"], Trace.Of(match[0]));
    }
}
