using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Appends "title" (or "title:index") to the match's trace and counts its visits.</summary>
public sealed class TraceStep : GenericStepNode
{
    public ForNode? indexOf;

    public override void Execute(ContextData context)
    {
        var text = indexOf == null ? title : title + ":" + indexOf.CurrentIndex.ToString(CultureInfo.InvariantCulture);
        if (context.PlayerId != null)
            text += "@" + context.PlayerId;
        Trace.Add(Controller!, text);
    }
}

/// <summary>Waits for the action "Board#Roll" (or its own action id), adds the payload's value to "total".</summary>
public sealed class RollStep : ActionValueStep
{
    public string actionName = "Board#Roll";

    protected override string ActionId => actionName;

    public override void Execute(ContextData context)
    {
        base.Execute(context);
        Trace.Add(Controller!, title + "=" + Received.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A step whose work fails.</summary>
public sealed class ThrowStep : GenericStepNode
{
    public override void Execute(ContextData context) => throw new InvalidOperationException("boom");
}

/// <summary>A condition that reads a bool of the match data.</summary>
public sealed class FlagCondition : ConditionNode
{
    public string flag = "flag";

    protected override bool InternalEvalCondition(ContextData context) =>
        Controller?.data is { } data && data.Contains(flag) && data.GetValue<bool>(flag);
}

/// <summary>A condition whose answer is fixed.</summary>
public sealed class ConstCondition : ConditionNode
{
    public bool answer;

    protected override bool InternalEvalCondition(ContextData context) => answer;
}

/// <summary>A node whose output "value" gives a fixed value.</summary>
public sealed class ValueNode : GameBoxNode
{
    [Output]
    public object? value;

    public object? produced;

    protected override object? GetValueInternal(NNodePort port) => produced;
}

/// <summary>A context node whose children run once for each match player.</summary>
public sealed class EachPlayerTestNode : PlayerContext
{
    public override ContextData? GetStepContextData(ContextData current) =>
        new PlayerContextData(Controller?.playerDatas[Math.Max(0, Step - 1) % Math.Max(1, Controller.playerDatas.Count)].id, current.startNode);
}

/// <summary>The match's trace: a list of texts in the match data.</summary>
public static class Trace
{
    public const string Key = "trace";

    public static void Add(GameController controller, string text)
    {
        var data = controller.data!;
        var list = data.Contains(Key) ? data.GetValue<List<string>>(Key)! : new List<string>();
        list.Add(text);
        data.SetValue(Key, list);
    }

    public static List<string> Of(GameController controller) =>
        controller.data is { } data && data.Contains(Key) ? data.GetValue<List<string>>(Key)! : new List<string>();
}
