using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>
/// The bot graph runs on the host alone: no node kind on the allow-list may change there what the other devices
/// hold too, whatever block of the match its settings name.
/// </summary>
public sealed class BotGraphWriteTests
{
    static BotGraphWriteTests()
    {
        GameDefinitions.Register();
        NodeKinds.Register();
    }

    /// <summary>Every registered kind that runs as a step, from the runtime's and the node library's own.</summary>
    public static TheoryData<string> StepKinds() =>
        [.. DefinitionSettingsTests.RegisteredKinds<StepNode>().Where(t => !typeof(StartNode).IsAssignableFrom(t)).Select(t => t.AssemblyQualifiedName!)];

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

        var bot = new BotThreadTests.TestBotBox { name = "Bot", graphs = definition };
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

    /// <summary>What every device of the match holds alike: its data but the bot's own, and the game's persistent data.</summary>
    private static List<string> Shared(GameController device) =>
        [.. MatchHarness.Dump(device).Where(l => !l.StartsWith("Bot#", StringComparison.Ordinal)),
            .. device.neutralPersistentData.GetAllFields().Select(k => "persistent " + k)];

    [Theory]
    [MemberData(nameof(StepKinds))]
    public async Task No_registered_step_changes_from_a_bot_graph_what_the_devices_share(string kind)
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
}
