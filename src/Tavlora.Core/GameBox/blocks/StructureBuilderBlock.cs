/*
 * Builds a holder structure and fills it with one child per team or per player. Refresh and
 * Validate keep the grid cells in step with the columns and rows, and the creation chain sent to
 * the child block gains this block's own rule. CreateStructure copies the layout settings to the
 * holder, picks the owners by scope, with OrderedPlayers giving the player sequence, and lets its
 * local Add make each child with a history and context for that owner. The children go to the
 * holder in layout sequence and also to the block's Structures list, which spans holders.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>How a structure builder lays its children out.</summary>
public enum StructureContainerDirection
{
    Horizontal = 0,
    Vertical = 1,
    Radial = 2,
    Grid = 3,
    Pile = 4,
}

/// <summary>One grid cell of a structure builder: whose child goes in it and how much it grows.</summary>
[Serializable]
public sealed record OrderAndSize(int order, float childSizeMultiplier);

/// <summary>A holder structure with one child per team or per player, laid out around it in a row, column, circle, grid or pile.</summary>
public class StructureBuilderBlock : ObjectBlock
{
    public const string kStructures = "kStructures";

    /// <summary>
    /// With a value other than TeamId or PlayerId, such as the default, CreateStructure returns a
    /// holder without children.
    /// </summary>
    public ContextField scope = ContextField.Neutral;
    public StructureContainerDirection direction = StructureContainerDirection.Horizontal;
    public AnchorPosition anchorType = AnchorPosition.MiddleCenter;
    /// <summary>
    /// When this is null, or no list is found under the name, OrderedPlayers uses all the match's
    /// players.
    /// </summary>
    public string? listName;
    public bool hideTablePlayer;
    public bool tablePlayerFirst;
    public float childAspectRatio;
    public float childSizeMultiplier = 1f;
    public float offsetAngle;
    public float innerRadius;
    public bool rotateChildren;
    public int columns;
    public int rows;
    /// <summary>
    /// Holds one entry per grid cell, so its count must equal columns times rows: 3 columns and 2
    /// rows need 6 entries, with orders from 0 to 5.
    /// </summary>
    public List<OrderAndSize> childOrder = new();
    public object? background;
    public StructureBlock? childStructure;

    /// <summary>The holder's template (an empty structure).</summary>
    public StructurePresenter dummyTemplate = new() { name = "Structure Dummy" };

    public CreationRule CreationRule => scope == ContextField.PlayerId ? CreationRule.OnePerPlayer : CreationRule.OnePerTeam;

    public ContextField listScope => scope == ContextField.TeamId ? ContextField.TeamList : ContextField.PlayerList;

    public StructureBlock? StructureBlock => childStructure;

    public List<StructurePresenter> Structures => GetorGenerateDataValue(kStructures, () => new List<StructurePresenter>())!;

    public override Type? PresenterType => null;

    public override Tavlora.Core.Table.Presenters.VisualPresenter? GetTemplate() => dummyTemplate;

    public override List<BaseBlock> GetChildBlocks() => childStructure == null ? new() : new() { childStructure };

    public override void Refresh()
    {
        base.Refresh();
        // A list of another length does not fit the current grid and is dropped whole, not
        // trimmed. Players then fill the cells in their own sequence.
        if (childOrder.Count != columns * rows)
            childOrder = new List<OrderAndSize>();
        // Sends the cached chain down again, so that the child block's chain follows the current
        // scope.
        SaveAndPropagateCreationHistory(new List<CreationRule>(cachedCreationHistory));
    }

    public override ValidationBloc Validate()
    {
        if (childOrder.Any(o => o.order < 0 || o.order >= columns * rows))
            return ValidationBloc.Error("Child order is out of bounds");
        return base.Validate();
    }

    public override void SaveAndPropagateCreationHistory(List<CreationRule> creationHistory)
    {
        base.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
        // The added rule matches the NextHistory step that CreateStructure takes for each owner.
        // With player scope, a chain of OnePerTeam reaches the child as OnePerTeam, OnePerPlayer.
        childStructure?.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory) { CreationRule });
    }

    public override StructurePresenter? CreateStructure(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states, string? name)
    {
        states ??= new List<string>();
        var holder = CreateStructureByType<StructureBuilderPresenter>(table, parent, history, contextData, states);
        if (name != null)
            holder.name = name;
        holder.direction = direction;
        holder.childAspectRatio = childAspectRatio;
        holder.childSizeMultiplier = childSizeMultiplier;
        holder.offsetAngle = offsetAngle;
        holder.innerRadius = innerRadius;
        holder.rotateChildren = rotateChildren;
        holder.columns = columns;
        holder.rows = rows;
        // Stays in cell sequence: entry i belongs to cell i, whichever player that cell's order
        // selects.
        holder.sizeMultipliers = childOrder.Select(o => o.childSizeMultiplier).ToList();
        holder.background = background;
        holder.usingBackground = background != null;
        var controller = Controller;
        var made = new List<StructurePresenter>();
        if (scope == ContextField.TeamId)
        {
            foreach (var team in controller?.teamDatas ?? new())
                Add(team.id, CreationRule.OnePerTeam, ContextField.TeamId);
        }
        else if (scope == ContextField.PlayerId)
        {
            var players = OrderedPlayers(history);
            for (var i = 0; i < players.Count; i++)
            {
                // In a grid the cell's order selects the player, and the modulo keeps it within
                // the list, because there can be more cells than players. With 4 players, order 5
                // gives index 1. Only as many cells are read as there are players.
                var position = direction == StructureContainerDirection.Grid && i < childOrder.Count ? childOrder[i].order : i;
                Add(players[IListExtensions.TrueModulo(position, players.Count)], CreationRule.OnePerPlayer, ContextField.PlayerId);
            }
        }
        holder.structureChildren.AddRange(made);
        return holder;

        void Add(string id, CreationRule rule, ContextField field)
        {
            if (childStructure == null)
                return;
            // Each child starts from a fresh context naming just its own owner; the holder's
            // contextData is not passed on.
            var context = new ContextData(null);
            context.SetValue(field, id);
            var child = childStructure.CreateStructure(table, holder, history.NextHistory(rule, id), context, new List<string>(states!), null);
            if (child == null)
                return;
            Structures.Add(child);
            made.Add(child);
        }
    }

    /// <summary>The list's players (or every player), the table's player first or left out as set.</summary>
    public List<string> OrderedPlayers(CreationHistory history)
    {
        var controller = Controller;
        var repoList = listName == null ? null : scopeEngine?.dataRepoBlock?.GetPlayerList(listName);
        // The repository's list is copied because the removal below would otherwise change the
        // stored list itself.
        var list = repoList != null ? new List<string>(repoList) : controller?.playerDatas.Select(p => p.id).ToList() ?? new List<string>();
        var tablePlayer = history.ContainsRule(CreationRule.OnePerPlayer) ? history.GetFirstOf(CreationRule.OnePerPlayer) : string.Empty;
        // Must come before the removal: once the table's player is gone, Contains fails and the
        // list would not be shifted to that player's place.
        if (tablePlayerFirst && list.Contains(tablePlayer))
            list = list.ShiftOrder(list.IndexOf(tablePlayer));
        if (hideTablePlayer)
            list.Remove(tablePlayer);
        return list;
    }
}
