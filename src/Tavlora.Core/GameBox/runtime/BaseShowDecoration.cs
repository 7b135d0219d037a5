using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// Base of the steps that play an animation block on the match's displays and hold their thread until it has
/// played: the node's values go into the animation, and a ready flag is kept per thread.
/// </summary>
public abstract class BaseShowDecoration : GenericStepNode
{
    public const string kReadyToExecute = "kReadyToExecute";

    /// <summary>The animation block the node plays.</summary>
    public abstract BaseVFXBlock? vfxBlock { get; }

    /// <summary>One value source per flow value of the block, read through the list ports "variables N".</summary>
    public DataReference[] variables = [];

    /// <summary>The port names of the block's flow values, in order.</summary>
    public List<string> variableLabels = new();

    /// <summary>The base refresh, then the value ports rebuilt from the block's flow values (see <see cref="UpdateDynamicFields"/>).</summary>
    public override void Refresh()
    {
        base.Refresh();
        UpdateDynamicFields();
    }

    /// <summary>
    /// Rebuilds <see cref="variableLabels"/> from the animation block's flow values (they are not stored with the
    /// definition) and fits <see cref="variables"/> to them: cut, or extended with empty value sources. A block
    /// not refreshed yet is refreshed first, so the order in which a match refreshes its graphs does not matter.
    /// </summary>
    public virtual void UpdateDynamicFields()
    {
        if (vfxBlock is not { } block)
            return;
        var ports = block.FlowPortNames();
        if (ports.Count == 0)
        {
            block.Refresh();
            ports = block.FlowPortNames();
        }
        if (ports.Count == 0)
            return;
        variableLabels = ports;
        if (variables.Length != ports.Count)
        {
            var fitted = new DataReference[ports.Count];
            for (var i = 0; i < fitted.Length; i++)
                fitted[i] = i < variables.Length ? variables[i] : new DataReference(typeof(string), "variables " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            variables = fitted;
        }
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context) => GetReadyToExecuteForThread(null);

    /// <summary>The thread's flag; true when absent.</summary>
    public bool GetReadyToExecuteForThread(string? threadId) =>
        !ContainsData(kReadyToExecute, threadId) || GetDataValue<bool>(kReadyToExecute, threadId);

    public void SetReadyToExecuteForThread(bool value, string? threadId) => SetDataValue(kReadyToExecute, value, threadId);

    /// <summary>Evaluates the node's values for the context and hands them to the block by its flow-value names.</summary>
    public void InjectParameters(GameDisplayController? display, ContextData context)
    {
        if (vfxBlock is { } block)
            block.InjectParameters(display, context, variableLabels, variables, this);
    }

    /// <summary>Gives back what the injection lent to the animation and forgets the values.</summary>
    public void CleanupAnimationInjection(GameDisplayController? display, ContextData context)
    {
        if (vfxBlock is not { } block)
            return;
        block.CleanupAnimationInjection(display, context, variableLabels, variables, this);
    }

    /// <summary>The label of the value port at a position: its entry without " FromFlow", or "variable N".</summary>
    public string GetVariableLabel(int position) =>
        position < variableLabels.Count && !string.IsNullOrEmpty(variableLabels[position])
            ? variableLabels[position].Replace(" FromFlow", string.Empty, StringComparison.Ordinal)
            : "variable " + position.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
