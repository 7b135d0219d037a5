namespace Tavlora.Engine.Loop;

/// <summary>A monotonic clock the main loop reads once per frame.</summary>
public interface IClock
{
    /// <summary>Time since an arbitrary fixed origin; never goes backwards.</summary>
    TimeSpan Now { get; }
}
