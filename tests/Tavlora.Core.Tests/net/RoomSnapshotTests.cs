/*
 * Checks the snapshots devices exchange about a room: the state check text, the lobby, the whole
 * match and a change of control. Most tests build an object, pass it through Serialize and
 * Deserialize, or hand Deserialize a raw array, then compare the fields. Slots are read by
 * position and exact type, so a wrong type throws InvalidCastException. The match snapshot also
 * answers two questions from its contents, whether a device may reconnect and whether the match is
 * solo.
 */
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Net;

/// <summary>The state check text, the lobby and match snapshots and their readers.</summary>
[Collection(RoomCollection.Name)]
public sealed class RoomSnapshotTests : IsolatedTest
{
    [Fact]
    public void State_check_text_sorts_node_ids_by_ordinal_comparison()
    {
        // The text is the number, the sorted node ids and the bytes in base64. Sorting makes two
        // devices that list the same nodes in a different order produce the same text.
        Assert.Equal("12rpcs-nodes[alpha,beta]AAAAAA==", new GameStateSyncRpc(["beta", "alpha"], 12, new byte[4]).GetSyncHashValue());
        // An empty list is written as noNodes, so the brackets are not left blank.
        Assert.Equal("0rpcs-nodes[noNodes]AAAAAA==", new GameStateSyncRpc([], 0, new byte[4]).GetSyncHashValue());

        // Turkish treats dotted and dotless i as different letters, so sorting by culture could
        // differ between devices. Ordinal order goes by character code: B 66, I 73, b 98, i 105, ı
        // 305.
        using (new CultureScope("tr-TR"))
        {
            var check = new GameStateSyncRpc(["i", "I", "b", "B", "ı"], 3, new byte[4]);
            Assert.Equal(["B", "I", "b", "i", "ı"], check.nodeIds);
            var back = GameStateSyncRpc.Deserialize(check.Serialize());
            Assert.Equal(check.GetSyncHashValue(), back.GetSyncHashValue());
        }
        Assert.Throws<InvalidCastException>(() => GameStateSyncRpc.Deserialize([new[] { "a" }, "12", new byte[4]]));
    }

    [Fact]
    public void Lobby_snapshot_reads_shorter_arrays_from_older_senders()
    {
        var team = TeamData.CreateTeam(0, 1, 4, true, "A");
        // Nine slots, so the listing, which Serialize puts at index 9, is absent and must read as
        // null.
        object?[] nine = ["uno", new object?[] { team.Serialize() }, 77, new[] { "p1" }, "p1", RoomState.OnLobby, null, null, true];

        var sync = LobbyDataSync.Deserialize(nine);

        Assert.Equal(("uno", 77, "p1", true), (sync.gameId, sync.versionNumber, sync.masterId, sync.isPublic));
        Assert.Null(sync.roomCode);
        Assert.Null(sync.preMatchId);
        Assert.Null(sync.openRoomData);
        Assert.Equal("kDefaultRule", sync.customData.currentMode);
        Assert.False(sync.customData.localPlay);
        // Rules that did not come with the snapshot lay the match out for the device's own TV.
        using var pump = new Tavlora.Engine.Loop.FramePump();
        var tv = new Tavlora.Engine.Scenes.SceneObject("tv").AddComponent<Tavlora.Core.App.Generic.Core.App.AppTV>();
        tv.isActive = true;
        // The very same array now gives localPlay true, because the default rules look for an
        // active TV at the moment of reading.
        Assert.True(LobbyDataSync.Deserialize(nine).customData.localPlay);
        // The TV is removed at once so that it cannot influence rules read later.
        tv.SceneObject.DestroyImmediate();
        Assert.Empty(sync.playersNotSyncedByRelay);
        Assert.Equal("team_A", Assert.Single(sync.teams).id);
        Assert.Throws<InvalidCastException>(() => LobbyDataSync.Deserialize(["uno", null, 77, null, null, RoomState.OnLobby]));
        // RoomState has to arrive as the enum; a plain 1 is not converted.
        Assert.Throws<InvalidCastException>(() => LobbyDataSync.Deserialize(["uno", Array.Empty<object?>(), 77, null, null, 1]));
    }

    [Fact]
    public void Lobby_snapshot_carries_the_listing_under_its_first_stored_name()
    {
        var listing = new OpenRoomData { roomId = "QK7D", gameId = "uno", playersInRoom = 3, sk = "QK7D", appVersion = "1.0" };
        var sync = new LobbyDataSync { gameId = "uno", openRoomData = listing };

        var array = sync.Serialize();
        // The listing travels as bytes that contain its type and assembly name. Renaming or moving
        // the class without keeping the registered name would change what other devices have to
        // read.
        var encoded = Assert.IsType<byte[]>(array[9]);

        Assert.Equal("Tavlora.Core.Net.OpenRoomData, Tavlora.Core", Tavlora.Core.GameBox.Model.Nrbf.NrbfTypeRegistry.NameOf(typeof(OpenRoomData)));
        Assert.True(encoded.AsSpan().IndexOf("Tavlora.Core.Net.OpenRoomData"u8) >= 0);
        Assert.True(encoded.AsSpan().IndexOf("Tavlora.Core"u8) >= 0);
        Assert.Equal(listing, LobbyDataSync.Deserialize(array).openRoomData);
    }

    /// <summary>
    /// The rows vary one condition at a time around a case that works: the codes must match and not
    /// be empty, the version must be equal, and the game must be Live or Beta.
    /// </summary>
    [Theory]
    [InlineData("QK7D", "QK7D", 0, "Live", true)]
    [InlineData("QK7D", "QK7D", 0, "Beta", true)]
    [InlineData("QK7D", "QK7D", 0, "Maintenance", false)]
    [InlineData("QK7D", "QK7D", 0, "ComingSoon", false)]
    [InlineData("QK7D", "ZZZZ", 0, "Live", false)]
    [InlineData("", "", 0, "Live", false)]
    [InlineData("QK7D", "QK7D", 1, "Live", false)]
    public void Match_snapshot_reconnects_only_into_its_room_version_and_playable_game(string stored, string asked, int versionOffset, string status, bool expected)
    {
        using var catalog = new Tests.Cloud.CatalogRecords(new GameInfo { id = "reconnect-game", productionStatus = status });
        var snapshot = new GameRoomSync();
        snapshot.lobbyDataSync.roomCode = stored;
        snapshot.lobbyDataSync.gameId = "reconnect-game";
        snapshot.lobbyDataSync.versionNumber = AppVersion.GetVersionNumber() + versionOffset;

        Assert.Equal(expected, snapshot.CanReconnect(asked));
    }

    [Fact]
    public void A_match_is_solo_with_fewer_than_two_playing_people_on_their_own_devices()
    {
        var person = new PlayerData();
        var watcher = new PlayerData();
        // Bots and a player shared from someone else's device do not count, which leaves one
        // person out of four records.
        var solo = new GameRoomSync { playerDatas = [person, new PlayerData { isBot = true }, new PlayerData { isBot = true }, new PlayerData { sharedUserId = "u" }] };
        Assert.True(solo.IsSolo());

        var spectating = new GameRoomSync { playerDatas = [person, watcher] };
        // The watcher is recognised by membership in the lobby's spectator team, since nothing is
        // set on the player record itself.
        spectating.lobbyDataSync.teams.Add(TeamData.CreateSpectatorTeam());
        spectating.lobbyDataSync.teams[0].playerIds.Add(watcher.id);
        Assert.True(spectating.IsSolo());

        Assert.False(new GameRoomSync { playerDatas = [person, new PlayerData()] }.IsSolo());
    }

    [Fact]
    public void Control_change_round_trips()
    {
        var change = new ChangePlayerControlData { playerTarget = "p1", isBot = true, sharedUserId = null };
        var back = ChangePlayerControlData.Deserialize(change.Serialize());
        Assert.Equal(("p1", true, (string?)null), (back.playerTarget, back.isBot, back.sharedUserId));
        // An int in place of the bool is refused, as in the other readers.
        Assert.Throws<InvalidCastException>(() => ChangePlayerControlData.Deserialize(["p1", 1, null]));
    }
}
