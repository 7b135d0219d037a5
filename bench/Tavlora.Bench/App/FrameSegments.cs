/*
 * Splits frame time by registering a handler at each boundary in the loop's phases. Each mark
 * closes the segment opened by the previous one and opens its own, so a name describes the work
 * after its mark. Totals build up from construction until Dispose removes the handlers.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.Engine.Loop;

namespace Tavlora.Bench.App;

/// <summary>Where a loop's frames spend their time, by segment between marks placed in its phases.</summary>
internal sealed class FrameSegments : IDisposable
{
    private static readonly (FramePhase Phase, int Order, string Name)[] Marks =
    [
        (FramePhase.Input, int.MinValue, "input"),
        (FramePhase.Update, int.MinValue, "update"),
        (FramePhase.Continuations, int.MinValue, "continuations"),
        (FramePhase.LateUpdate, int.MinValue, "late update"),
        (FramePhase.Draw, int.MinValue + 1, "check unchanged"),
        (FramePhase.Draw, -1999, "layout"),
        (FramePhase.Draw, -999, "render displays"),
        (FramePhase.Draw, -899, "show displays"),
        (FramePhase.Draw, -898, "other draws"),
        (FramePhase.Draw, int.MaxValue - 1, "show frame"),
        (FramePhase.EndOfFrame, int.MinValue, "end of frame"),
    ];

    private readonly List<IDisposable> _handlers = [];
    private readonly double[] _totals = new double[Marks.Length];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// With -1 the first mark only opens a segment, as there is no earlier one to charge.
    /// </summary>
    private int _last = -1;
    private double _lastAt;

    public FrameSegments(MainLoop loop)
    {
        for (var i = 0; i < Marks.Length; i++)
        {
            var index = i;
            _handlers.Add(loop.On(Marks[i].Phase, () => Mark(index), Marks[i].Order));
        }
    }

    /// <summary>
    /// If "input" fires at 10.0 ms and "update" at 10.4, "input" gains 0.4. "end of frame" runs
    /// until the next frame's first mark, so it includes any wait between frames.
    /// </summary>
    private void Mark(int index)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        if (_last >= 0)
            _totals[_last] += now - _lastAt;
        _last = index;
        _lastAt = now;
    }

    /// <summary>
    /// Gives mean milliseconds per frame; the segment still open is not counted.
    /// </summary>
    public string Report(int frames) => string.Join(", ", Marks.Select((m, i) =>
        string.Create(CultureInfo.InvariantCulture, $"{m.Name} {_totals[i] / Math.Max(1, frames):F2}")));

    public void Dispose()
    {
        foreach (var handler in _handlers)
            handler.Dispose();
    }
}
