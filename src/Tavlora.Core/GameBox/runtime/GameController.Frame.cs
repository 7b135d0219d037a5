using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.GameBox.Runtime;

public partial class GameController
{
    /// <summary>
    /// The per-frame work: the rules threads within the frame budget, then, when no flow thread can advance,
    /// the action queue's idle step and the bots; the daily statistics once a minute.
    /// </summary>
    public void Update()
    {
        if (!isActive || data == null)
            return;
        using var _ = Activate();
        if (!GameRunning)
        {
            rpcHandler?.SendReconnectSyncRPCIfNeeded();
            return;
        }
        try
        {
            turingMachine?.RunGame();
            rpcHandler?.SendReconnectSyncRPCIfNeeded();
            if (turingMachine?.IsOnlyWaitingRPCs == true)
            {
                turingMachine.arrivedOnAlapOnce = true;
                rpcHandler?.HandleTuringALAP();
                if (HasBotsOnMatch && room?.IsMaster == true && !RunningInFastForward)
                    CreateBotsThreads();
            }
        }
        catch (Exception exception)
        {
            // The thread runner has already logged a failing step and ended its thread; the next frame goes on.
            if (!ReferenceEquals(exception, turingMachine?.lastFailure))
                LogFrameError(exception);
        }
        var now = clock.ServerNow;
        if (now > gameStatsUpdated.AddMinutes(1))
        {
            gameStatsUpdated = now;
            room?.UpdateGameStats();
        }
    }

    /// <summary>Runs the per-frame work in the update phase of a main loop, whose time the match then uses.</summary>
    /// <returns>Dispose it to stop the per-frame work.</returns>
    public IDisposable RunOn(MainLoop loop)
    {
        time = new EngineMatchTime(loop);
        return loop.On(FramePhase.Update, Update);
    }

    /// <summary>Drives the replay of past actions behind the loading screen; returns at once when nothing is replayed.</summary>
    public async Task WhileInFastForwardMode()
    {
        GameRunning = true;
        var queue = rpcHandler;
        var remembered = queue?.QueueCount ?? 0;
        time.timeScale = 8f;
        while (RunningInFastForward)
        {
            await time.WaitScaled(0.3);
            time.timeScale = 8f;
            if (rpcHandler == null)
            {
                GameRunning = false;
                break;
            }
            if (rpcHandler.QueueCount != remembered)
            {
                remembered = rpcHandler.QueueCount;
                RaiseLoadingProgress(kLoadingPreSimulation + 0.7f * rpcHandler.QueueProgress);
            }
        }
        time.timeScale = 1f;
    }

    /// <summary>Runs frames until no thread can advance and nothing is queued, at most <paramref name="maxFrames"/>.</summary>
    /// <returns>The number of frames run.</returns>
    public int RunUntilIdle(int maxFrames = 10000)
    {
        for (var frame = 1; frame <= maxFrames; frame++)
        {
            Update();
            if (turingMachine?.IsOnlyWaitingRPCs == true && rpcHandler?.HasActionQueued != true && rpcHandler?.arrivedOnAlap != false)
                return frame;
        }
        Log.Warning("The match did not come to rest within " + maxFrames + " frames");
        return maxFrames;
    }
}
