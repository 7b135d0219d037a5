/*
 * Works out which context fields and which start node reach a step, and caches the two answers in
 * PrevContextSignature and startNodeCache. Reads run backwards: GetContextSignature asks the
 * predecessor through GetPrevSignature, which asks its own in turn, until a node such as StartNode
 * answers for itself. Changes run forwards: UpdateContextSignature recomputes a step from its
 * predecessors and goes on to its successors as long as the fields differ. The connection handlers
 * start that pass when the graph is edited; Refresh empties both caches first, since a filled one
 * would be returned unchanged.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

public abstract partial class StepNode
{
    /// <summary>The signature that reaches the node, cached.</summary>
    public virtual ContextSignature GetContextSignature(FlowNode? target, FlowNode[]? stack)
    {
        // The cache takes no account of target or stack: the first answer serves later callers
        // until Refresh or UpdateContextSignature replaces it.
        if (PrevContextSignature is { } cached)
            return cached;
        var signature = GetPrevSignature(PrevPortName ?? "previous", target, stack);
        PrevContextSignature = signature;
        return signature;
    }

    /// <summary>What a condition hung on this step sees.</summary>
    public virtual ContextSignature GetConditionContextSignature(FlowNode? target, FlowNode[]? stack) =>
        GetContextSignature(target, stack);

    /// <summary>The signature offered by the predecessor on <paramref name="prevField"/>.</summary>
    public virtual ContextSignature GetPrevSignature(string prevField, FlowNode? target, FlowNode[]? stack)
    {
        var previous = GetPrevStep(prevField, target, stack);
        if (previous == null)
        {
            LogNotConnected(this);
            return new ContextSignature(FlowStartNode, ContextField.Neutral);
        }
        // The target joins the stack because GetPrevStep counts how often a node occurs there, so
        // a step with several predecessors that is met again in a loop takes the next one.
        return previous.GetContextSignature(this, Extend(stack, target));
    }

    /// <inheritdoc/>
    public override StartNode? ConnectedStartNode
    {
        get
        {
            if (startNodeCache != null)
                return startNodeCache;
            if (PrevPortName is not { } prev)
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Node: {0} - {1} missing previous step attribute", title, GetType().Name));
                return FlowStartNode;
            }
            // Asks the predecessor, not this step's own cached signature, which
            // UpdateContextSignature is replacing when it reads this property.
            startNodeCache = GetPrevSignature(prev, this, null).startNode;
            return startNodeCache;
        }
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        var signature = GetContextSignature(this, null);
        return RequiredContextSignature(signature.signature) ? base.Validate() : ValidationBloc.Error(" does not have required context");
    }

    /// <summary>Refreshes the cached signatures downstream after a change; returns the nodes updated.</summary>
    public virtual List<FlowNode> UpdateContextSignature(List<FlowNode>? stack)
    {
        stack ??= new List<FlowNode>();
        // The stack holds the steps already updated, so a loop in the graph ends here.
        if (stack.Contains(this))
            return stack;
        var before = PrevContextSignature?.signature;
        ContextField set = ContextField.Neutral;
        if (PrevPortName is { } prev && GetPort(prev) is { IsConnected: true } port)
        {
            // Starts with all bits set so that the first intersection keeps just what that
            // predecessor offers; if one step offers A and B and another only A, A remains.
            set = (ContextField)~0;
            foreach (var node in port.GetConnectionNodes())
                set = node is StepNode step ? set & step.GetContextSignature(this, null).signature : ContextField.Neutral;
        }
        PrevContextSignature = new ContextSignature(ConnectedStartNode, set);
        // Unchanged fields end the pass, as successors would see nothing new. After Refresh the
        // old value is null, which equals no field set, so the pass goes on.
        if (before == set)
            return stack;
        var updated = new List<FlowNode>(stack) { this };
        foreach (var name in NextPortNames)
        {
            if (GetPort(name) is not { } next)
                continue;
            foreach (var node in next.GetConnectionNodes())
                if (node is StepNode step && step.RequiredContextSignature(set))
                    updated = step.UpdateContextSignature(updated);
        }
        return updated;
    }

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        startNodeCache = null;
        PrevContextSignature = null;
        UpdateContextSignature(null);
    }

    /// <summary>Editor check: a new predecessor must offer the required context and lie in the same context.</summary>
    public override void OnCreateConnection(NNodePort from, NNodePort to)
    {
        base.OnCreateConnection(from, to);
        if (PrevPortName is not { } prev || to != GetPort(prev))
        {
            Refresh();
            return;
        }
        if (from.node is not StepNode previous)
            return;
        var signature = previous.GetContextSignature(this, null);
        if (RequiredContextSignature(signature.signature))
        {
            var context = previous.GetContext(this, null);
            // Predecessors from another context are dropped in favour of the new one. The loop
            // walks a copy because Disconnect changes the connections.
            foreach (var other in to.GetConnections().ToList())
                if (other.node is StepNode step && step != previous && step.GetContext(this, null) != context)
                    to.Disconnect(other);
            // The next-step ports take on the type that arrives, and an array port stays an array:
            // for an input type T it becomes T[].
            var type = this.GetInputType(prev);
            foreach (var name in NextPortNames)
                if (GetPort(name) is { } next && type != null)
                    next.ValueType = next.ValueType is { IsArray: true } ? type.MakeArrayType() : type;
            UpdateContextSignature(null);
            Refresh();
            return;
        }
        ValidBloc = ValidationBloc.Error(" does not have required context");
        foreach (var other in to.GetConnections().ToList())
            if (other.node == previous)
                to.Disconnect(other);
    }

    /// <inheritdoc/>
    public override void OnRemoveConnection(NNodePort port)
    {
        base.OnRemoveConnection(port);
        // Once the last predecessor is gone, the next-step ports return to their fields' declared
        // types, undoing what OnCreateConnection set.
        if (PrevPortName is { } prev && port == GetPort(prev) && !port.IsConnected)
            foreach (var name in NextPortNames)
                if (GetPort(name) is { } next && GetType().GetField(name) is { } field)
                    next.ValueType = field.FieldType;
        Refresh();
    }
}
