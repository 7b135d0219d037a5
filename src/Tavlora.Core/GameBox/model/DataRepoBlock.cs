using System.Reflection;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// The game's variable repository: typed variables in six scopes, the player and team lists, the
/// game's own lobby options, and the built-in variables.
/// </summary>
/// <remarks>
/// Variables are not stored here: neutral and expansion values live in the match data, player and
/// team values in each player's or team's record, lists in this block's data, all under the
/// variable's own name, so every device holds the same variables.
/// </remarks>
public partial class DataRepoBlock : ScopeBlock
{
    public const string kConcatString = "k";
    public const string kOrder = "kOrder";
    public const string kRank = "kRank";
    public const string kRanking = "kRanking";
    public const string kIsDemo = "kIsDemo";
    public const string kPlayerCount = "kPlayerCount";
    public const string kTeamCount = "kTeamCount";
    public const string kIndex = "Index";
    public const string kPlayerListsData = "kPlayerListsData";
    public const string kTeamListsData = "kTeamListsData";
    public const string kSelectedLanguage = "kSelectedLanguage";

    public List<CustomDataDefinition> neutralData = new();
    public List<CustomDataDefinition> engineNeutralData = new();
    public List<CustomDataDefinition> playerData = new();
    public List<CustomDataDefinition> enginePlayerData = new();
    public List<CustomDataDefinition> teamData = new();
    public List<CustomDataDefinition> engineTeamData = new();
    public List<CustomDataDefinition> expansionData = new();
    public List<CustomDataDefinition> engineExpansionData = new();
    public List<string> playerLists = new();
    public List<string> teamLists = new();
    public List<CustomDataLobbyPicker> lobby = new();

    /// <summary>Raised with the list name when a list is set.</summary>
    public EventTrigger<string> OnListChange = new();

    /// <summary>Raised with the list name and the new list when a list is set.</summary>
    public EventTrigger<string, object?> OnListDataChange = new();

    /// <summary>Raised with the variable name after each write of a variable.</summary>
    public EventTrigger<string> OnSetData = new();

    public List<CustomDataDefinition> NeutralData => Concat(neutralData, engineNeutralData);

    public List<CustomDataDefinition> PlayerData => Concat(playerData, enginePlayerData);

    public List<CustomDataDefinition> TeamData => Concat(teamData, engineTeamData);

    public List<CustomDataDefinition> ExpansionData => Concat(expansionData, engineExpansionData);

    /// <summary>Neutral, then player, then team, then expansion definitions.</summary>
    public List<CustomDataDefinition> AllData
    {
        get
        {
            var all = NeutralData;
            all.AddRange(PlayerData);
            all.AddRange(TeamData);
            all.AddRange(ExpansionData);
            return all;
        }
    }

    public List<string> PlayerLists => playerLists;

    public List<string> TeamLists => teamLists;

    /// <summary>The first definition of the scope (designer's first) with that exact name.</summary>
    public override CustomDataDefinition? GetDataField(DataRepoScope scope, string? name) =>
        DefinitionsOf(scope)?.Find(d => string.Equals(d.name, name, StringComparison.Ordinal));

    /// <summary>The names of the scope's definitions, or of its lists; none for another scope.</summary>
    public List<string>? GetFieldsForScope(DataRepoScope scope) => scope switch
    {
        DataRepoScope.PlayerList => playerLists,
        DataRepoScope.TeamList => teamLists,
        _ => DefinitionsOf(scope)?.Select(d => d.name).ToList(),
    };

    /// <summary>The names offered to a setting that expects values of <paramref name="valueType"/>.</summary>
    public List<string>? GetFieldsForScope(DataRepoScope scope, Type? valueType)
    {
        if (valueType == typeof(object))
        {
            return GetFieldsForScope(scope);
        }

        var definitions = DefinitionsOf(scope);
        if (definitions is null)
        {
            return null;
        }

        var offered = new List<string>();
        foreach (var definition in definitions)
        {
            var definitionType = definition.GetFieldType();
            var fits = definition.fieldType == CustomFieldTypeEnum.List
                || valueType.IsCastableTo(definitionType, true)
                || valueType == typeof(string)
                || valueType == typeof(LocalizedString);
            if (valueType != typeof(bool) && definitionType == typeof(bool))
            {
                fits = false;
            }

            if (fits)
            {
                offered.Add(definition.name);
            }
        }

        return offered;
    }

    /// <summary>Makes a definition owned by this repository and puts it on the scope's engine list.</summary>
    public void CreateField(string name, CustomFieldType type, DataRepoScope scope) =>
        SetOnCorrectList(scope, new CustomDataDefinition(name, type, this));

    /// <summary>
    /// Puts a repository-made definition on its scope's engine list, first removing designer
    /// definitions that collide with it ignoring letter case.
    /// </summary>
    public void SetOnCorrectList(DataRepoScope scope, CustomDataDefinition definition)
    {
        var (designer, engineList) = scope switch
        {
            DataRepoScope.Player or DataRepoScope.PlayerList => (playerData, enginePlayerData),
            DataRepoScope.Team or DataRepoScope.TeamList => (teamData, engineTeamData),
            DataRepoScope.Expansion => (expansionData, engineExpansionData),
            _ => (neutralData, engineNeutralData),
        };

        designer.RemoveAll(d => string.Equals(d.name, definition.name, StringComparison.OrdinalIgnoreCase));
        if (!engineList.Exists(d => string.Equals(d.name, definition.name, StringComparison.OrdinalIgnoreCase)))
        {
            engineList.Add(definition);
        }
    }

    /// <summary>One built-in variable per member of <paramref name="type"/> marked as game data.</summary>
    public void CreateFieldsFromTypeForScope(Type type, DataRepoScope scope)
    {
        foreach (var (member, memberType, mark) in MarkedMembers(type))
        {
            var fieldType = mark.isId ? new CustomFieldType(CustomFieldTypeEnum.Id) : new CustomFieldType(memberType);
            CreateField(kConcatString + member.Name, fieldType, scope);
        }
    }

    /// <summary>Adds a list name unless it is already there.</summary>
    public void AddList(string name, ListRepoScope listScope)
    {
        var lists = listScope switch
        {
            ListRepoScope.PlayerList => playerLists,
            ListRepoScope.TeamList => teamLists,
            _ => null,
        };
        if (lists is not null && !lists.Contains(name, StringComparer.Ordinal))
        {
            lists.Add(name);
        }
    }

    /// <summary>Rebuilds the built-in variables and lists and sets up the lobby pickers.</summary>
    public override void Refresh()
    {
        base.Refresh();
        engineNeutralData = new List<CustomDataDefinition>();
        enginePlayerData = new List<CustomDataDefinition>();
        engineTeamData = new List<CustomDataDefinition>();
        engineExpansionData = new List<CustomDataDefinition>();

        CreateField(kIsDemo, CustomFieldTypeEnum.Bool, DataRepoScope.Neutral);
        CreateField(kPlayerCount, CustomFieldTypeEnum.Int, DataRepoScope.Neutral);
        CreateField(kTeamCount, CustomFieldTypeEnum.Int, DataRepoScope.Neutral);
        CreateField(kSelectedLanguage, CustomFieldTypeEnum.String, DataRepoScope.Neutral);
        CreateField(kRanking, CustomFieldTypeEnum.Int, DataRepoScope.Player);
        CreateFieldsFromTypeForScope(typeof(GameGraphs), DataRepoScope.Neutral);
        CreateFieldsFromTypeForScope(typeof(Net.PlayerData), DataRepoScope.Player);
        CreateFieldsFromTypeForScope(typeof(Net.TeamData), DataRepoScope.Team);
        CreateFieldsFromTypeForScope(typeof(GameGraphs), DataRepoScope.Expansion);
        foreach (var list in playerLists.ToList())
        {
            CreateField(list + kIndex, CustomFieldTypeEnum.Int, DataRepoScope.Player);
        }

        foreach (var list in teamLists.ToList())
        {
            CreateField(list + kIndex, CustomFieldTypeEnum.Int, DataRepoScope.Team);
        }

        AddList(kOrder, ListRepoScope.PlayerList);
        AddList(kOrder, ListRepoScope.TeamList);
        AddList(kRank, ListRepoScope.PlayerList);
        AddList(kRank, ListRepoScope.TeamList);

        var all = AllData;
        foreach (var picker in lobby)
        {
            picker.Setup(all);
        }
    }

    /// <summary>Reports the first repeated name of a scope or list kind.</summary>
    public override ValidationBloc Validate()
    {
        var checks = new (string reason, IEnumerable<string> names)[]
        {
            ("There is a neutral data duplication ", engineNeutralData.Concat(neutralData).Select(d => d.name)),
            ("There is a player data duplication ", PlayerData.Select(d => d.name)),
            ("There is a team data duplication ", TeamData.Select(d => d.name)),
            ("There is a expansion data duplication ", ExpansionData.Select(d => d.name)),
            ("There is a playerLists duplication ", playerLists),
            ("There is a teamLists duplication ", teamLists),
        };

        foreach (var (reason, names) in checks)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in names)
            {
                if (!seen.Add(name))
                {
                    return ValidationBloc.Error(reason + name);
                }
            }
        }

        return base.Validate();
    }

    internal static IEnumerable<(MemberInfo member, Type type, GameDataFieldAttribute mark)> MarkedMembers(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetCustomAttribute<GameDataFieldAttribute>(true) is { } mark)
            {
                yield return (field, field.FieldType, mark);
            }
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetCustomAttribute<GameDataFieldAttribute>(true) is { } mark)
            {
                yield return (property, property.PropertyType, mark);
            }
        }
    }

    private List<CustomDataDefinition>? DefinitionsOf(DataRepoScope scope) => scope switch
    {
        DataRepoScope.Player => PlayerData,
        DataRepoScope.Team => TeamData,
        DataRepoScope.Neutral => NeutralData,
        DataRepoScope.Expansion => ExpansionData,
        _ => null,
    };

    private static List<CustomDataDefinition> Concat(List<CustomDataDefinition> designer, List<CustomDataDefinition> engineMade)
    {
        var all = new List<CustomDataDefinition>(designer ?? new List<CustomDataDefinition>());
        all.AddRange(engineMade ?? new List<CustomDataDefinition>());
        return all;
    }
}
