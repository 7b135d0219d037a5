/*
 * Plays matches of four bots directly on the rules state, without a room, window or frame loop,
 * and times each decision. Run gives every match its own seed and passes one dictionary to all of
 * them; PlayMatch files each duration there under the kind of turn, and Run prints a row per kind.
 * A bot's moves land in a list during the timed call and go to the executor only after the
 * stopwatch was read, so applying them is not measured.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Bench.Games;

/// <summary>
/// "catano-bot [--matches N]": four settlement bots play whole matches on the rules alone, without pauses; prints
/// the time of one decision by kind, the moves per second and per match, and the worst decision against a 60 Hz frame.
/// </summary>
internal static class CatanoBotRun
{
    private const double FrameMs = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        var matches = args.Length >= 2 && args[0] == "--matches" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var level = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Warning;
        try
        {
            var times = new Dictionary<string, List<double>>(StringComparer.Ordinal);
            long moves = 0;
            var total = Stopwatch.StartNew();
            var unfinished = 0;
            for (var m = 0; m < matches; m++)
            {
                // Seeds follow from the match number, so a repeated run starts from the same ones.
                var (played, finished) = PlayMatch(1000 + m, times);
                moves += played;
                unfinished += finished ? 0 : 1;
            }
            var seconds = total.Elapsed.TotalSeconds;
            Console.WriteLine("decision        calls    mean ms   p99 ms    max ms");
            foreach (var (kind, list) in times.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                list.Sort();
                // The list is sorted ascending by now: 250 times give index 247, leaving two
                // slower ones above it.
                var p99 = list[Math.Min(list.Count - 1, (int)(list.Count * 0.99))];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind,-15} {list.Count,-8} {list.Average(),-9:F3} {p99,-9:F3} {list[^1],-9:F3}"));
            }
            var worst = times.Values.SelectMany(l => l).Max();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"matches {matches} (unfinished {unfinished}), moves per match {moves / (double)matches:F0}, moves/s {moves / seconds:F0}, worst Play() {worst:F2} ms = {worst / FrameMs:P0} of a 16.7 ms frame"));
            return unfinished == 0 ? 0 : 1;
        }
        finally
        {
            Log.ConsoleLevel = level;
        }
    }

    /// <summary>
    /// The order of the arms matters: an opening placement counts as opening whatever the
    /// interruption, while main and roll need a turn without one.
    /// </summary>
    private static string Kind(Turn turn) => turn switch
    {
        { phase: Phase.PlaceVillage_1st or Phase.PlaceVillage_2nd or Phase.PlaceRoad_1st or Phase.PlaceRoad_2nd } => "opening",
        { interruption: PhaseInterruption.Trade } => "trade answer",
        { interruption: PhaseInterruption.Robber7 or PhaseInterruption.RobberKnight } => "robber",
        { interruption: PhaseInterruption.None, phase: Phase.AfterDiceRoll } => "main",
        { interruption: PhaseInterruption.None, phase: Phase.BeforeDiceRoll } => "roll",
        _ => "other",
    };

    private static (long Moves, bool Finished) PlayMatch(int seed, Dictionary<string, List<double>> times)
    {
        var ids = new[] { "b1", "b2", "b3", "b4" };
        var records = ids.Select(p => new PlayerData { id = p, nickname = p, isBot = true }).ToArray();
        var controller = new GameController { playerDatas = [.. records], startGameSyncData = new GameRoomSync { seed = seed, playerDatas = records } };
        State state;
        StandaloneGame.StateBase.Executor executor;
        using (new Safe.ContextEnter())
        {
            state = (State)new Catano().CreateInitialState();
            executor = state.Setup(controller, ids[0]);
        }
        var committed = new List<object>();
        // The bots share one list, which works because one bot plays at a time and the list is
        // cleared before each call. The character code of the digit enters the seed: match seed
        // 1000 gives b1 7049 and b2 7050. The factor 7 exceeds the spread of four ids, so no two
        // bots of a run share a seed.
        var bots = ids.ToDictionary(id => id, id => new CatanoAI(state, state.PlayerOf(id)!, committed.Add, new CatanoAiRandom(seed * 7 + id[1])), StringComparer.Ordinal);
        long moves = 0;
        var watch = new Stopwatch();
        for (var call = 0; call < 20000; call++)
        {
            var points = ids.ToDictionary(id => id, _ => 0, StringComparer.Ordinal);
            using (new Safe.ContextEnter())
            {
                if (state.IsFinished(points))
                    return (moves, true);
            }
            // False sorts before true, so a waiting player who does not own the turn goes first,
            // and the owner moves once nobody else is awaited. With nobody waiting the match
            // counts as unfinished.
            var mover = ids.Where(state.IsWaiting).OrderBy(id => id == state.TurnPlayer?.id.Get()).FirstOrDefault();
            if (mover == null)
                return (moves, false);
            // Read before the moves are applied, since they can change the turn.
            var kind = Kind(state.turn.Get());
            committed.Clear();
            watch.Restart();
            bots[mover].Play();
            var ms = watch.Elapsed.TotalMilliseconds;
            if (!times.TryGetValue(kind, out var list))
                times[kind] = list = [];
            list.Add(ms);
            // One call may commit several moves or none, so moves and decisions are counted apart;
            // the limit of 20000 applies to decisions.
            foreach (var move in committed)
            {
                using (new Safe.ContextEnter())
                    executor(mover, move);
                moves++;
            }
        }
        return (moves, false);
    }
}
