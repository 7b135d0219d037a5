/*
 * Times the processor work of a card table frame by frame, once with bare cards and once with
 * decorated ones, so that the difference is the cost of fields and HUD widgets. Run reads the
 * frame count and calls Measure for each variant. Measure builds a fresh table, runs warm-up
 * frames and then times each frame from the score changes through layout and gliding to the pump
 * step. It also returns widget and redraw counts, which show whether the decorations were really
 * at work.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Bench.Table;

/// <summary>
/// "hud-table [--frames N]": frames of a full table without drawing: 108 card views over 8 laid-out pool views,
/// every card with a text field presenter bound to its score and an icon-and-text HUD widget placed on each
/// layout pass; each frame a dozen scores change, every pool is laid out, every view glides and the loop runs
/// its late step (the field presenters redraw). Prints p50 and p99 frame times, and the same table without
/// field presenters or HUD widgets.
/// </summary>
internal static class HudTableFrame
{
    private const int PoolCount = 8;
    /// <summary>
    /// Dealt out in turn, 108 cards over 8 pools give the first four pools 14 cards and the others
    /// 13, within the 14 that the layout is set to fit.
    /// </summary>
    private const int PieceCount = 108;
    /// <summary>
    /// Cards glide by this fixed step however long a frame really took, so the movement does not
    /// depend on the machine's speed.
    /// </summary>
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var frames = 3000;
        for (var i = 0; i < args.Length; i++)
        {
            // Zero is refused because the percentiles need at least one recorded frame.
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                frames = n;
                i++;
                continue;
            }
            Console.Error.WriteLine("Usage: hud-table [--frames N]");
            return 2;
        }
        foreach (var decorated in new[] { false, true })
        {
            var (p50, p99, max, huds, redraws) = Measure(decorated, frames);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}: {1} frames, p50 {2:F3} ms, p99 {3:F3} ms, max {4:F3} ms ({5} HUD widgets, {6} field redraws)",
                decorated ? "with a text field and a HUD widget per card" : "bare cards", frames, p50, p99, max, huds, redraws));
        }
        return 0;
    }

    /// <summary>
    /// The using declarations dispose in reverse order, the pump first and the isolation last.
    /// </summary>
    private static (double p50, double p99, double max, int huds, int redraws) Measure(bool decorated, int frames)
    {
        using var isolation = DetachedItems.Isolate();
        using var pump = new FramePump();
        // The same seed for both variants, so that any synced random draws repeat.
        RandomUtil.SetSeed(7);
        var pools = new List<PoolPresenter>();
        for (var p = 0; p < PoolCount; p++)
        {
            pools.Add(new PoolPresenter
            {
                layout = new PoolHorizontalLayoutBlock { nPiecesToFit = 14 },
                size = new Vector2(6f, 1.5f),
                position = new Vector3(0f, 0f, p * 1.2f - 4f),
                hasPieceHud = decorated,
            });
        }
        var cards = new List<CardPresenter>();
        var sprite = new Sprite(Texture.White);
        for (var i = 0; i < PieceCount; i++)
        {
            var pool = pools[i % PoolCount];
            var controller = new PieceController { uniqueId = "card" + i.ToString(CultureInfo.InvariantCulture) };
            // Set before the field definition below names "score" as its value.
            controller.data.SetValue("score", i);
            var card = new CardPresenter { size = new Vector2(0.6f, 0.9f) };
            if (decorated)
            {
                var holder = new SceneObject("Score", new RectTransform());
                holder.AddComponent<CanvasText>();
                card.fieldPresenterChildren.Add(holder.AddComponent<TextPresenter>());
                card.UpdateFieldPresentersCache();
                controller.pieceFieldPresenters.Add(new CustomFieldPresenterDefinition("Score #0", "Text_", "score"));
            }
            card.Setup(controller, pool, null, null);
            pool.pieces.Add(card);
            cards.Add(card);
        }
        // Runs after the pools are filled, so the cards are already in place when the image is
        // set.
        if (decorated)
        {
            foreach (var pool in pools)
                pool.SetPieceHudImage(0, sprite, "7", (int)Direction.Top, 40);
        }
        var times = new double[frames];
        var tick = 0;
        // The 300 frames below zero are a warm-up: they do the full work but are not recorded. The
        // separate tick starts at 0 and keeps the card index from going negative.
        for (var f = -300; f < frames; f++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var k = 0; k < 12; k++)
            {
                // Moves on by 12 cards a frame and returns to the same card after 108 / 12 = 9
                // frames. Its score is then 9 higher, so each return is a real change.
                var card = cards[(tick * 12 + k) % cards.Count];
                card.controller!.SetCustomValue("score", tick + k);
            }
            tick++;
            foreach (var pool in pools)
                pool.UpdatePoolLayout();
            foreach (var card in cards)
                card.Glide(FrameTime);
            pump.Step();
            if (f >= 0)
                times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Sorting makes the percentiles plain index reads: with 3000 frames, p50 is index 1499,
        // p99 is index 2969 and the last entry is the maximum.
        Array.Sort(times);
        // Matches the text given to SetPieceHudImage, so only cards that really carry that widget
        // count.
        var huds = cards.Count(c => c.Hud is IconTextPieceWidget { text: "7" });
        // Nothing is subtracted for the warm-up, so redraws made then are part of the sum.
        var redraws = cards.SelectMany(c => c.pieceFieldPresenters).Sum(p => p.RedrawCount);
        return (times[(int)(0.50 * (frames - 1))], times[(int)(0.99 * (frames - 1))], times[^1], huds, redraws);
    }
}
