/*
 * Branches a rules thread on the text of an input value and keeps a tally of the routes taken.
 * GetNextStepInternal compares the text with the conditions in order, records the outcome through
 * AddHistory and returns the connected step. The tally is stored under the no-thread key, so all
 * threads add to the same one, and GetHistoryState hands it out.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Continues at the route whose text equals the input's, else at "Default"; counts every route taken.</summary>
public sealed class SwitchNode : StepNode, IDynamicPortLabel
{
    public const string kSwitchHistory = "SwitchHistory";

    [PrevStep(TypeConstraint.None, ConnectionType.Multiple)]
    public ContextData? previous;

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public object? input;

    [NextStep(TypeConstraint.None, ConnectionType.Override)]
    public ContextData? Default;

    /// <summary>The type the editor offers for the input (a field-type text).</summary>
    public string? inputType;

    /// <summary>One route per entry, each with the numbered output port "conditions i".</summary>
    [Output(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public string?[] conditions = [];

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context)
    {
        var value = GetPort("input")?.GetInputValue();
        // Invariant text makes the choice the same under every device culture: 1.5 gives "1.5" and
        // true gives "True", which the ordinal comparison keeps apart from "true". A null input
        // stays null and matches only a null condition.
        var text = value == null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
        var routes = this.GetOutputNodeList("conditions");
        for (var k = 0; k < conditions.Length; k++)
        {
            if (!string.Equals(conditions[k], text, StringComparison.Ordinal))
                continue;
            // The first equal condition wins, so a later duplicate is never reached. A matched
            // route with nothing connected yields null and does not fall back to "Default".
            AddHistory(conditions[k] ?? string.Empty);
            return k < routes.Count ? routes[k] as StepNode : null;
        }
        AddHistory("Default");
        // With nothing on the "Default" port, NextStep returns the enclosing context node.
        return NextStep("Default");
    }

    /// <summary>Adds one to the route's count in the match's switch history.</summary>
    public void AddHistory(string key)
    {
        var history = GetOrGenerateDataValue(kSwitchHistory, () => new Dictionary<string, int>(StringComparer.Ordinal), GameController.kNoThread);
        history[key] = history.TryGetValue(key, out var count) ? count + 1 : 1;
        var controller = Controller;
        // The history version rises only when the current thread is a flow thread; counts made in
        // other threads are stored without it.
        if (controller?.CurrentThread is { } thread && controller.turingMachine?.IsFlowThread(thread) == true)
            controller.rpcHandler?.IncrementHistoryVersion();
        SetDataValue(kSwitchHistory, history, GameController.kNoThread);
    }

    /// <inheritdoc/>
    public override object? GetHistoryState() =>
        GetOrGenerateDataValue(kSwitchHistory, () => new Dictionary<string, int>(StringComparer.Ordinal), GameController.kNoThread);

    /// <inheritdoc/>
    public override IContextNode? GetContext(FlowNode? target, FlowNode[]? stack) => GetPrevContext("previous", this, stack);

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        this.GetInputNode("input") == null ? ValidationBloc.Warning("Need an Input!") : base.Validate();

    /// <summary>
    /// A blank condition reads "No value", and an index outside the array gets a numbered label,
    /// such as "variable 2" for index 2 of two conditions.
    /// </summary>
    public string GetDynamicPortLabelName(string fieldName, int index) =>
        index >= 0 && index < conditions.Length
            ? string.IsNullOrWhiteSpace(conditions[index]) ? "No value" : conditions[index]!
            : string.Format(CultureInfo.InvariantCulture, "variable {0}", index);
}
