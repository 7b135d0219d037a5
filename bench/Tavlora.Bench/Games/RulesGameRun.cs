using System.Diagnostics;
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Bench.Games;

/// <summary>
/// "rules-game &lt;id&gt; [--players N] [--frames N]": a shipped rules-engine game played by bots alone in a real
/// window (under Xvfb when there is no display), once on the phone alone and once with the TV beside it. Prints the
/// time its definition takes to be read from the game's shipped asset group, the match's load time after it, the
/// frame time p50/p99 against the 16.7 ms budget, and the bots' move time (the match's update in the frames in which
/// a bot decided and sent; the bots' designed pauses are hurried, so the match is played out).
/// </summary>
internal static class RulesGameRun
{
    /// <summary>Every shipped rules game: the card games, then the party and board games, then the dice games.</summary>
    private static IEnumerable<(Func<Tavlora.Core.Cloud.GameInfo> Record, Func<GameGraphs> Definition)> AllGames =>
        Tavlora.Games.App.Games.Cards.CardGamesModule.Games.Concat(Tavlora.Games.App.Games.Party.PartyGamesModule.Games)
            .Concat(Tavlora.Games.App.Games.Dice.DiceGamesModule.Games);

    /// <summary>Device time a quarter second ahead with each frame of the calling loop.</summary>
    private sealed class HurriedClock : RulesClock
    {
        private readonly DateTime _start = DateTime.UtcNow;

        public override DateTime Now => _start.AddSeconds((MainLoop.Current?.Time.FrameCount ?? 0) * 0.25);
    }

    private const double BudgetMs = 1000.0 / 60.0;

    /// <summary>One row of the table of every game: where it was played and what it took.</summary>
    private sealed record Row(string Game, string Scene, double ReadMs, double LoadMs, double P50, double P99, double BotP50, double BotP99, int Actions, bool Ended);

    public static int Run(string[] args)
    {
        Tavlora.Games.App.Games.Cards.CardGamesModule.RegisterKinds();
        Tavlora.Games.App.Games.Party.PartyGamesModule.RegisterKinds();
        Tavlora.Games.App.Games.Dice.DiceGamesModule.RegisterKinds();
        // As the application's start does beside the window's opening.
        GameGraphsStore.PrepareReading();
        // "rules-game all [--frames N]": every shipped rules game, phone and phone with TV, in one table.
        if (args.Length > 0 && args[0] == "all")
            return RunAll(args[1..]);
        if (args.Length == 0 || !AllGames.Any(g => g.Record().id == args[0]))
        {
            Console.Error.WriteLine("Usage: rules-game <id> [--players N] [--frames N]; the games: "
                + string.Join(", ", AllGames.Select(g => g.Record().id)));
            return 2;
        }
        var id = args[0];
        // Three players, or as many as the game seats, and at least as many as a match needs.
        var info = AllGames.First(g => g.Record().id == id).Record();
        var players = Math.Max(Math.Min(3, info.maxPlayers), info.minPlayers);
        var frames = 1200;
        for (var i = 1; i < args.Length; i++)
        {
            if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                if (args[i] == "--players")
                    players = n;
                else if (args[i] == "--frames")
                    frames = n;
                else
                    return Usage();
                i++;
                continue;
            }
            return Usage();
        }
        if (!DisplayServer.EnsureAvailable())
        {
            Console.Error.WriteLine("rules-game needs a display: no X display and no Xvfb to start one");
            return 2;
        }
        foreach (var tv in new[] { false, true })
            Play(id, players, frames, tv);
        return 0;
    }

    private static int RunAll(string[] args)
    {
        var frames = 1200;
        if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            frames = n;
        else if (args.Length != 0)
            return Usage();
        if (!DisplayServer.EnsureAvailable())
        {
            Console.Error.WriteLine("rules-game needs a display: no X display and no Xvfb to start one");
            return 2;
        }
        var rows = new List<Row>();
        foreach (var (record, _) in AllGames)
        {
            var info = record();
            foreach (var tv in new[] { false, true })
                Play(info.id!, Math.Max(Math.Min(3, info.maxPlayers), info.minPlayers), frames, tv, rows);
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| game | displays | read ms | load ms | frame p50 ms | frame p99 ms | bot move p50 ms | bot move p99 ms | actions | over 16.7 ms |"));
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var r in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Game} | {r.Scene} | {r.ReadMs:F0} | {r.LoadMs:F0} | {r.P50:F2} | {r.P99:F2} | {r.BotP50:F2} | {r.BotP99:F2} | {r.Actions}{(r.Ended ? " (end)" : "")} | {(r.P99 > BudgetMs ? "p99" : "")} |"));
        }
        return 0;
    }

    private static double Percentile(List<double> times, double share)
    {
        if (times.Count == 0)
            return 0;
        var sorted = times.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
    }

    private static int Usage()
    {
        Console.Error.WriteLine("Usage: rules-game <id> [--players N] [--frames N], or rules-game all [--frames N]");
        return 2;
    }

    private static void Play(string id, int players, int frames, bool tv, List<Row>? rows = null)
    {
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "rules-game" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = tv }, host);
        host.Loop.MakeCurrentForThread();
        if (tv)
            displays.Tv.Activate(1920, 1080, 60);
        try
        {
            var hub = new LoopbackRoom();
            var room = hub.Join("me");
            hub.StartMatch();
            RandomUtil.SetSeed(20261228);
            var controller = new GameController(room)
            {
                screens = displays,
                phoneDisplay = new DisplayData(375, 812, true),
                tvDisplay = tv ? new DisplayData(1920, 1080, false) : null,
                // The bots' designed pauses pass in a few frames: the match is played out, its frames timed.
                clock = new HurriedClock(),
            };
            var ids = Enumerable.Range(0, players).Select(i => i == 0 ? "me" : "bot" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
            var snapshot = new GameRoomSync
            {
                lobbyDataSync = new LobbyDataSync { gameId = id },
                matchId = "bench",
                playerDatas = [.. ids.Select(p => new PlayerData { id = p, nickname = p, isBot = true })],
                playingTeams = Teams(id, ids),
            };
            var readMs = 0.0;
            var load = Stopwatch.StartNew();
            var loading = host.Loop.Run(async () =>
            {
                ScopeEngine.LocalPlayerId = static () => "me";
                GameController.ActiveController = controller;
                // The game's definition is read from the asset group the application ships, as a device reads it when
                // its room picks the game; the match then loads from it. Both are timed, apart.
                var reading = Stopwatch.StartNew();
                var definition = AppAssetGroups.LoadGameDefinitionNow(id) ?? throw new InvalidOperationException("No asset group holds the definition of " + id);
                readMs = reading.Elapsed.TotalMilliseconds;
                controller.Setup(snapshot, definition);
                await controller.LoadGame();
                controller.StartGameController();
                using (controller.Activate())
                {
                    foreach (var display in controller.gameDisplays)
                        display.CreatePopups();
                }
            });
            while (!loading.IsCompleted)
                host.RunFrame();
            loading.GetAwaiter().GetResult();
            var loaded = load.Elapsed.TotalMilliseconds - readMs;
            // A game's own figures come first: the match runs to its first wait for a player, then is held still.
            if (Extras.TryGetValue(id, out var extra))
            {
                var shown = controller.GetDisplayController(true)!;
                shown.ShowTable(Math.Max(0, shown.tables.FindIndex(t => t.ownerId == "me")));
                using (host.Loop.On(FramePhase.Update, controller.Update, 10))
                {
                    for (var i = 0; i < 600 && controller.turingMachine?.IsOnlyWaitingRPCs != true; i++)
                        host.RunFrame();
                }
                for (var i = 0; i < 60; i++)
                    host.RunFrame();
                extra(host, controller, tv ? "phone and TV" : "phone");
            }
            var botFrames = new List<double>();
            var frameTimes = new List<double>();
            Persons.TryGetValue(id, out var person);
            host.Loop.On(FramePhase.Update, () =>
            {
                if (person != null)
                {
                    using (controller.Activate())
                        person(controller);
                }
                var before = hub.Delivered.Count;
                var started = Stopwatch.GetTimestamp();
                controller.Update();
                var spent = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (hub.Delivered.Count > before)
                    botFrames.Add(spent);
            }, 10);
            var phone = controller.GetDisplayController(true)!;
            phone.ShowTable(Math.Max(0, phone.tables.FindIndex(t => t.ownerId == "me")));
            for (var i = 0; i < 60; i++)
                host.RunFrame();

            for (var i = 0; i < frames && controller.GameRunning; i++)
            {
                var started = Stopwatch.GetTimestamp();
                host.RunFrame();
                frameTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            var scene = tv ? "phone and TV" : "phone";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{id} on the {scene}, {players} bots: definition read {readMs:F0} ms, match load {loaded:F0} ms; {controller.rpcHandler?.RpcCount ?? 0} actions in {frameTimes.Count} frames{(controller.GameRunning ? "" : ", to the match's end")}"));
            Report(id + " frames on the " + scene, frameTimes);
            Report(id + " bot moves on the " + scene, botFrames);
            rows?.Add(new Row(id, scene, readMs, loaded, Percentile(frameTimes, 0.5), Percentile(frameTimes, 0.99), Percentile(botFrames, 0.5), Percentile(botFrames, 0.99),
                controller.rpcHandler?.RpcCount ?? 0, !controller.GameRunning));
            controller.Cleanup();
        }
        finally
        {
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            host.Loop.Release();
        }
    }

    /// <summary>A game's own figures, measured once its match is on screen and before the bots play it.</summary>
    private static readonly Dictionary<string, Action<WindowHost, GameController, string>> Extras = new(StringComparer.Ordinal)
    {
        [Tavlora.Games.App.Games.Party.Faces.FacesGame.Id] = FacesFlipping,
        [Tavlora.Games.App.Games.Party.Election.ElectionGame.Id] = ElectionVote,
        [Tavlora.Games.App.Games.Party.Couples.CouplesGame.Id] = CouplesReveal,
        [Tavlora.Games.App.Games.Cards.Gems.GemsGame.Id] = GemsCollectionPopup,
        [Tavlora.Games.App.Games.Party.Burger.BurgerGame.Id] = BurgerResults,
        [Tavlora.Games.App.Games.Party.Blender.BlenderGame.Id] = BlenderMirrors,
        [Tavlora.Games.App.Games.Party.PartyCards.PartyCardsGame.Id] = PartyCardsWipe,
        [Tavlora.Games.App.Games.Party.WordGuess.WordGuessGame.Id] = WordGuessReveal,
    };

    /// <summary>What the device's person does each frame while the bots play, for a game that waits on the person.</summary>
    private static readonly Dictionary<string, Action<GameController>> Persons = new(StringComparer.Ordinal)
    {
        // The couples quiz's reveal waits for its end button once every couple is shown.
        [Tavlora.Games.App.Games.Party.Couples.CouplesGame.Id] = _ =>
        {
            foreach (var reveal in MainLoop.Current!.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Tavlora.Games.App.Games.Party.Couples.VovResultsAnimation>()))
            {
                if (reveal.isDone && !reveal.isCleanedUp)
                    reveal.ClickAction();
            }
        },
    };

    /// <summary>
    /// The couples quiz's reveal of four couples (run with --players 8) on the phone, at its own pace: every frame from
    /// its set-up until every couple is revealed, against the budget; then the end button.
    /// </summary>
    private static void CouplesReveal(WindowHost host, GameController controller, string scene)
    {
        CouplesTransition(host, controller, scene);
        const string key = "bench-couples-reveal";
        Tavlora.Games.App.Games.Party.Couples.VovResultsAnimation? reveal;
        using (controller.Activate())
        {
            // Each player answers at random: some couples agree, some do not.
            var answers = new[] { Tavlora.Games.App.Games.Party.Couples.VovResolutionComponent.kMyself, Tavlora.Games.App.Games.Party.Couples.VovResolutionComponent.kYou };
            foreach (var player in controller.playerDatas)
                player.SetValue(Tavlora.Games.App.Games.Party.Couples.CouplesGame.kAnswer, answers[RandomUtil.GetInt(0, 2)]);
            var phone = controller.GetDisplayController(true)!;
            if (!AnimationsUtils.SetupAnimation(phone, key, Tavlora.Games.App.Games.Party.Couples.CouplesTemplates.Results()))
            {
                Console.WriteLine("couples reveal on the " + scene + ": the phone has no screen holder");
                return;
            }
            reveal = AnimationsUtils.Presenters(controller)?[key] as Tavlora.Games.App.Games.Party.Couples.VovResultsAnimation;
            AnimationsUtils.PlayAnimation(controller, key, 1f, null).LogAndForget();
        }
        var times = new List<double>();
        for (var i = 0; i < 60 * 120 && reveal is { isDone: false }; i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"couples reveal on the {scene}: {reveal?.couplesResults.Count ?? 0} couples revealed{(reveal is { isDone: true } ? "" : " (not to the end)")}"));
        Report("couples, reveal of " + (reveal?.couplesResults.Count ?? 0) + " couples, frames on the " + scene, times);
        using (controller.Activate())
        {
            reveal?.ClickAction();
            AnimationsUtils.CleanupAnimation(controller, key);
        }
    }

    /// <summary>The couples quiz's transition on the phone, played to its end at its own pace: its frames against the budget.</summary>
    private static void CouplesTransition(WindowHost host, GameController controller, string scene)
    {
        const string key = "bench-couples-transition";
        Task play;
        using (controller.Activate())
        {
            if (!AnimationsUtils.SetupAnimation(controller.GetDisplayController(true)!, key, Tavlora.Games.App.Games.Party.Couples.CouplesTemplates.Transition()))
            {
                Console.WriteLine("couples transition on the " + scene + ": the phone has no screen holder");
                return;
            }
            play = AnimationsUtils.PlayAnimation(controller, key, 1f, null);
        }
        var times = new List<double>();
        for (var i = 0; i < 60 * 30 && !play.IsCompleted; i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Console.WriteLine("couples transition on the " + scene + (play.IsCompleted ? ": played to its end" : ": not to its end"));
        Report("couples, the transition, frames on the " + scene, times);
        using (controller.Activate())
            AnimationsUtils.CleanupAnimation(controller, key);
    }

    /// <summary>
    /// The gem-mining table filled (twenty cards in the person's collection, ten in its stash, eight in each bot's
    /// collection), then the person's collection popup shown over it for 300 frames, a column highlighted or
    /// shrunk back every 20 frames; those frames against the budget.
    /// </summary>
    private static void GemsCollectionPopup(WindowHost host, GameController controller, string scene)
    {
        Tavlora.Games.App.Games.Cards.Gems.QuartzCollectionPopup popup;
        Task moves;
        using (controller.Activate())
        {
            var scope = controller.gameGraphs!.scopeEngine!;
            Tavlora.Core.Table.Pieces.PoolController Pool(string title, string owner) =>
                scope.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.ListPoolBlock>().Single(b => b.title == title).GetPool(owner)!;
            var mine = Pool(Tavlora.Games.App.Games.Cards.Gems.GemsGame.kMine, Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner);
            var gems = mine.GetPieces().Where(p => p.GetCustomValue(Tavlora.Games.App.Games.Cards.Gems.GemsGame.kKind) as string == Tavlora.Games.App.Games.Cards.Gems.GemsGame.kGem).ToList();
            var targets = new List<Tavlora.Core.Table.Pieces.PoolController>();
            targets.AddRange(Enumerable.Repeat(Pool(Tavlora.Games.App.Games.Cards.Gems.GemsGame.kCollection, "me"), 20));
            targets.AddRange(Enumerable.Repeat(Pool(Tavlora.Games.App.Games.Cards.Gems.GemsGame.kStash, "me"), 10));
            foreach (var bot in controller.playerDatas.Where(p => p.id != "me"))
                targets.AddRange(Enumerable.Repeat(Pool(Tavlora.Games.App.Games.Cards.Gems.GemsGame.kCollection, bot.id!), 8));
            moves = Task.WhenAll(gems.Zip(targets).Select(t => t.First.SendToPool(t.Second, true)).ToList());
            popup = scope.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>().Single(b => b.title == Tavlora.Games.App.Games.Cards.Gems.GemsGame.kCollectionPopup)
                .GetAllPresenters().OfType<Tavlora.Games.App.Games.Cards.Gems.QuartzCollectionPopup>().First(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me");
        }
        for (var i = 0; i < 600 && !moves.IsCompleted; i++)
            host.RunFrame();
        using (controller.Activate())
        {
            foreach (var column in popup.explorationCollumns)
                column.SetClickState(true);
            popup.ShowWithCloseDisabled();
        }
        var shownColumns = popup.explorationCollumns.Where(c => c.CollumnCount > 0).ToList();
        var times = new List<double>();
        for (var i = 0; i < 300; i++)
        {
            if (i % 20 == 0 && shownColumns.Count > 0)
                shownColumns[i / 20 % shownColumns.Count].ToggleHighlight();
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        using (controller.Activate())
            popup.Hide();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gems on the {scene}: the collection popup over {popup.collumnValues.Values.Sum()} collected and {popup.stashValues.Values.Sum()} stashed cards in {shownColumns.Count} columns"));
        Report("gems, collection popup over a full table, frames on the " + scene, times);
        GemsTable(host, controller, scene);
    }

    /// <summary>
    /// The faces board: all 40 faces of the phone's two boards turned down at once and up again, ten times; the frames
    /// of the turns (each state change and the flip that follows it) against the budget.
    /// </summary>
    private static void FacesFlipping(WindowHost host, GameController controller, string scene)
    {
        // The bench runs on the window's loop: the board is read and driven in place.
        Tavlora.Games.App.Games.Party.Faces.DoviVavFacesWidget board;
        using (controller.Activate())
        {
            board = controller.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>()
                .Single(b => b.title == Tavlora.Games.App.Games.Party.Faces.FacesGame.kBoard).GetAllPresenters()
                .OfType<Tavlora.Games.App.Games.Party.Faces.DoviVavFacesWidget>().First(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me");
        }
        var times = new List<double>();
        var flips = 0;
        for (var round = 0; round < 10; round++)
        {
            foreach (var digit in new[] { '3', '1' })
            {
                var states = new string(digit, 20);
                board.player1FaceValues = states;
                board.player2FaceValues = states;
                board.UpdateFaces();
                for (var i = 0; i < 30; i++)
                {
                    var started = Stopwatch.GetTimestamp();
                    host.RunFrame();
                    times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                flips += board.facesSorted1!.Concat(board.facesSorted2!).Count(f => f.IsDown == (digit == '3'));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"faces on the {scene}: {flips} of {20 * 40} face turns shown"));
        Report("faces, 40 faces flipping, frames on the " + scene, times);
    }

    /// <summary>
    /// The election's tally: ten elections in which every player's vote comes in one at a time (the vote lists set as
    /// the rules set them, a few frames apart), each tally on screen (the phone's table, the TV's) moving its card and its bars.
    /// </summary>
    private static void ElectionVote(WindowHost host, GameController controller, string scene)
    {
        var polls = new List<Tavlora.Games.App.Games.Party.Election.ElectionPollsWidget>();
        Tavlora.Core.GameBox.Model.DataRepoBlock repo;
        List<string> ids;
        using (controller.Activate())
        {
            repo = controller.gameGraphs!.scopeEngine!.dataRepoBlock!;
            ids = [.. controller.playerDatas.Select(p => p.id!)];
            foreach (var block in controller.gameGraphs.scopeEngine.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>())
                polls.AddRange(block.GetAllPresenters().OfType<Tavlora.Games.App.Games.Party.Election.ElectionPollsWidget>());
        }
        var times = new List<double>();
        var (counted, shown) = (0, 0);
        for (var election = 0; election < 10; election++)
        {
            var (yes, no) = (new List<string>(), new List<string>());
            using (controller.Activate())
            {
                foreach (var widget in polls)
                {
                    widget.Hide();
                    widget.Show();
                }
            }
            for (var v = 0; v < ids.Count; v++)
            {
                var positive = (v + election) % 3 != 0;
                (positive ? yes : no).Add(ids[v]);
                using (controller.Activate())
                    repo.SetPlayerList(positive ? Tavlora.Games.App.Games.Party.Election.ElectionGame.kVotesYes : Tavlora.Games.App.Games.Party.Election.ElectionGame.kVotesNo, [.. positive ? yes : no]);
                for (var i = 0; i < 4; i++)
                {
                    var started = Stopwatch.GetTimestamp();
                    host.RunFrame();
                    times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
            var onScreen = polls.Where(w => w.SceneObject.ActiveInHierarchy).ToList();
            shown += onScreen.Count;
            counted += onScreen.Count(w => w.positiveVotes + w.negativeVotes == ids.Count);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"election on the {scene}: {counted} of {shown} tallies on screen counted all {ids.Count} votes"));
        Report("election, votes of " + ids.Count + " coming in, frames on the " + scene, times);
    }

    /// <summary>
    /// The burger results on the phone: four burgers of 180 items (300 points each) growing with the speed-up button
    /// held from the start; the frames until every burger is complete against the budget, bytes allocated per frame,
    /// and the most pooled items alive in one burger (40 at most).
    /// </summary>
    private static void BurgerResults(WindowHost host, GameController controller, string scene)
    {
        // The table held still first: the frames the results add to.
        var still = new List<double>();
        for (var i = 0; i < 120; i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            still.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Report("burger table at rest (baseline) on the " + scene, still);
        // The sticker drawers of every table slid open and shut, with the score widgets and the pet beside them.
        string counts;
        List<Tavlora.Games.App.Games.Party.Burger.StickerInventory> drawers;
        using (controller.Activate())
        {
            var presenters = controller.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.VisualBlock>().SelectMany(b => b.GetAllPresenters()).ToList();
            drawers = [.. presenters.OfType<Tavlora.Games.App.Games.Party.Burger.StickerInventory>()];
            counts = string.Create(CultureInfo.InvariantCulture,
                $"{drawers.Count} drawers, {presenters.OfType<Tavlora.Games.App.Games.Party.Burger.StarsDisplay>().Count()} goal bars, {presenters.OfType<Tavlora.Games.App.Games.Party.Burger.StacksValueDisplay>().Count()} stack values, {presenters.OfType<Tavlora.Games.App.Games.Party.Burger.OpponentCounter>().Count()} rings, {presenters.OfType<Tavlora.Games.App.Games.Party.Burger.RUV_ScoreDelta>().Count()} score deltas, {presenters.OfType<Tavlora.Games.App.Games.Party.Burger.EnemyPetsController>().Count()} pets");
        }
        var sliding = new List<double>();
        for (var i = 0; i < 120; i++)
        {
            if (i % 30 == 0)
            {
                using (controller.Activate())
                    drawers.ForEach(d => d.ToggleInventory());
            }
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            sliding.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Console.WriteLine("burger tables on the " + scene + ": " + counts);
        Report("burger drawers sliding open and shut, frames on the " + scene, sliding);
        Tavlora.Games.App.Games.Party.Burger.RUV_ResultsAnimation results;
        using (controller.Activate())
        {
            var display = controller.GetDisplayController(true)!;
            var template = Tavlora.Games.App.Games.Party.Burger.BurgerTemplates.Results();
            results = (Tavlora.Games.App.Games.Party.Burger.RUV_ResultsAnimation)AnimationsUtils.CreateAnimationAndInjectFields(display.ScreenHolder!.parent, template, [], []);
            results.SetDisplayController(display);
            results.points = [300, 300, 300, 300];
            results.names = ["A", "B", "C", "D"];
            results.avatars = ["", "", "", ""];
            (results.level1, results.level2, results.level3) = (60, 120, 170);
            results.SetupAnimation(false);
            results.speedUpComponent!.OnHoldStart.Trigger(0);
        }
        var times = new List<double>();
        var most = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (!results.finished && times.Count < 60 * 120)
        {
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            foreach (var pile in results._piles)
                most = Math.Max(most, pile.ingredientPool?.GetActiveObjectsCopyList().Count ?? 0);
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(times.Count, 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"burger results on the {scene}: {results._piles.Count} burgers of {results._piles.Select(p => p.currentHeight).DefaultIfEmpty().Min()} items complete: {results.finished}, {bytes} bytes per frame, at most {most} pooled items alive in a burger"));
        Report("burger results, 4 burgers of 180 items held fast, frames on the " + scene, times);
        using (controller.Activate())
        {
            results.CleanupAnimation();
            results.DestroyObject();
        }
    }

    /// <summary>
    /// The blender game's views on the move (run with --players 4): each frame a token leaves the bag for a player's
    /// blender and another goes back, and a market token swaps with a bag token, so every badge and blenders widget
    /// mirrors a change and the overviews rebuild twice a frame; the table at rest first as the baseline.
    /// </summary>
    private static void BlenderMirrors(WindowHost host, GameController controller, string scene)
    {
        var still = new List<double>();
        for (var i = 0; i < 120; i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            still.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Report("blender table at rest (baseline) on the " + scene, still);
        Tavlora.Core.GameBox.Blocks.ListPoolBlock Block(string title) =>
            controller.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.ListPoolBlock>().Single(b => b.title == title);
        var times = new List<double>();
        var rebuilds = new List<double>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var players = controller.playerDatas.Select(p => p.id!).ToArray();
        for (var i = 0; i < 600; i++)
        {
            using (controller.Activate())
            {
                var bag = Block(Tavlora.Games.App.Games.Party.Blender.BlenderGame.kBag).GetPool("neutral")!;
                var market = Block(Tavlora.Games.App.Games.Party.Blender.BlenderGame.kMarket).GetPool("neutral")!;
                var blender = Block(i % 2 == 0 ? Tavlora.Games.App.Games.Party.Blender.BlenderGame.kBlender1 : Tavlora.Games.App.Games.Party.Blender.BlenderGame.kBlender2).GetPool(players[i % players.Length])!;
                var rebuild = Stopwatch.GetTimestamp();
                if (blender.GetPieces().Count >= 4)
                    blender.GetPieces()[0].SendToPool(bag).LogAndForget();
                else if (bag.GetPieces().Count > 0)
                    bag.GetPieces()[i % bag.GetPieces().Count].SendToPool(blender).LogAndForget();
                if (market.GetPieces().Count > 0 && bag.GetPieces().Count > 0)
                {
                    var outgoing = market.GetPieces()[0];
                    bag.GetPieces()[0].SendToPool(market).LogAndForget();
                    outgoing.SendToPool(bag).LogAndForget();
                }
                rebuilds.Add(Stopwatch.GetElapsedTime(rebuild).TotalMilliseconds);
            }
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(times.Count, 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"blender mirrors on the {scene}: {players.Length} players, 600 frames of moves, {bytes} bytes per frame"));
        Report("blender moves (mirrors and overviews told at once) on the " + scene, rebuilds);
        Report("blender frames while tokens move on the " + scene, times);
    }

    // The players dealt round the game's teams (one team for a game without teams), as a room seats them.
    private static TeamData[] Teams(string id, string[] ids)
    {
        var record = AllGames.Select(g => g.Record()).First(r => r.id == id);
        // As many teams as the game has, but no more than its team size fills.
        var count = Math.Max(1, record.minSizeOfATeam > 1 ? Math.Min(record.maxNumberOfTeams, ids.Length / record.minSizeOfATeam) : record.maxNumberOfTeams);
        return [.. Enumerable.Range(0, count).Select(t => new TeamData
        {
            id = "team_" + (char)('A' + t),
            playerIds = [.. ids.Where((_, i) => i % count == t)],
        })];
    }

    /// <summary>
    /// The party cards game's message card on the phone and the TV, a long message wiping out and the next wiping in
    /// over four seconds, character by character: those frames against the budget.
    /// </summary>
    private static void PartyCardsWipe(WindowHost host, GameController controller, string scene)
    {
        List<Tavlora.Games.App.Games.Party.PartyCards.ZADIV_TV_Message> cards;
        const string Long = "Everyone stands up, turns around three times, sings the first line of a song and sits down again in a new seat";
        using (controller.Activate())
        {
            cards = [.. controller.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>()
                .Where(b => b.title is Tavlora.Games.App.Games.Party.PartyCards.PartyCardsGame.kCard or Tavlora.Games.App.Games.Party.PartyCards.PartyCardsGame.kTvCard)
                .SelectMany(b => b.GetAllPresenters().OfType<Tavlora.Games.App.Games.Party.PartyCards.ZADIV_TV_Message>())];
            foreach (var card in cards)
            {
                card.TransitionDuration = 4f;
                card.FadeWidth = 0.2f;
                card.Message = Long;
            }
        }
        for (var i = 0; i < 300 && cards.Any(c => c.sequence != null); i++)
            host.RunFrame();
        using (controller.Activate())
        {
            foreach (var card in cards)
                card.Message = Long + ", twice";
        }
        var times = new List<double>();
        for (var i = 0; i < 600 && cards.Any(c => c.sequence != null); i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"partycards wipe on the {scene}: {cards.Count} cards, {Long.Length + 7} characters"));
        Report("partycards, long message wiping out and in, frames on the " + scene, times);
    }

    /// <summary>
    /// The word guessing game's word reveal of a session of eight (every player a row, its stars judged one by one) on
    /// the phone, at its own pace from its set-up to its end.
    /// </summary>
    private static void WordGuessReveal(WindowHost host, GameController controller, string scene)
    {
        const int rows = 8;
        Tavlora.Games.App.Games.Party.WordGuess.Inkblot_Fullscreen_WordReveal reveal;
        Task play;
        using (controller.Activate())
        {
            var display = controller.GetDisplayController(true)!;
            var names = Enumerable.Range(1, rows).Select(i => "Player " + i.ToString(CultureInfo.InvariantCulture)).ToList();
            var flow = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["playersNicknames"] = names,
                ["playersAvatars"] = names.Select(_ => "").ToList(),
                ["guesses"] = names.Select(_ => "wordguess_word_cat").ToList(),
                ["starValues"] = names.Select((_, i) => (i % 4).ToString(CultureInfo.InvariantCulture)).ToList(),
                ["leadingDocName"] = names[3],
                ["keyWord"] = "wordguess_word_cat",
                ["sessionTheme"] = "wordguess_theme_animals",
                ["cardRotation"] = 8,
            };
            reveal = (Tavlora.Games.App.Games.Party.WordGuess.Inkblot_Fullscreen_WordReveal)AnimationsUtils.CreateAnimationAndInjectFields(display.ScreenHolder!.parent,
                Tavlora.Games.App.Games.Party.WordGuess.WordGuessTemplates.WordReveal(), [], flow);
            reveal.SetDisplayController(display);
            reveal.SetupAnimation(false);
            play = reveal.PlayAnimation(1f, null);
        }
        // Its rows take about four and a half seconds each: bounded by the wall clock, however fast the frames run.
        var times = new List<double>();
        var wall = Stopwatch.StartNew();
        while (!play.IsCompleted && wall.Elapsed < TimeSpan.FromSeconds(120))
        {
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wordguess word reveal on the {scene}: {reveal.playerAnswers.Count} rows, played to its end: {play.IsCompleted}, {times.Count} frames in {wall.Elapsed.TotalSeconds:F1} s"));
        Report("wordguess word reveal of " + rows + " rows, frames on the " + scene, times);
        using (controller.Activate())
        {
            reveal.CleanupAnimation();
            reveal.DestroyObject();
        }
    }

    private static void Report(string what, List<double> times)
    {
        if (times.Count == 0)
        {
            Console.WriteLine(what + ": none");
            return;
        }
        var sorted = times.Order().ToArray();
        double At(double share) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {sorted.Length} samples: p50 {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {sorted[^1]:F2} ms (budget {BudgetMs:F1} ms)"));
    }
    /// <summary>
    /// The gem-mining table alive (run with --players 4 for four badges): for 300 frames a card goes from one
    /// player's collection to the next's every 10 frames (every badge recounts), the mine's six crystals step through
    /// shown, glowing harder and exploding, and a card banner plays over it; those frames against the budget.
    /// </summary>
    private static void GemsTable(WindowHost host, GameController controller, string scene)
    {
        const string key = "bench-gems-banner";
        List<Tavlora.Core.Table.Pieces.PoolController> collections;
        int badges;
        using (controller.Activate())
        {
            var scope = controller.gameGraphs!.scopeEngine!;
            var block = scope.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.ListPoolBlock>().Single(b => b.title == Tavlora.Games.App.Games.Cards.Gems.GemsGame.kCollection);
            collections = [.. controller.playerDatas.Select(p => block.GetPool(p.id!)!)];
            badges = scope.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.VisualBlock>().Single(b => b.title == Tavlora.Games.App.Games.Cards.Gems.GemsGame.kBadge)
                .GetAllPresenters().Count(p => p.table?.ownerId == "me");
            var phone = controller.GetDisplayController(true)!;
            var banner = Tavlora.Games.App.Games.Cards.Gems.Quartz_CardBanner.Template();
            banner.title = "gem_ruby";
            banner.playerNicknameFlow = "me";
            if (AnimationsUtils.SetupAnimation(phone, key, banner))
                AnimationsUtils.PlayAnimation(controller, key, 1f, null).LogAndForget();
        }
        // Crystals one by one, then all glowing at levels 2 and 3, then three exploding.
        int[] indices = [1, 4, 13, 40, 121, 364, 366, 372, 390, 0];
        var times = new List<double>();
        var moved = 0;
        Task move = Task.CompletedTask;
        for (var i = 0; i < 300; i++)
        {
            if (i % 10 == 0)
            {
                using (controller.Activate())
                {
                    controller.data!.SetValue(Tavlora.Games.App.Games.Cards.Gems.GemsGame.kMineIndex, indices[i / 10 % indices.Length]);
                    var from = collections[i / 10 % collections.Count];
                    var to = collections[(i / 10 + 1) % collections.Count];
                    if (move.IsCompleted && from.GetPieces().Count > 0)
                    {
                        move = from.GetPieces()[^1].SendToPool(to, true);
                        moved++;
                    }
                }
            }
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        using (controller.Activate())
            AnimationsUtils.CleanupAnimation(controller, key);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gems on the {scene}: {badges} badges following {moved} moved cards, six crystals stepping through {indices.Length} mine states, a card banner playing"));
        Report("gems, badges, crystals and a banner, frames on the " + scene, times);
    }
}
