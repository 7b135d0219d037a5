/*
 * Feeds JSON payloads straight into a chat topic, without a broker, and checks the message list
 * and the events it raises. Small helpers build the payloads: plain texts, and adverts inviting
 * players to a room. The topic drops repeated ids, holds messages back until earlier ones have
 * their pictures, and applies advert updates to the adverts already listed. The remaining tests
 * cover the advert's JSON form, link removal and how message times are shown.
 */
using System.Globalization;
using Newtonsoft.Json;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Social;

/// <summary>What a chat does with the payloads its topic delivers, and how texts and times are shown.</summary>
public sealed class ChatTopicTests : IsolatedTest
{
    private static string Text(string id, string sender = "other", string message = "hi") =>
        JsonConvert.SerializeObject(new ChatMessageData { Id = id, SenderId = sender, Message = message });

    /// <summary>
    /// With isUpdate false the advert is a message of its own; with true it only changes adverts
    /// already listed for the same room code.
    /// </summary>
    private static string Advert(string id, string room, int players, bool isUpdate, string game = "g") =>
        JsonConvert.SerializeObject(new JoinLobbyMessageData { Id = id, RoomCode = room, PlayersCount = players, IsUpdate = isUpdate, GameID = game, RoomStatus = RoomState.Playing });

    [Fact]
    public async Task Repeats_are_ignored_own_messages_marked_and_the_history_keeps_the_newest_150()
    {
        // The last argument supplies the local user's id, against which each sender is compared to
        // mark own messages.
        var chat = new ChatTopic("ROOM", TopicType.Lobby, () => "me");
        var events = new List<string>();
        chat.OnNewMessage += m => events.Add("new:" + m.Id);
        chat.OnRemoveLobbyMessage += m => events.Add("removed:" + m.Id);
        await chat.UpdateChat("ROOM", Text("a", sender: "me"));
        // The same id with another text is still a repeat: the id alone decides, and the first
        // version stays.
        await chat.UpdateChat("ROOM", Text("a", message: "again"));
        Assert.True(Assert.Single(chat.messages).IsOwnMessage);
        // Adds m1 to m149, which with "a" makes exactly 150, the limit, so nothing has been
        // dropped yet.
        for (var i = 1; i < 150; i++)
            await chat.UpdateChat("ROOM", Text("m" + i));
        Assert.Equal(150, chat.messages.Count);
        Assert.False(chat.messages[^1].IsOwnMessage);

        events.Clear();
        // The 151st message pushes out the oldest, "a", so the list starts at "m1" and stays at
        // 150.
        await chat.UpdateChat("ROOM", Advert("ad", "XYZW", 2, isUpdate: false));
        Assert.Equal(150, chat.messages.Count);
        Assert.Equal("m1", chat.messages[0].Id);
        // Both events carry the new advert's id, and the removal comes first, so a listener can
        // clear an older display before showing the new one.
        Assert.Equal(["removed:ad", "new:ad"], events);
        var advert = Assert.IsType<JoinLobbyMessageData>(chat.messages[^1]);
        Assert.Equal(("XYZW", 2, "g", RoomState.Playing), (advert.RoomCode, advert.PlayersCount, advert.GameID, advert.RoomStatus));
    }

    [Fact]
    public async Task Messages_wait_for_their_senders_pictures_in_arrival_order_and_a_repeat_during_the_wait_is_not_appended()
    {
        var slow = new TaskCompletionSource<Sprite?>();
        var quick = new Sprite(Texture.White, name: "quick");
        var late = new Sprite(Texture.White, name: "late");
        AvatarPictures.Source = avatar => avatar == "slow" ? slow.Task : Task.FromResult<Sprite?>(quick);
        try
        {
            var chat = new ChatTopic("ROOM", TopicType.Lobby, () => null);
            string WithAvatar(string id, string avatar) =>
                JsonConvert.SerializeObject(new ChatMessageData { Id = id, SenderId = "other", Message = "hi", AvatarString = avatar });
            // None of these calls is awaited, so all four are under way while the first picture is
            // pending. The repeat comes before "a" is in the list, so checking the list only on
            // arrival would not catch it.
            var first = chat.UpdateChat("ROOM", WithAvatar("a", "slow"));
            var repeat = chat.UpdateChat("ROOM", WithAvatar("a", "slow"));
            var second = chat.UpdateChat("ROOM", WithAvatar("b", "fast"));
            var third = chat.UpdateChat("ROOM", Text("c"));
            // The picture for "b" is ready at once and "c" needs none, yet both wait behind "a".
            Assert.Empty(chat.messages);

            slow.SetResult(late);
            await Task.WhenAll(first, repeat, second, third);
            Assert.Equal(["a", "b", "c"], chat.messages.Select(m => m.Id));
            Assert.Equal([late, quick, null], chat.messages.Select(m => m.AvatarSprite));
        }
        finally
        {
            // The source is static, so it is cleared even when an assertion fails, lest it reach
            // other tests.
            AvatarPictures.Source = null;
        }
    }

    [Fact]
    public async Task An_advert_update_changes_the_open_adverts_of_its_room_adds_nothing_and_an_empty_room_closes_them()
    {
        var chat = new ChatTopic("ROOM", TopicType.Lobby, () => null);
        var updated = new List<JoinLobbyMessageData>();
        chat.OnUpdateLobbyMessage += updated.Add;
        await chat.UpdateChat("ROOM", Advert("1", "AAAA", 1, false));
        await chat.UpdateChat("ROOM", Advert("2", "BBBB", 1, false));
        await chat.UpdateChat("ROOM", Advert("3", "AAAA", 1, false));
        // Matches adverts 1 and 3 by room code, gives both three players and the new game, and
        // leaves 2 alone. The update itself is not appended, so the count stays at three.
        await chat.UpdateChat("ROOM", Advert("4", "AAAA", 3, true, game: "chess"));
        Assert.Equal(3, chat.messages.Count);
        Assert.Equal(["1", "3"], updated.Select(a => a.Id));
        Assert.All(updated, a => Assert.Equal(("chess", 3, false), (a.GameID, a.PlayersCount, a.ClosedRoom)));

        // No players left means the room is closed. Closed adverts take no further updates, so the
        // next one, with four players, changes nothing.
        await chat.UpdateChat("ROOM", Advert("5", "AAAA", 0, true));
        await chat.UpdateChat("ROOM", Advert("6", "AAAA", 4, true));
        var first = (JoinLobbyMessageData)chat.messages[0];
        Assert.Equal((0, true), (first.PlayersCount, first.ClosedRoom));
        Assert.Equal(1, ((JoinLobbyMessageData)chat.messages[1]).PlayersCount);
        // Two adverts changed by each of the first two updates make four events; the update after
        // closing raises none.
        Assert.Equal(4, updated.Count);
    }

    [Fact]
    public void An_advert_of_the_room_is_written_with_the_base_fields_first_and_reads_back()
    {
        var room = new AppRoom { roomState = RoomState.Playing };
        room.lobby.roomCode = "ABCD";
        var json = JsonConvert.SerializeObject(new AppChat().GetCurrentLobbyMessageData(room, isUpdate: true), Formatting.Indented);
        // Pins the order as well as the names, so moving a property in either message class can
        // break this test.
        Assert.Equal(["SenderId", "UserName", "Timestamp", "AvatarString", "Id", "GameID", "RoomStatus", "PlayersCount", "RoomCapacity", "RoomCode", "IsUpdate", "MessageType"],
            Newtonsoft.Json.Linq.JObject.Parse(json).Properties().Select(p => p.Name));
        var read = Assert.IsType<JoinLobbyMessageData>(ChatTopic.DeserializeMessage(json));
        // A bare room gives a capacity of 0 and an empty game id, not null; the room state travels
        // as a number, as the next line checks.
        Assert.Equal(("ABCD", RoomState.Playing, 0, true, ""), (read.RoomCode, read.RoomStatus, read.RoomCapacity, read.IsUpdate, read.GameID));
        Assert.Contains("\"RoomStatus\": 1", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are text that isn't JSON, an unknown message type, a missing type, an array in
    /// place of an object, and a property given twice. Each must be logged once with its payload
    /// and must not throw.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"MessageType\":\"Poll\",\"Id\":\"x\"}")]
    [InlineData("{\"Id\":\"x\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"MessageType\":\"Chat\",\"Id\":\"x\",\"Id\":\"y\"}")]
    public async Task Unreadable_payloads_are_logged_and_dropped(string payload)
    {
        var chat = new ChatTopic("ROOM", TopicType.Lobby, () => null);
        using var log = Log.Capture();
        await chat.UpdateChat("ROOM", payload);
        Assert.Empty(chat.messages);
        Assert.Equal(1, log.Count("Error while parsing message: " + payload));
    }

    /// <summary>
    /// A link runs up to the next space and takes its query with it, but a full stop ending the
    /// sentence stays. Scheme and "www" match in any letter case.
    /// </summary>
    [Theory]
    [InlineData("see https://x.io/a?b=1 now", "see url_removed now")]
    [InlineData("HTTP://X.IO and Www.y.org.", "url_removed and url_removed.")]
    [InlineData("no links at all", "no links at all")]
    [InlineData("", "")]
    public void Links_are_replaced(string input, string expected) => Assert.Equal(expected, AppChat.FilterURLs(input));

    /// <summary>
    /// Against noon on 20 May: the same day shows the time, three days back the weekday, ten days
    /// back weekday and time, and the previous month the date.
    /// </summary>
    [Theory]
    [InlineData("2026-05-20T09:05:00Z", "9:05 AM")]
    [InlineData("2026-05-17T12:00:00Z", "Sunday")]
    [InlineData("2026-05-10T15:30:00Z", "Sunday 3:30 PM")]
    [InlineData("2026-04-30T23:00:00Z", "4/30/26")]
    public void Message_times_are_shown_by_their_age(string timestamp, string expected)
    {
        var now = new DateTime(2026, 5, 20, 12, 0, 0, DateTimeKind.Utc);
        // Zone and culture are passed in, so the result does not depend on the machine's settings.
        Assert.Equal(expected, AppChat.GetTimestamp(timestamp, now, TimeZoneInfo.Utc, CultureInfo.InvariantCulture));
        // Across the month's end the date is shown though less than a day has passed.
        Assert.Equal("4/30/26", AppChat.GetTimestamp("2026-04-30T23:00:00Z", new DateTime(2026, 5, 1, 1, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc, CultureInfo.InvariantCulture));
    }
}
