namespace Tavlora.Engine.Loop;

/// <summary>A clock that moves only when told to; tests and replays drive the loop with it.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    /// <inheritdoc />
    public TimeSpan Now => new(Interlocked.Read(ref _ticks));

    /// <summary>Moves the clock forward by <paramref name="amount"/>.</summary>
    public void Advance(TimeSpan amount)
    {
        if (amount < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(amount), "A clock never goes backwards.");
        Interlocked.Add(ref _ticks, amount.Ticks);
    }
}
