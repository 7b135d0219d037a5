using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Loop;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>
/// A rules clock whose device time runs <paramref name="secondsPerFrame"/> (a quarter second unless told) ahead with
/// each frame of the calling loop, so the bots' designed pauses (half a second and more of device time) pass in a
/// few frames.
/// </summary>
internal sealed class HurriedClock(double secondsPerFrame = 0.25) : RulesClock
{
    private readonly DateTime _start = DateTime.UtcNow;

    public override DateTime Now => _start.AddSeconds((MainLoop.Current?.Time.FrameCount ?? 0) * secondsPerFrame);
}
