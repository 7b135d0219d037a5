/*
 * Builds the lists of names from which a source's scope and field can be picked.
 * GetCorrectSourceScopeList narrows the scope names by context, and the other methods each serve
 * certain values of source and return null for the rest. Null can also mean that no repository was
 * found. The methods read the source's fields and scope maps but change none of them.
 */
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Model;

public partial class DataReference_Source
{
    /// <summary>The scope names offered to designers, sorted alphabetically.</summary>
    public List<string> GetCorrectSourceScopeList(BaseBlock? node, bool hasTeam)
    {
        var names = Enum.GetNames<SourceScope>().ToList();
        if (node is null)
        {
            names.Remove(nameof(SourceScope.PieceController));
            names.Remove(nameof(SourceScope.PoolController));
        }

        // A missing node also fails this test, so bot scopes go then too. They are recognised by
        // the keys of botRepoScopeRef, so a scope added to that map is hidden here as well.
        if (node?.engine is not BotBox)
        {
            names.RemoveAll(n => botRepoScopeRef.ContainsKey(Enum.Parse<SourceScope>(n)));
        }

        if (!hasTeam)
        {
            names.Remove(nameof(SourceScope.Team));
            names.Remove(nameof(SourceScope.TeamList));
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>The variables of a value scope whose type fits the owner's expected type.</summary>
    public List<string>? GetNormalSourceFieldsList(BaseBlock? node, DataRepoBlock? dataRepo)
    {
        if (source is not (SourceScope.Neutral or SourceScope.Team or SourceScope.Player or SourceScope.Expansion))
        {
            return null;
        }

        var expected = dataReference?.ExpectedValueType ?? typeof(object);
        // The repository passed in wins, then that of the graphs' scope engine, then that of the
        // node's own engine.
        var repo = dataRepo ?? node?.engine?.graphs?.scopeEngine?.dataRepoBlock ?? node?.engine?.dataRepoBlock;
        var fitting = repo?.GetFieldsForScope(GetDataScope(), expected);
        if (node is null)
        {
            return fitting;
        }

        // A flow node sees the names of the start node it is connected to; with no such node the
        // result is an empty list.
        var start = node is FlowNode flowNode ? flowNode.ConnectedStartNode : node;
        var names = start?.GetDataFieldNames(GetDataScope()) ?? Array.Empty<string>();
        // Keeps the node's order: names a, b, c with fitting c, a give a, c. Without a repository
        // fitting is null and the type filter is skipped.
        return names.Where(name => fitting is null || fitting.Contains(name, StringComparer.Ordinal)).ToList();
    }

    /// <summary>The player or team list names.</summary>
    public List<string>? GetListSourceFieldsList(BaseBlock? node, DataRepoBlock? dataRepo)
    {
        if (source is not (SourceScope.PlayerList or SourceScope.TeamList))
        {
            return null;
        }

        // A given node wins and dataRepo is then ignored; no type filter applies to list names.
        return node is not null ? node.GetDataFieldNames(GetDataScope()).ToList() : dataRepo?.GetFieldsForScope(GetDataScope());
    }

    /// <summary>The bot variable names of the bot scope.</summary>
    public List<string>? GetBotSourceFieldsList(BaseBlock? node, BotDataRepo? botRepo)
    {
        if (!botRepoScopeRef.ContainsKey(source))
        {
            return null;
        }

        // The controller's graphs are tried only when the engine has none, not when the engine's
        // graphs lack a bot.
        var repo = botRepo ?? (node?.engine?.graphs ?? node?.Controller?.gameGraphs)?.bot?.botDataRepo;
        return repo?.GetFieldsForScope(GetBotScope());
    }

    /// <summary>The pool data a source may read.</summary>
    public List<string>? GetPoolSourceFieldsList() =>
        source == SourceScope.PoolController ? PoolController.GetCustomSelectFields() : null;

    /// <summary>The piece type's states and fields; one empty text when there are none.</summary>
    public List<string>? GetPieceSourceFieldsList()
    {
        if (source != SourceScope.PieceController)
        {
            return null;
        }

        var names = pieceTypeBlock?.AllPieceStateAndFields;
        return names is { Count: > 0 } ? names : new List<string> { string.Empty };
    }
}
