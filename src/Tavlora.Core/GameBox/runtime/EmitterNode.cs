using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Starts a new thread at its listener; the emitting thread waits one pass, then goes on.</summary>
[NodeTint(0.5f, 0f, 0f)]
[CreateNodeMenu("Flow/Thread/Thread Caller")]
public class EmitterNode : GenericStepNode
{
    public const string kReady = "kReady";

    /// <summary>The listener whose thread this emitter starts.</summary>
    public ListenerNode? threadNode;

    public bool IsReady
    {
        get => GetDataValue<bool>(kReady, null);
        set => SetDataValue(kReady, value, null);
    }

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        if (threadNode != null)
            Controller?.StartEventThread(threadNode, null);
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context)
    {
        if (IsReady)
            return true;
        IsReady = true;
        return false;
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() => threadNode == null ? ValidationBloc.Error("No Thread Selected") : base.Validate();

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        threadNode == null ? "No Thread Selected" : "Go to " + threadNode.title + "\n" + threadNode.customNodeExplanation;
}
