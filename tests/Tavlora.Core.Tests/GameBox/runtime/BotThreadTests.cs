using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class BotThreadTests
{
    public sealed class TestBotBox : BotBox
    {
        public StartNode? start;

        public override StartNode? graphFirstNode => start;
    }

    /// <summary>A bot's step that sends an action in the name of the bot "p2".</summary>
    public sealed class MoveStep : GenericStepNode
    {
        public override void Execute(ContextData context)
        {
            Trace.Add(Controller!, title);
            Controller!.rpcHandler!.SendPlayerAction("Bot#Move", new GameRpcData("p2"));
        }
    }

    /// <summary>A bot's step that decides the same move of "p2" each time, sent as a bot's decision.</summary>
    public sealed class DecideStep : GenericStepNode
    {
        public override void Execute(ContextData context)
        {
            Trace.Add(Controller!, title);
            Controller!.rpcHandler!.SendBotAction("Bot#Move", new GameRpcData("p2"));
        }
    }

    private static GameGraphs WithBots() => WithBots<TraceStep>("Think");

    private static GameGraphs WithBots<TStep>(string step) where TStep : StepNode, new()
    {
        var game = new GameGraphsBuilder("bots");
        var wait = game.Flow.Add<RollStep>("Roll");
        game.Flow.Chain(game.Flow.Start, wait);
        var definition = game.Build();
        var bot = new TestBotBox { name = "Bot", graphs = definition };
        var bots = new GameGraphsBuilder.GraphBuilder(bot);
        bot.start = bots.Add<StartNode>("BotStart");
        var think = bots.Add<TStep>(step);
        bots.Chain(bot.start, think);
        definition.bot = bot;
        return definition;
    }

    [Fact]
    public async Task Bots_play_only_on_the_master_after_a_local_wait_and_stay_out_of_the_compared_node_ids()
    {
        var match = await MatchHarness.Start(2, WithBots, "p1", "p2");
        foreach (var device in match.Devices)
        {
            device.GetPlayer("p2")!.isBot = true;
            device.turingMachine!.localRandom = (min, _) => min;
        }

        match.Frames(2);
        Assert.Empty(Trace.Of(match[0]));

        match.Clock.Device = match.Clock.Device.AddMilliseconds(200);
        match.Frames(1);
        Assert.Contains("1#Bot#BotStart#p2", match[0].Threads);
        match.Frames(1);

        Assert.Equal(["Think"], Trace.Of(match[0]));
        Assert.Empty(Trace.Of(match[1]));
        Assert.DoesNotContain(match[1].Threads, t => t.EndsWith("#p2", StringComparison.Ordinal));
        using (match[0].Activate())
            Assert.Equal(["Flow#Roll#1"], match[0].turingMachine!.GetRunningNodeIds());
    }

    [Fact]
    public async Task Deleting_a_bot_thread_removes_it_wherever_it_stands()
    {
        var match = await MatchHarness.Start(1, WithBots, "p1", "p2");
        var bot = match[0].GetPlayer("p2")!;
        using (match[0].Activate())
            match[0].turingMachine!.CreateNewThread(match[0].gameGraphs!.bot!.graphFirstNode!, null, bot.id);

        match[0].turingMachine!.DeleteBotThread(bot);

        Assert.Equal(["first_thread"], match[0].Threads);
    }

    [Fact]
    public async Task A_bot_decides_again_only_once_its_last_action_came_back_from_the_room_or_that_took_too_long()
    {
        var match = await MatchHarness.Start(1, () => WithBots<MoveStep>("Move"), "p1", "p2");
        match[0].GetPlayer("p2")!.isBot = true;
        match[0].turingMachine!.localRandom = (min, _) => min;
        var moves = () => Trace.Of(match[0]).Count;
        void Wait()
        {
            match.Clock.Device = match.Clock.Device.AddMilliseconds(200);
            match.Frames(3);
        }

        // The room holds the bot's move: its wait passes again and again, and it does not move again meanwhile.
        match.Hub.HoldMessages = true;
        Wait();
        Wait();
        Assert.Equal(1, moves());
        for (var i = 0; i < 5; i++)
            Wait();
        Assert.Equal(1, moves());
        Assert.True(match[0].rpcHandler!.HasActionOnItsWay("p2"));

        // The move comes back: the bot decides again after its wait.
        match.Hub.DeliverPending();
        Assert.False(match[0].rpcHandler!.HasActionOnItsWay("p2"));
        Wait();
        Wait();
        Assert.Equal(2, moves());

        // A move that never comes back (a dropped connection) holds the bot for a while only.
        match.Clock.Device = match.Clock.Device.Add(GameRPCHandler.OnItsWayLimit);
        Wait();
        Wait();
        Assert.Equal(3, moves());
    }

    [Fact]
    public async Task A_bot_that_decides_again_on_a_slow_room_does_not_send_a_move_that_is_still_on_its_way()
    {
        var match = await MatchHarness.Start(1, () => WithBots<DecideStep>("Decide"), "p1", "p2");
        match[0].GetPlayer("p2")!.isBot = true;
        match[0].turingMachine!.localRandom = (min, _) => min;
        var decisions = () => Trace.Of(match[0]).Count;
        var moves = () => match[0].rpcHandler!.GetHistory().Count(a => a?.actionId == "Bot#Move");
        void Wait()
        {
            match.Clock.Device = match.Clock.Device.AddMilliseconds(200);
            match.Frames(3);
        }

        // The room is slower than the limit: the bot decides again, and the move it decides is the one on its way.
        match.Hub.HoldMessages = true;
        Wait();
        Wait();
        match.Clock.Device = match.Clock.Device.Add(GameRPCHandler.OnItsWayLimit);
        Wait();
        Wait();
        Assert.Equal(2, decisions());
        match.Hub.DeliverPending();
        Assert.Equal(1, moves());

        // Once it came back (and left the queue), the same move may be sent again.
        Wait();
        Wait();
        Assert.Equal(3, decisions());
        match.Hub.DeliverPending();
        Assert.Equal(2, moves());
    }
}
