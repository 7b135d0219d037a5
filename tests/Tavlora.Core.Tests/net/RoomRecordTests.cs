/*
 * Checks the records that describe players, teams, match values and the last room by encoding
 * them, reading them back and comparing the results. Players have a key form that may carry a few
 * changed fields and an array form in which position gives meaning; teams have an array form that
 * must also survive JSON. The readers are strict about types in the array forms, while the key
 * form skips what it cannot use. SamplePlayer supplies a filled record and Fields flattens a
 * player into one string for comparison. Language and the preference store are static, so the
 * tests that change them put them back.
 */
using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Net;

/// <summary>The value map, the player and team records in their key and array forms.</summary>
[Collection(RoomCollection.Name)]
public sealed class RoomRecordTests : IsolatedTest
{
    [Fact]
    public void GameData_stores_a_missing_default_once_and_ignores_absent_removals()
    {
        var data = new GameData();
        var events = new List<(string, object?)>();
        data.OnDataChanged += (k, v) => events.Add((k, v));

        // The first read finds nothing, stores 5 and raises one event; the second finds 5 and
        // ignores its own default of 7.
        Assert.Equal(5, data.GetValue("score", 5));
        Assert.Equal(5, data.GetValue("score", 7));
        // Removing an absent key raises nothing, while removing a present one reports its value as
        // null. That leaves two events in total.
        data.Remove("missing");
        data.Remove("score");

        Assert.Equal([("score", (object?)5), ("score", null)], events);
        data.SetValue("name", "Ana");
        // A stored value of another type is not converted or replaced by a default; the read
        // throws.
        Assert.Throws<InvalidCastException>(() => data.GetValue<int>("name"));
    }

    [Fact]
    public void Player_key_form_round_trips_into_a_new_record()
    {
        var player = SamplePlayer();
        var copy = new PlayerData();
        var changes = 0;
        copy.OnDataChange += () => changes++;

        copy.UpdateFromHashtable(player.GetHashtable());

        Assert.Equal(Fields(player), Fields(copy));
        // A whole set of keys applied in one call raises a single change event, not one per field.
        Assert.Equal(1, changes);
        Assert.Equal(14, player.GetHashtable().Count);
    }

    [Fact]
    public void Player_key_form_is_applied_key_by_key()
    {
        var player = SamplePlayer();
        var changes = 0;
        player.OnDataChange += () => changes++;
        using var log = Log.Capture();

        // Four keys, four outcomes: the nickname is taken, a null sharedUserId leaves "owner-1" in
        // place, the unknown score is logged, and a string for isBot is ignored. The nickname
        // alone does not raise OnDataChange, so the counter stays at 0.
        player.UpdateFromHashtable(new NewHashtable { ["nickname"] = "Renamed", ["sharedUserId"] = null, ["score"] = 3, ["isBot"] = "yes" });
        Assert.Equal(("Renamed", "owner-1", false), (player.nickname, player.sharedUserId, player.isBot));
        Assert.Equal(0, changes);
        Assert.True(log.Contains("PlayerData: Unkown key: score", LogLevel.Warning));

        // The new array has the same games in the same order, so it is compared by content and
        // counts as no change.
        player.UpdateFromHashtable(new NewHashtable { ["gamesAllowed"] = new[] { "chess", "uno" } });
        Assert.Equal(0, changes);
        // A withdrawn readiness comes without a value and clears the record's.
        player.readyForMatchId = "match-1";
        // Null clears this field, unlike sharedUserId above, and the clearing raises an event.
        player.UpdateFromHashtable(new NewHashtable { ["readyForMatchId"] = null });
        Assert.Null(player.readyForMatchId);
        Assert.Equal(1, changes);
        changes = 0;
        // The same games in another order do count as a change, and a plain object array is
        // accepted as well as a string array.
        player.UpdateFromHashtable(new NewHashtable { ["gamesAllowed"] = new object[] { "uno", "chess" } });
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Player_array_form_round_trips_and_refuses_wrong_types()
    {
        var player = SamplePlayer();
        var array = player.SerializeForLobbySync();
        Assert.Equal(15, array.Length);
        Assert.Equal(false, array[4]);

        var copy = PlayerData.FromData(array)!;
        Assert.Equal(Fields(player), Fields(copy));
        Assert.Null(PlayerData.FromData(null));

        // Each damaged variant starts from a fresh clone, so exactly one slot is wrong at a time.
        var badFlag = (object?[])array.Clone();
        badFlag[7] = "true";
        Assert.Throws<InvalidCastException>(() => PlayerData.FromData(badFlag));
        var badId = (object?[])array.Clone();
        // An int in the last slot is refused rather than converted.
        badId[14] = 3;
        Assert.Throws<InvalidCastException>(() => PlayerData.FromData(badId));

        var oddAvatar = (object?[])array.Clone();
        // A wrong avatar name is tolerated, unlike a wrong type: it is replaced by one that begins
        // with "#avatar".
        oddAvatar[2] = "photo.png";
        Assert.StartsWith("#avatar", PlayerData.FromData(oddAvatar)!.avatarImageName, StringComparison.Ordinal);
    }

    [Fact]
    public void Player_makers_and_flags()
    {
        // The number in a shared player's name is the count of players with that owner plus 2. Two
        // already belong to u1, which gives Ana_4; none belong to u2, which gives Ana_2. The
        // player without an owner is not counted.
        var lobby = new[] { new PlayerData { sharedUserId = "u1" }, new PlayerData { sharedUserId = "u1" }, new PlayerData() };
        Assert.Equal("Ana_4", PlayerData.CreateShared("Ana", "u1", lobby).nickname);
        Assert.Equal("Ana_2", PlayerData.CreateShared("Ana", "u2", lobby).nickname);

        // French bots take their names from botNames, which is separate from the Portuguese and
        // Spanish lists. The bot may play a game whose id is in no list.
        AppLocalization.SetLanguage(AppLanguage.French);
        var bot = PlayerData.CreateBot();
        Assert.True(bot.isBot && bot.CanPlayGame("anything"));
        Assert.Contains(bot.nickname, PlayerData.botNames);
        AppLocalization.SetLanguage(AppLanguage.English);

        Assert.Equal((101, 103, 101), (PlayerData.botNames.Length, PlayerData.portugueseBotNames.Length, PlayerData.spanishBotNames.Length));
        var spectator = new PlayerData { teamId = PlayerData.kSpectator };
        Assert.False(spectator.isActivePlayerOnDevice);
        Assert.True(spectator.HasSpectator);
        Assert.Equal(PlayerConnectionStatus.offline, new PlayerData { isOutOfGame = true }.ConnectionStatus);
    }

    [Fact]
    public void Teams_take_letters_colours_and_size_rules()
    {
        var a = TeamData.CreateTeam(0, 2, 4, true, null);
        Assert.Equal(("team_A", "A", AppColorsEnum.yellow, 2, 4, true), (a.id, a.teamChar, a.teamColor.colorEnum, a.teamSize.Min, a.teamSize.Max, a.isRequired));
        // Without a given name the team is called by the localized text with its letter filled in.
        Assert.Equal(new LocalizedString("id_team", "A").value, a.teamName);
        Assert.Equal(AppColorsEnum.blue, TeamData.CreateTeam(1, 1, 1, false, null).teamColor.colorEnum);
        // Letters go on with the index but the two colours alternate: 0 is yellow, 1 is blue, 2 is
        // yellow again.
        Assert.Equal(("team_C", AppColorsEnum.yellow), (TeamData.CreateTeam(2, 1, 1, false, "Cats").id, TeamData.CreateTeam(2, 1, 1, false, null).teamColor.colorEnum));
        // A negative index is treated as 0 and does not yield a character before A.
        Assert.Equal("team_A", TeamData.CreateTeam(-3, 1, 1, false, null).id);

        var full = TeamData.CreateTeam(0, 1, 3, true, null);
        // The team is at its maximum of 3. A member still has a slot, so being placed again in the
        // same team succeeds, while a fourth player is turned away.
        full.playerIds.AddRange(["p1", "p2", "p3"]);
        Assert.True(full.HasSlotFor("p2"));
        Assert.False(full.HasSlotFor("p4"));
        // An empty team is valid if it is optional and invalid if it is required with a minimum of
        // 1.
        Assert.True(TeamData.CreateTeam(0, 1, 3, false, null).isValid);
        Assert.False(TeamData.CreateTeam(0, 1, 3, true, null).isValid);

        var spectators = TeamData.CreateSpectatorTeam();
        spectators.playerIds.Add("p9");
        Assert.False(spectators.isPlaying);
        // Equality looks at the id: size, required flag and name all differ here and the two teams
        // are still equal.
        Assert.Equal(TeamData.CreateTeam(0, 1, 1, false, "x"), TeamData.CreateTeam(0, 5, 5, true, "y"));
        // The == operator must cope with null on either side without calling into a missing
        // instance.
        Assert.True((TeamData?)null == null);
        Assert.False(a == null);
    }

    [Fact]
    public void Team_array_form_round_trips_directly_and_through_json()
    {
        var team = TeamData.CreateTeam(1, 2, 3, true, "Blue team");
        team.playerIds.AddRange(["p1", "p2"]);
        team.teamImage = "team-blue";

        var direct = TeamData.FromData(team.Serialize());
        // Json.NET reads whole numbers in an object array as long and nested arrays as JArray. The
        // strict casts of FromData would not fit those, hence the separate FromJsonData.
        var json = JsonConvert.DeserializeObject<object?[]>(JsonConvert.SerializeObject(team.Serialize()))!;
        var viaJson = TeamData.FromJsonData(json);

        foreach (var copy in new[] { direct, viaJson })
            Assert.Equal(
                (team.id, team.teamName, team.teamImage, team.teamChar, team.teamColor.colorEnum, team.teamSize.Min, team.teamSize.Max, team.isRequired, "p1,p2"),
                (copy.id, copy.teamName, copy.teamImage, copy.teamChar, copy.teamColor.colorEnum, copy.teamSize.Min, copy.teamSize.Max, copy.isRequired, string.Join(",", copy.playerIds)));

        var noIds = team.Serialize();
        noIds[2] = null;
        Assert.Throws<InvalidCastException>(() => TeamData.FromData(noIds));
        var badColour = team.Serialize();
        // A bare int in the colour slot is refused, even though an enum has a number underneath.
        badColour[7] = 3;
        Assert.Throws<InvalidCastException>(() => TeamData.FromData(badColour));
    }

    [Fact]
    public void Room_cache_equality_ignores_the_time_and_the_offer_window_is_strict()
    {
        var now = new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);
        var cache = new RoomCache { roomCode = "QK7D", gameId = "uno", hasMorePlayers = true, lastConnection = now };
        // The copy differs by an hour in its time alone and must keep both equality and hash code;
        // otherwise a new timestamp would look like a changed room.
        var later = new RoomCache(cache) { lastConnection = now.AddHours(1) };

        Assert.Equal(cache, later);
        Assert.Equal(cache.GetHashCode(), later.GetHashCode());
        Assert.NotEqual(cache, new RoomCache(cache) { isPlaying = true });
        // The window is 12 hours with the end excluded: one tick before is still offered, exactly
        // 12 hours is not.
        Assert.True(cache.ShouldOfferReconnect(now.AddHours(12).AddTicks(-1)));
        Assert.False(cache.ShouldOfferReconnect(now.AddHours(12)));
        // Even at the moment of connection there is no offer without other players or without a
        // room code.
        Assert.False(new RoomCache(cache) { hasMorePlayers = false }.ShouldOfferReconnect(now));
        Assert.False(new RoomCache(cache) { roomCode = "" }.ShouldOfferReconnect(now));

        var back = PersistDataReader.FromJson<RoomCache>(PersistDataReader.ToJson(cache))!;
        Assert.Equal(cache, back);
        // Equality ignores the time, so the time needs its own check after the round trip.
        Assert.Equal(now, back.lastConnection);
    }

    [Fact]
    public async Task The_local_player_is_saved_and_read_back_with_its_id()
    {
        var previous = global::Tavlora.Core.Account.PlayerPrefsService.Store;
        global::Tavlora.Core.Account.PlayerPrefsService.Store = new global::Tavlora.Core.Account.MemoryPrefsStore();
        try
        {
            var first = new global::Tavlora.Core.Account.AppLocal();
            await first.WaitLoading();
            first.LocalPlayer!.nickname = "Ana";
            first.SaveLocalPlayer();
            // isActivePlayerOnDevice is worked out from other fields, as the spectator case above
            // shows, and must stay out of the saved text.
            Assert.DoesNotContain("isActivePlayerOnDevice", global::Tavlora.Core.Account.PlayerPrefsService.Store.GetString("kLocalPlayer"), StringComparison.Ordinal);

            // A second AppLocal on the same store plays the part of the next start. It must read
            // the saved player and keep the id, not make a new one.
            var next = new global::Tavlora.Core.Account.AppLocal();
            await next.WaitLoading();
            Assert.Equal((first.LocalPlayer.id, "Ana"), (next.LocalPlayer!.id, next.LocalPlayer.nickname));
        }
        finally
        {
            global::Tavlora.Core.Account.PlayerPrefsService.Store = previous;
        }
    }

    /// <summary>
    /// Fills the fields with recognisable values such as tavnetId 7, so one lost in an encoding
    /// shows up. The id is left to the record itself.
    /// </summary>
    private static PlayerData SamplePlayer() => new()
    {
        nickname = "Ana",
        avatarImageName = "#avatar#body_1",
        userId = "user-1",
        isStreamer = true,
        gamesAllowed = ["chess", "uno"],
        hasDailyPass = true,
        isNewUser = false,
        hasTwoDisplays = true,
        sharedUserId = "owner-1",
        readyForMatchId = "match-1",
        tavnetId = 7,
    };

    /// <summary>
    /// Joins the compared fields into one string, so a failure shows both records in full. A null
    /// game list reads the same as an empty one, and the team is left out.
    /// </summary>
    private static string Fields(PlayerData p) => string.Join("|", p.id, p.nickname, p.avatarImageName, p.userId, p.isStreamer,
        string.Join(",", p.gamesAllowed ?? []), p.isOutOfGame, p.isBot, p.sharedUserId, p.readyForMatchId, p.hasDailyPass,
        p.isNewUser, p.hasTwoDisplays, p.tavnetId);
}
