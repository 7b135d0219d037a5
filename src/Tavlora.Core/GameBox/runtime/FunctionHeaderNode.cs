using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The head of a rules function: local variables by scope, named inputs and outputs, and the context fields a
/// caller must hold. Each call runs in a thread of its own, so locals never mix between calls.
/// </summary>
/// <remarks>A local named N of the thread T is stored in the repository under the key T + "#" + N.</remarks>
[NodeTint(0.1f, 0.3f, 0.6f)]
[CreateNodeMenu("Flow/Function/Function Header")]
public sealed class FunctionHeaderNode : StartNode
{
    public const string kSetedup = "kSetedup";

    public ContextField RequiredContext;
    public List<CustomDataDefinition> neutralData = new();
    public List<CustomDataDefinition> playerData = new();
    public List<CustomDataDefinition> teamData = new();
    public List<string> inputVariables = new();
    public List<string> outputVariables = new();

    private DataRepoBlock? Repository => TuringGraph?.dataRepoBlock ?? engine?.dataRepoBlock;

    /// <summary>The local definition of that name in the scope, or none.</summary>
    public CustomDataDefinition? GetLocalField(DataRepoScope scope, string? name) => name == null ? null : LocalsOf(scope)?.Find(d => d.name == name);

    /// <inheritdoc/>
    public override CustomDataDefinition? GetDataField(DataRepoScope scope, string? fieldName) =>
        GetLocalField(scope, fieldName) ?? base.GetDataField(scope, fieldName);

    /// <inheritdoc/>
    public override object? GetDataFieldValue(DataRepoScope scope, string? fieldName, string? ownerId, string? threadId) =>
        Repository?.GetDataFieldValue(scope, Key(scope, fieldName, threadId), ownerId);

    /// <inheritdoc/>
    public override void SetDataFieldValue(DataRepoScope scope, string? fieldName, object? value, string? ownerId, string? threadId) =>
        Repository?.SetDataFieldValue(scope, Key(scope, fieldName, threadId), value, ownerId, GetDataField(scope, fieldName));

    /// <inheritdoc/>
    public override string[] GetDataFieldNames(DataRepoScope scope) =>
        [.. base.GetDataFieldNames(scope), .. (LocalsOf(scope) ?? new List<CustomDataDefinition>()).Select(d => d.name)];

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        ResetOnce(context);
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context) => Log.Info("Function " + title);

    /// <inheritdoc/>
    public override ContextData? GetNextContextData(ContextData current) => current;

    /// <inheritdoc/>
    public override ContextSignature GetContextSignature(FlowNode? target, FlowNode[]? stack) => new(this, RequiredContext);

    /// <inheritdoc/>
    public override ContextSignature GetPrevSignature(string prevField, FlowNode? target, FlowNode[]? stack) => new(this, RequiredContext);

    /// <inheritdoc/>
    public override void SetFunctionInputValues(ContextData context, object?[]? values)
    {
        ResetOnce(context);
        if (values == null)
            return;
        for (var i = 0; i < values.Length && i < inputVariables.Count; i++)
            if (values[i] != null)
                SetDataFieldValue(DataRepoScope.Neutral, inputVariables[i], values[i], null, null);
    }

    /// <inheritdoc/>
    public override object?[]? GetFunctionOutputValues(ContextData context) =>
        outputVariables.Select(name => GetDataFieldValue(DataRepoScope.Neutral, name, null, null)).ToArray();

    /// <summary>A map from each output name to its current neutral value.</summary>
    public Dictionary<string, object?> GetOutputValues() =>
        outputVariables.Distinct(StringComparer.Ordinal).ToDictionary(n => n, n => GetDataFieldValue(DataRepoScope.Neutral, n, null, null), StringComparer.Ordinal);

    /// <summary>Every local variable back to its default, for every owner.</summary>
    public override void CleanupVariables(ContextData context)
    {
        foreach (var (scope, locals) in new[] { (DataRepoScope.Neutral, neutralData), (DataRepoScope.Player, playerData), (DataRepoScope.Team, teamData) })
        foreach (var local in locals)
            Repository?.SetDataFieldValue(scope, Key(scope, local.name, null), local.GetDefaultValue(), null, local);
    }

    private void ResetOnce(ContextData context)
    {
        if (GetDataValue<bool>(kSetedup, null))
            return;
        SetDataValue(kSetedup, true, null);
        CleanupVariables(context);
    }

    private List<CustomDataDefinition>? LocalsOf(DataRepoScope scope) => scope switch
    {
        DataRepoScope.Neutral => neutralData,
        DataRepoScope.Player => playerData,
        DataRepoScope.Team => teamData,
        _ => null,
    };

    private string? Key(DataRepoScope scope, string? name, string? threadId) =>
        GetLocalField(scope, name) == null ? name : (threadId ?? Controller?.CurrentThread) + "#" + name;
}
