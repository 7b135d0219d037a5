namespace Tavlora.Core.GameBox.Runtime;

/// <summary>One cooperative rules thread: the step it stands on, the context it carries and its state.</summary>
public sealed class GameThread
{
    public string threadId = string.Empty;
    public GameThreadType threadType;
    public GameThreadStatus status;
    public StepNode? currentNode;
    public ContextData? currentContext;
    public GameThread? callerThread;

    /// <summary>Creates a thread at a start node and sets the node up; a missing context is made on the node.</summary>
    public static GameThread CreateThread(string threadId, StartNode node, ContextData? context) =>
        Create(null, threadId, node, context);

    /// <summary>Creates a function thread; its caller waits for it.</summary>
    public static GameThread CreateFunction(GameThread? caller, string functionThreadId, StartNode node, ContextData? context) =>
        Create(caller, functionThreadId, node, context);

    private static GameThread Create(GameThread? caller, string threadId, StartNode node, ContextData? context)
    {
        context ??= new ContextData(node);
        var thread = new GameThread
        {
            threadId = threadId,
            status = GameThreadStatus.Running,
            threadType = node.engine is Tavlora.Core.GameBox.Nodes.BotBox ? GameThreadType.BotThread : GameThreadType.FlowThread,
            currentNode = node,
            currentContext = context,
            callerThread = caller,
        };
        if (caller != null)
            caller.status = GameThreadStatus.WaitingAnotherThread;
        node.Setup(context);
        return thread;
    }

    /// <summary>Asks the step whether it is ready and sets the status accordingly.</summary>
    public bool CanExecuteStep(StepNode step, ContextData context)
    {
        var ready = step.ReadyToExecute(context);
        status = ready ? GameThreadStatus.Running : step.WaitRpc ? GameThreadStatus.WaitingRpc : GameThreadStatus.WaitingStep;
        return ready;
    }

    /// <summary>Runs at most one step; true when a step ran.</summary>
    public bool RunThread(GameTuringMachine machine)
    {
        if (status is GameThreadStatus.WaitingAnotherThread or GameThreadStatus.Completed or GameThreadStatus.Locked)
            return false;
        var node = currentNode;
        var context = currentContext;
        if (node == null || context == null)
        {
            status = GameThreadStatus.Completed;
            return true;
        }
        if (!CanExecuteStep(node, context))
            return false;
        node.Execute(context);
        var next = node.GetNextStep(context);
        currentContext = node.GetNextContextData(context);
        node.Cleanup(context);
        if (next != null)
        {
            currentNode = next;
            next.Setup(currentContext ?? context);
            return true;
        }
        if (status != GameThreadStatus.Running)
            return true;
        Finish(machine, node);
        return true;
    }

    /// <summary>Ends the thread: variables and per-thread values cleaned, the caller resumed.</summary>
    internal void Finish(GameTuringMachine machine, StepNode lastNode)
    {
        status = GameThreadStatus.Completed;
        var start = currentContext?.startNode;
        var outputs = currentContext == null ? null : start?.GetFunctionOutputValues(currentContext);
        start?.CleanupVariables(currentContext!);
        (start ?? (FlowNode)lastNode).CleanupThread(threadId);
        if (callerThread != null)
        {
            callerThread.status = GameThreadStatus.Running;
            if (outputs != null)
                callerThread.currentNode?.SetFunctionOutputValues(outputs, callerThread.threadId);
            callerThread = null;
        }
    }
}
