namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Match time without an engine: the scale is only kept, and a wait yields once.</summary>
public sealed class ImmediateMatchTime : IMatchTime
{
    public static ImmediateMatchTime Instance { get; } = new();

    public float timeScale { get; set; } = 1f;

    public async Task WaitScaled(double seconds) => await Task.Yield();
}
