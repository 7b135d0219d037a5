/*
 * Runs one step that edits a list variable held in a player-list, team-list or other data scope.
 * Execute drives it: GetList makes a working copy, EditList picks the edit from the action field,
 * and SetList hands the result to the repository unless the write is refused. An edit may change
 * the copy in place or return a new list, so callers must go on with the returned one. Refresh,
 * Validate and the description work on the settings alone. Player and team lists are stored as
 * texts, so their items are converted at the very end.
 */
using System.Collections;
using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Data;

/// <summary>
/// Refresh tests the span from AddUnique (4) to RemoveAllOcurrences (8) as one range, so a value
/// placed between them counts as adding or removing, while an action outside it has to be named
/// there.
/// </summary>
public enum OrderManipulation
{
    Offset = 0,
    Reverse = 1,
    Reorder = 2,
    Reset = 3,
    AddUnique = 4,
    Add = 5,
    RemoveFirst = 6,
    RemoveLast = 7,
    RemoveAllOcurrences = 8,
    Shuffle = 9,
    CleanList = 10,
    ResetAndFill = 11,
    RemoveAllBefore = 12,
    AddRange = 13,
}

/// <summary>
/// Chooses which item OffsetList brings to the front: one at a fixed step, or the one whose text
/// equals a player id from the context.
/// </summary>
public enum OffsetRule
{
    FixedValue = 0,
    PlayerContext = 1,
    FirstOnPlayerList = 2,
    LastOnPlayerList = 3,
}

public enum ReorderRule
{
    ContextList = 0,
    ReverseContextList = 1,
}

/// <summary>Edits one list variable: rotate, reverse, reorder, reset, add, remove, shuffle (synchronised; local in a bot graph) or clear.</summary>
[CreateNodeMenu("Data/Set List")]
public class SetListNode : GenericStepNode
{
    public DataRepoScope scopeOrigin;
    public string list = string.Empty;
    public OrderManipulation action;
    public OffsetRule offsetRule;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int offset;

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public string inputId = string.Empty;

    public ReorderRule reorderRule;
    public bool hideWarnings;
    /// <summary>
    /// Both flags are derived by Refresh from action and offsetRule, so a value set by hand is lost
    /// at the next refresh.
    /// </summary>
    public bool isOffsetFixed;
    public bool isAddingOrRemoving;

    private bool IsListScope => scopeOrigin is DataRepoScope.PlayerList or DataRepoScope.TeamList;

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        isOffsetFixed = action == OrderManipulation.Offset && offsetRule == OffsetRule.FixedValue;
        isAddingOrRemoving = action is >= OrderManipulation.AddUnique and <= OrderManipulation.RemoveAllOcurrences
            or OrderManipulation.RemoveAllBefore or OrderManipulation.AddRange;
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        // The pattern binds tighter than &&, so the scope test applies to all three actions: Reset
        // on a player list passes, Reset on another scope fails.
        if (action is OrderManipulation.Reorder or OrderManipulation.Reset or OrderManipulation.ResetAndFill && !IsListScope)
            return ValidationBloc.Error("This setup needs player list or team list!");
        // Reached only in a list scope, since the test above has already failed the others.
        // EditList still runs this action the same way as Reset.
        if (action == OrderManipulation.ResetAndFill)
            return ValidationBloc.Error("This function is deprecated! don't use this.");
        return base.Validate();
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription()
    {
        if (action == OrderManipulation.Offset && offsetRule == OffsetRule.FixedValue)
            return action + " " + list + " by " + offset.ToString(CultureInfo.InvariantCulture);
        if (action == OrderManipulation.Reorder && reorderRule == ReorderRule.ReverseContextList)
            return "Reorder" + " and invert " + list;
        return action + " " + list;
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        SetList(EditList(GetList(context), context), context);
    }

    public List<object?> GetList(ContextData context)
    {
        var repo = this.Repository();
        // The other scopes need an owner, which OwnerFor works out from the scope and the context;
        // a value that is not enumerable becomes null through the cast.
        IEnumerable? items = scopeOrigin switch
        {
            DataRepoScope.PlayerList => repo?.GetPlayerList(list),
            DataRepoScope.TeamList => repo?.GetTeamList(list),
            _ => this.Repo().GetDataFieldValue(scopeOrigin, list, DataNodeExtensions.OwnerFor(scopeOrigin, context), null) as IEnumerable,
        };
        // A text is enumerable as characters, so it is excluded and gives an empty list, as null
        // does. ToList copies, which keeps in-place edits away from the stored list until SetList
        // runs.
        return items is null or string ? new List<object?>() : items.Cast<object?>().ToList();
    }

    public void SetList(List<object?> items, ContextData context)
    {
        // A refused write leaves the stored list as it was, and the edited copy is dropped.
        if (this.RefusesMatchWrite(list))
            return;
        var repo = this.Repository();
        switch (scopeOrigin)
        {
            case DataRepoScope.PlayerList:
                repo?.SetPlayerList(list, items.Select(Text).ToList());
                break;
            case DataRepoScope.TeamList:
                repo?.SetTeamList(list, items.Select(Text).ToList());
                break;
            default:
                var owner = DataNodeExtensions.OwnerFor(scopeOrigin, context);
                // The other scopes receive the items as they are, objects included, with no
                // conversion to text.
                repo?.SetDataFieldValue(scopeOrigin, list, items, owner, repo.GetDataField(scopeOrigin, list));
                break;
        }
    }

    /// <summary>
    /// Gives the form in which player and team lists are stored: the id for the two data types, an
    /// empty text for null. The invariant culture writes 1.5 with a point whatever the machine's
    /// language.
    /// </summary>
    private static string Text(object? item) => item switch
    {
        null => string.Empty,
        string s => s,
        PlayerData p => p.id ?? string.Empty,
        TeamData t => t.id ?? string.Empty,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => item.ToString() ?? string.Empty,
    };

    /// <summary>
    /// An action without an arm returns the items untouched. Reorder, Reset and CleanList do not
    /// look at the items at all; their result replaces the list.
    /// </summary>
    public List<object?> EditList(List<object?> items, ContextData context) => action switch
    {
        OrderManipulation.Offset => OffsetList(items, context),
        OrderManipulation.Reverse => Enumerable.Reverse(items).ToList(),
        OrderManipulation.Reorder => ReorderList(context),
        OrderManipulation.Reset or OrderManipulation.ResetAndFill => ResetList(),
        OrderManipulation.AddUnique or OrderManipulation.Add => AddToList(items),
        OrderManipulation.RemoveFirst or OrderManipulation.RemoveLast or OrderManipulation.RemoveAllOcurrences => RemoveFromList(items),
        OrderManipulation.Shuffle => Shuffled(items),
        OrderManipulation.CleanList => new List<object?>(),
        OrderManipulation.RemoveAllBefore => RemoveAllBefore(items),
        OrderManipulation.AddRange => AddRange(items),
        _ => items,
    };

    /// <summary>
    /// Shuffle works on the list in place, and this wrapper lets it serve as an arm of the switch
    /// in EditList.
    /// </summary>
    private List<object?> Shuffled(List<object?> items)
    {
        Shuffle(items);
        return items;
    }

    public List<object?> OffsetList(List<object?> items, ContextData context)
    {
        var n = items.Count;
        // Leaves early on an empty list because the modulo below would divide by zero.
        if (n == 0)
            return items;
        int index;
        switch (offsetRule)
        {
            case OffsetRule.PlayerContext:
                index = IndexOf(items, context.PlayerId);
                break;
            case OffsetRule.FirstOnPlayerList:
                index = IndexOf(items, context.PlayerList.FirstOrDefault());
                break;
            case OffsetRule.LastOnPlayerList:
                index = IndexOf(items, context.PlayerList.LastOrDefault());
                break;
            default:
                var k = this.PortOr("offset", offset) is int port ? port : 0;
                // Turns a negative step into a forward one: with 5 items and -7, 7 % 5 is 2 and 5
                // - 2 gives 3. The cast to long keeps Math.Abs from overflowing on the smallest
                // int.
                index = k < 0 ? n - (int)(Math.Abs((long)k) % n) : k;
                break;
        }
        // Brings any index into the range 0 to n - 1. With 4 items, 6 becomes 2, and the -1 of an
        // id that was not found becomes 3, which moves the last item to the front.
        var i = ((index % n) + n) % n;
        return items.Skip(i).Concat(items.Take(i)).ToList();
    }

    /// <summary>
    /// Looks at text items only and compares them character by character. A null id, as an empty
    /// context list gives, returns -1 without a search.
    /// </summary>
    private static int IndexOf(List<object?> items, string? id) =>
        id == null ? -1 : items.FindIndex(item => item is string s && string.Equals(s, id, StringComparison.Ordinal));

    public List<object?> ReorderList(ContextData context)
    {
        var source = scopeOrigin == DataRepoScope.PlayerList ? context.PlayerList : context.TeamList;
        // Copied first, because Reverse works in place and would otherwise turn the context's own
        // list round.
        var copy = source.Cast<object?>().ToList();
        if (reorderRule == ReorderRule.ReverseContextList)
            copy.Reverse();
        return copy;
    }

    public List<object?> ResetList()
    {
        var controller = Controller;
        // Rebuilds the list from the ids of the players or teams in the controller's order;
        // without a controller the result is empty.
        return scopeOrigin == DataRepoScope.PlayerList
            ? (controller?.playerDatas ?? []).Select(p => (object?)p.id).ToList()
            : (controller?.teamDatas ?? []).Select(t => (object?)t.id).ToList();
    }

    /// <summary>
    /// Null when nothing is connected; the text in the inputId field is not used as a fallback.
    /// </summary>
    private object? Input => GetInputNode("inputId") != null ? GetPort("inputId")?.GetInputValue() : null;

    private NNode? GetInputNode(string name) => NodeExtensions.GetInputNode(this, name);

    /// <summary>Texts match by content; other values only when they are the same value.</summary>
    public static bool Matches(object? item, object? input) =>
        item is string a && input is string b ? string.Equals(a, b, StringComparison.Ordinal) : ReferenceEquals(item, input) && item != null;

    private void Warn(string text)
    {
        if (!hideWarnings)
            Log.Warning(text);
    }

    public List<object?> AddToList(List<object?> items)
    {
        var input = Input;
        var controller = Controller;
        if (scopeOrigin == DataRepoScope.PlayerList)
        {
            // Reduced to the id before the checks, so the list holds texts and AddUnique can
            // compare the new id with those already there.
            if (input is PlayerData player)
                input = player.id;
            if (input is not string id || controller?.GetPlayer(id) == null)
            {
                Warn("Tried to Add non player to player list!");
                return items;
            }
        }
        else if (scopeOrigin == DataRepoScope.TeamList)
        {
            if (input is TeamData team)
                input = team.id;
            if (input is not string id || controller?.IsTeam(id) != true)
            {
                Warn("Tried to Add non team to team list!");
                return items;
            }
        }
        if (action == OrderManipulation.AddUnique && items.Any(i => Matches(i, input)))
        {
            Warn("Tried to add duplicated entry on list, but bloqued by Add unique");
            return items;
        }
        // In the scopes without a membership check, a missing input is appended as an empty text.
        items.Add(input ?? string.Empty);
        return items;
    }

    public List<object?> AddRange(List<object?> items)
    {
        var input = Input;
        if (input is null)
            return items;
        // A text is refused although it is enumerable; otherwise its characters would be added one
        // by one. hideWarnings has no effect on this exception.
        if (input is not IEnumerable range || input is string)
            throw new InvalidOperationException("The input of " + title + " is not a list");
        // Player and team objects stay objects here; SetList turns them into ids for the list
        // scopes.
        items.AddRange(range.Cast<object?>());
        return items;
    }

    public List<object?> RemoveFromList(List<object?> items)
    {
        var input = Input;
        // Makes sure of at least one match, so the index searches below cannot give -1, which
        // RemoveAt would reject. A missing input is null, matches nothing and ends here.
        if (!items.Any(i => Matches(i, input)))
        {
            Warn("Tried to remove item that is not on the list");
            return items;
        }
        // With a, b, a and the input a, RemoveFirst leaves b, a, RemoveLast leaves a, b, and the
        // remaining action leaves b.
        switch (action)
        {
            case OrderManipulation.RemoveFirst:
                items.RemoveAt(items.FindIndex(i => Matches(i, input)));
                break;
            case OrderManipulation.RemoveLast:
                items.RemoveAt(items.FindLastIndex(i => Matches(i, input)));
                break;
            default:
                items.RemoveAll(i => Matches(i, input));
                break;
        }
        return items;
    }

    public List<object?> RemoveAllBefore(List<object?> items)
    {
        var input = Input;
        var at = items.FindIndex(i => Matches(i, input));
        if (at < 0)
        {
            Warn("Tried to remove item that is not on the list");
            return items;
        }
        // Skips up to the first match and keeps the match itself: a, b, c, b with the input b
        // gives b, c, b.
        return items.Skip(at).ToList();
    }
}
