/*
 * Reorders a stored list of player or team ids by one or more of their variables. Refresh keeps
 * one direction flag per field. Execute reads the list, computes the sort keys of every entry
 * through GetEvalData, sorts by the first field with later fields breaking ties, and writes the
 * ids back through SetList.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Nodes.Data;

/// <summary>Sorts a player or team list by the players' or teams' own variables, stable, key by key.</summary>
[CreateNodeMenu("Data/Reorder List")]
public class ReorderListNode : GenericStepNode
{
    public ListRepoScope scope;
    public string list = string.Empty;
    public List<string> fields = new();
    /// <summary>
    /// Parallel to fields: flag k gives the direction of field k.
    /// </summary>
    public List<bool> isAscending = new();

    /// <summary>
    /// Where the keys are looked up; anything but a player list is treated as a team list.
    /// </summary>
    public DataRepoScope repoScope => scope == ListRepoScope.PlayerList ? DataRepoScope.Player : DataRepoScope.Team;

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        isAscending ??= new List<bool>();
        // New fields start as descending. Three fields with one flag get two more false flags.
        while (isAscending.Count < fields.Count)
            isAscending.Add(false);
        if (isAscending.Count > fields.Count)
            isAscending.RemoveRange(fields.Count, isAscending.Count - fields.Count);
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        // Null means there is no repository or no such list.
        var ids = GetList() ?? throw new InvalidOperationException("The list " + list + " does not exist");
        // Without a field the loop below would leave ordered null.
        if (fields.Count == 0)
            throw new InvalidOperationException(title + " has no field to order by");
        // Keys go by position, not by id: a list may name one player twice, and each entry keeps its own place.
        var entries = ids.Select(id => (Id: id, Keys: fields.Select((_, k) => GetEvalData(id, k)).ToArray())).ToList();
        IOrderedEnumerable<(string Id, long[] Keys)>? ordered = null;
        for (var k = 0; k < fields.Count; k++)
        {
            // The sort runs only at ToList, after the loop, when k already equals fields.Count;
            // the lambdas need this copy for a valid index.
            var key = k;
            var ascending = key < isAscending.Count && isAscending[key];
            // OrderByDescending is stable too: a, b, c with keys 5, 7, 5 in descending order give
            // b, a, c.
            ordered = ordered == null
                ? ascending ? entries.OrderBy(e => e.Keys[key]) : entries.OrderByDescending(e => e.Keys[key])
                : ascending ? ordered.ThenBy(e => e.Keys[key]) : ordered.ThenByDescending(e => e.Keys[key]);
        }
        SetList(ordered!.Select(e => e.Id).ToList());
    }

    public List<string>? GetList()
    {
        var repo = DataNodeExtensions.Repository(this);
        return scope == ListRepoScope.PlayerList ? repo?.GetPlayerList(list) : repo?.GetTeamList(list);
    }

    public void SetList(List<string> ids)
    {
        // On refusal the stored list keeps its order.
        if (this.RefusesMatchWrite(list))
            return;
        var repo = DataNodeExtensions.Repository(this);
        if (scope == ListRepoScope.PlayerList)
            repo?.SetPlayerList(list, ids);
        else
            repo?.SetTeamList(list, ids);
    }

    /// <summary>Sort key k of an id: integers as they are, decimals in thousandths, flags 1 or 0, texts parsed.</summary>
    public long GetEvalData(string id, int k)
    {
        // A decimal 1.5 gives 1500. Other types go through their text, and one that is no 32-bit
        // integer throws, which ends Execute before the list is written.
        var value = this.Repo().GetDataFieldValue(repoScope, fields[k], id, null);
        return value switch
        {
            int i => i,
            FixedPoint f => f.value,
            bool b => b ? 1 : 0,
            null => throw new InvalidOperationException("No value of " + fields[k] + " for " + id),
            _ => int.Parse(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty, NumberStyles.Integer, CultureInfo.InvariantCulture),
        };
    }
}
