using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Nodes.Data;

/// <summary>Counts the passes through it: one counter shared by the match's threads, or one per thread with <see cref="isThreadless"/>.</summary>
[CreateNodeMenu("Data/Counter")]
public class CounterNode : GenericStepNode
{
    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public int count;

    public bool isThreadless;

    public const string kCount = "count";

    /// <summary>The thread id the counter is stored under: the current thread when per thread, else the shared one.</summary>
    public string? Thread => isThreadless ? null : GameController.kNoThread;

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        if (port.fieldName != "count")
            return base.GetValueInternal(port);
        return Controller != null && ContainsData(kCount, Thread) ? GetDataValue<int>(kCount, Thread) : 0;
    }

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        if (!ContainsData(kCount, Thread))
            SetDataValue(kCount, 0, Thread);
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context) => SetDataValue(kCount, GetDataValue<int>(kCount, Thread) + 1, Thread);

    /// <summary>Sets every counter of this node that ran back to 0.</summary>
    public void ResetCounter()
    {
        foreach (var thread in Controller?.Threads ?? [])
            if (ContainsData(kCount, thread))
                SetDataValue(kCount, 0, thread);
        if (ContainsData(kCount, GameController.kNoThread))
            SetDataValue(kCount, 0, GameController.kNoThread);
    }
}

/// <summary>Sets a counter node back to 0.</summary>
[CreateNodeMenu("Data/Reset Counter")]
public class ResetCounter : GenericStepNode
{
    public CounterNode? node;

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        var counter = node ?? throw new InvalidOperationException("No counter to reset on " + title);
        // A bot resets its own counters only: another graph's counter is the match's, which the host alone would change.
        if (counter.engine is not BotBox && this.RefusesMatchWrite("the counter " + counter.title))
            return;
        counter.ResetCounter();
    }
}
