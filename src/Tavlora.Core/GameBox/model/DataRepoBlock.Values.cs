/*
 * Reads, writes and removes game variables in the running match's records, with the scope choosing
 * the record: a player's, a team's or the match data, while the two list scopes go through the
 * list methods. A write first shapes the value to the variable's definition, then stores it, then
 * raises OnSetData, so listeners that read back find the new value. Neutral and Expansion share
 * the match data, so one name used in both is one entry. Without a running match, reads give null
 * and writes and removals do nothing.
 */
using System.Collections;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;

namespace Tavlora.Core.GameBox.Model;

public partial class DataRepoBlock
{
    /// <summary>
    /// Reads a variable by scope and owner. Reading an unset variable of an existing record stores an
    /// empty entry under its name and gives none, except on a bot's thread: the bot graph runs on the host alone, and
    /// an entry stored there would be that device's only.
    /// </summary>
    public object? GetDataFieldValue(DataRepoScope scope, string? name, string? ownerId)
    {
        var controller = Controller;
        if (controller is null || name is null)
        {
            return null;
        }

        var stores = !controller.IsOnBotThread;
        switch (scope)
        {
            case DataRepoScope.Player:
                return Read(controller.GetPlayer(ownerId), name);
            case DataRepoScope.Team:
                return Read(FindTeam(ownerId), name);
            case DataRepoScope.PlayerList:
                return GetList(name, true);
            case DataRepoScope.TeamList:
                return GetList(name, false);
            case DataRepoScope.Neutral:
            case DataRepoScope.Expansion:
                return Read(controller.data, name);
            default:
                // A scope outside the enum is looked up in the match data, but only after
                // Contains, so this path does not ask for a missing name.
                return controller.data?.Contains(name) == true ? controller.data.GetValue(name) : null;
        }

        // The overload with a default is the one that stores the empty entry, so a bot's thread
        // takes the other. A missing record gives null either way.
        object? Read(GameData? record, string key) => stores ? record?.GetValue<object>(key, null) : record?.GetValue<object>(key);
    }

    /// <summary>The variable's value converted to <typeparamref name="T"/>.</summary>
    public T? GetDataFieldValue<T>(DataRepoScope scope, string? name, string? ownerId)
    {
        var value = GetDataFieldValue(scope, name, ownerId);
        if (value is null)
        {
            // True only for non-nullable value types: an unset variable read as int throws, while
            // int? or string gives null.
            if (default(T) is not null)
            {
                throw new InvalidCastException("Cannot read none as " + typeof(T).Name);
            }

            return default;
        }

        // This unboxes and applies no conversion operators: a stored int 3 read as FixedPoint
        // throws, although FixedPoint converts from int.
        return (T)value;
    }

    /// <summary>
    /// Writes a variable, converting text to the variable's type; a value that cannot be made into
    /// the type is dropped without an event.
    /// </summary>
    public void SetDataFieldValue(DataRepoScope scope, string? name, object? value, string? ownerId, CustomDataDefinition? definition)
    {
        if (name is null)
        {
            return;
        }

        // List scopes have no definitions, so their values skip the type check below unless the
        // caller passes a definition.
        definition ??= GetDataField(scope, name);
        var targetType = definition?.GetFieldType();

        if (value is IEnumerable sequence and not string)
        {
            // Copies the sequence, so later changes to the caller's collection do not reach the
            // stored value. Text is excluded because it would split into characters.
            value = sequence.Cast<object?>().ToList();
        }

        if (targetType is not null && !targetType.IsInstanceOfType(value))
        {
            if (value is string text)
            {
                value = definition!.Parse(text);
            }
            else if (targetType == typeof(string) && value is LocalizedString localized)
            {
                // Only the text of a localized string goes into a plain string variable.
                value = localized.value;
            }
            else if (value is not List<object?>)
            {
                // Null also ends here when the variable has a definition, as does an int for a
                // FixedPoint type; a list passes whatever its element type.
                return;
            }
        }

        var controller = Controller;
        if (controller is null)
        {
            return;
        }

        switch (scope)
        {
            case DataRepoScope.Player:
                // The event is raised once per record written: a null owner in a match of three
                // players raises it three times.
                foreach (var player in Owners(controller.playerDatas, controller.GetPlayer(ownerId), ownerId))
                {
                    player.SetValue(name, value);
                    OnSetData.Trigger(name);
                }

                break;
            case DataRepoScope.Team:
                foreach (var team in Owners(controller.teamDatas, FindTeam(ownerId), ownerId))
                {
                    team.SetValue(name, value);
                    OnSetData.Trigger(name);
                    SendTeamData(team, name, value);
                }

                break;
            case DataRepoScope.Neutral:
            case DataRepoScope.Expansion:
                controller.data?.SetValue(name, value);
                OnSetData.Trigger(name);
                break;
            case DataRepoScope.PlayerList:
            case DataRepoScope.TeamList:
                if (value is IEnumerable ids and not string)
                {
                    // List entries are kept as text ids, a null entry becoming empty text; the
                    // owner plays no part.
                    SetList(name, ids.Cast<object?>().Select(id => id?.ToString() ?? string.Empty).ToList(), scope == DataRepoScope.PlayerList);
                    OnSetData.Trigger(name);
                }

                break;
        }
    }

    /// <summary>Removes a variable (or a list) by scope and owner.</summary>
    public void CleanDataFieldValue(DataRepoScope scope, string name, string? ownerId)
    {
        var controller = Controller;
        if (controller is null)
        {
            return;
        }

        switch (scope)
        {
            case DataRepoScope.Player:
                controller.GetPlayer(ownerId)?.Remove(name);
                break;
            case DataRepoScope.Team:
                // Unlike a write, a null team id matches no team here, so nothing is removed. No
                // removal raises OnSetData.
                FindTeam(ownerId)?.Remove(name);
                break;
            case DataRepoScope.PlayerList:
                RemoveList(name, true);
                break;
            case DataRepoScope.TeamList:
                RemoveList(name, false);
                break;
            default:
                controller.data?.Remove(name);
                break;
        }
    }

    /// <summary>Raises the team's data event with (variable name, team id) and the value.</summary>
    public void SendTeamData(TeamData team, string name, object? value) =>
        team.OnTeamDataChanged.Trigger(new[] { name, team.id }, value);

    private TeamData? FindTeam(string? teamId) =>
        teamId is null ? null : Controller?.teamDatas.Find(t => string.Equals(t.id, teamId, StringComparison.Ordinal));

    /// <summary>
    /// Null means every record, an unknown id none. The full list is copied so that an event
    /// handler may add or remove records during the caller's loop.
    /// </summary>
    private static IEnumerable<T> Owners<T>(List<T> all, T? owner, string? ownerId) where T : class
    {
        if (ownerId is null)
        {
            return all.ToList();
        }

        return owner is null ? Array.Empty<T>() : new[] { owner };
    }
}
