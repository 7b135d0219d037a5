using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;

namespace Tavlora.Core.GameBox.Nodes;

/// <summary>The bot graph's variable repository (current minimal form).</summary>
public class BotDataRepo : BaseBlock, IBotNode
{
    public const string kPrefix = "kBotStartTextField_";

    public List<CustomDataDefinition> neutralData = new();
    public List<CustomDataDefinition> playerData = new();
    public List<CustomDataDefinition> teamData = new();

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
