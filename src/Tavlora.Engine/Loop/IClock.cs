namespace Tavlora.Engine.Loop;

/// <summary>A monotonic clock the main loop reads once per frame, and the wall-clock time beside it.</summary>
public interface IClock
{
    /// <summary>Time since an arbitrary fixed origin; never goes backwards.</summary>
    TimeSpan Now { get; }

    /// <summary>The wall-clock time, in UTC.</summary>
    DateTime UtcNow { get; }
}
