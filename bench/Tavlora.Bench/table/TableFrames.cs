/*
 * Times frames of a real window in three runs that share one host, table and set of presenters:
 * cards at rest, cards dealt afresh before every frame, then four dice rolling with the cards
 * still in the scene. Run builds the scene once, and the order matters, since each run starts from
 * the state the last one left. Its local function Frame updates the pool layouts and runs one host
 * frame, while BenchRun reads the options, times each call and prints the figures. The result is 2
 * when the options are refused or no display is available, and 0 once all runs are reported.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Bench.Utils;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;

namespace Tavlora.Bench.Table;

/// <summary>
/// "table-frames [--frames N]": 108 card views over 8 pool views of a phone table, drawn as world sprites in a
/// real window (under Xvfb when there is no display) and updated every frame; prints the p50 and p99 frame time
/// against the 16.7 ms budget, at rest and with every view gliding after a shuffle.
/// </summary>
internal static class TableFrames
{
    private const int PoolCount = 8;
    private const int CardCount = 108;

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--frames"] = 600 };
        if (!BenchRun.Options(args, "Usage: table-frames [--frames N]", options))
            return 2;
        var frames = options["--frames"];
        if (!BenchRun.HasDisplay("table-frames"))
            return 2;
        // A target rate of 0 leaves the loop unpaced, so a measured time is the frame's work and
        // not a wait for the next tick. The display system is declared after the host, so it is
        // disposed before it.
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "table-frames" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = false }, host);
        host.Loop.MakeCurrentForThread();
        // A fixed seed makes the gliding run deal the same sequence of pools each time, which
        // keeps results comparable.
        RandomUtil.SetSeed(7);
        var display = new GameDisplayController { displayData = new DisplayData(375, 812, true) };
        display.ShowOn(displays.Phone);
        display.screenCam.backgroundColor = Color.FromBytes(20, 120, 60);
        var table = display.CreateTableTemplate();
        table.Setup(new TableBlock(), display, "p1", "p1", [], GameOrientation.Portrait);
        display.ShowTable(0);
        var pools = new List<PoolPresenter>();
        for (var p = 0; p < PoolCount; p++)
        {
            // The pools lie 1.2 apart along z, from -4 for pool 0 to 7 * 1.2 - 4 = 4.4 for pool 7.
            var pool = new PoolPresenter
            {
                name = "Pool " + p.ToString(CultureInfo.InvariantCulture),
                table = table,
                layout = new PoolHorizontalLayoutBlock { nPiecesToFit = 14 },
                size = new Vector2(4f, 1f),
                position = new Vector3(0f, 0f, p * 1.2f - 4f),
            };
            pool.SetParent(table.tableObject);
            pools.Add(pool);
        }
        // Four plain textures of 2 by 3 pixels, hence six colours each; the red steps 0, 60, 120,
        // 180 stay within a byte.
        var faces = Enumerable.Range(0, 4).Select(i => new Sprite(Texture.FromPixels("face" + i, 2, 3,
            [.. Enumerable.Repeat(Color.FromBytes((byte)(60 * i), 40, 200), 6)]))).ToArray();
        var cards = new List<CardPresenter>();
        for (var i = 0; i < CardCount; i++)
        {
            // Dealing in turn gives pools 0 to 3 fourteen cards and pools 4 to 7 thirteen (108 = 8
            // * 13 + 4), within the 14 the layout is set to fit.
            var pool = pools[i % PoolCount];
            var card = new CardPresenter
            {
                name = "card" + i.ToString(CultureInfo.InvariantCulture),
                uid = "card" + i.ToString(CultureInfo.InvariantCulture),
                table = table,
                pool = pool,
                size = new Vector2(0.6f, 0.9f),
                frontImage = faces[i % faces.Length],
            };
            card.SetParent(pool);
            // A card is tied to its pool in three places: its pool property, its scene parent and
            // this list. The gliding run has to change all three together.
            pool.pieces.Add(card);
            card.OnStateChanged();
            cards.Add(card);
        }

        // The views glide in the scene's own frame step.
        void Frame()
        {
            // Layouts come first so that the frame below works from the pools' current contents.
            foreach (var pool in pools)
                pool.UpdatePoolLayout();
            host.RunFrame();
        }

        // These 300 frames are not timed: they let the first deal settle and keep start-up costs
        // out of the figures at rest.
        for (var i = 0; i < 300; i++)
            Frame();
        var rest = BenchRun.Measure(frames, Frame);
        var gliding = BenchRun.Measure(frames, () =>
        {
            // Every list is emptied before any card is dealt, or a card would stay listed in its
            // old pool as well. The dealing is inside the timed action, so its cost counts in each
            // frame.
            foreach (var pool in pools)
                pool.pieces.Clear();
            foreach (var card in cards)
            {
                var pool = pools[RandomUtil.GetSyncedInt(PoolCount)];
                card.pool = pool;
                card.SetParent(pool);
                card.TargetPosition = new Vector3(0f, 0f, 10f);
                pool.pieces.Add(card);
            }
            Frame();
        });
        Report("at rest", rest);
        Report("all gliding after a shuffle", gliding);

        // Four dice rolling in a tray on the same table: each frame the tray's physics and the dice's drawing.
        var tray = new DiceSpacePresenter { name = "Tray", table = table, size = new Vector2(4f, 4f), position = new Vector3(0f, 0f, 3f) };
        tray.SetParent(table.tableObject);
        var dice = new List<DicePresenter>();
        for (var i = 0; i < 4; i++)
        {
            var die = new DicePresenter { name = "die" + i.ToString(CultureInfo.InvariantCulture), DefaultSize = new Vector2(0.6f, 0.6f) };
            die.faceImg1 = die.faceImg2 = die.faceImg3 = die.faceImg4 = die.faceImg5 = die.faceImg6 = faces[i];
            die.Setup(null, tray, table, null);
            tray.pieces.Add(die);
            // The dice start side by side at x = -1.2, -0.4, 0.4 and 1.2.
            die.trayPosition = new Vector3(i * 0.8f - 1.2f, 0.3f, 0f);
            dice.Add(die);
        }
        var rolling = BenchRun.Measure(frames, () =>
        {
            foreach (var die in dice)
            {
                // Only a die that has come to rest is clicked again, which keeps the dice moving
                // for the whole run without restarting a roll midway.
                if (!die.IsRolling)
                    die.OnClick();
            }
            // The physics is stepped by hand, once per frame however long the frame took, and
            // before the frame that draws the result.
            tray.Physics.Step();
            host.RunFrame();
        });
        Report("four dice rolling", rolling, "4 dice in a tray, a physics step and a drawn frame each");
        // The roots are copied to an array first, because destroying one changes the collection
        // being walked.
        foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
            root.DestroyImmediate();
        return 0;
    }

    /// <summary>
    /// The times must be in ascending order, since percentiles are read by position: of 600 times,
    /// p50 is index 299 and p99 index 593.
    /// </summary>
    private static void Report(string what, double[] sorted, string? scene = null) =>
        BenchRun.Report($"{what}: {scene ?? $"{CardCount} cards over {PoolCount} pools"}", sorted);
}
