/*
 * Lets a bot's graph read and write variables and lists, and draw random truth values and whole
 * numbers. The reading and drawing nodes do their work in Execute and keep the result in node
 * data; GetValueInternal hands that result to connected ports while the game runs, so a node has
 * to execute before its outputs carry it. The two setters read the present value, work out the new
 * one in Combine or Edit, and write it back for the same owner. BotScopes takes that owner from
 * the context according to the scope. Both list nodes read through SetBotListNode.Read, whose copy
 * can be changed without touching the stored list.
 */
using System.Collections;
using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Bot;

/// <summary>Helpers of the bot-variable nodes: the owner a scope reads for, and texts of values.</summary>
internal static class BotScopes
{
    /// <summary>
    /// Scopes other than the player's and the team's have no owner, so their variables are read and
    /// written with a null owner id.
    /// </summary>
    public static string? Owner(BotRepoScope scope, ContextData context) => scope switch
    {
        BotRepoScope.BotPlayer => context.PlayerId,
        BotRepoScope.BotTeam => context.TeamId,
        _ => null,
    };

    /// <summary>
    /// Has to stay in step with Owner: a scope that takes its owner from a context field must
    /// demand that field here, or its node would be accepted where the owner id is missing.
    /// </summary>
    public static bool HasScopeContext(BotRepoScope scope, ContextField signature) => scope switch
    {
        BotRepoScope.BotTeam => signature.HasValue(ContextField.TeamId),
        BotRepoScope.BotPlayer => signature.HasValue(ContextField.PlayerId),
        _ => true,
    };

    /// <summary>
    /// The invariant culture keeps number texts independent of the machine's language, which
    /// Combine relies on when it parses them again. Null becomes an empty text.
    /// </summary>
    public static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    /// <summary>
    /// The flag only decides whether the text is logged; callers have already built it by then, so
    /// keep costly work out of the argument.
    /// </summary>
    public static void Debug(StepNode node, string text)
    {
        if (node.allowedDebugs.HasFlag(DebugLocal.Execute))
            Log.Info(text);
    }
}

/// <summary>Reads a bot variable for the context's owner.</summary>
[CreateNodeMenu("Bot/Get Bot Data")]
public class GetBotDataNode : GenericStepNode, IBotNode
{
    /// <summary>
    /// Key that joins the two halves of the node: Execute stores the read under it and
    /// GetValueInternal fetches it for the "value" port.
    /// </summary>
    public const string kValue = "kValue";

    public BotRepoScope scope;
    public string? field;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? value;

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        var read = GetDataFieldValue(scope, field, BotScopes.Owner(scope, context), null);
        // The output keeps giving what was read here, so a variable set later in the flow shows up
        // only after this node executes again. The null stands for the current thread, as in
        // CounterNode.Thread.
        SetDataValue(kValue, read, null);
        BotScopes.Debug(this, "Get " + field + " (" + scope + ") = " + BotScopes.Text(read));
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) =>
        Controller is { GameRunning: true } && port.fieldName == "value" ? GetDataValue<object?>(kValue, null) : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override bool RequiredContextSignature(ContextField signature) => BotScopes.HasScopeContext(scope, signature) && base.RequiredContextSignature(signature);

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Get " + field + " (" + scope + ")";
}

/// <summary>Sets, adds to or subtracts from a bot variable of the context's owner.</summary>
[CreateNodeMenu("Bot/Set Bot Data")]
public class SetBotDataNode : GenericStepNode, IBotNode
{
    public enum SetOperation
    {
        Absolute = 0,
        Add = 1,
        /// <summary>
        /// The input is taken away from the stored number: 10 in the variable and 3 on the input
        /// leave 7.
        /// </summary>
        Subtract = 2,
    }

    public BotRepoScope scope;
    public string? field;
    public SetOperation operation;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public string? value;

    /// <summary>
    /// Derived by Refresh from the variable's type and not consulted by Execute, which leaves the
    /// choice by type to Combine.
    /// </summary>
    public bool isNumericOrString = true;

    /// <summary>
    /// Looked up again on each access, so a changed scope or field name takes effect at once. Null
    /// when no such variable is found.
    /// </summary>
    public CustomFieldType? Type => GetDataField(scope, this.field)?.fieldType;

    /// <summary>The value that <paramref name="operation"/> makes of the new and old texts for a variable of that type.</summary>
    /// <exception cref="FormatException">Add or Subtract on a number with a text that is not one.</exception>
    public static object? Combine(SetOperation operation, CustomFieldTypeEnum? type, object? newValue, string oldText)
    {
        // A missing or empty input counts as "0", also for Absolute, so setting a variable from an
        // empty text stores "0".
        var next = newValue is null || newValue is string { Length: 0 } ? "0" : BotScopes.Text(newValue);
        // An empty old text counts as zero, which lets arithmetic start on a variable without a
        // value: Add 5 gives "5" and Subtract 5 gives "-5".
        var old = oldText.Length == 0 ? "0" : oldText;
        // Absolute returns before the type is looked at. A value that is not a text, such as a
        // list or a piece, passes through unchanged instead of being turned into text.
        if (operation == SetOperation.Absolute)
            return newValue is string || newValue is null ? next : newValue;
        switch (type)
        {
            case CustomFieldTypeEnum.Int:
                // Only whole numbers parse here: " 12 " and "-3" are accepted, "3.5" throws. The
                // result goes back as text, so old "10" with new "4" gives "14" for Add and "6"
                // for Subtract.
                var a = int.Parse(next, NumberStyles.Integer, CultureInfo.InvariantCulture);
                var b = int.Parse(old, NumberStyles.Integer, CultureInfo.InvariantCulture);
                return (operation == SetOperation.Add ? a + b : b - a).ToString(CultureInfo.InvariantCulture);
            case CustomFieldTypeEnum.FixedPoint:
                var x = FixedPoint.Parse(next);
                var y = FixedPoint.Parse(old);
                return (operation == SetOperation.Add ? x + y : y - x).ToString();
            case CustomFieldTypeEnum.String:
                return operation == SetOperation.Add ? next + old : next.Replace(old, string.Empty, StringComparison.Ordinal);
            // Types without arithmetic, and a variable whose type was not found, take the input as
            // it is, whichever operation is chosen. A null input stays null here, unlike under
            // Absolute.
            default:
                return newValue;
        }
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        var owner = BotScopes.Owner(scope, context);
        // Falls back to the node's own text when the port yields null.
        var input = this.PortOr("value", value) ?? value;
        // The old value is read for the same scope, field and owner that are written below; using
        // another owner in one of the two calls would mix up two players' or teams' values.
        var old = BotScopes.Text(GetDataFieldValue(scope, field, owner, null));
        var result = Combine(operation, Type?.BuiltIn, input, old);
        SetDataFieldValue(scope, field, result, owner, null);
        BotScopes.Debug(this, string.Format(CultureInfo.InvariantCulture, "Set {0} ({1}) to {2}", field, scope, BotScopes.Text(input)));
    }

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        var type = Type;
        isNumericOrString = type != null && (type.IsNumeric() || type.BuiltIn == CustomFieldTypeEnum.String);
        // Add and Subtract have no meaning for other types, so the choice is put back to Absolute.
        // This also happens while the variable cannot be found, and finding it later does not
        // bring the earlier choice back.
        if (!isNumericOrString)
            operation = SetOperation.Absolute;
    }

    /// <inheritdoc/>
    public override bool RequiredContextSignature(ContextField signature) => BotScopes.HasScopeContext(scope, signature) && base.RequiredContextSignature(signature);

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        field + " (" + scope + (operation switch { SetOperation.Add => ") += ", SetOperation.Subtract => ") -= ", _ => ") = " })
        + (this.GetInputNode("value") != null ? "value" : value);
}

/// <summary>Reads a bot list variable of the context's owner: the list, an element by offset, the ends and the count.</summary>
[CreateNodeMenu("Bot/Get Bot List")]
public class GetBotListNode : GenericStepNode, IBotNode
{
    public const string kList = "kList";

    public BotRepoScope scope;
    public string? listName;
    public bool useOffset;
    /// <summary>
    /// Counted from the front and wrapped by the list's length when read: 5 on a list of four gives
    /// the element at index 1.
    /// </summary>
    public int offset;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public List<object?>? list;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? fromOffset;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? first;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? last;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public int count;

    /// <inheritdoc/>
    public override void Execute(ContextData context) =>
        SetDataValue(kList, SetBotListNode.Read(this, scope, listName, context), null);

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        if (Controller is not { GameRunning: true })
            return base.GetValueInternal(port);
        // With nothing stored the node acts as an empty list: the count is 0 and the
        // single-element outputs are null. The emptiness tests below must come before indexing,
        // and before the modulo, which has no meaning for a length of zero.
        var values = GetDataValue<List<object?>?>(kList, null) ?? new List<object?>();
        return port.fieldName switch
        {
            "list" => values,
            "fromOffset" => values.Count == 0 ? null : values[IListExtensions.TrueModulo(offset, values.Count)],
            "first" => values.Count == 0 ? null : values[0],
            "last" => values.Count == 0 ? null : values[^1],
            "count" => values.Count,
            _ => base.GetValueInternal(port),
        };
    }
}

/// <summary>Edits a bot list variable of the context's owner.</summary>
[CreateNodeMenu("Bot/Set Bot List")]
public class SetBotListNode : GenericStepNode, IBotNode
{
    public enum OrderManipulation
    {
        Offset = 0,
        Reverse = 1,
        Reset = 2,
        AddUnique = 3,
        Add = 4,
        RemoveFirst = 5,
        RemoveLast = 6,
        RemoveAllOcurrences = 7,
        Shuffle = 8,
        CleanList = 9,
        RemoveAllBefore = 10,
    }

    /// <summary>
    /// Says which element the Offset action starts from: a fixed index, or the position of a
    /// player's id in the list.
    /// </summary>
    public enum OffsetRule
    {
        FixedValue = 0,
        PlayerContext = 1,
        FirstOnPlayerList = 2,
        LastOnPlayerList = 3,
    }

    public const string kDuplicated = "Tried to add duplicated entry on list, but bloqued by Add unique";
    public const string kMissing = "Tried to remove item that is not on the list";

    public BotRepoScope scope;
    public string? list;
    public OrderManipulation action;
    public OffsetRule offsetRule;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int offset;

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public string? inputId;

    /// <summary>
    /// Silences only the log; a refused duplicate or a missing item leaves the list unchanged
    /// either way.
    /// </summary>
    public bool hideWarnings;
    public bool isOffsetFixed;
    public bool isAddingOrRemoving;

    /// <summary>A copy of the list variable as general values; empty when there is none.</summary>
    internal static List<object?> Read(BaseBlock node, BotRepoScope scope, string? name, ContextData context) =>
        node.GetDataFieldValue(scope, name, BotScopes.Owner(scope, context), null) is IEnumerable values and not string
            ? values.Cast<object?>().ToList()
            : new List<object?>();

    /// <summary>
    /// Texts are equal by content and case, so "p1" does not match "P1". Anything else must be the
    /// very same object, so two separately boxed numbers 5 do not match, while null matches null.
    /// </summary>
    private static bool Matches(object? element, object? id) =>
        ReferenceEquals(element, id) || (element is string a && id is string b && string.Equals(a, b, StringComparison.Ordinal));

    /// <summary>The list after the edit.</summary>
    public List<object?> Edit(List<object?> values, object? id, ContextData context)
    {
        void Warn(string text)
        {
            if (!hideWarnings)
                Log.Warning(text);
        }
        // Lets the caller pick the search direction while the matching rule stays the same.
        int Index(Func<List<object?>, Predicate<object?>, int> find) => find(values, e => Matches(e, id));
        switch (action)
        {
            case OrderManipulation.Offset:
                // An empty list returns early because OffsetStart needs at least one element: it
                // divides by the count and falls back to count - 1.
                return values.Count == 0 ? values : values.ShiftOrder(OffsetStart(values, context));
            case OrderManipulation.Reverse:
                values.Reverse();
                return values;
            case OrderManipulation.AddUnique:
                if (Index((l, p) => l.FindIndex(p)) >= 0)
                    Warn(kDuplicated);
                else
                    values.Add(id);
                return values;
            case OrderManipulation.Add:
                values.Add(id);
                return values;
            case OrderManipulation.RemoveFirst or OrderManipulation.RemoveLast or OrderManipulation.RemoveAllOcurrences or OrderManipulation.RemoveAllBefore:
                // Only RemoveLast searches from the end. For RemoveAllOcurrences the index merely
                // proves that there is a match, and for RemoveAllBefore it is the cutting point.
                var at = action == OrderManipulation.RemoveLast ? Index((l, p) => l.FindLastIndex(p)) : Index((l, p) => l.FindIndex(p));
                if (at < 0)
                {
                    Warn(kMissing);
                    return values;
                }
                // On [A, B, A, C] with id A, RemoveFirst leaves [B, A, C], RemoveLast [A, B, C]
                // and RemoveAllOcurrences [B, C]. RemoveAllBefore keeps the match itself: with id
                // B it leaves [B, A, C].
                if (action == OrderManipulation.RemoveAllOcurrences)
                    values.RemoveAll(e => Matches(e, id));
                else if (action == OrderManipulation.RemoveAllBefore)
                    values.RemoveRange(0, at);
                else
                    values.RemoveAt(at);
                return values;
            case OrderManipulation.Shuffle:
                values.SimpleShuffle();
                return values;
            case OrderManipulation.CleanList:
                return new List<object?>();
            default:
                return values;
        }
    }

    /// <summary>
    /// Gives an index from 0 to count - 1 for a list that is not empty; Edit checks that first.
    /// </summary>
    private int OffsetStart(List<object?> values, ContextData context)
    {
        var count = values.Count;
        switch (offsetRule)
        {
            case OffsetRule.PlayerContext:
                return Wrap(values.FindIndex(e => Matches(e, context.PlayerId)));
            case OffsetRule.FirstOnPlayerList:
                return Wrap(context.PlayerList is { Count: > 0 } first ? values.FindIndex(e => Matches(e, first[0])) : -1);
            case OffsetRule.LastOnPlayerList:
                return Wrap(context.PlayerList is { Count: > 0 } last ? values.FindIndex(e => Matches(e, last[^1])) : -1);
            default:
                // The connected value wins over the node's own number, and the modulo brings
                // offsets beyond the end back into the list: 7 on three elements gives 1.
                var n = Convert.ToInt32(this.PortOr("offset", offset) ?? offset, CultureInfo.InvariantCulture);
                return IListExtensions.TrueModulo(n, count);
        }
        // A player who is not in the list, or an empty player list, selects the last element:
        // index 2 of three.
        int Wrap(int index) => index < 0 ? count - 1 : index;
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        // An unconnected id is a fresh value that matches nothing.
        var id = this.GetInputNode("inputId") != null ? GetPort("inputId")?.GetInputValue() : new object();
        // Edit may change its argument in place, which is fine because Read has just made a new
        // list. The stored variable changes only with the write that follows, which replaces the
        // whole list even when the edit changed nothing.
        var edited = Edit(Read(this, scope, list, context), id, context);
        SetDataFieldValue(scope, list, edited, BotScopes.Owner(scope, context), null);
    }

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        // The two flags follow from the action and the rule, so they are worked out again on each
        // refresh; the description uses the first to decide whether to show the offset.
        isOffsetFixed = action == OrderManipulation.Offset && offsetRule == OffsetRule.FixedValue;
        isAddingOrRemoving = action is OrderManipulation.AddUnique or OrderManipulation.Add or OrderManipulation.RemoveFirst
            or OrderManipulation.RemoveLast or OrderManipulation.RemoveAllOcurrences or OrderManipulation.RemoveAllBefore;
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        action + " " + list + (isOffsetFixed ? " by " + offset.ToString(CultureInfo.InvariantCulture) : string.Empty);
}

/// <summary>A local random truth value, true with the chance of its percentage.</summary>
[CreateNodeMenu("Bot/Random Boolean")]
public class GetRandomBoolean : GenericStepNode, IBotNode
{
    public const int kMin = 0;
    /// <summary>
    /// Excluded from the draw, which therefore runs from 0 to 99; Decide depends on that for 100 to
    /// be always true.
    /// </summary>
    public const int kMax = 100;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int percentage = 50;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public bool value;

    /// <summary>Whether a draw <paramref name="r"/> from 0 to 99 gives true for the percentage: 100 always, 0 never.</summary>
    public static bool Decide(int percentage, int r) => r < percentage;

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        var p = Convert.ToInt32(this.PortOr("percentage", percentage) ?? percentage, CultureInfo.InvariantCulture);
        // Drawn once per execution and stored, so all readers of the output agree until the node
        // runs again. With 30, the draws 0 to 29 give true, 30 out of 100.
        SetDataValue("value", Decide(p, RandomUtil.GetInt(kMin, kMax)), null);
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        if (Controller is not { GameRunning: true } || port.fieldName != "value")
            return base.GetValueInternal(port);
        var result = GetDataValue<bool>("value", null);
        // Logged on each read of the output, not on the draw, so two connected readers can produce
        // two lines for one result.
        BotScopes.Debug(this, string.Format(CultureInfo.InvariantCulture, "Result: {0}", result));
        return result;
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        string.Format(CultureInfo.InvariantCulture, "Get random boolean with {0}% chance of being true", percentage);
}

/// <summary>A local random whole number between its minimum and maximum, both included.</summary>
[CreateNodeMenu("Bot/Random Value")]
public class GetRandomValue : GenericStepNode, IBotNode
{
    /// <summary>
    /// Holds the drawn number as an int, and GetValueInternal must read it back with that type
    /// although the port's field is a text.
    /// </summary>
    public const string kValue = "kValue";

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int minValue = 1;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int maxValue = 100;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? value;

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        var min = Convert.ToInt32(this.PortOr("minValue", minValue) ?? minValue, CultureInfo.InvariantCulture);
        var max = Convert.ToInt32(this.PortOr("maxValue", maxValue) ?? maxValue, CultureInfo.InvariantCulture);
        // The upper bound of the draw is excluded, hence the + 1: 1 and 100 draw from 1 up to 101,
        // excluded. A maximum below the minimum is raised to it, so 5 and 3 always give 5.
        SetDataValue(kValue, RandomUtil.GetInt(min, Math.Max(min, max) + 1), null);
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) =>
        Controller is { GameRunning: true } && port.fieldName == "value" ? GetDataValue<int>(kValue, null) : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        "Get random [" + (this.GetInputNode("minValue") != null ? "minInput" : minValue.ToString(CultureInfo.InvariantCulture)) + ", "
        + (this.GetInputNode("maxValue") != null ? "maxInput" : maxValue.ToString(CultureInfo.InvariantCulture)) + "]";

    /// <inheritdoc/>
    public override string GetNodeTooltip() => "Both min and max are inclusive, meaning the generated number can be either.";
}
