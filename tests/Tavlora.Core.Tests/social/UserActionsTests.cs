/*
 * Checks the keys of the action lists that AppFriends builds for a friend, a stranger and an
 * inviter, order included. The lists depend on state in the AppLocal and AppRoom singletons, so
 * the test fills both inside the pump's loop before it asks for them.
 */
using Tavlora.Core.Account;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.Social;

/// <summary>The buttons offered on another user.</summary>
public sealed class UserActionsTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public void Dispose() => _pump.Dispose();

    [Theory]
    [InlineData(null, false, new[] { "unfriend" })]
    [InlineData("ROOM", false, new[] { "cta_invite_lobby", "unfriend" })]
    [InlineData("ROOM", true, new[] { "taunt_friend", "unfriend" })]
    public void A_friend_is_taunted_in_the_lobby_and_invited_only_from_a_room(string? roomCode, bool inLobby, string[] expected)
    {
        _pump.Loop.Run(() =>
        {
            AppLocal.Instance.LocalUser = new User { id = "me" };
            var lobby = AppRoom.Instance.Lobby;
            lobby.roomCode = roomCode;
            // The lobby entry is tied to the friend through userId; its own player id differs, so
            // a match on id would miss it.
            if (inLobby)
                lobby.Users.Add(new PlayerData { id = "p-friend", userId = "friend" });
            var friend = new User { id = "friend", nickname = "Friend" };
            Assert.Equal(expected, AppFriends.FriendUserActions(friend).Keys);
            Assert.Equal(["cta_add_friend"], AppFriends.UnkownUserActions(friend).Keys);
            Assert.Equal(["btn_accept", "cta_refuse"], AppFriends.InviteUserActions(friend).Keys);
        });
    }
}
