using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

public abstract partial class BaseBlock
{
    /// <summary>The block's key of a runtime value: <see cref="BlockName"/>, "#", key.</summary>
    public virtual string GetDataKey(string key) => BlockName + "#" + key;

    /// <summary>A shared key: the key itself.</summary>
    public virtual string GetSharedKey(string key) => key;

    public bool ContainsData(string key) => MatchData?.Contains(GetDataKey(key)) ?? false;

    public T? GetDataValue<T>(string key) => ReadValue<T>(GetDataKey(key));

    public void SetDataValue<T>(string key, T? value) => MatchData?.SetValue(GetDataKey(key), value);

    public void RemoveDataValue(string key) => MatchData?.Remove(GetDataKey(key));

    /// <summary>
    /// The stored value of the key; the generator runs once per match and key, at the first read.
    /// Outside a match (or for a stored none) a fresh generated value is returned and not stored.
    /// </summary>
    public virtual T? GetorGenerateDataValue<T>(string key, Func<T?>? generator)
    {
        generator ??= () => default;
        var data = MatchData;
        if (data is not null)
        {
            if (!ContainsData(key))
            {
                SetDataValue(key, generator());
            }

            var stored = data.GetValue<object>(GetDataKey(key));
            if (stored is not null)
            {
                return (T)stored;
            }
        }

        return generator();
    }

    public bool ContainsSharedData(string key) => MatchData?.Contains(GetSharedKey(key)) ?? false;

    public T? GetSharedData<T>(string key) => ReadValue<T>(GetSharedKey(key));

    public void SetSharedData<T>(string key, T? value) => MatchData?.SetValue(GetSharedKey(key), value);

    public void RemoveSharedData(string key) => MatchData?.Remove(GetSharedKey(key));

    /// <summary>The stored player list, or none.</summary>
    public virtual List<string>? GetPlayerList(string name) => engine?.dataRepoBlock?.GetPlayerList(name);

    /// <summary>The stored team list, or none.</summary>
    public virtual List<string>? GetTeamList(string name) => engine?.dataRepoBlock?.GetTeamList(name);

    public virtual CustomDataDefinition? GetDataField(DataRepoScope scope, string? name) =>
        engine?.dataRepoBlock?.GetDataField(scope, name);

    public virtual object? GetDataFieldValue(DataRepoScope scope, string? name, string? ownerId, string? threadId) =>
        engine?.dataRepoBlock?.GetDataFieldValue(scope, name, ownerId);

    public virtual void SetDataFieldValue(DataRepoScope scope, string? name, object? value, string? ownerId, string? threadId) =>
        engine?.dataRepoBlock?.SetDataFieldValue(scope, name, value, ownerId, null);

    /// <summary>The definition of a bot variable, from the bot repository of the definition.</summary>
    public virtual CustomDataDefinition? GetDataField(BotRepoScope scope, string? name) =>
        BotRepository?.GetDataField(scope, name);

    public virtual object? GetDataFieldValue(BotRepoScope scope, string? name, string? ownerId, string? threadId) =>
        BotRepository?.GetDataFieldValue(scope, name, ownerId);

    /// <summary>Writes a bot variable; only nodes of the bot graph do.</summary>
    public virtual void SetDataFieldValue(BotRepoScope scope, string? name, object? value, string? ownerId, string? threadId)
    {
        if (this is IBotNode)
        {
            BotRepository?.SetDataFieldValue(scope, name, value, ownerId);
        }
    }

    /// <summary>The names of the variables (or lists) of a scope.</summary>
    public virtual string[] GetDataFieldNames(DataRepoScope scope)
    {
        var repo = engine?.dataRepoBlock;
        if (repo is null)
        {
            return Array.Empty<string>();
        }

        return repo.GetFieldsForScope(scope)?.ToArray() ?? Array.Empty<string>();
    }

    /// <summary>The names of the variables that a context kind can read.</summary>
    public string[] GetDataFieldNames(ContextField context) => context switch
    {
        ContextField.Neutral => GetDataFieldNames(DataRepoScope.Neutral),
        ContextField.TeamId => GetDataFieldNames(DataRepoScope.Team),
        ContextField.PlayerId => GetDataFieldNames(DataRepoScope.Player),
        ContextField.TeamList => GetDataFieldNames(DataRepoScope.TeamList),
        ContextField.PlayerList => GetDataFieldNames(DataRepoScope.PlayerList),
        _ => Array.Empty<string>(),
    };

    private BotDataRepo? BotRepository => (engine?.graphs ?? Controller?.gameGraphs)?.bot?.botDataRepo;

    private T? ReadValue<T>(string fullKey)
    {
        var data = MatchData;
        if (data is null || !data.Contains(fullKey))
        {
            return default;
        }

        return data.GetValue<T>(fullKey);
    }
}
