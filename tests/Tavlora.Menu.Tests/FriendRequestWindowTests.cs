using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Tooltips;
using Tavlora.Core.Social;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// Two signed-in devices on one set of services, each driven only by its own injected touches and typed keys: the
/// first sends a friend request to the second's tag from the add-friend popup, the second accepts it from the tile's
/// menu in its invitations popup, and both profiles' friends lists then show the other.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class FriendRequestWindowTests
{
    [Fact]
    public async Task A_request_sent_to_a_typed_tag_is_accepted_from_the_invitations_and_both_lists_show_the_other()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var asker = MenuApp.Start(new MenuSetup { SignedIn = true, Broker = true });
        await using var friend = MenuApp.Start(new MenuSetup { Services = asker.Services, SignedIn = true }, window: true);
        Assert.NotEqual(asker.LocalId, friend.LocalId);
        var tag = friend.Run(() => AppLocal.Instance.LocalProfile!.LoadUserTag(), "the friend's tag");
        Assert.Contains('#', tag);

        // The asker: the header's avatar, the add-friend popup, the typed tag and the send button.
        asker.Loop.MakeCurrentForThread();
        var sent = new List<string>();
        AppNotifications.ErrorShown += e => sent.Add("error " + e.key);
        var askerProfile = OpenProfile(asker);
        Tap(asker, askerProfile.root.Q<AppButton>("add-friend-button")!);
        asker.StepUntil(() => asker.Top is AddFrienUIPopup { inviteInput.hasUpdatedOnce: true } a && !a.popupBackground!.IsDirty(), "the add-friend popup");
        var add = (AddFrienUIPopup)asker.Top!;
        asker.Frames(20);
        TypeAndSend(asker, add, tag);
        asker.StepUntil(() => AppLocal.Instance.LocalUser!.friendIds.ContainsKey(friend.LocalId) && add.inviteInput!.Value == "", "the request sent");
        Assert.Empty(sent);
        add.GoBack();
        asker.StepUntil(() => asker.Top is ProfileUIPopup, "the asker's profile again");

        // The friend: the request arrives in its own record; its invitations popup lists the asker's tile.
        friend.Loop.MakeCurrentForThread();
        friend.StepUntil(() => AppLocal.Instance.LocalUser!.friendInvites.ContainsKey(asker.LocalId), "the request at the friend", seconds: 30);
        var friendProfile = OpenProfile(friend);
        Assert.Empty(Tiles(friendProfile));
        Tap(friend, friendProfile.root.Q<AppButton>("invites-button")!);
        friend.StepUntil(() => friend.Top is FriendInvitesUIPopup p && !p.popupBackground!.IsDirty()
            && p.container!.Children.OfType<ProfileFriendElement>().Any(t => t.user != null && t.hasUpdatedOnce), "the invitations popup");
        var invites = (FriendInvitesUIPopup)friend.Top!;
        var tile = invites.container!.Children.OfType<ProfileFriendElement>().Single();
        Assert.Equal(asker.LocalId, tile.user!.id);
        Assert.True(tile.isInvite);
        friend.Frames(20);
        Tap(friend, tile);
        ActionTooltip? Shown() => Tavlora.Core.App.Generic.Core.Widgets.AppTooltips.screenTooltips.SelectMany(h => h.Query<ActionTooltip>().ToList()).FirstOrDefault(t => t.tooltipData != null && t.content != null);
        friend.StepUntil(() => Shown() is { } t && t.content!.Query<LocalizedLabel>().ToList().Count == 2, "the tile's menu");
        var tooltip = Shown()!;
        friend.Frames(20);
        var accept = tooltip.content!.Query<LocalizedLabel>().ToList()[0];
        Assert.Contains(new LocalizedString("btn_accept").value, accept.Text, StringComparison.OrdinalIgnoreCase);
        Tap(friend, accept);
        friend.StepUntil(() => AppLocal.Instance.LocalUser!.friendIds.ContainsKey(asker.LocalId) && AppLocal.Instance.LocalUser.friendInvites.Count == 0, "the acceptance");
        friend.StepUntil(() => !invites.container.Children.OfType<ProfileFriendElement>().Any(), "the invitation gone");
        invites.GoBack();
        friend.StepUntil(() => friend.Top is ProfileUIPopup, "the friend's profile again");
        friend.StepUntil(() => Tiles(friendProfile).Any(t => t.user?.id == asker.LocalId && t.hasUpdatedOnce && !t.IsDirty()), "the asker in the friend's list");
        friend.Frames(30);
        var shown = Tiles(friendProfile).Single();
        Assert.False(shown.isInvite);
        Assert.True(shown.nameLabel!.IsBeingDrawn());
        Assert.Equal(shown.user!.nickname, shown.nameLabel!.Text);
        // The tile is drawn: its box holds more than the one colour of the list behind it.
        var scale = friend.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
        var box = new Rect(shown.worldBound.X * scale, shown.worldBound.Y * scale, shown.worldBound.Width * scale, shown.worldBound.Height * scale);
        var pixels = friend.Displays.Phone.ReadPixels();
        var behind = pixels[(int)box.X + 1, (int)box.Y + 1];
        Assert.True(box.Width * box.Height - pixels.Count(box, behind, 10) > 100, "the friend's tile is not drawn");
        Assert.True(AppFriends.IsFriend(await Fresh(friend, asker.LocalId)));

        // The asker: the friendship reaches its list, and the stored records name each other.
        asker.Loop.MakeCurrentForThread();
        asker.StepUntil(() => Tiles(askerProfile).Any(t => t.user?.id == friend.LocalId && t.hasUpdatedOnce), "the friend in the asker's list", seconds: 30);
        Assert.True(AppFriends.IsFriend(await Fresh(asker, friend.LocalId)));
        friend.Loop.MakeCurrentForThread();
    }

    [Fact]
    public async Task Requests_of_two_players_sent_while_the_friend_is_away_both_show_in_its_invitations()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var first = MenuApp.Start(new MenuSetup { SignedIn = true, Broker = true });
        await using var second = MenuApp.Start(new MenuSetup { Services = first.Services, SignedIn = true });
        await using var friend = MenuApp.Start(new MenuSetup { Services = first.Services, SignedIn = true }, window: true);
        // The friend's device is away from the broker while both ask.
        friend.Loop.MakeCurrentForThread();
        friend.Run(async () =>
        {
            await Tavlora.Core.Cloud.AppMqtt.Instance.Disconnect();
            return true;
        }, "the friend away");
        var tag = friend.Run(() => AppLocal.Instance.LocalProfile!.LoadUserTag(), "the friend's tag");
        first.Loop.MakeCurrentForThread();
        first.Run(async () =>
        {
            var tracker = await AppFriends.StartAsyncListOperation(friend.LocalId, AppFriends._sendFriendRequest);
            await tracker.Task;
            return true;
        }, "the first request");

        // The second asks from the add-friend popup by the friend's tag, and, with no answer, asks again.
        second.Loop.MakeCurrentForThread();
        var refused = new List<string>();
        var shown = new List<string>();
        AppNotifications.ErrorShown += e => refused.Add(e.key);
        AppNotifications.NotificationShown += n => shown.Add(n.key);
        var profileOfSecond = OpenProfile(second);
        Tap(second, profileOfSecond.root.Q<AppButton>("add-friend-button")!);
        second.StepUntil(() => second.Top is AddFrienUIPopup { inviteInput.hasUpdatedOnce: true } a && !a.popupBackground!.IsDirty(), "the add-friend popup");
        var add = (AddFrienUIPopup)second.Top!;
        second.Frames(20);
        for (var time = 1; time <= 2; time++)
        {
            TypeAndSend(second, add, tag);
            second.StepUntil(() => shown.Count(k => k == "send_invite_success") == time || refused.Count > 0, "the request sent, time " + time);
            Assert.Empty(refused);
        }

        // The friend has its invitations open, still empty, as its device comes back.
        friend.Loop.MakeCurrentForThread();
        var profile = OpenProfile(friend);
        Tap(friend, profile.root.Q<AppButton>("invites-button")!);
        friend.StepUntil(() => friend.Top is FriendInvitesUIPopup p && !p.popupBackground!.IsDirty(), "the invitations popup");
        Assert.Empty(((FriendInvitesUIPopup)friend.Top!).container!.Children.OfType<ProfileFriendElement>());

        // Back, it listens to its topics as its friends system does at a start, takes both requests into its record,
        // and the open popup lists both askers.
        friend.Run(async () =>
        {
            await Tavlora.Core.Cloud.AppMqtt.Instance.ResumeApplication();
            await AppFriends.SubscribeToTopics();
            return true;
        }, "the friend back");
        friend.StepUntil(() => friend.Top is FriendInvitesUIPopup p && !p.popupBackground!.IsDirty()
            && p.container!.Children.OfType<ProfileFriendElement>().Count(t => t.user != null && t.hasUpdatedOnce && !t.IsDirty()) == 2, "both invitations listed");
        friend.Frames(20);
        var tiles = ((FriendInvitesUIPopup)friend.Top!).container!.Children.OfType<ProfileFriendElement>().ToList();
        Assert.Equal(new[] { first.LocalId, second.LocalId }.Order(StringComparer.Ordinal), tiles.Select(t => t.user!.id).Order(StringComparer.Ordinal));
        Assert.All(tiles, t => Assert.True(t.isInvite && t.nameLabel is { } name && name.IsBeingDrawn() && name.Text == t.user!.nickname, "an invitation's name is not shown"));
    }

    /// <summary>Types <paramref name="tag"/> into the add-friend popup's field by taps and keys and taps its send button.</summary>
    private static void TypeAndSend(MenuApp asker, AddFrienUIPopup add, string tag)
    {
        // A notice that slides over the popup may take a tap.
        for (var attempt = 0; attempt < 8 && !ReferenceEquals(add.inviteInput!.Field!.Panel?.FocusedElement, add.inviteInput.Field); attempt++)
        {
            Tap(asker, add.inviteInput.Field!);
            asker.Frames(30);
        }
        asker.StepUntil(() => ReferenceEquals(add.inviteInput!.Field!.Panel?.FocusedElement, add.inviteInput.Field), "the field's focus");
        asker.Displays.Input.InjectText(tag.ToLowerInvariant());
        asker.Frames(2);
        asker.Displays.Input.InjectKeyPress(Tavlora.Engine.Input.Key.Enter);
        asker.StepUntil(() => add.addFriendButton!.State == ButtonState.Active, "the typed tag");
        asker.Frames(5);
        Tap(asker, add.addFriendButton!);
    }

    private static List<ProfileFriendElement> Tiles(ProfileUIPopup popup) =>
        popup.friendsContainer!.expandableContainer!.Children.OfType<ProfileFriendElement>().ToList();

    private static Task<User?> Fresh(MenuApp device, string id) => Task.FromResult(device.Run(() => User.GetById(id, true), "the stored record"));

    private static ProfileUIPopup OpenProfile(MenuApp device)
    {
        var header = device.Main!.root.Q<HeaderElement>("header")!;
        device.StepUntil(() => header.userAvatarElement!.hasUpdatedOnce, "the header's avatar");
        device.Frames(5);
        // A notice that slides over the header as the device starts may take the first tap.
        for (var attempt = 0; attempt < 5 && device.Top is not ProfileUIPopup; attempt++)
        {
            Tap(device, header.userAvatarElement!);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (device.Top is not ProfileUIPopup && clock.Elapsed < TimeSpan.FromSeconds(4))
                device.Frame();
        }
        device.StepUntil(() => device.Top is ProfileUIPopup { friendsTask.IsCompleted: true } p && !p.popupBackground!.IsDirty(), "the profile popup");
        device.Frames(10);
        return (ProfileUIPopup)device.Top!;
    }

    private static void Tap(MenuApp device, VisualElement element)
    {
        var scale = device.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
        device.Displays.Input.InjectTap(device.Displays.ToWindow(device.Displays.Phone, element.worldBound.Center * scale));
        device.Frames(4);
    }
}
