using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>The popup of the friend invitations received; opened with no arguments.</summary>
public sealed class FriendInvitesPopup : UIView
{
    public const string Key = "menu/friend-invites";

    public override bool isFullScreen => false;

    public override AssetReference? GetTemplateReference() => new(Key);
}

/// <summary>
/// The view of the invitations popup: one tile per player who invited the local player, newest first, rebuilt on
/// every change of the friends or the invitations; each redraw clears the invitations' notice counter.
/// </summary>
public sealed class FriendInvitesUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/FriendInvitesPopup";

    /// <summary>The user's notice counter of new invitations.</summary>
    public const string InvitesCounter = "FriendsFriendshipInviteNotifications";

    /// <summary>The class every invitation tile gets.</summary>
    public const string TileClass = "width-25percent";

    public VisualElement? container { get; private set; }

    public VisualElement? noItems { get; private set; }

    /// <summary>The senders by invitation time, newest first.</summary>
    public SortedDictionary<DateTime, List<string>> invites { get; private set; } = NewInvites();

    public PopupBackground? popupBackground { get; private set; }

    public override string? MarkupPath => Path;

    private static SortedDictionary<DateTime, List<string>> NewInvites() => new(Comparer<DateTime>.Create(static (a, b) => b.CompareTo(a)));

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        ProfileStyles.Add(root);
        container = root.Q("container");
        noItems = root.Q("no-items-container");
        this.SafeRegisterListener(AppFriends.OnUpdateFriendsList, UpdateList);
        this.SafeRegisterListener(AppFriends.OnUpdateFriendshipInviteList, UpdateList);
        UpdateList();
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        while (popupBackground is { } frame && frame.IsDirty())
            await Awaitables.NextFrame();
    }

    /// <summary>Reads the local user's invitations anew and redraws.</summary>
    public void UpdateList()
    {
        var next = NewInvites();
        if (AppLocal.Instance.LocalUser is { } user)
        {
            foreach (var (sender, time) in user.friendInvites)
            {
                if (!next.TryGetValue(time, out var senders))
                    next[time] = senders = [];
                senders.Add(sender);
            }
        }
        invites = next;
        SetAsDirty();
    }

    protected override void UpdateScreen()
    {
        AppLocal.Instance.LocalUser?.ResetNotificationCounter(InvitesCounter);
        if (container == null)
            return;
        container.Clear();
        foreach (var senders in invites.Values)
        {
            foreach (var sender in senders)
            {
                var tile = new ProfileFriendElement();
                tile.Setup(sender, true).LogAndForget();
                tile.AddToClassList(TileClass);
                container.Add(tile);
            }
        }
        var count = container.childCount;
        if (noItems != null)
            noItems.Style.Display = count == 0;
        container.Style.Display = count > 0;
    }
}
