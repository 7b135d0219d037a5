using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Social;

/// <summary>One device of a user with a main loop of its own that the test steps.</summary>
internal abstract class LoopDevice(string userId) : IAsyncDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public string UserId { get; } = userId;

    /// <summary>Runs the scenario on the device's loop and steps the loop until it finished.</summary>
    public async Task OnLoop(Func<Task> scenario)
    {
        Task? task = null;
        _ = _pump.Run(() => task = scenario());
        _pump.StepUntil(() => task is { IsCompleted: true }, "the scenario of " + UserId + " did not finish");
        await task!;
    }

    public void StepUntil(Func<bool> condition, string what) => _pump.StepUntil(condition, what);

    /// <summary>Stops the device's services on its loop.</summary>
    protected abstract Task Stop();

    public async ValueTask DisposeAsync()
    {
        await OnLoop(Stop);
        _pump.Dispose();
    }
}
