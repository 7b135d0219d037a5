using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The chain of owners under which a presenter was created: one level per creation rule from the top (the screen)
/// down, each with its owner id ("neutral", a player id or a team id), and whether it is on the main display.
/// </summary>
public sealed class CreationHistory
{
    public const string kSep = "/";
    public const string kMainDisplay = "mainDisplay";
    public const string kSecondaryDisplay = "secondaryDisplay";

    public List<CreationRule> rules = new();
    public List<string> ids = new();
    public bool isMain = true;

    public CreationHistory()
    {
    }

    /// <summary>One level: the rule and the owner id that the rule takes from the context.</summary>
    public CreationHistory(CreationRule rule, ContextData? context)
        : this(rule, CreationRuleExtension.GetOwnerId(rule, context))
    {
    }

    /// <summary>One level with that owner id, on the main display.</summary>
    public CreationHistory(CreationRule rule, string id)
    {
        rules.Add(rule);
        ids.Add(id);
    }

    /// <summary>Levels copied from the two sequences, on the display <paramref name="isMain"/> names.</summary>
    public CreationHistory(IEnumerable<CreationRule> rules, IEnumerable<string> ids, bool isMain)
    {
        this.rules = new List<CreationRule>(rules);
        this.ids = new List<string>(ids);
        this.isMain = isMain;
    }

    /// <summary>One neutral level ("neutral") on the main display.</summary>
    public static CreationHistory Neutral => new(CreationRule.Neutral, CreationRuleExtension.kNeutral);

    /// <summary>"mainDisplay" or "secondaryDisplay", "/", and the owner ids joined by "/".</summary>
    public string GetFullId() => (isMain ? kMainDisplay : kSecondaryDisplay) + "/" + string.Join("/", ids);

    /// <summary>The owner ids of a full id: split at "/" without the display part.</summary>
    public static List<string> GetIds(string fullId) => fullId.Split(kSep).Skip(1).ToList();

    public List<CreationRule> GetRules() => new(rules);

    public CreationHistory Copy() => new() { rules = new List<CreationRule>(rules), ids = new List<string>(ids), isMain = isMain };

    public void Add(CreationRule rule, string id)
    {
        rules.Add(rule);
        ids.Add(id);
    }

    /// <summary>Appends a level whose owner the rule takes from the context.</summary>
    public void Add(CreationRule rule, ContextData? context) => Add(rule, rule.GetOwnerId(context));

    /// <summary>A copy with one more level; this history is unchanged.</summary>
    public CreationHistory NextHistory(CreationRule rule, string id)
    {
        var next = Copy();
        next.Add(rule, id);
        return next;
    }

    /// <summary>A copy with one more level whose owner the rule takes from the context.</summary>
    public CreationHistory NextHistory(CreationRule rule, ContextData? context) => NextHistory(rule, rule.GetOwnerId(context));

    /// <summary>The outermost level's owner id; the history must not be empty.</summary>
    public string GetFirstId() => ids[0];

    /// <summary>A copy of the owner ids, outermost first.</summary>
    public List<string> GetIds() => new(ids);

    /// <summary>The innermost level's rule; neutral for a history without levels.</summary>
    public CreationRule GetGroupRule() => rules.Count == 0 ? CreationRule.Neutral : rules[^1];

    /// <summary>The owner id a context selects at this history's innermost level.</summary>
    public string GetContextId(ContextData? context) => GetGroupRule().GetOwnerId(context);

    public bool ContainsRule(CreationRule rule) => rules.Contains(rule);

    /// <summary>The owner id of the first level with that rule; empty text, with a warning, when there is none.</summary>
    public string GetFirstOf(CreationRule rule)
    {
        var index = rules.IndexOf(rule);
        if (index >= 0)
            return ids[index];
        Log.Warning("Tried to get the first " + rule + " in creation history, on a visualpresenter that doesn't have it");
        return string.Empty;
    }

    /// <summary>The owner id of the last level with that rule; empty text, with a warning, when there is none.</summary>
    public string GetLastOf(CreationRule rule)
    {
        var index = rules.LastIndexOf(rule);
        if (index >= 0)
            return ids[index];
        Log.Warning("Tried to get the last " + rule + " in creation history, on a visualpresenter that doesn't have it");
        return string.Empty;
    }

    /// <summary>Replaces the owner of the last level with that rule; nothing when there is none.</summary>
    public void SetLastOf(CreationRule rule, string id)
    {
        var index = rules.LastIndexOf(rule);
        if (index >= 0)
            ids[index] = id;
    }

    /// <summary>The last level's owner id; the history must not be empty.</summary>
    public string GetLastId() => ids[^1];

    /// <summary>Whether an id is the group itself or ends with "/" and the group.</summary>
    public static bool IdContainsGroup(string id, string group) =>
        string.Equals(id, group, StringComparison.Ordinal) || id.EndsWith(kSep + group, StringComparison.Ordinal);
}
