namespace Tavlora.Engine.Loop;

/// <summary>A clock that moves only when told to; tests and replays drive the loop with it.</summary>
/// <remarks>Its wall clock starts at the given time (the machine's time when not given) and moves with it.</remarks>
public sealed class ManualClock : IClock
{
    private readonly DateTime _originUtc;
    private long _ticks;

    /// <summary>A clock at zero whose wall clock reads <paramref name="startUtc"/> (now, when not given).</summary>
    public ManualClock(DateTime? startUtc = null) =>
        _originUtc = DateTime.SpecifyKind(startUtc ?? SystemClock.Shared.UtcNow, DateTimeKind.Utc);

    /// <inheritdoc />
    public TimeSpan Now => new(Interlocked.Read(ref _ticks));

    /// <inheritdoc />
    public DateTime UtcNow => _originUtc + Now;

    /// <summary>Moves the clock forward by <paramref name="amount"/>.</summary>
    public void Advance(TimeSpan amount)
    {
        if (amount < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(amount), "A clock never goes backwards.");
        Interlocked.Add(ref _ticks, amount.Ticks);
    }
}
