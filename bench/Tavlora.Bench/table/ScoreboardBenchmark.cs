using BenchmarkDotNet.Attributes;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Bench.Table;

/// <summary>
/// A scoreboard of 8 rows counting one step, without drawing: every row counts its points up and moves them
/// into its total while the loop runs frames of a 60th of a second, at normal pace and skipped (time factor
/// 0.05). The result is the number of frames the step took; the time is that of the whole step.
/// </summary>
[MemoryDiagnoser]
public class ScoreboardBenchmark
{
    private const int RowCount = 8;

    private FramePump _pump = null!;
    private readonly List<PlayerScoreTemplate> _rows = new();

    [Params(1f, 0.05f)]
    public float TimeFactor { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pump = new FramePump(TimeSpan.FromSeconds(1.0 / 60.0));
        _pump.Loop.MakeCurrentForThread();
        for (var i = 0; i < RowCount; i++)
        {
            var root = new SceneObject("Row" + i, new RectTransform());
            var row = root.AddComponent<PlayerScoreTemplate>();
            row.content = new SceneObject("Content", new RectTransform());
            row.content.SetParent(root);
            row.deltaPointsHolder = Label(root, "Delta");
            row.currentPointsHolder = Label(root, "Total");
            row.CreateRow();
            _rows.Add(row);
        }
    }

    private static CanvasText Label(SceneObject parent, string name)
    {
        var child = new SceneObject(name, new RectTransform());
        child.SetParent(parent);
        return child.AddComponent<CanvasText>();
    }

    [GlobalCleanup]
    public void Cleanup() => _pump.Dispose();

    [Benchmark]
    public int EightRowsCountAStep()
    {
        var steps = new List<Task>(RowCount);
        _pump.Loop.Run(() =>
        {
            for (var i = 0; i < _rows.Count; i++)
            {
                var row = _rows[i];
                row.SetData(null, "p" + i, "Player " + i, 1000 * i, 25 * (i + 1), null, i, 1);
                steps.Add(Count(row));
            }
        });
        var frames = 0;
        while (steps.Exists(t => !t.IsCompleted) && frames < 100_000)
        {
            _pump.Step();
            frames++;
        }
        return frames;
    }

    private async Task Count(PlayerScoreTemplate row)
    {
        if (await row.SetDeltaPoints(TimeFactor))
            await row.AnimatePointsReceived(TimeFactor);
    }
}
