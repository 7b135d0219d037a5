using System.Globalization;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A timer's start (and whether it ran out), as one device saw it.</summary>
[Serializable]
public class TimerRpcData : GameRpcData
{
    /// <summary>The start time in 100-nanosecond ticks since the start of year 1.</summary>
    public long startTimeTicks;

    public bool finished;

    public TimerRpcData()
    {
    }

    /// <summary>A timer of this device's local player started at <paramref name="time"/>.</summary>
    public TimerRpcData(DateTime time, bool finished) : this(ScopeEngine.LocalPlayerId?.Invoke(), time, finished)
    {
    }

    public TimerRpcData(string? playerId, DateTime time, bool finished) : base(playerId)
    {
        startTimeTicks = time.Ticks;
        this.finished = finished;
    }

    /// <summary>The calendar time of <see cref="startTimeTicks"/> (kind unspecified); ticks outside the calendar's
    /// range (a peer's bad payload) give its first or last moment.</summary>
    public DateTime StartTime => new(Math.Clamp(startTimeTicks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Unspecified);

    public override string GetStringData() =>
        Join(playerId, startTimeTicks.ToString(CultureInfo.InvariantCulture), finished ? "True" : "False");
}
