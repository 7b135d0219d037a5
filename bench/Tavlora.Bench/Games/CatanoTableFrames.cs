/*
 * Plays the settlement game in a real window and measures how long each frame takes. Run times an
 * empty window, loads the phone's interface, starts a match on a loop-back room and hooks the
 * controller into the host's loop, so each later RunFrame advances rules and display together.
 * Until the time is up it commits scripted moves for the seat "me" between frames and sorts the
 * frame times by what the table shows. HoldTrade then steers the same match into an open trade,
 * whose frames are timed apart.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Scenes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Loop;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Testing;

namespace Tavlora.Bench.Games;

/// <summary>
/// "catano-table [--seconds N] [--tv]": in a real window (Xvfb when no display) three settlement bots and a scripted
/// person play on the phone's table, the person's seat shown with its action bar and panels over the table; prints the
/// frame time p50 and p99 of all frames, of the frames with coins in flight and of those with the cinematic running,
/// then of frames with the person's trade overview open on the three bots' answers, against the 16.7 ms budget. With
/// --tv the TV is connected too and the watchers' table is drawn on it in the same frames.
/// </summary>
internal static class CatanoTableFrames
{
    /// <summary>
    /// Returns 2 for bad arguments or a missing display, and 1 when the interface or a table did
    /// not appear or when no coin, cinematic or trade frame was sampled. Slow frames alone do not
    /// change the result; they are only printed.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = 60;
        var tv = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--tv")
            {
                tv = true;
                continue;
            }
            // NumberStyles.None refuses signs and spaces, so "-5" fails to parse, and "0" fails
            // the last test; both end at the usage line, as does "--seconds" without a value.
            if (args[i] == "--seconds" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                seconds = n;
                i++;
                continue;
            }
            Console.Error.WriteLine("Usage: catano-table [--seconds N] [--tv]");
            return 2;
        }
        if (!DisplayServer.EnsureAvailable())
        {
            Console.Error.WriteLine("catano-table needs a display: no X display and no Xvfb to start one");
            return 2;
        }
        var level = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Warning;
        using var host = new WindowHost(new WindowOptions { Width = tv ? 1200 : 375, Height = tv ? 640 : 812, TargetFrameRate = 0, Title = "catano table" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = tv }, host);
        host.Loop.MakeCurrentForThread();
        // Awaits begun on this thread resume through the loop's context, so loading advances as
        // frames run. The waits below therefore turn frames up to a limit instead of blocking.
        SynchronizationContext.SetSynchronizationContext(host.Loop.SynchronizationContext);
        try
        {
            // Taken before anything is loaded, so it shows what the bare window costs on this
            // machine, to compare with the later figures.
            var baseline = new List<double>();
            var watch = new Stopwatch();
            for (var f = 0; f < 300; f++)
            {
                watch.Restart();
                host.RunFrame();
                baseline.Add(watch.Elapsed.TotalMilliseconds);
            }
            Report("empty window (baseline)", baseline);
            if (!StartPhone(host, displays))
            {
                Console.Error.WriteLine("the phone's interface did not load");
                return 1;
            }
            var hub = new LoopbackRoom();
            var room = hub.Join("me");
            hub.StartMatch();
            var controller = new GameController(room) { screens = displays, phoneDisplay = new DisplayData(375, 812, true), tvDisplay = tv ? new DisplayData(1920, 1080, false) : null };
            var players = new[] { "me", "b1", "b2", "b3" }.Select(id => new PlayerData { id = id, nickname = id, isBot = id != "me" }).ToArray();
            var snapshot = new GameRoomSync { lobbyDataSync = new LobbyDataSync { gameId = CatanoModule.CatanoId }, matchId = "bench", playerDatas = players, seed = 7 };
            var load = host.Loop.Run(async () =>
            {
                controller.Setup(snapshot, CatanoModule.Definition());
                await controller.LoadGame();
                controller.StartGameController();
            });
            // From here every RunFrame also advances the match, so the measured frame times
            // include the rules and the bots, not drawing alone.
            host.Loop.On(FramePhase.Update, controller.Update, 10);
            // Four bots think for seconds each: a quicker clock lets the match reach its dice and coins in the time given.
            host.Loop.Time.TimeScale = 3f;
            for (var f = 0; f < 3000 && !load.IsCompleted; f++)
                host.RunFrame();
            // Rethrows a failure of the set-up here, before the table is looked for.
            load.GetAwaiter().GetResult();
            Catano? me = null;
            // The board appears some frames after the start, so the presenter is looked up again
            // after each frame until it has a board root. The watchers' presenter is passed over,
            // because the scripted moves need the person's own seat.
            for (var f = 0; f < 3000 && me?.boardRoot == null; f++)
            {
                host.RunFrame();
                // Disposed at the end of each pass, so the activation covers the lookup and not
                // the next frame.
                using var _ = controller.Activate();
                var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
                me = node.gameBlock!.GetAllPresenters().OfType<Catano>().FirstOrDefault(p => !p.IsSpectator && p.localPlayerId == "me");
            }
            if (me?.frontend is not CatanoFrontend frontend)
            {
                Console.Error.WriteLine("the settlement table was not drawn");
                return 1;
            }
            var phone = controller.GetDisplayController(true)!;
            // Looked up by owner, so the choice does not depend on the order of the tables.
            phone.ShowTable(phone.tables.FindIndex(t => t.ownerId == "me"));
            if (tv)
            {
                // As the TV's game screen does: it shows the one table of the watchers.
                if (controller.GetDisplayController(false) is { } screen && screen.tables.Count > 0)
                    screen.ShowTable(0);
                Catano? watched = null;
                // Waits at most 600 frames for a watchers' table whose display is the TV itself;
                // one shown on another display does not count. The loop also ends on its limit,
                // hence the same display test after it.
                for (var f = 0; f < 600 && watched?.boardRoot == null; f++)
                {
                    host.RunFrame();
                    using var _ = controller.Activate();
                    var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
                    watched = node.spectatorBlock!.GetAllPresenters().OfType<Catano>()
                        .FirstOrDefault(p => p.frontend is CatanoFrontend { TableDisplay: { } shown } && ReferenceEquals(shown, displays.Tv));
                }
                if (watched?.frontend is not CatanoFrontend { TableDisplay: { } shown } || !ReferenceEquals(shown, displays.Tv))
                {
                    Console.Error.WriteLine("the watchers' table was not drawn on the TV");
                    return 1;
                }
                Console.WriteLine("TV connected: the watchers' table is drawn on it in every frame");
            }

            var all = new List<double>();
            var coins = new List<double>();
            var cinematic = new List<double>();
            var clock = new Stopwatch();
            var total = Stopwatch.StartNew();
            var rules = (Catano.State)me.state!;
            while (total.Elapsed.TotalSeconds < seconds)
            {
                // A move is chosen only when the queue is empty, so the state already reflects the
                // moves before it. Committing happens before the clock restarts; what the frame
                // then does with the move is timed.
                if (controller.rpcHandler is { QueueCount: 0 } && rules.IsWaiting("me") && Routine(rules, "me", rules.PlayerOf("me")!) is { } move)
                    frontend.Commit(move);
                clock.Restart();
                host.RunFrame();
                var ms = clock.Elapsed.TotalMilliseconds;
                all.Add(ms);
                // Sorted after the clock was read, so this search costs the sample nothing. One
                // frame can enter both the coin and the cinematic list.
                if (frontend.canvasRoot!.GetComponentsInChildren<CoinView>().Any(c => c.Launched))
                    coins.Add(ms);
                if (frontend.Cinematic!.cinematicRunning)
                    cinematic.Add(ms);
            }
            var state = (Catano.State)me.state!;
            var bar = frontend.actionPanel != null;
            Report("all frames" + (bar ? ", action bar shown" : ""), all);
            Report("coins flying", coins);
            Report("cinematic running", cinematic);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "moves {0}, turn {1}", controller.rpcHandler?.RpcCount ?? 0, state.turn.Get()));

            // The person plays to its next turn's choices and offers a trade the three bots answer.
            var resume = frontend.actionPanel?.SceneObject.GetComponent<CatanoUITradeResumePanel>();
            var trade = new List<double>();
            // The frames HoldTrade runs to reach the trade are not timed; only those after it
            // succeeds are.
            if (resume != null && HoldTrade(host, controller, frontend, state, resume))
            {
                var held = Stopwatch.StartNew();
                // A quarter of the requested time by integer division, but at least 5 seconds: 60
                // gives 15, 10 gives 5. No move is committed for the person meanwhile.
                while (held.Elapsed.TotalSeconds < Math.Max(5, seconds / 4))
                {
                    clock.Restart();
                    host.RunFrame();
                    trade.Add(clock.Elapsed.TotalMilliseconds);
                }
                Report("trade overview of " + resume.resumeContainer!.childCount + " rows open", trade);
            }
            else
            {
                Console.Error.WriteLine("the trade overview did not open");
            }
            return coins.Count > 0 && cinematic.Count > 0 && trade.Count > 0 ? 0 : 1;
        }
        finally
        {
            Log.ConsoleLevel = level;
        }
    }

    /// <summary>The application's phone on the window's phone display, with the application's asset catalogue and the game's interface documents.</summary>
    private static bool StartPhone(WindowHost host, DisplaySystem displays)
    {
        AppLoader.TextsReady = static () => true;
        var loader = new AssetLoader(AssetCatalogue.Load(AssetCatalogue.DefaultRoot));
        // The loader and the groups are static, so this holds for the whole process; it has to be
        // in place before the phone's Load below asks for assets.
        AppAssetGroups.Loader = loader;
        AppAssetGroups.ResetGroups();
        CatanoDocuments.Register(loader);
        AppPhone? phone = null;
        // The phone is created on the loop, and the second Run reads the variable set here, so
        // this step has to come first.
        host.Loop.Run(() =>
        {
            phone = BaseDevice.Create<AppPhone>(displays.Phone);
            new SceneObject("AppCore").AddComponent<AppCore>(c =>
            {
                c.updatedOnce = true;
                c.phone = phone;
            });
        });
        var load = host.Loop.Run(() => phone!.Load());
        for (var f = 0; f < 600 && !load.IsCompleted; f++)
            host.RunFrame();
        // False both for a load that failed and for one still running after 600 frames; the caller
        // reports the two alike.
        return load.IsCompletedSuccessfully;
    }

    /// <summary>
    /// Plays the person's seat up to its turn's choices, then offers one card it holds for one of another kind; true
    /// once every other seat answered and the overview is open.
    /// </summary>
    private static bool HoldTrade(WindowHost host, GameController controller, CatanoFrontend frontend, Catano.State state, CatanoUITradeResumePanel resume)
    {
        var me = frontend.localPlayerId;
        var offered = false;
        for (var f = 0; f < 20000; f++)
        {
            host.RunFrame();
            // With moves still queued the state is behind, so nothing is judged or chosen in such
            // a frame.
            if (controller.rpcHandler is not { QueueCount: 0 })
                continue;
            var turn = state.turn.Get();
            if (offered)
            {
                // The trade ended before the overview was complete. No second offer is made, so
                // the attempt has failed.
                if (turn.interruption != Catano.PhaseInterruption.Trade)
                    return false;
                // The person's own seat is exempt from answering, and the overview needs one row
                // per other seat: three rows for four players.
                if (state.players.All(p => p.id.Get() == me || p.hasTradingOffer.Get() != Catano.HasTradingOffer.Pending) && resume.sidePanel?.openned == true
                    && resume.resumeContainer?.childCount == state.players.Count - 1)
                    return true;
                continue;
            }
            if (!state.IsWaiting(me))
                continue;
            var player = state.PlayerOf(me)!;
            // The "is var" pattern matches even the default value an empty hand yields, so the
            // HandSize test is what rules out an empty hand.
            if (turn.phase == Catano.Phase.AfterDiceRoll && turn.interruption == Catano.PhaseInterruption.None && player.inventory.Get().Resources().FirstOrDefault() is var give
                && player.inventory.Get().HandSize() > 0)
            {
                var want = Catano.AllResources.First(r => r != give);
                // The signs carry the direction: plus one for the card given, minus one for the
                // card wanted.
                var request = new Catano.TradeRequestPlay { ammount = new Catano.ResourceAmmount().Add(give, 1).Add(want, -1) };
                // Acceptance by either the frontend or the rules is enough. If both refuse, the
                // routine move below keeps the match going and a later frame tries again.
                if (frontend.CanPlay(request) || state.GetPlayEffect(me, request) != null)
                {
                    frontend.Commit(request);
                    offered = true;
                    continue;
                }
            }
            if (Routine(state, me, player) is { } move)
                frontend.Commit(move);
        }
        return false;
    }

    /// <summary>The person's move: the first the rules take in a fixed order, from the placements to the end of the turn.</summary>
    private static object? Routine(Catano.State state, string me, Catano.Player player)
    {
        // Candidates are made lazily, so the search stops at the first one for which GetPlayEffect
        // returns an effect. The order is the strategy: villages and roads are placed whenever
        // allowed, and passing comes last, so the turn ends only when nothing before it is
        // accepted. If passing is refused too, the result is null and the caller commits nothing.
        IEnumerable<object> Candidates()
        {
            foreach (var at in state.nodes.Keys)
                yield return new Catano.PlaceVillagePlay { nodeLocation = at };
            foreach (var at in state.paths.Keys)
                yield return new Catano.PlaceRoadPlay { pathLocation = at };
            yield return new Catano.RollDicePlay();
            // Offers exactly as many cards as the player owes, taken from the front of the hand;
            // the key test keeps the lookup from running for a player who owes none.
            if (state.losses.ContainsKey(player))
                yield return new Catano.LossPlay { resources = [.. player.inventory.Get().Resources().Take(state.losses[player])] };
            foreach (var tile in state.tiles.Keys)
                yield return new Catano.PlaceRobberPlay { coord = tile };
            foreach (var victim in state.stealingOptions)
                yield return new Catano.StealPlay { victim = victim.id.Get() };
            // A bot's offer is declined.
            if (state.turn.Get().interruption == Catano.PhaseInterruption.Trade)
                yield return new Catano.TradeCancelPlay();
            yield return new Catano.PassPlay();
        }
        return Candidates().FirstOrDefault(m => state.GetPlayEffect(me, m) != null);
    }

    private static void Report(string what, List<double> times)
    {
        // Sorts a copy, so the caller's list keeps its frame order.
        var sorted = times.OrderBy(t => t).ToList();
        // Nearest rank: 150 frames put p99 at rank 149, index 148, and five frames put p50 at
        // index 2. An empty list gives 0, so a kind that never occurred prints 0 frames and 0.00
        // ms.
        double At(double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} frames, p50 {2:0.00} ms, p99 {3:0.00} ms (budget 16.7 ms)", what, sorted.Count, At(0.5), At(0.99)));
    }
}
