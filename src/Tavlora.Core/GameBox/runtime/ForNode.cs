/*
 * Repeats its child steps by counting passes in per-thread match data, so threads standing on the
 * same node count separately. GetNextStepInternal either starts another pass or leaves and clears
 * the counter.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Runs its child steps "count" times in a row, in the context current at each pass.</summary>
public sealed class ForNode : PassContextNode
{
    public const string kCurrentIndex = "currentIndex";

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int count;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public int index;

    /// <summary>
    /// Reads 0 while nothing is stored. It is raised before a pass starts, so with count 3 the
    /// children see 1, 2, 3.
    /// </summary>
    public int CurrentIndex
    {
        get => GetDataValue<int>(kCurrentIndex, null);
        set => SetDataValue(kCurrentIndex, value, null);
    }

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context)
    {
        if (!hasBeenSet)
            return ContextNextStep(context);
        // Marking the steps done on entry sends the first pass through the same count check, so a
        // count of 0 or less runs no child.
        if (isFirstStep)
            setStepsDone();
        if (isStepsDone)
        {
            // Read again before each pass, so a changed input moves the end of the loop.
            var n = GetInputValue("count", count);
            if (CurrentIndex >= n)
            {
                var leave = ContextNextStep(context);
                // Back to 0 so that the thread's next visit starts a full loop.
                CurrentIndex = 0;
                return leave;
            }
            LoopGuard.RequireChildSteps(this);
            resetSteps();
            CurrentIndex += 1;
        }
        return ContextNextStep(context);
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "index" ? CurrentIndex : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        "Repeat every step " + count.ToString(CultureInfo.InvariantCulture) + " times";

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        GetPort("count") == null ? ValidationBloc.Error("Count need to be greater than 0") : base.Validate();
}
