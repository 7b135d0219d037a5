/*
 * Feeds one device's connection with room messages by hand and checks the player list, events,
 * notices and stored cache that result. Each test gets its device from Loaded, which waits for the
 * connection to load, then calls HandleConnectionRpc or a room callback directly, so messages
 * arrive in exactly the order written. The arguments of a message normally end with the sender's
 * network id as a ushort, and several tests depend on that last slot. Sync packs a list of players
 * the way a host sends it. Preferences and notifications are reached through static members, so a
 * test that touches them sets or detaches them itself.
 */
using Tavlora.Testing;
using Tavlora.Core.Account;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Net;

/// <summary>The players, their order, alone mode, the notices and the room cache of one device, fed directly.</summary>
[Collection(RoomCollection.Name)]
public sealed class RoomPlayersTests : IsolatedTest
{
    [Fact]
    public async Task The_order_keeps_known_ids_first_and_appends_newcomers()
    {
        var device = await Loaded();
        var (a, b, c, d) = (Person("a"), Person("b"), Person("c"), Person("d"));
        // The sync does not name the device's own player, yet it ends up in the list, behind the
        // three that were named.
        Sync(device, a, b, c);
        Assert.Equal(["a", "b", "c", device.Player.id], device.PlayerIds);

        // The players now held are c, a and d, while the remembered order is a, b, c. Walking that
        // order gives a, drops b because no player has that id, then gives c; d is unknown to the
        // order and goes last.
        device.Connection.unorderedPlayers = [device.Connection.GetPlayer("c")!, device.Connection.GetPlayer("a")!, d];
        device.Connection.playerOrder = ["a", "b", "c"];
        Assert.Equal(["a", "c", "d"], device.PlayerIds);
        // The remembered order is brought in line too: b is gone and d has been added, so the next
        // newcomer would land behind d.
        Assert.Equal("a,c,d", string.Join(",", device.Connection.playerOrder));
    }

    [Fact]
    public async Task A_sync_before_entering_enters_and_a_later_one_only_updates()
    {
        var device = await Loaded();
        var joined = new List<string>();
        var updated = new List<string>();
        var added = new List<string>();
        device.Connection.JoinedRoom += joined.Add;
        device.Connection.PlayerDataUpdated += (id, _) => updated.Add(id);
        device.Connection.PlayerAdded += p => added.Add(p.id);

        // The device has not entered yet, so this sync counts as its entry and raises JoinedRoom
        // once.
        Sync(device, Person("h"));
        Assert.Single(joined);
        Assert.True(device.Connection.roomEnteredTriggered);
        Assert.Equal(["h", device.Player.id], device.PlayerIds);
        Assert.False(device.Connection.isAlone);

        // Here the players come nested in one array, where Sync spreads them out as separate
        // arguments; the handler has to read both layouts.
        device.Connection.HandleConnectionRpc(ConnectionRpc.PlayersDataSync, [new[] { Person("h").GetHashtable(), Person("x").GetHashtable() }, (ushort)0]);
        Assert.Single(joined);
        // h was known and is reported as updated, x is new and is reported as added. The first two
        // ids in the added list come from the entering sync above.
        Assert.Equal(["h"], updated);
        Assert.Equal(["h", device.Player.id, "x"], added);
    }

    [Fact]
    public async Task A_device_that_joined_right_after_this_one_is_kept_when_the_host_s_older_sync_lets_this_one_in()
    {
        var device = await Loaded();
        var (host, self, late) = (Person("h"), Person(device.Player.id, 2), Person("k", 3));
        // Both entries arrive before any sync has let this device in, so the connection has to
        // remember them until then.
        device.Connection.HandleConnectionRpc(ConnectionRpc.PlayerEntered, [self.GetHashtable(), (ushort)2]);
        device.Connection.HandleConnectionRpc(ConnectionRpc.PlayerEntered, [late.GetHashtable(), (ushort)3]);

        // The host wrote this sync before k entered, so k is missing from it. Treating the list as
        // complete would drop k, who will not announce itself a second time here.
        Sync(device, host, self);
        Assert.Equal(["h", device.Player.id, "k"], device.PlayerIds);
        Assert.Equal((ushort)3, device.Connection.GetPlayer("k")!.tavnetId);

        // A later sync that does name k must match the record already held and not add a second
        // one.
        Sync(device, host, self, late);
        Assert.Equal(["h", device.Player.id, "k"], device.PlayerIds);
    }

    [Fact]
    public async Task Bots_shared_players_and_spectators_keep_the_device_alone()
    {
        var device = await Loaded();
        device.Connection.OnRoomCreated();
        Assert.True(device.Connection.isAlone);
        // The spectator team is set on the record before the update for w arrives, so the device
        // already counts w as a watcher when it handles that message.
        device.Connection.GetOrGeneratePlayer("w", out _).teamId = PlayerData.kSpectator;

        foreach (var other in new[] { new PlayerData { id = "bot", isBot = true }, new PlayerData { id = "s", sharedUserId = "u" }, new PlayerData { id = "w", teamId = PlayerData.kSpectator } })
            device.Connection.HandleConnectionRpc(ConnectionRpc.UpdatePlayer, [other.GetHashtable(), (ushort)0]);
        Assert.True(device.Connection.isAlone);

        // A plain person, with no bot flag, no shared owner and no spectator team, is what ends
        // alone mode.
        var person = Person("p");
        device.Connection.HandleConnectionRpc(ConnectionRpc.PlayerEntered, [person.GetHashtable(), person.tavnetId]);
        Assert.False(device.Connection.isAlone);
    }

    [Fact]
    public async Task Messages_about_players_are_checked_against_the_sender()
    {
        var device = await Loaded();
        Sync(device, Person("h"), Person("p", 4));
        var p = device.Connection.GetPlayer("p")!;
        using var log = Log.Capture();

        // Six messages are refused, one log line apiece: an update of p from sender 5 when p has
        // id 4, one with no sender, one where p changes its own network id, an entry for id 6 sent
        // by 7, a player order from 4, and a bot announced by 4.
        device.Connection.HandleConnectionRpc(ConnectionRpc.UpdatePlayer, [new NewHashtable { ["id"] = "p", ["isStreamer"] = true }, (ushort)5]);
        device.Connection.HandleConnectionRpc(ConnectionRpc.UpdatePlayer, [new NewHashtable { ["id"] = "p", ["isStreamer"] = true }]);
        device.Connection.HandleConnectionRpc(ConnectionRpc.UpdatePlayer, [new NewHashtable { ["id"] = "p", ["tavnetId"] = (ushort)5 }, (ushort)4]);
        device.Connection.HandleConnectionRpc(ConnectionRpc.PlayerEntered, [Person("q", 6).GetHashtable(), (ushort)7]);
        device.Connection.HandleConnectionRpc(ConnectionRpc.SyncPlayerOrder, [new[] { "p" }, (ushort)4]);
        device.Connection.HandleConnectionRpc(ConnectionRpc.UpdatePlayer, [new NewHashtable { ["id"] = "bot", ["isBot"] = true }, (ushort)4]);
        Assert.False(p.isStreamer);
        Assert.Equal((ushort)4, p.tavnetId);
        Assert.Null(device.Connection.GetPlayer("q"));
        Assert.Null(device.Connection.GetPlayer("bot"));
        Assert.Equal(6, log.Count("Refused"));

        // The same change as the first refused one, now sent under p's own id 4, goes through.
        device.Connection.HandleConnectionRpc(ConnectionRpc.UpdatePlayer, [new NewHashtable { ["id"] = "p", ["isStreamer"] = true }, (ushort)4]);
        Assert.True(p.isStreamer);
        // A message number without a handler is logged as an error and does not throw.
        device.Connection.HandleConnectionRpc((ConnectionRpc)9, [(ushort)0]);
        Assert.True(log.Contains("9 not implemented handle on AppConnection", LogLevel.Error));
    }

    [Fact]
    public async Task A_message_that_crossed_a_devices_departure_brings_its_player_back_only_when_the_device_enters_again()
    {
        var device = await Loaded();
        var leaver = Person("p", 4);
        Sync(device, Person("h"), leaver);
        var added = new List<string>();
        // Subscribed after the first sync, so the list holds just the players added after the
        // departure.
        device.Connection.PlayerAdded += p => added.Add(p.id);

        // The relay says the device left; its own last update and the host's sync sent before the departure come after it.
        device.Connection.OnPlayerLeftRoom(4);
        // Both late messages still describe p in full, so handling them as usual would put a
        // departed player back into the room.
        device.Connection.HandleConnectionRpc(ConnectionRpc.UpdatePlayer, [leaver.GetHashtable(), (ushort)4]);
        Sync(device, Person("h"), leaver);
        Assert.Null(device.Connection.GetPlayer("p"));
        Assert.Empty(added);

        // The device enters the room again: its player is back, and its updates count.
        device.Connection.HandleConnectionRpc(ConnectionRpc.PlayerEntered, [leaver.GetHashtable(), (ushort)4]);
        // An update may carry the id and a single changed key; the rest of the record stays as it
        // was.
        device.Connection.HandleConnectionRpc(ConnectionRpc.UpdatePlayer, [new NewHashtable { ["id"] = "p", ["isStreamer"] = true }, (ushort)4]);
        Assert.Equal(["p"], added);
        Assert.True(device.Connection.GetPlayer("p")!.isStreamer);
    }

    [Fact]
    public async Task The_reconnect_notice_is_offered_once_per_room_and_never_alone()
    {
        var device = await Loaded();
        var notices = new List<ActionNotification>();
        // A named local function gives the same delegate to add and to remove, which the static
        // event needs in order to let go of this test's list.
        void Shown(ActionNotification n) => notices.Add(n);
        AppNotifications.ActionShown += Shown;
        try
        {
            // Nothing is offered yet: the alone flag has not been cleared and no room code is set.
            device.Connection.AskReconnect();
            Assert.Empty(notices);

            device.Connection.isAlone = false;
            device.Connection.RoomCode = "QK7D";
            // The second call for the same room adds no notice, which Assert.Single below
            // confirms.
            device.Connection.AskReconnect();
            device.Connection.AskReconnect();
            var notice = Assert.Single(notices);
            Assert.Equal(("reconnect_confirmation", "QK7D"), (notice.Text.key, notice.Text.arguments[0]));

            // Cleaning the room data also forgets that the offer was made, so the same code QK7D
            // may be offered again and the total becomes two.
            device.Connection.CleanRoomData(false);
            device.Connection.RoomCode = "QK7D";
            device.Connection.AskReconnect();
            Assert.Equal(2, notices.Count);
        }
        finally
        {
            AppNotifications.ActionShown -= Shown;
        }
    }

    [Fact]
    public async Task The_room_cache_is_stored_when_it_changes_and_deleted_by_a_leave()
    {
        // The memory store goes in before the device loads, so loading and saving work on it and
        // not on stored preferences.
        PlayerPrefsService.Store = new MemoryPrefsStore();
        PlayerPrefsService.CleanRoomCache();
        var device = await Loaded();
        // With no room to leave, the call reports false.
        Assert.False(await device.Connection.LeaveRoom(false));

        // Setting the code is enough to write the cache; the connection time is still
        // DateTime.MinValue because UpdateLocalCache has not run.
        device.Connection.RoomCode = "QK7D";
        Assert.Equal("QK7D", PlayerPrefsService.RetrieveRoomCache()!.roomCode);
        Assert.Equal(DateTime.MinValue, PlayerPrefsService.RetrieveRoomCache()!.lastConnection);

        // Two people in the lobby make hasMorePlayers true. The reconnect offer needs that and a
        // recent connection time, so its success also shows that the time was stamped.
        device.Room.Lobby.Users.AddRange([Person("a"), Person("b")]);
        device.Connection.UpdateLocalCache();
        var stored = PlayerPrefsService.RetrieveRoomCache()!;
        Assert.True(stored.hasMorePlayers);
        Assert.True(stored.ShouldOfferReconnect(Tavlora.Core.App.Generic.Core.Services.AppTime.DeviceNow));

        // While the app is being left the cache is frozen: the room turns to Playing, but the
        // stored copy keeps isPlaying false.
        device.Connection.leavingApp = true;
        device.Room.roomState = RoomState.Playing;
        device.Connection.UpdateLocalCache();
        Assert.False(PlayerPrefsService.RetrieveRoomCache()!.isPlaying);
        device.Connection.leavingApp = false;

        Assert.True(await device.Connection.LeaveRoom(false));
        // The null-conditional accepts either a missing cache entry or one without a code; the
        // copy in memory remains as an object with its code cleared.
        Assert.Null(PlayerPrefsService.RetrieveRoomCache()?.roomCode);
        Assert.Null(device.Connection.roomCache!.roomCode);
    }

    [Fact]
    public async Task The_room_master_is_the_lobby_master_or_else_the_hosts_own_record()
    {
        var device = await Loaded();
        // The bot deliberately shares network id 3 with the host, so matching on that id alone
        // would give two masters.
        var (host, guest, bot) = (Person("h", 3), Person("g", 4), new PlayerData { id = "b", isBot = true, tavnetId = 3 });
        device.Connection.hostId = 3;
        device.Room.Lobby.Users.AddRange([host, guest, bot]);

        // No lobby user has the id "gone", so the master is the person whose network id equals
        // hostId, and the bot is passed over.
        device.Room.Lobby.masterId = "gone";
        Assert.Equal([true, false, false], new[] { host, guest, bot }.Select(p => p.IsRoomMaster(device.Connection)));

        // A master id found in the lobby wins over hostId: g becomes master and the host loses the
        // role.
        device.Room.Lobby.masterId = "g";
        Assert.Equal([false, true, false], new[] { host, guest, bot }.Select(p => p.IsRoomMaster(device.Connection)));
        guest.isStreamer = true;
        Assert.True(device.Connection.IsRoomMasterStreamer());
    }

    private static async Task<RoomDevice> Loaded()
    {
        var device = new RoomDevice("Me", null, 1);
        await device.Connection.Load();
        return device;
    }

    private static PlayerData Person(string id, ushort net = 0) => new() { id = id, nickname = id, avatarImageName = "#avatar", tavnetId = net };

    /// <summary>
    /// Spreads the players out as separate arguments and closes with sender id 0; the ids inside
    /// the records may differ from it.
    /// </summary>
    private static void Sync(RoomDevice device, params PlayerData[] players) =>
        device.Connection.HandleConnectionRpc(ConnectionRpc.PlayersDataSync, [.. players.Select(p => (object?)p.GetHashtable()), (ushort)0]);
}
