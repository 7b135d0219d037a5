using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.GameBox.Nodes;

/// <summary>The bot graph's variables: what bots remember between their turns, by scope, in the match data and the
/// player and team records under "kBotStartTextField_" and the variable's name.</summary>
public class BotDataRepo : FlowNode, IBotNode
{
    public const string kPrefix = "kBotStartTextField_";
    public const string kBotStartTextField = kPrefix;

    public List<CustomDataDefinition> neutralData = new();
    public List<CustomDataDefinition> playerData = new();
    public List<CustomDataDefinition> teamData = new();

    /// <inheritdoc/>
    public override StartNode? ConnectedStartNode => null;

    /// <inheritdoc/>
    public override ValidationBloc Validate() => ValidationBloc.Valid();

    /// <summary>Stores every variable's default where the match holds no value yet: neutral ones in the match data,
    /// player ones in every player's record, team ones in every team's, in match order.</summary>
    public void CreateVariables()
    {
        if (Controller is not { } controller)
            return;
        void Create(GameData? record, List<CustomDataDefinition> definitions)
        {
            if (record == null)
                return;
            foreach (var definition in definitions)
                if (!record.Contains(kPrefix + definition.name))
                    record.SetValue(kPrefix + definition.name, definition.GetDefaultValue());
        }
        Create(controller.data, neutralData);
        foreach (var player in controller.playerDatas)
            Create(player, playerData);
        foreach (var team in controller.teamDatas)
            Create(team, teamData);
    }

    /// <summary>The definition of a bot variable of that scope and name, or none.</summary>
    public override CustomDataDefinition? GetDataField(BotRepoScope scope, string? name) =>
        ListFor(scope).Find(d => string.Equals(d.name, name, StringComparison.Ordinal));

    /// <summary>The names of the bot variables of a scope.</summary>
    public List<string> GetFieldsForScope(BotRepoScope scope) => ListFor(scope).Select(d => d.name).ToList();

    /// <summary>The stored value, or none; the read stores nothing.</summary>
    public object? GetDataFieldValue(BotRepoScope scope, string? name, string? ownerId)
    {
        var record = RecordFor(scope, ownerId);
        return record is not null && record.Contains(kPrefix + name) ? record.GetValue<object>(kPrefix + name) : null;
    }

    /// <summary>Converts a text by the definition, drops a value of another type, stores it by scope and owner.</summary>
    public void SetDataFieldValue(BotRepoScope scope, string? name, object? value, string? ownerId)
    {
        var definition = GetDataField(scope, name);
        var targetType = definition?.GetFieldType();
        if (targetType is not null && value is not null && !targetType.IsInstanceOfType(value))
        {
            if (value is not string text)
            {
                return;
            }

            value = definition!.Parse(text);
        }

        var controller = Controller;
        if (controller is null)
        {
            return;
        }

        var key = kPrefix + name;
        if (scope == BotRepoScope.BotNeutral)
        {
            controller.data?.SetValue(key, value);
            return;
        }

        IEnumerable<GameData> records = scope == BotRepoScope.BotPlayer ? controller.playerDatas : controller.teamDatas;
        if (ownerId is not null)
        {
            var record = RecordFor(scope, ownerId);
            records = record is null ? Array.Empty<GameData>() : new[] { record };
        }

        foreach (var record in records)
        {
            record.SetValue(key, value);
        }
    }

    private List<CustomDataDefinition> ListFor(BotRepoScope scope) => scope switch
    {
        BotRepoScope.BotPlayer => playerData,
        BotRepoScope.BotTeam => teamData,
        _ => neutralData,
    };

    private GameData? RecordFor(BotRepoScope scope, string? ownerId)
    {
        var controller = Controller;
        if (controller is null)
        {
            return null;
        }

        return scope switch
        {
            BotRepoScope.BotNeutral => controller.data,
            BotRepoScope.BotPlayer => controller.GetPlayer(ownerId),
            _ => controller.teamDatas.Find(t => string.Equals(t.id, ownerId, StringComparison.Ordinal)),
        };
    }
}
