/*
 * Fills and maintains the variables and the player and team lists of a match. SetupInitialData
 * writes counts and marked members, CreateVariables adds defaults only where a variable is absent
 * and builds the declared lists, and ApplyLobbyCustomData overwrites variables with lobby choices;
 * all three do nothing without a controller. A list lives under a prefixed key, with an index
 * variable on its members, and SetList and RemoveList update the two together.
 */
using System.Reflection;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.GameBox.Model;

public partial class DataRepoBlock
{
    /// <summary>The stored list itself (not a copy), or none when it was never set.</summary>
    public List<string>? GetList(string name, bool playerList)
    {
        // Callers receive the stored instance, so editing it directly would leave the index
        // variables stale and raise no event; change lists through SetList.
        var key = ListKey(name, playerList);
        return ContainsData(key) ? GetDataValue<List<string>>(key) : null;
    }

    public override List<string>? GetPlayerList(string name) => GetList(name, true);

    public override List<string>? GetTeamList(string name) => GetList(name, false);

    public void SetPlayerList(string name, List<string> ids) => SetList(name, ids, true);

    public void SetTeamList(string name, List<string> ids) => SetList(name, ids, false);

    /// <summary>
    /// Replaces a list and rewrites its index variable: every member's 1-based position, -1 for
    /// everyone else.
    /// </summary>
    public void SetList(string name, List<string> ids, bool playerList)
    {
        // Null is taken as an empty list, which leaves every member's index at -1.
        ids ??= new List<string>();
        SetDataValue(ListKey(name, playerList), ids);
        var scope = playerList ? DataRepoScope.Player : DataRepoScope.Team;
        var indexName = name + kIndex;
        // The reset must come before the loop, or it would wipe the new positions. With players a,
        // b, c and ids b, a, the result is b = 1, a = 2, c = -1.
        SetDataFieldValue(scope, indexName, -1, null, null);
        for (var i = 0; i < ids.Count; i++)
        {
            // An id listed twice keeps its last position: a, b, a leaves a at 3.
            SetDataFieldValue(scope, indexName, i + 1, ids[i], null);
        }

        // Raised after the list and its indexes are written, so handlers see both in their new
        // state.
        OnListChange.Trigger(name);
        OnListDataChange.Trigger(name, ids);
    }

    /// <summary>Sets a list to every player (or team) of the match in match order.</summary>
    public void CreateList(string name, bool playerList)
    {
        var controller = Controller;
        // Without a controller an empty list is still stored, and its events are still raised.
        var ids = controller is null
            ? new List<string>()
            : playerList ? controller.playerDatas.Select(p => p.id).ToList() : controller.teamDatas.Select(t => t.id).ToList();
        SetList(name, ids, playerList);
    }

    /// <summary>Removes a stored list and every member's index variable; raises no list event.</summary>
    public void RemoveList(string name, bool playerList)
    {
        var key = ListKey(name, playerList);
        // If the list was never stored, the index variables are left untouched.
        if (!ContainsData(key))
        {
            return;
        }

        RemoveDataValue(key);
        var controller = Controller;
        // By now the list itself is gone; a controller is needed only to find the members whose
        // index is to be cleaned.
        if (controller is null)
        {
            return;
        }

        if (playerList)
        {
            // Loops over a copy, so a change to playerDatas during the clean-up would not break
            // the enumeration.
            foreach (var player in controller.playerDatas.ToList())
            {
                CleanDataFieldValue(DataRepoScope.Player, name + kIndex, player.id);
            }
        }
        else
        {
            foreach (var team in controller.teamDatas.ToList())
            {
                CleanDataFieldValue(DataRepoScope.Team, name + kIndex, team.id);
            }
        }
    }

    /// <summary>Writes the values known before the rules run: counts and the marked members.</summary>
    public void SetupInitialData(GameGraphs? gameGraphs, List<PlayerData> playerDatas, List<TeamData> teamDatas)
    {
        var data = Controller?.data;
        if (data is null)
        {
            return;
        }

        data.SetValue(kIsDemo, false);
        // The counts come from the lists passed in, not from the controller's own lists.
        data.SetValue(kPlayerCount, playerDatas.Count);
        data.SetValue(kTeamCount, teamDatas.Count);
        if (gameGraphs is not null)
        {
            SetFieldsFromObjectOnScope(data, gameGraphs);
        }

        foreach (var player in playerDatas)
        {
            // The player is both source and target: its marked members become variables on its own
            // record.
            SetFieldsFromObjectOnScope(player, player);
        }

        foreach (var team in teamDatas)
        {
            SetFieldsFromObjectOnScope(team, team);
        }
    }

    /// <summary>Stores every marked member of <paramref name="obj"/> under "k" + its name, unconverted.</summary>
    public void SetFieldsFromObjectOnScope(GameData gameData, object obj)
    {
        // Members are found on the object's runtime type and read once, so a member assigned later
        // needs another call to show up in the record.
        foreach (var (member, _, _) in MarkedMembers(obj.GetType()))
        {
            var value = member switch
            {
                FieldInfo field => field.GetValue(obj),
                PropertyInfo property => property.GetValue(obj),
                _ => null,
            };
            gameData.SetValue(kConcatString + member.Name, value);
        }
    }

    /// <summary>Gives every variable not yet present its default and fills every declared list.</summary>
    public void CreateVariables()
    {
        var controller = Controller;
        if (controller?.data is null)
        {
            return;
        }

        // Match and expansion variables share one record. Match definitions go first, so a name
        // declared in both keeps the match default.
        foreach (var definition in NeutralData)
        {
            StoreDefault(controller.data, definition);
        }

        foreach (var definition in PlayerData)
        {
            foreach (var player in controller.playerDatas)
            {
                StoreDefault(player, definition);
            }
        }

        foreach (var definition in TeamData)
        {
            foreach (var team in controller.teamDatas)
            {
                StoreDefault(team, definition);
            }
        }

        foreach (var definition in ExpansionData)
        {
            StoreDefault(controller.data, definition);
        }

        // Unlike variables, lists are not checked for presence: CreateList replaces earlier
        // content with all members. The copy guards the loop against changes to playerLists made
        // while list events run.
        foreach (var list in playerLists.ToList())
        {
            CreateList(list, true);
        }

        foreach (var list in teamLists.ToList())
        {
            CreateList(list, false);
        }

        static void StoreDefault(GameData record, CustomDataDefinition definition)
        {
            // Tests presence, not the value, so a variable written earlier, for example by
            // SetupInitialData, is kept.
            if (!record.Contains(definition.name))
            {
                record.SetValue(definition.name, definition.GetDefaultValue());
            }
        }
    }

    /// <summary>Writes each lobby picker's chosen value into the variable it names.</summary>
    public void ApplyLobbyCustomData(List<CustomDataLobbyPicker>? pickers)
    {
        var controller = Controller;
        if (pickers is null || controller is null)
        {
            return;
        }

        foreach (var picker in pickers)
        {
            var name = picker.fieldName;
            if (name is null)
            {
                continue;
            }

            // The first match wins, in the order expansion, match, player, team: a name declared
            // for both expansion and player is written only to expansion. A name declared nowhere
            // is ignored.
            if (Has(ExpansionData))
            {
                SetDataFieldValue(DataRepoScope.Expansion, name, picker.GetValue(), null, null);
            }
            else if (Has(NeutralData))
            {
                SetDataFieldValue(DataRepoScope.Neutral, name, picker.GetValue(), null, null);
            }
            else if (Has(PlayerData))
            {
                // A player variable has no single record, so the choice is written to every player
                // in turn.
                foreach (var player in controller.playerDatas.ToList())
                {
                    SetDataFieldValue(DataRepoScope.Player, name, picker.GetValue(), player.id, null);
                }
            }
            else if (Has(TeamData))
            {
                foreach (var team in controller.teamDatas.ToList())
                {
                    SetDataFieldValue(DataRepoScope.Team, name, picker.GetValue(), team.id, null);
                }
            }

            bool Has(List<CustomDataDefinition> definitions) =>
                definitions.Exists(d => string.Equals(d.name, name, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Reads, writes and removals of lists all build their key here, which keeps them pointing at
    /// the same entry.
    /// </summary>
    private static string ListKey(string name, bool playerList) => (playerList ? kPlayerListsData : kTeamListsData) + name;
}
