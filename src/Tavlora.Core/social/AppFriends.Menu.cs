using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Social;

public sealed partial class AppFriends
{
    /// <summary>Shows a row of buttons next to their target; set by the application to its tooltip host.</summary>
    public Action<ActionTooltipData>? ShowActionTooltip { get; set; }

    protected override void KeepSetUp(AppFriends previous) => ShowActionTooltip = previous.ShowActionTooltip;

    /// <summary>The texts a taunt picks from; each takes the friend's nickname.</summary>
    public static readonly IReadOnlyList<string> randomTauntTxt = ["msg_are_you_ready", "msg_pay_attention", "msg_can_you_keep_up", "msg_try_to_win"];

    /// <summary>Opens the buttons offered on the user <paramref name="otherID"/> next to <paramref name="target"/>; <paramref name="isInvite"/> in the list of pending requests.</summary>
    public static async Task OpenUserActions(Rect target, string otherID, bool isInvite)
    {
        var other = await User.GetById(otherID);
        if (other == null)
        {
            AppNotifications.ShowError(new LocalizedString("error_loading_friend"));
            return;
        }
        if (IsSelf(other))
            return;
        var menu = isInvite ? InviteUserActions(other)
            : IsFriend(other) ? FriendUserActions(other)
            : UnkownUserActions(other);
        if (menu.Count > 0)
            Instance.ShowActionTooltip?.Invoke(new ActionTooltipData { displayNumber = 0, callbacks = menu, targetBounds = target });
    }

    /// <summary>For a friend: a taunt while the friend is in the lobby, else an invitation when this device is in a room; and unfriending.</summary>
    public static Dictionary<string, Action> FriendUserActions(User other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var menu = new Dictionary<string, Action>(StringComparer.Ordinal);
        var room = AppRoom.HasInstance ? AppRoom.Instance : null;
        if (room != null && room.Lobby.Users.Any(u => string.Equals(u.userId, other.id, StringComparison.Ordinal)))
            menu["taunt_friend"] = () => Taunt(other);
        else if (!string.IsNullOrEmpty(room?.Lobby.roomCode))
            menu["cta_invite_lobby"] = () => OnStartAsyncListOperations.Trigger(new UniTracker(SendLobbyInvitation(other)));
        menu["unfriend"] = () => RemoveFriend(other.id).LogAndForget();
        return menu;
    }

    /// <summary>For another user: asking for friendship.</summary>
    public static Dictionary<string, Action> UnkownUserActions(User other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return new(StringComparer.Ordinal) { ["cta_add_friend"] = () => SendFriendRequest(other.id).LogAndForget() };
    }

    /// <summary>For a pending request: accepting or refusing it.</summary>
    public static Dictionary<string, Action> InviteUserActions(User other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return new(StringComparer.Ordinal)
        {
            ["btn_accept"] = () => ConfirmFriendship(other.id).LogAndForget(),
            ["cta_refuse"] = () => DenyFriendship(other.id).LogAndForget(),
        };
    }

    private static void Taunt(User friend)
    {
        var key = RandomUtil.RandomFromList([.. randomTauntTxt])!;
        AppNotifications.ShowRPCNotification(new LocalizedString(key, friend.nickname).value, AppLocal.Instance.LocalPlayer?.avatarImageName);
    }
}
