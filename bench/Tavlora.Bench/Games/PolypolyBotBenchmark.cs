/*
 * Times the bots of the property-trading game, both one decision on a prepared state and whole
 * matches between bots. A match holds one State, with a presenter and a bot for each seat; a bot's
 * move goes through its presenter's callback into a shared queue, and Step takes it from there and
 * applies it to the State. The decision timings call MakeDecision directly, so their moves stay
 * queued and the prepared state is not advanced. PolypolyBotBenchmark measures this under
 * BenchmarkDotNet, PolypolyBotRun with its own stopwatch and a printed table.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Property;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Bench.Games;

/// <summary>A property-trading match played by bots only, without their pauses: every seat's bot on one state.</summary>
internal sealed class PolypolyBotMatch
{
    private readonly StandaloneGame.StateBase.Executor _execute;
    /// <summary>
    /// Filled by the presenters' callbacks during MakeDecision and emptied only by Step, in the
    /// order the moves were made.
    /// </summary>
    private readonly Queue<(string Player, object Move)> _committed = new();
    private readonly Dictionary<string, PolypolyAI> _bots = new(StringComparer.Ordinal);

    /// <summary>
    /// The seed feeds both the game's sync data and the bots' random draws.
    /// </summary>
    public PolypolyBotMatch(int seed, int seats)
    {
        var controller = new GameController
        {
            playerDatas = [.. Enumerable.Range(0, seats).Select(i => new PlayerData { id = "bot" + i, nickname = "Bot " + i, isBot = true })],
            startGameSyncData = new GameRoomSync { seed = seed },
        };
        using (new Safe.ContextEnter())
        {
            State = new State();
            _execute = State.Setup(controller, "bot0");
        }
        // One generator serves every seat, so the numbers a bot draws depend on which bots decided
        // before it.
        var draws = new Random(seed);
        foreach (var player in controller.playerDatas)
        {
            var id = player.id!;
            var presenter = new Polypoly();
            // The callback only queues the move under this seat's id, so the state does not change
            // while a bot is still deciding.
            presenter.Setup(State, controller, id, move => _committed.Enqueue((id, move)));
            var bot = new PolypolyAI(() => draws.NextDouble);
            bot.Initialize((PolypolyFrontend)presenter.frontend!, id);
            _bots[id] = bot;
        }
    }

    public State State { get; }

    /// <summary>
    /// Counts every applied move; PlayToEnd holds it against its limit.
    /// </summary>
    public int Moves { get; private set; }

    public PolypolyAI Bot(string id) => _bots[id];

    /// <summary>Applies a move as the host would.</summary>
    public void Apply(string player, object move)
    {
        using var _ = new Safe.ContextEnter();
        _execute(player, move);
        Moves++;
    }

    /// <summary>Lets the first waited-for bot that has something to say decide, and applies its move; false when none has.</summary>
    public bool Step()
    {
        foreach (var (id, bot) in _bots)
        {
            if (!State.IsWaiting(id))
                continue;
            bot.MakeDecision();
            // A bot that is waited for may decide without committing anything; the next seat is
            // then asked.
            if (_committed.Count == 0)
                continue;
            while (_committed.TryDequeue(out var made))
                Apply(made.Player, made.Move);
            return true;
        }
        return false;
    }

    /// <summary>Plays to the match's end (or until no bot moves); the moves made.</summary>
    public int PlayToEnd(int maxMoves = 100_000)
    {
        // The limit is checked between steps, and a step applies everything queued, so the count
        // can end slightly above maxMoves.
        while (!State.IsOver && Moves < maxMoves && Step())
        {
        }
        return Moves;
    }
}

/// <summary>Fixed states of each phase the bot decides in.</summary>
internal static class PolypolyPositions
{
    public static readonly string[] Phases = ["opening", "midgame", "takeover", "auction"];

    /// <summary>
    /// "opening" matches no branch and keeps the state as Setup left it. "auction" gets the midgame
    /// holdings first, while "takeover" starts from the fresh board.
    /// </summary>
    public static PolypolyBotMatch Make(string phase)
    {
        var match = new PolypolyBotMatch(7, 4);
        var state = match.State;
        using (new Safe.ContextEnter())
        {
            if (phase is "midgame" or "auction")
            {
                // Pairs of tile index and the owner's position in state.players.Values: (5, 2)
                // gives tile 5 to the third player.
                foreach (var (tile, owner) in new[] { (1, 1), (2, 1), (3, 1), (5, 2), (6, 2), (8, 3), (11, 0), (12, 0), (19, 3), (22, 1), (25, 2), (4, 0), (10, 3) })
                    state.tiles[tile].owner.Set(state.players.Values.ElementAt(owner));
                var first = state.players.Values.First();
                first.cardSwap.Set(1);
                first.cardDemolish.Set(1);
                first.cardExpropriation.Set(1);
                first.cardTaxi.Set(2);
                first.cardCompensation.Set(1);
                first.attackedBy["bot1"] = true;
                state.tiles[1].type.Set(Tile.Type.Residence);
                state.tiles[1].marketValue.Set(300);
            }
            if (phase == "takeover")
                state.Walk(state.players.Values.First(), 15);
            if (phase == "auction")
            {
                state.NextTurn();
                var second = state.players.Values.ElementAt(1);
                state.Walk(second, 15);
                // The effect is fetched and invoked directly, so the auction does not depend on
                // which tile the walk reached.
                new AuctionTile().GetEffect(state, second.id.Get())!();
            }
        }
        return match;
    }
}

/// <summary>The bot's decision per phase on fixed states (committing into a list), and a whole bot-only match.</summary>
[MemoryDiagnoser]
public class PolypolyBotBenchmark
{
    /// <summary>
    /// Attribute arguments must be constants, so these names repeat PolypolyPositions.Phases and
    /// have to change with it.
    /// </summary>
    [Params("opening", "midgame", "takeover", "auction")]
    public string Phase { get; set; } = "opening";

    private PolypolyAI _bot = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.Error;
        _bot = PolypolyPositions.Make(Phase).Bot("bot0");
    }

    [Benchmark]
    public void MakeDecision() => _bot.MakeDecision();

    /// <summary>
    /// Does not read Phase, so the same seeded match is measured again for each phase; building the
    /// match is part of the time.
    /// </summary>
    [Benchmark]
    public int WholeMatch() => new PolypolyBotMatch(11, 4).PlayToEnd();
}

/// <summary>"polypoly [--runs N]": the bot's decision time per phase, and bot-only matches to their end in moves per second.</summary>
internal static class PolypolyBotRun
{
    public static int Run(string[] args)
    {
        Log.ConsoleLevel = LogLevel.Error;
        var runs = args.Length >= 2 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000;
        Console.WriteLine("phase      decision us");
        foreach (var phase in PolypolyPositions.Phases)
        {
            var bot = PolypolyPositions.Make(phase).Bot("bot0");
            // One decision before the clock starts keeps first-call costs such as JIT compilation
            // out of the average.
            bot.MakeDecision();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < runs; i++)
                bot.MakeDecision();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{phase,-10} {watch.Elapsed.TotalMicroseconds / runs,11:F1}"));
        }
        // The default 2000 runs give 10 matches, with seeds 0 to 9; fewer than 200 still give one.
        var matches = Math.Max(1, runs / 200);
        var total = 0L;
        var clock = Stopwatch.StartNew();
        var ended = 0;
        for (var seed = 0; seed < matches; seed++)
        {
            var match = new PolypolyBotMatch(seed, 4);
            total += match.PlayToEnd();
            if (match.State.IsOver)
                ended++;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        // Moves per match is an integer division, so 1999 moves over 10 matches print as 199.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{matches} bot-only matches of 4 seats, {ended} to their end: {total / matches} moves each, {total / seconds:F0} moves/s"));
        return 0;
    }
}
