using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Model;

public class RepositoryTests : IsolatedTest
{
    [Fact]
    public void Refresh_creates_the_built_in_variables_and_lists_and_replaces_colliding_designer_ones()
    {
        using var world = new RulesWorld();
        world.Repo.neutralData.Add(new CustomDataDefinition("kPlayerCount", CustomFieldTypeEnum.String, null));
        world.Repo.playerData.Add(new CustomDataDefinition("KRANKING", CustomFieldTypeEnum.String, null));
        world.Scope.Refresh();

        Assert.Equal(
            new[] { "kIsDemo", "kPlayerCount", "kTeamCount", "kSelectedLanguage", "kGameName" },
            world.Repo.engineNeutralData.Select(d => d.name));
        Assert.Contains("kNickName", world.Repo.GetFieldsForScope(DataRepoScope.Player)!);
        Assert.Contains("kplayerCount", world.Repo.GetFieldsForScope(DataRepoScope.Team)!);
        Assert.Contains("winnersIndex", world.Repo.GetFieldsForScope(DataRepoScope.Player)!);
        Assert.Equal(new[] { "winners", "kOrder", "kRank" }, world.Repo.playerLists);
        Assert.DoesNotContain(world.Repo.playerData, d => d.name == "KRANKING");
        Assert.Equal("Int", world.Repo.GetDataField(DataRepoScope.Player, "kRanking")!.fieldType.data);
        Assert.Equal("Id", world.Repo.GetDataField(DataRepoScope.Player, "kId")!.fieldType.data);
        Assert.Equal(0, world.Repo.GetDataField(DataRepoScope.Neutral, "kPlayerCount")!.GetDefaultValue());
    }

    [Fact]
    public void Writes_convert_text_to_the_variable_type_and_drop_what_does_not_fit()
    {
        using var world = new RulesWorld();
        var raised = new List<string>();
        world.Repo.OnSetData.subscribe += raised.Add;

        world.Repo.SetDataFieldValue(DataRepoScope.Player, "kScore", "7", null, null);
        Assert.All(world.Controller.playerDatas, p => Assert.Equal(7, p.GetValue("kScore")));
        Assert.Equal(3, raised.Count);

        world.Repo.SetDataFieldValue(DataRepoScope.Neutral, "score", "abc", null, null);
        Assert.Equal(0, world.Controller.data!.GetValue("score"));

        world.Repo.SetDataFieldValue(DataRepoScope.Neutral, "phase", new LocalizedString("kPhaseOne"), null, null);
        Assert.Equal(new LocalizedString("kPhaseOne").value, world.Controller.data.GetValue("phase"));
        world.Repo.SetDataFieldValue(DataRepoScope.Neutral, "score", new LocalizedString("1"), null, null);
        Assert.Equal(0, world.Controller.data.GetValue("score"));

        world.Repo.SetDataFieldValue(DataRepoScope.Neutral, "score", null, null, null);
        Assert.Equal(0, world.Controller.data.GetValue("score"));
        world.Repo.SetDataFieldValue(DataRepoScope.Neutral, "undeclared", null, null, null);
        Assert.True(world.Controller.data.Contains("undeclared"));

        var names = new[] { "a", "b", "c" };
        world.Repo.SetDataFieldValue(DataRepoScope.Neutral, "names", names, null, null);
        var stored = Assert.IsType<List<object?>>(world.Controller.data.GetValue("names"));
        Assert.Equal(names, stored);

        world.Repo.SetDataFieldValue(DataRepoScope.Player, "kScore", 5, "nobody", null);
        world.Repo.SetDataFieldValue(DataRepoScope.Team, "teamScore", "4", "blue", null);
        Assert.Equal(4, world.Controller.teamDatas[1].GetValue("teamScore"));
        Assert.False(world.Controller.teamDatas[0].Contains("teamScore"));
    }

    [Fact]
    public void Team_writes_raise_the_team_event_with_name_and_id()
    {
        using var world = new RulesWorld();
        string[]? seen = null;
        world.Controller.teamDatas[0].OnTeamDataChanged.subscribe += (key, _) => seen = key;

        world.Repo.SetDataFieldValue(DataRepoScope.Team, "teamScore", 2, "red", null);

        Assert.Equal(new[] { "teamScore", "red" }, seen);
    }

    [Fact]
    public void Reading_an_unset_variable_stores_an_empty_entry()
    {
        using var world = new RulesWorld();

        Assert.Null(world.Repo.GetDataFieldValue(DataRepoScope.Player, "title", "p1"));
        Assert.True(world.Player(1).Contains("title"));
        Assert.Null(world.Repo.GetDataFieldValue(DataRepoScope.Player, "title", "nobody"));
        Assert.Null(world.Repo.GetDataFieldValue((DataRepoScope)42, "title", "p1"));
    }

    [Fact]
    public void Names_offered_to_a_setting_depend_on_the_expected_type()
    {
        using var world = new RulesWorld();

        var forBool = world.Repo.GetFieldsForScope(DataRepoScope.Player, typeof(bool))!;
        var forText = world.Repo.GetFieldsForScope(DataRepoScope.Player, typeof(string))!;

        Assert.Contains("ready", forBool);
        Assert.DoesNotContain("kScore", forBool);
        Assert.Contains("kScore", forText);
        Assert.DoesNotContain("ready", forText);
        Assert.DoesNotContain("kisBot", forText);
    }

    [Theory]
    [InlineData("neutral", "There is a neutral data duplication score")]
    [InlineData("list", "There is a playerLists duplication winners")]
    public void Validation_reports_the_first_repeated_name(string kind, string reason)
    {
        using var world = new RulesWorld();
        if (kind == "neutral")
        {
            world.Repo.neutralData.Add(new CustomDataDefinition("score", CustomFieldTypeEnum.Int, null));
        }
        else
        {
            world.Repo.playerLists.Add("winners");
        }

        Assert.Equal(ValidationBloc.Error(reason), world.Repo.Validate());
    }

    [Fact]
    public void Match_start_writes_counts_members_defaults_and_lists_in_order()
    {
        using var world = new RulesWorld();
        world.Player(1).nickname = "Ana";
        // A composed avatar lies in the shared picture store under its string and the quality suffix.
        const string avatar = "#avatar--0#0--face_1#light--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0";
        var picture = new Tavlora.Engine.Graphics.Sprite(Tavlora.Engine.Graphics.Texture.White);
        AppAssets.Instance.cache.SetValue(avatar + "_" + AppQuality.GetQualitySuffix(), picture);
        world.Player(1).avatarImageName = avatar;
        world.Player(2).avatarImageName = avatar.Replace("face_1", "face_2", StringComparison.Ordinal);
        var crest = new Tavlora.Engine.Graphics.Sprite(Tavlora.Engine.Graphics.Texture.White);
        AppAssets.Instance.cache.SetValue("crest_red_" + AppQuality.GetQualitySuffix(), crest);
        world.Controller.teamDatas[0].teamImage = "crest_red";
        world.Controller.teamDatas[1].SetColor(new Tavlora.Core.App.Generic.Core.Components.AppColor(Tavlora.Core.App.Generic.Core.Components.AppColorsEnum.blue));
        world.Repo.SetupInitialData(world.Graphs, world.Controller.playerDatas, world.Controller.teamDatas);
        world.Repo.CreateVariables();

        var data = world.Controller.data!;
        Assert.Equal(false, data.GetValue("kIsDemo"));
        Assert.Equal(3, data.GetValue("kPlayerCount"));
        Assert.Equal(2, data.GetValue("kTeamCount"));
        Assert.Equal("Rules World", data.GetValue("kGameName"));
        Assert.Equal("Ana", world.Player(1).GetValue("kNickName"));
        Assert.Equal("p1", world.Player(1).GetValue("kId"));
        Assert.Same(picture, world.Player(1).GetValue("kAvatarImage"));
        Assert.Equal(avatar, world.Player(1).GetValue("kAvatarImageName"));
        Assert.True(world.Player(2).Contains("kAvatarImage"));
        Assert.Null(world.Player(2).GetValue("kAvatarImage"));
        Assert.Equal("Image", world.Repo.GetDataField(DataRepoScope.Player, "kAvatarImage")!.fieldType.data);
        Assert.Equal(2, world.Controller.teamDatas[0].GetValue("kplayerCount"));
        Assert.Equal(
            new[] { "kid String", "kteamName String", "kteamImage String", "kteamSprite Image", "kteamColor Color", "kplayerCount Int", "kteamChar String" },
            world.Repo.engineTeamData.Where(d => !d.name.EndsWith("Index", StringComparison.Ordinal)).Select(d => d.name + " " + d.fieldType.data));
        Assert.Same(crest, world.Controller.teamDatas[0].GetValue("kteamSprite"));
        Assert.Null(world.Controller.teamDatas[1].GetValue("kteamSprite"));
        Assert.Equal(world.Controller.teamDatas[1].teamColor, world.Controller.teamDatas[1].GetValue("kteamColor"));
        Assert.Equal(0, data.GetValue("score"));
        Assert.Equal(new[] { "p1", "p2", "p3" }, world.Repo.GetPlayerList("kOrder"));
        Assert.Equal(new object?[] { 1, 2, 3 }, world.Controller.playerDatas.Select(p => p.GetValue("kOrderIndex")));
        Assert.Equal(new[] { "red", "blue" }, world.Repo.GetTeamList("kOrder"));
    }

    [Fact]
    public void Setting_a_list_rewrites_every_index_and_raises_the_list_events_once()
    {
        using var world = new RulesWorld();
        var changes = 0;
        world.Repo.OnListChange.subscribe += _ => changes++;

        world.Repo.SetPlayerList("kOrder", new List<string> { "p3", "p1", "ghost" });

        Assert.Equal(new object?[] { 2, -1, 1 }, world.Controller.playerDatas.Select(p => p.GetValue("kOrderIndex")));
        Assert.Equal(1, changes);

        world.Repo.RemoveList("kOrder", true);
        Assert.Null(world.Repo.GetPlayerList("kOrder"));
        Assert.All(world.Controller.playerDatas, p => Assert.False(p.Contains("kOrderIndex")));
    }

    [Fact]
    public void Defaults_are_overridden_by_the_mode_and_the_mode_by_the_lobby()
    {
        using var world = new RulesWorld();
        var rounds = new CustomDataDefinition("rounds", CustomFieldTypeEnum.Int, null);
        rounds.SetNewDefaultValue(5);
        world.Repo.neutralData.Add(rounds);
        world.Repo.lobby.Add(new CustomDataLobbyPicker { fieldName = "rounds" });
        var mode = world.Scope.AddBlock(new CustomModeBlock { title = "Long", displayName = new LocalizedString("kLong") });
        mode.neutralData.Add(new CustomDataFieldPicker { fieldName = "rounds" });
        var ready = new CustomDataFieldPicker { fieldName = "ready" };
        mode.playerData.Add(ready);
        world.Scope.Setup();
        mode.neutralData[0].value = new CustomFieldType(CustomFieldTypeEnum.Int).Serialize(7);
        ready.value = new CustomFieldType(CustomFieldTypeEnum.Bool).Serialize(true);

        var withoutLobby = new CustomRulesData(false, "kLong", world.Scope.GetCustomFieldsForMode("kLong"), new List<CustomDataLobbyPicker>());
        world.Scope.ApplyVariables(withoutLobby);
        Assert.Equal(7, world.Controller.data!.GetValue("rounds"));
        Assert.All(world.Controller.playerDatas, p => Assert.Equal(true, p.GetValue("ready")));

        world.Controller.data = new Tavlora.Core.Net.GameData();
        var pickers = world.Scope.GetCustomFieldsForMode("kLong");
        pickers[0].SetValueFromLobby(9);
        world.Scope.ApplyVariables(new CustomRulesData(false, "kLong", pickers, new List<CustomDataLobbyPicker>()));
        Assert.Equal(9, world.Controller.data.GetValue("rounds"));

        world.Controller.data = new Tavlora.Core.Net.GameData();
        world.Scope.ApplyVariables(CustomRulesData.EmptyData());
        Assert.Equal(5, world.Controller.data.GetValue("rounds"));
    }

    [Fact]
    public void The_lobby_values_a_match_snapshot_carries_reach_the_match_of_a_game_with_expansions()
    {
        using var world = new RulesWorld();
        var rounds = new CustomDataDefinition("rounds", CustomFieldTypeEnum.Int, null);
        rounds.SetNewDefaultValue(5);
        world.Repo.neutralData.Add(rounds);
        world.Repo.expansionData.Add(new CustomDataDefinition("bonus", CustomFieldTypeEnum.Bool, null));
        world.Repo.lobby.Add(new CustomDataLobbyPicker { fieldName = "rounds", definition = new CustomDataDefinition(rounds) });
        world.Graphs.expansions = [new Tavlora.Core.Cloud.GameExpansion(world.Graphs.id, "x")
        {
            lobbyData = new CustomDataLobbyPicker { fieldName = "bonus", definition = world.Repo.GetDataField(DataRepoScope.Expansion, "bonus"), expansionId = "x" },
        }];
        world.Scope.Setup();
        var config = world.Scope.GetCustomFieldsForMode(null);
        var expansions = world.Scope.GetExpansionFields();
        config.Single(p => p.fieldName == "rounds").SetValueFromLobby(9);
        expansions.Single().SetValueFromLobby(true);

        // What the match starts from is the snapshot's decoded copy: its raw values, without the pickers.
        var sent = SerializerExtension.Serialize(new CustomRulesData(false, null, config, expansions), typeof(CustomRulesData));
        var received = (CustomRulesData)SerializerExtension.Deserialize(sent, typeof(CustomRulesData))!;
        world.Scope.ApplyVariables(received);

        Assert.Equal(9, world.Controller.data!.GetValue("rounds"));
        Assert.Equal(true, world.Controller.data.GetValue("bonus"));
    }

    [Fact]
    public void A_lobby_option_for_both_an_expansion_and_a_neutral_variable_is_written_once_as_expansion()
    {
        using var world = new RulesWorld();
        world.Repo.expansionData.Add(new CustomDataDefinition("score", CustomFieldTypeEnum.Int, null));
        world.Scope.Refresh();
        var writes = new List<string>();
        world.Repo.OnSetData.subscribe += writes.Add;
        var picker = new CustomDataLobbyPicker { fieldName = "score", definition = world.Repo.GetDataField(DataRepoScope.Expansion, "score") };
        picker.SetValueFromLobby(3);

        world.Repo.ApplyLobbyCustomData(new List<CustomDataLobbyPicker> { picker });

        Assert.Equal(new[] { "score" }, writes);
        Assert.Equal(3, world.Controller.data!.GetValue("score"));
    }
}
