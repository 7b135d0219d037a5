using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The loop state of a node that visits the ids of a named list once each, kept per thread in the node's data:
/// the position, a copy of the list as first read, and whether the changed-list error was logged.
/// </summary>
internal sealed class IdListLoop(ContextNode node, string positionKey, string copyKey, string what)
{
    public const string kSawErrorAlready = "kSawErrorAlready";

    public bool Started => node.ContainsData(positionKey, null);

    public int Position
    {
        get => node.GetDataValue<int>(positionKey, null);
        set => node.SetDataValue(positionKey, value, null);
    }

    /// <summary>The list as read now, checked against the copy of the first read of this run.</summary>
    public List<string> Read(Func<List<string>?> read)
    {
        var list = read() ?? new List<string>();
        if (!node.ContainsData(copyKey, null))
        {
            node.SetDataValue(copyKey, new List<string>(list), null);
            return list;
        }
        var copy = node.GetDataValue<List<string>>(copyKey, null) ?? new List<string>();
        if (!node.GetDataValue<bool>(kSawErrorAlready, null) && !copy.SequenceEqual(list, StringComparer.Ordinal))
        {
            Log.Error("Error on " + node.BlockName + ": The list of " + what + " has changed inside loop, this is not allowed");
            node.SetDataValue(kSawErrorAlready, true, null);
        }
        return list;
    }

    /// <summary>The first position after <paramref name="position"/> that passes the condition; the length when none does.</summary>
    public int NextAllowed(int position, List<string> list, ConditionNode? condition, Func<string, ContextData> contextFor)
    {
        if (condition == null)
            return position + 1;
        for (var i = position + 1; i < list.Count; i++)
            if (condition.EvalCondition(contextFor(list[i])))
                return i;
        return list.Count;
    }

    /// <summary>
    /// The node's next step: its own walk through its children before the loop starts and while the children
    /// run for one id; "next" past the end of the list; the children again, for the next id, once they are done.
    /// </summary>
    /// <param name="read">The list as the node reads it.</param>
    /// <param name="next">The position the node visits after the given one.</param>
    /// <param name="childStep">The node's walk through its children.</param>
    public StepNode? NextStep(Func<List<string>> read, Func<int, int> next, Func<StepNode?> childStep)
    {
        if (!Started)
            return childStep();
        if (Position >= read().Count)
            return node.NextStep("next");
        if (node.isStepsDone)
        {
            Position = next(Position);
            if (Position < read().Count)
                node.resetSteps();
        }
        return childStep();
    }

    /// <summary>Whether the loop has started and gone past the end of the list (read only when it has started).</summary>
    public bool Finished(Func<List<string>> read) => Started && Position >= read().Count;

    /// <summary>The id at the current position, or none outside the list.</summary>
    public string? Current(List<string> list) => Started && Position >= 0 && Position < list.Count ? list[Position] : null;

    public void Clear()
    {
        node.RemoveDataValue(positionKey, null);
        node.RemoveDataValue(ContextNode.kStep, null);
        node.RemoveDataValue(ContextNode.kOldContextData, null);
        node.RemoveDataValue(copyKey, null);
        node.RemoveDataValue(kSawErrorAlready, null);
    }
}
