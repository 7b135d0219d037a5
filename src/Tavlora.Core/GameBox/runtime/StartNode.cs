using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The head of a rules thread: hands the thread its first step and a fresh context, and is the variable
/// source of the nodes of its thread.
/// </summary>
[NodeTint(0.1f, 0.5f, 0.1f)]
[CreateNodeMenu("")]
public class StartNode : StepNode, IStartNode, IContextNode
{
    public const string kStarted = "kStarted";

    [NextStep(TypeConstraint.None, ConnectionType.Override)]
    public ContextData? next;

    /// <summary>Whether this thread has passed the start node once.</summary>
    public bool Started
    {
        get => GetDataValue<bool>(kStarted, null);
        set => SetDataValue(kStarted, value, null);
    }

    /// <inheritdoc/>
    public override StartNode? ConnectedStartNode => this;

    public virtual string GetTitle() => title;

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "This is where the game starts";

    /// <inheritdoc/>
    public override ValidationBloc Validate() => ValidationBloc.Valid();

    public virtual StepNode? GetFirstStep() => this.GetOutputNode("next") as StepNode;

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context)
    {
        if (Started)
            return null;
        Started = true;
        return GetFirstStep();
    }

    /// <summary>A fresh context naming this node; the thread's creation context is not passed on.</summary>
    public override ContextData? GetNextContextData(ContextData current) => new(this);

    /// <inheritdoc/>
    public override IContextNode? GetContext(FlowNode? target, FlowNode[]? stack) => this;

    /// <inheritdoc/>
    public override ContextSignature GetContextSignature(FlowNode? target, FlowNode[]? stack) => new(this, ContextField.Neutral);

    /// <inheritdoc/>
    public override ContextSignature GetPrevSignature(string prevField, FlowNode? target, FlowNode[]? stack) =>
        new(this, ContextField.Neutral);

    /// <inheritdoc/>
    public override List<FlowNode> UpdateContextSignature(List<FlowNode>? stack)
    {
        stack ??= new List<FlowNode>();
        if (stack.Contains(this))
            return stack;
        var updated = new List<FlowNode>(stack) { this };
        if (GetPort("next") is { } port)
            foreach (var node in port.GetConnectionNodes())
                if (node is StepNode step)
                    updated = step.UpdateContextSignature(updated);
        return updated;
    }

    /// <summary>The output values of a function thread that ends here; none for a thread head that is no function header.</summary>
    public virtual object?[]? GetFunctionOutputValues(ContextData context) => null;

    /// <summary>Receives the input values of a function thread starting here; nothing in the base.</summary>
    public virtual void SetFunctionInputValues(ContextData context, object?[]? values) { }

    /// <summary>Clears the variables this thread head keeps for the context; nothing in the base.</summary>
    public virtual void CleanupVariables(ContextData context) { }

    private DataRepoBlock? Repository => TuringGraph?.dataRepoBlock ?? engine?.dataRepoBlock;

    /// <inheritdoc/>
    public override CustomDataDefinition? GetDataField(DataRepoScope scope, string? fieldName) =>
        Repository?.GetDataField(scope, fieldName);

    /// <inheritdoc/>
    public override object? GetDataFieldValue(DataRepoScope scope, string? fieldName, string? ownerId, string? threadId) =>
        Repository?.GetDataFieldValue(scope, fieldName, ownerId);

    /// <summary>The names of the scope's variables whose type a value of <paramref name="type"/> can be made into.</summary>
    /// <remarks>List scopes give their list names; bool variables pass only for bool; enumerations pass for text.</remarks>
    public string[] GetDataFieldNames(DataRepoScope scope, Type type)
    {
        var names = GetDataFieldNames(scope);
        if (type == typeof(object) || scope is DataRepoScope.PlayerList or DataRepoScope.TeamList)
            return names;
        return names.Where(name =>
        {
            var fieldType = Repository?.GetDataField(scope, name)?.fieldType;
            if (fieldType == null)
                return false;
            var valueType = fieldType.GetFieldType();
            if (type != typeof(bool) && valueType == typeof(bool))
                return false;
            return type.IsCastableTo(valueType, false) || (fieldType.IsCustomEnum() && type == typeof(string));
        }).ToArray();
    }

    /// <inheritdoc/>
    public override void SetDataFieldValue(DataRepoScope scope, string? fieldName, object? value, string? ownerId, string? threadId) =>
        Repository?.SetDataFieldValue(scope, fieldName, value, ownerId, null);
}
