using Tavlora.Engine.Loop;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The match's time on an engine main loop: its time scale, and waits in its scaled time.</summary>
public sealed class EngineMatchTime(MainLoop loop) : IMatchTime
{
    public float timeScale
    {
        get => loop.Time.TimeScale;
        set => loop.Time.TimeScale = value;
    }

    public Task WaitScaled(double seconds) => Awaitables.Delay(TimeSpan.FromSeconds(seconds), false, default, loop);
}
