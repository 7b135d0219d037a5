using System.Reflection;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>
/// The walk of the node kinds for bot-graph writes: one step of a kind run from the bot graph of a two-device match,
/// each of whose block settings names a block of the match that fits, must leave what the devices share alike. The
/// runtime's kinds and each game module's own are walked with it.
/// </summary>
public static class BotGraphWalk
{
    static BotGraphWalk()
    {
        GameDefinitions.Register();
        NodeKinds.Register();
    }

    /// <summary>Every kind of <paramref name="assembly"/> on the allow-list that runs as a step (a start excepted).</summary>
    public static TheoryData<string> StepKinds(Assembly assembly) =>
        [.. assembly.GetTypes().Where(t => typeof(StepNode).IsAssignableFrom(t) && !t.IsAbstract && !typeof(StartNode).IsAssignableFrom(t) && GameGraphsStore.IsRegistered(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal).Select(t => t.AssemblyQualifiedName!)];

    /// <summary>Runs one step of <paramref name="kind"/> from the host's bot graph and compares the devices.</summary>
    public static async Task AssertTheDevicesStayAlike(string kind)
    {
        var type = Type.GetType(kind, throwOnError: true)!;
        var match = await MatchHarness.Start(2, () => Fixture(type), "p1", "p2");
        foreach (var device in match.Devices)
        {
            device.GetPlayer("p2")!.isBot = true;
            device.turingMachine!.localRandom = (min, _) => min;
        }
        match.Settle();
        Assert.Equal(Shared(match[1]), Shared(match[0]));

        // The bot's wait passes on the host, which runs the bot graph's step once.
        match.Clock.Device = match.Clock.Device.AddMilliseconds(200);
        match.Frames(1);
        Assert.Contains(match[0].Threads, t => t.EndsWith("#p2", StringComparison.Ordinal));
        match.Settle();

        Assert.Equal(Shared(match[1]), Shared(match[0]));
    }

    private sealed class WalkBotBox : BotBox
    {
        public StartNode? start;

        public override StartNode? graphFirstNode => start;
    }

    /// <summary>
    /// A flow that counts once and waits for a roll, a neutral variable, a pool, and a bot graph running one step
    /// of <paramref name="kind"/>, each of whose block settings names a block of the flow or the static world that fits.
    /// </summary>
    private static GameGraphs Fixture(Type kind)
    {
        var game = new GameGraphsBuilder("bot-writes");
        var score = new CustomDataDefinition("score", "Int", game.Variables);
        score.SetNewDefaultValue(3);
        game.Variables.neutralData.Add(score);
        var card = game.Scope.AddBlock(new PieceTypeBlock { title = "Card" });
        card.originalPool = game.Scope.AddBlock(new ListPoolBlock { title = "Deck", pieceType = card });
        var count = game.Flow.Add<CounterNode>("Count");
        game.Flow.Chain(game.Flow.Start, count, game.Flow.Add<RollStep>("Roll"));
        var definition = game.Build();

        var bot = new WalkBotBox { name = "Bot", graphs = definition };
        var bots = new GameGraphsBuilder.GraphBuilder(bot);
        bot.start = bots.Add<StartNode>("BotStart");
        var step = (StepNode)Activator.CreateInstance(kind)!;
        step.title = step.name = "Meddle";
        step.engine = bot;
        bot.baseBlocks.Add(step);
        var blocks = definition.scopeEngine!.baseBlocks.Concat(definition.flow!.baseBlocks).OfType<BaseBlock>().ToList();
        foreach (var field in kind.GetFields().Where(f => typeof(BaseBlock).IsAssignableFrom(f.FieldType) && !f.IsInitOnly))
        {
            if (blocks.FirstOrDefault(field.FieldType.IsInstanceOfType) is { } target)
                field.SetValue(step, target);
        }
        if (step.GetPort(step.PrevPortName ?? "previous") != null)
            bots.Chain(bot.start, step);
        definition.bot = bot;
        return definition;
    }

    /// <summary>
    /// What every device of the match holds alike: its data but the bot's own, its teams' and players' values, and
    /// the game's persistent data.
    /// </summary>
    private static List<string> Shared(GameController device) =>
        [.. MatchHarness.Dump(device).Where(l => !l.StartsWith("Bot#", StringComparison.Ordinal)),
            .. device.teamDatas.SelectMany(t => t.GetAllFields().Select(k => "team " + t.id + " " + k + "=" + MatchHarness.Text(t.GetValue(k)))),
            .. device.playerDatas.SelectMany(p => p.GetAllFields().Select(k => "player " + p.id + " " + k + "=" + MatchHarness.Text(p.GetValue(k)))),
            .. device.neutralPersistentData.GetAllFields().Select(k => "persistent " + k)];
}
