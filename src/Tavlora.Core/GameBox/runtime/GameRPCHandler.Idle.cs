using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

public sealed partial class GameRPCHandler
{
    /// <summary>
    /// The idle step, run when no flow thread can advance: the as-late-as-possible callbacks once, else the
    /// oldest wanted action, else the state digest.
    /// </summary>
    public void HandleTuringALAP()
    {
        if (!arrivedOnAlap)
        {
            arrivedOnAlap = true;
            var anyTrue = false;
            foreach (var (callback, threadId) in callbackAlapDict.Entries())
            {
                if (controller != null)
                    controller.CurrentThread = threadId;
                anyTrue |= CallAlap(callback, threadId);
            }
            if (anyTrue)
            {
                arrivedOnAlap = false;
                return;
            }
        }
        if (actionQueue.Count > 0)
        {
            WaitingActions();
            return;
        }
        if (room?.IsHost == true)
            SendStateSyncDataIfRequired();
        else
            _ = SyncStateIfNeeded();
        if (_onIdling.Count > 0)
        {
            var subscribers = _onIdling.ToArray();
            _onIdling.Clear();
            foreach (var subscriber in subscribers)
                subscriber();
        }
    }

    /// <summary>Offers queued actions until one is consumed; unwanted ones are dropped (they stay in the history).</summary>
    public void WaitingActions()
    {
        while (actionQueue.Count > 0)
        {
            if (HandleActionQueue(controller))
            {
                arrivedOnAlap = false;
                return;
            }
            actionQueue.RemoveAt(0);
        }
    }

    /// <summary>Offers the oldest queued action once; true when a listener took it.</summary>
    public bool HandleActionQueue(GameController? controller)
    {
        var record = actionQueue[0];
        if (record == null)
        {
            actionQueue.RemoveAt(0);
            return true;
        }
        var remembered = controller?.CurrentThread;
        var taken = false;
        var failed = false;
        foreach (var (listener, threadId) in callbackRpcDict.Entries())
        {
            if (controller != null)
                controller.CurrentThread = threadId;
            if (taken || failed)
                continue;
            try
            {
                taken = listener(record.actionId ?? string.Empty, record.data);
            }
            catch (Exception exception)
            {
                // A failing listener must not leave the action at the head of the queue to fail again every frame.
                Log.Exception(exception, threadId + ": Error on " + Describe(listener) + " with action " + record.actionId);
                failed = true;
            }
        }
        if (controller != null)
            controller.CurrentThread = remembered;
        if (!taken)
            return false;
        actionQueue.RemoveAt(0);
        return true;
    }

    private bool CallAlap(AlapListener callback, string? threadId)
    {
        try
        {
            return callback();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, threadId + ": Error on " + Describe(callback));
            return false;
        }
    }

    private static string Describe(Delegate callback) => callback.Target switch
    {
        FlowEventHandler handler => handler.NodeName,
        FlowNode node => node.BlockName,
        _ => callback.Method.DeclaringType?.Name + "." + callback.Method.Name,
    };
}
