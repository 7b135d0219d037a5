namespace Tavlora.Core.GameBox.Runtime;

/// <summary>What the match needs of the engine's time: its scale and a wait in scaled time.</summary>
public interface IMatchTime
{
    /// <summary>The engine's time scale (8 while a replay runs behind the loading screen).</summary>
    float timeScale { get; set; }

    /// <summary>Completes after that many seconds of scaled time, on the main loop.</summary>
    Task WaitScaled(double seconds);

    /// <summary>Completes on the next frame.</summary>
    Task NextFrame() => WaitScaled(0);
}
