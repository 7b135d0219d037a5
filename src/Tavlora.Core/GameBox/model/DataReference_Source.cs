/*
 * Resolves a scope and a field name to a value, a type or a description. GetValue settles
 * listDataReturn, answers list scopes itself, expands Team and Player to one entry per record when
 * an array is wanted, and leaves the rest to Single, which picks the record or object from the
 * context. GetValueType follows the same scopes without reading values. Setup should come first,
 * because the owner's expected type decides the list mode and whether an array is returned.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// Reads a variable of the game: a match, team, player or expansion variable, a player or team list,
/// a datum of the current pool, a member of the current piece, or a bot variable.
/// </summary>
public partial class DataReference_Source : IDataReference_Context
{
    public const string kAvatarImage = "kAvatarImage";
    public const string kAvatarImageName = "kAvatarImageName";

    public DataReference? dataReference;
    public SourceScope source;
    public string? fieldName;
    /// <summary>
    /// What a list scope returns. GetValue rewrites it through SetListReturnType, so a stored mode
    /// lasts only while it suits the owner's type.
    /// </summary>
    public ListDataReturn listDataReturn;
    public PieceTypeBlock? pieceTypeBlock;
    public readonly Dictionary<SourceScope, DataRepoScope> dataRepoScopeRef;
    /// <summary>
    /// Its keys also define which scopes count as bot scopes when choices are built.
    /// </summary>
    public readonly Dictionary<SourceScope, BotRepoScope> botRepoScopeRef;

    public DataReference_Source()
    {
        dataRepoScopeRef = new Dictionary<SourceScope, DataRepoScope>
        {
            [SourceScope.Team] = DataRepoScope.Team,
            [SourceScope.TeamList] = DataRepoScope.TeamList,
            [SourceScope.Player] = DataRepoScope.Player,
            [SourceScope.PlayerList] = DataRepoScope.PlayerList,
            [SourceScope.Neutral] = DataRepoScope.Neutral,
            [SourceScope.Expansion] = DataRepoScope.Expansion,
        };
        botRepoScopeRef = new Dictionary<SourceScope, BotRepoScope>
        {
            [SourceScope.BotPlayer] = BotRepoScope.BotPlayer,
            [SourceScope.BotTeam] = BotRepoScope.BotTeam,
            [SourceScope.BotNeutral] = BotRepoScope.BotNeutral,
        };
    }

    /// <summary>
    /// Scopes missing from the map fall back to Neutral, so the result alone does not show that a
    /// source is a repository scope; check source first.
    /// </summary>
    public DataRepoScope GetDataScope() => dataRepoScopeRef.TryGetValue(source, out var scope) ? scope : DataRepoScope.Neutral;

    public BotRepoScope GetBotScope() => botRepoScopeRef.TryGetValue(source, out var scope) ? scope : BotRepoScope.BotNeutral;

    public void Setup(DataReference dataReference) => this.dataReference = dataReference;

    public object? GetValue(BaseBlock? block, ContextData? context, bool forceArray)
    {
        // Reading has a side effect: the mode is derived again from the owner's type, so an
        // integer owner gets Count even if List was stored.
        SetListReturnType(listDataReturn);
        switch (source)
        {
            case SourceScope.TeamList:
            case SourceScope.PlayerList:
                // For list scopes fieldName is the name of the list. A null block leaves list
                // null, which the modes below handle.
                var list = source == SourceScope.TeamList ? block?.GetTeamList(fieldName ?? string.Empty) : block?.GetPlayerList(fieldName ?? string.Empty);
                // A missing list counts as 0 or comes back empty, while Name returns fieldName
                // whether or not the list exists. List hands out a new copy, so a caller's edits
                // do not reach the stored list.
                return listDataReturn switch
                {
                    ListDataReturn.Count => list?.Count ?? 0,
                    ListDataReturn.Name => fieldName,
                    ListDataReturn.List => (list ?? new List<string>()).ToList(),
                    _ => null,
                };
        }

        // Only Team and Player are expanded; other scopes leave the switch and return their single
        // value even when an array was asked for.
        if ((dataReference?.IsEnumerable() ?? false) || forceArray)
        {
            var controller = block?.Controller;
            switch (source)
            {
                case SourceScope.Team:
                    // Each team gets its own context holding its id, so Single reads that team's
                    // value: teams holding 3 and 5 give an array of 3 and 5, in match order.
                    // Without a controller the array is empty.
                    return (controller?.teamDatas ?? new List<TeamData>())
                        .Select(t => Single(block, new ContextData(context?.startNode) { TeamId = t.id }))
                        .ToArray();
                case SourceScope.Player:
                    // Works as for teams, but with PlayerId set, since that is the id Single reads
                    // for the Player scope.
                    return (controller?.playerDatas ?? new List<PlayerData>())
                        .Select(p => Single(block, new ContextData(context?.startNode) { PlayerId = p.id }))
                        .ToArray();
            }
        }

        return Single(block, context);
    }

    /// <summary>
    /// List scopes answer from the stored listDataReturn without deriving it again, so the mode
    /// must already be settled. For Team and Player the result is the type of one value, even where
    /// GetValue would return an array.
    /// </summary>
    public Type? GetValueType(BaseBlock? node)
    {
        switch (source)
        {
            case SourceScope.TeamList:
            case SourceScope.PlayerList:
                return listDataReturn switch
                {
                    ListDataReturn.List => typeof(string[]),
                    ListDataReturn.Count => typeof(int),
                    _ => typeof(string),
                };
            case SourceScope.PoolController:
                return new CustomFieldType(Table.Pieces.PoolController.GetCustomSelectType(fieldName)).GetFieldType();
            case SourceScope.PieceController:
                return pieceTypeBlock?.GetStateOrFieldType(fieldName)?.GetFieldType();
            case SourceScope.BotNeutral:
            case SourceScope.BotPlayer:
            case SourceScope.BotTeam:
                // A missing link anywhere in this chain, or an unknown field, gives a null type.
                return (node?.engine?.graphs ?? node?.Controller?.gameGraphs)?.bot?.botDataRepo?.GetDataField(GetBotScope(), fieldName)?.GetFieldType();
            default:
                // Graph nodes answer through their connected start node; blocks through the repository.
                var owner = node is FlowNode flowNode ? flowNode.ConnectedStartNode : node;
                return owner?.GetDataField(GetDataScope(), fieldName)?.GetFieldType();
        }
    }

    public string GetDescription()
    {
        // With no field chosen the text shows the expected type instead, such as "Nothing (Int32)"
        // for an integer owner.
        if (string.IsNullOrWhiteSpace(fieldName))
        {
            return "Nothing (" + (dataReference?.ExpectedValueType ?? typeof(object)).Name + ")";
        }

        // Only list scopes get a suffix: a player list named seats in Count mode reads
        // "PlayerList: seats Count".
        var suffix = source is SourceScope.PlayerList or SourceScope.TeamList
            ? listDataReturn switch
            {
                ListDataReturn.List => " List",
                ListDataReturn.Count => " Count",
                _ => " List Name",
            }
            : string.Empty;
        return string.Format(CultureInfo.InvariantCulture, "{0}: {1}{2}", source, fieldName, suffix);
    }

    /// <summary>
    /// Reports valid whatever the state, so a blank fieldName passes too.
    /// </summary>
    public ValidationBloc Validate() => ValidationBloc.Valid();

    /// <summary>Selects the scope whose enumerator name is exactly <paramref name="name"/>; other text is ignored.</summary>
    public void SetSource(string? name)
    {
        // Enum.TryParse also accepts numbers and surrounding spaces; comparing the text with the
        // parsed scope's own name rejects both.
        if (name is not null && Enum.TryParse<SourceScope>(name, false, out var scope) && Enum.IsDefined(scope)
            && string.Equals(scope.ToString(), name, StringComparison.Ordinal))
        {
            source = scope;
        }
    }

    public void SetSource(SourceScope scope) => source = scope;

    public void SetFieldName(string? name) => fieldName = name;

    public void SetPieceTypeBlock(PieceTypeBlock? block) => pieceTypeBlock = block;

    /// <summary>Stores Count for an integer owner, List for a list owner, otherwise the given value.</summary>
    public void SetListReturnType(ListDataReturn value)
    {
        // The owner's type overrides the request: an integer owner asked for Name stores Count.
        // The match is on int exactly, so other numeric types go on to the next tests.
        if (dataReference?.ExpectedValueType == typeof(int))
        {
            listDataReturn = ListDataReturn.Count;
        }
        else if (dataReference?.IsEnumerable() ?? false)
        {
            listDataReturn = ListDataReturn.List;
        }
        else
        {
            listDataReturn = value;
        }
    }

    public void SetListReturnType(string? name)
    {
        // Text that fits no defined value leaves the mode as it is. A parsed value still passes
        // through the other overload, where the owner's type may override it.
        if (name is not null && Enum.TryParse<ListDataReturn>(name, false, out var value) && Enum.IsDefined(value))
        {
            SetListReturnType(value);
        }
    }

    public void Serialize()
    {
    }

    public void Deserialize()
    {
    }

    public string GetLogString() =>
        string.Format(CultureInfo.InvariantCulture, "Scope: {0}", source) + "\n"
        + "FieldName: " + fieldName + "\n"
        + string.Format(CultureInfo.InvariantCulture, "ListDataReturn: {0}", listDataReturn) + "\n"
        + string.Format(CultureInfo.InvariantCulture, "PieceTypeBlock: {0}", pieceTypeBlock?.title);

    public bool IsUsingPlayerAvatarImage() =>
        source == SourceScope.Player
        && (string.Equals(fieldName, kAvatarImage, StringComparison.Ordinal) || string.Equals(fieldName, kAvatarImageName, StringComparison.Ordinal));

    private object? Single(BaseBlock? block, ContextData? context)
    {
        // Applies to all scopes, so pool and piece sources also give null without a block,
        // although they read only the context.
        if (block is null)
        {
            return null;
        }

        switch (source)
        {
            case SourceScope.Neutral:
            case SourceScope.Expansion:
                // The third argument is the id of the record to read; match and expansion
                // variables belong to no player or team, so it is null.
                return block.GetDataFieldValue(GetDataScope(), fieldName, null, null);
            case SourceScope.Team:
                return block.GetDataFieldValue(GetDataScope(), fieldName, context?.TeamId, null);
            case SourceScope.Player:
                return block.GetDataFieldValue(GetDataScope(), fieldName, context?.PlayerId, null);
            case SourceScope.PoolController:
                // The cast gives null, not an exception, when the context is missing or holds
                // another kind of object.
                return (context?.PoolController as Table.Pieces.PoolController)?.GetCustomSelecData(fieldName);
            case SourceScope.PieceController:
                return (context?.PieceController as Table.Pieces.PieceController)?.GetStateOrField(fieldName);
            case SourceScope.BotNeutral:
                // Bot cases pass a BotRepoScope where the others pass a DataRepoScope, which
                // selects the bot variables.
                return block.GetDataFieldValue(GetBotScope(), fieldName, null, null);
            case SourceScope.BotPlayer:
                return block.GetDataFieldValue(GetBotScope(), fieldName, context?.PlayerId, null);
            case SourceScope.BotTeam:
                return block.GetDataFieldValue(GetBotScope(), fieldName, context?.TeamId, null);
            default:
                // List scopes do not get here, because GetValue answers them first; a scope with
                // no case is logged and reads as null.
                Log.Error("DataReference_Source: " + source + " NOT IMPLEMENTED YET");
                return null;
        }
    }
}
