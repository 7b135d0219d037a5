/*
 * Runs a query written as formulas over a collection and stores one result, which other nodes read
 * from the output port. Execute chooses the source and collects the node's variables; Query then
 * filters, orders, selects and reduces, in that order. Each formula passes through Prepare, which
 * turns item paths into plain variable names, and Eval fills those names for one item at a time
 * through GetPropValue. The formulas of a query share one variable dictionary, whose item entries
 * are overwritten at each evaluation. Validate parses the same rewritten formulas and rebuilds the
 * labels of the variable ports.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Nodes.Data;

/// <summary>
/// GetOutputValue has no case of its own for DISTINCTCOUNT, which is its default branch. A new
/// member therefore needs a case there, or it would count distinct values.
/// </summary>
public enum DataPickerOutput
{
    LIST = 0,
    FIRST = 1,
    LAST = 2,
    SUM = 3,
    MIN = 4,
    MAX = 5,
    COUNT = 6,
    DISTINCTCOUNT = 7,
}

/// <summary>
/// A query over a collection: keeps the items whose "where" formula is true, optionally orders them, maps each by
/// "select" and reduces the values to a list, an end value, a sum, a minimum or maximum, or a count.
/// </summary>
/// <remarks>Formulas name the current item as "item" and its values as paths such as item.score.value.</remarks>
[CreateNodeMenu("Data/Data Picker")]
public partial class DataPickerNode : GenericStepNode, IDynamicPortLabel
{
    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public DataReference? items;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public List<DataReference> variables = new();

    public List<string> variableLabels = new();
    public bool orderBy;
    public string where = "item.something == A";
    public string select = "item.value";
    public string orderByField = "item.value";
    public bool descending;
    public DataPickerOutput outputOperation;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? output;

    public const string koutputValue = "outputValue";
    private const string ItemSource = "itemSource";

    /// <summary>The debug text of the last run on this device.</summary>
    public string debugString = string.Empty;

    /// <summary>
    /// Null stands both for a stored null and for no result yet: without a controller, or before
    /// Execute has stored something, the data is not asked for.
    /// </summary>
    public object? outputValue => Controller != null && ContainsData(koutputValue, null) ? GetDataValue<object?>(koutputValue, null) : null;

    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "output" ? outputValue : base.GetValueInternal(port);

    /// <summary>
    /// Shows the rewritten formula, so the default where reads "item0 == A".
    /// </summary>
    public override string? GetDefaultDescription() => ReplaceItemValues(where, out _);

    /// <summary>
    /// A port without an entry in variableLabels, such as one added since Validate last built them,
    /// is named by its zero-based index, for example "variable 3".
    /// </summary>
    public string GetDynamicPortLabelName(string fieldName, int index) =>
        index >= 0 && index < variableLabels.Count ? variableLabels[index] : string.Format(CultureInfo.InvariantCulture, "variable {0}", index);

    /// <summary>The formula with its item references replaced by variable names, and the (path, name) pairs to bind.</summary>
    /// <remarks>Paths are named item0, item1, … by their matches in order; a path written several times takes the
    /// name of its last occurrence; the bare "item" is the item itself.</remarks>
    public static string ReplaceItemValues(string formula, out List<(string path, string name)> bindings)
    {
        // In "item.a > item.b && item.a < 3" the matches are numbered item0, item1 and item2. The
        // third overwrites the first, so a ends as item2 and b as item1, and the text becomes
        // "item2 > item1 && item2 < 3". Gaps in the numbers are harmless because bindings carries
        // the final names.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var n = 0;
        foreach (Match match in ItemPath().Matches(formula))
            if (match.Length > 4)
                names[match.Value[5..]] = "item" + (n++).ToString(CultureInfo.InvariantCulture);
        // This second pass needs the finished name table, so that all occurrences of a path get
        // the same name. A match of length 4 is the bare "item"; a longer one loses the five
        // characters of "item." to give its path.
        var text = ItemPath().Replace(formula, match => match.Length == 4 ? ItemSource : names[match.Value[5..]]);
        bindings = names.Select(p => (p.Key, p.Value)).ToList();
        return text;
    }

    private Dictionary<string, object?> NodeVariables(ContextData context)
    {
        var values = variables.GetInputValues(this, "variables", context);
        // Names match without regard to case, and each call builds a new dictionary, so what Eval
        // writes into it does not reach the next run.
        return new Dictionary<string, object?>(Formula.Positional(values), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Query prepares each formula once and reuses it for all items. The budget check sees the
    /// rewritten text, the same text that is parsed.
    /// </summary>
    private static (Formula formula, List<(string path, string name)> bindings) Prepare(string text)
    {
        var rewritten = ReplaceItemValues(text, out var bindings);
        ScriptBudget.Default.CheckFormula(rewritten);
        return (Formula.Parse(rewritten), bindings);
    }

    /// <summary>
    /// Writes the item and its path values into vars before evaluating, so the caller's dictionary
    /// is changed and still holds the last item afterwards. Each evaluation sets the names its own
    /// formula uses, which is why formulas can share item0 for different paths.
    /// </summary>
    private static object? Eval((Formula formula, List<(string path, string name)> bindings) prepared, Dictionary<string, object?> vars, object? item)
    {
        vars[ItemSource] = item;
        foreach (var (path, name) in prepared.bindings)
            vars[name] = GetPropValue(item, path.Split('.'));
        return prepared.formula.Evaluate(vars);
    }

    public override void Execute(ContextData context)
    {
        base.Execute(context);
        // A connected port wins even when it delivers null; the node's own reference is read only
        // when nothing is connected.
        var source = this.GetInputNode("items") != null ? GetPort("items")?.GetInputValue() : items?.GetValue(this, context);
        var result = Query(source, NodeVariables(context));
        SetDataValue(koutputValue, result, null);
        debugString = "Saved as output: " + Convert.ToString(result, CultureInfo.InvariantCulture);
    }

    /// <summary>The query's result over a collection with the node variables bound.</summary>
    public object? Query(object? source, Dictionary<string, object?> vars)
    {
        var whereFormula = Prepare(where);
        // The string case must stand before IEnumerable, since a string is itself enumerable;
        // "abc" becomes the items "a", "b" and "c". A single value, null included, becomes a list
        // of one item.
        var all = source switch
        {
            PoolController pool => pool.GetPieces().Cast<object?>().ToList(),
            string text => text.Select(c => (object?)c.ToString()).ToList(),
            IEnumerable list => list.Cast<object?>().ToList(),
            _ => new List<object?> { source },
        };
        var kept = all.Where(item => Eval(whereFormula, vars, item) is bool keep
            ? keep
            : throw new FormulaException("The where formula of " + title + " gives no flag")).ToList();
        var selectFormula = Prepare(select);
        if (orderBy)
        {
            var orderFormula = Prepare(orderByField);
            // Keys are computed once per item before sorting, so the comparer does not evaluate
            // formulas.
            var keyed = kept.Select(item => (item, key: Eval(orderFormula, vars, item))).ToList();
            // OrderBy is stable, so items with equal keys keep their source order. Descending
            // reverses the whole list, which also reverses such ties.
            kept = keyed.OrderBy(k => k.key, Comparer<object?>.Create(CompareKeys)).Select(k => k.item).ToList();
            if (descending)
                kept.Reverse();
        }
        var selected = kept.Select(item => Eval(selectFormula, vars, item)).ToList();
        var result = GetOutputValue(selected);
        // A decimal arrives here only from FIRST or LAST; the other operations already give an int
        // or a list.
        return result is decimal number ? ExpressionUtils.TruncateToInt(number) : result;
    }

    /// <summary>
    /// Both keys must be of one kind: decimal, string, bool or null. A null beside a value is an
    /// error, not a lowest key. Strings compare by character code, so "Z" comes before "a".
    /// </summary>
    private static int CompareKeys(object? a, object? b)
    {
        if (a is decimal x && b is decimal y)
            return x.CompareTo(y);
        if (a is string s && b is string t)
            return string.CompareOrdinal(s, t);
        if (a is bool p && b is bool q)
            return p.CompareTo(q);
        if (a is null && b is null)
            return 0;
        throw new InvalidOperationException("Order keys " + a + " and " + b + " cannot be compared");
    }

    public object? GetOutputValue(List<object?> values)
    {
        static int ToInt(object? v) => v is decimal d ? ExpressionUtils.TruncateToInt(d) : DataUtils.ToInt(v);
        // SUM, MIN and MAX turn each value into an int before combining, so 1.5 and 1.5 sum to 2,
        // not 3; a sum beyond the int range throws. LIST converts only whole decimals, so 2.0
        // becomes 2 while 2.5 stays. MIN and MAX give 0 for no values, where LINQ would throw.
        // DISTINCTCOUNT keeps decimals as numbers and compares the rest as text, so 1.0 and 1.00
        // count once.
        return outputOperation switch
        {
            DataPickerOutput.LIST => values.Select(v => v is decimal d && d == decimal.Truncate(d) ? ExpressionUtils.TruncateToInt(d) : v).ToList(),
            DataPickerOutput.FIRST => values.Count > 0 ? values[0] : null,
            DataPickerOutput.LAST => values.Count > 0 ? values[^1] : null,
            DataPickerOutput.SUM => checked(values.Sum(ToInt)),
            DataPickerOutput.MIN => values.Count > 0 ? values.Min(ToInt) : 0,
            DataPickerOutput.MAX => values.Count > 0 ? values.Max(ToInt) : 0,
            DataPickerOutput.COUNT => values.Count,
            _ => values.Select(v => v is decimal d ? (object)d : Convert.ToString(v, CultureInfo.InvariantCulture) ?? "").Distinct().Count(),
        };
    }

    /// <summary>The value of a path on an item: named values of records and table entities, then public fields.</summary>
    public static object? GetPropValue(object? current, ReadOnlySpan<string> parts)
    {
        // This also ends the recursion: once the parts are used up, the value reached is the
        // result.
        if (current == null || parts.Length == 0 || parts[0].Length == 0)
            return current;
        var part = parts[0];
        switch (current)
        {
            case GameData record when record.Contains(part):
                return GetPropValue(record.GetValue(part), parts[1..]);
            // The controller gets the whole path, not the remainder, because the presenter itself
            // uses up no part. When that gives null, the lookup goes on with the presenter's own
            // members below.
            case PiecePresenter presenter when GetPropValue(presenter.Controller, parts) is { } fromPiece:
                return fromPiece;
            case EntityController entity when entity.ContainsCustomValue(part):
                return GetPropValue(entity.GetCustomValue(part), parts[1..]);
        }
        // The name comes from the game definition: only the public fields of the match's records (players, teams,
        // pieces, pools) and of types that opened the member are read this way.
        var type = current.GetType();
        if (current is not (GameData or EntityController) && !MemberAccessRegistry.IsAllowed(type, part))
            return null;
        // A name that is no public instance field gives null instead of an exception.
        return type.GetField(part, BindingFlags.Public | BindingFlags.Instance)?.GetValue(current);
    }

    public override ValidationBloc Validate()
    {
        // The order formula is checked only while ordering is on, so a broken one does not block a
        // node that ignores it.
        foreach (var (text, label, used) in new[] { (where, "Where", true), (select, "Select", true), (orderByField, "Order", orderBy) })
        {
            if (!used)
                continue;
            try
            {
                Formula.Parse(ReplaceItemValues(text, out _));
            }
            catch (FormulaException failure)
            {
                return ValidationBloc.Error(label + " expression error: " + failure.Message);
            }
        }
        // Reached only when the formulas parse; otherwise the old labels stay. The labels run "A /
        // V1", "B / V2" and so on, except that the fifth is plain "V5".
        variableLabels = Enumerable.Range(0, variables.Count).Select(i =>
        {
            var v = "V" + (i + 1).ToString(CultureInfo.InvariantCulture);
            return i == 4 ? v : ((char)(65 + i)) + " / " + v;
        }).ToList();
        // Only an unconnected variable must know its value type; a connected one is skipped.
        for (var i = 0; i < variables.Count; i++)
            if (this.GetInputNodeListPos("variables", i) == null && variables[i].GetValueType(this) == null)
                return ValidationBloc.Error("field type cannot be null");
        return base.Validate();
    }

    [GeneratedRegex("item(\\.[a-zA-Z0-9_]+)*", RegexOptions.CultureInvariant)]
    private static partial Regex ItemPath();
}
