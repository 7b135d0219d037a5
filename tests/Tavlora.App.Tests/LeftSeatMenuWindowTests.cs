using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// The host's phone in a window, a friend's device beside it on the same services: the friend leaves a hearts
/// match, and the host finds the friend's seat in the in-game menu by taps, reads it there, lets it go unanswered
/// until a bot takes it, and then still hands it to this device from the menu.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LeftSeatMenuWindowTests
{
    [Fact]
    public async Task The_seat_of_a_friend_who_left_is_read_in_the_menu_taken_by_a_bot_when_unanswered_and_still_handed_to_this_device()
    {
        await using var window = await MatchWindow.Open();
        await using var beside = ShellDevices.On(window.Services);
        var guest = await window.StartWithFriend(beside, "hearts");
        var friend = guest.PlayerId;
        var nickname = guest.On(() => AppLocal.Instance.LocalPlayer!.nickname!);
        var told = new List<string>();
        AppNotifications.NotificationShown += t => told.Add(t.value);

        // The friend leaves; its seat waits, out of the match.
        guest.Harness.Run(GameMenu.LeaveRoom);
        window.FramesUntil(() => AppRoom.Instance.gameController?.GetPlayer(friend) is { isOutOfGame: true }, "the friend out of the match", 3000);
        static bool Drawn(VisualElement? element) => element is { Panel: not null, worldBound.Width: > 0 } && element.ResolvedStyle.Display;
        // The room's own notices (the friend came, the friend went) pass over the top of the phone for a while.
        bool Covered(VisualElement element) => AppCore.Phone!.SceneObject.GetComponentsInChildren<Tavlora.Core.App.Generic.Core.Widgets.OverlayUIScreen>()
            .Any(o => o.screenNotification?.Shown.Values.Any(c => c.Element.Panel != null && window.OnPhone(c.Element).Intersect(window.OnPhone(element)) is { Width: > 0, Height: > 0 }) == true);

        // The host taps the menu button, then the Settings tab: the friend's seat is there, named, with both choices.
        var menu = window.OpenMenuByTaps();
        window.Frames(30);
        window.TapOnPhone(menu.tabsDocument!.Root.Q("settings-button")!);
        MenuDisconnectElement? Entry() => menu.settingsTab is { isOpen: true, hasLoaded: true } tab
            && tab.disconnectedHolder?.Q<MenuDisconnectElement>() is { disconnectedPlayer.id: var id } entry && id == friend ? entry : null;
        window.FramesUntil(() => Entry() is { botButton: var bot, shareButton: var share } && Drawn(bot) && Drawn(share) && !Covered(Entry()!),
            "the friend's seat in the settings tab, no notice over it", 3000);
        window.Frames(30);
        var entry = Entry()!;
        var text = window.ReadOnPhone(entry.text!, line: false);
        Assert.True(ScreenText.Holds(text, nickname + " dropped out of the match. What now?"), "the seat reads " + text);
        Assert.True(ScreenText.Holds(window.ReadOnPhone(entry.botButton!), "Replace with a bot"), "the bot button reads " + window.ReadOnPhone(entry.botButton!));
        Assert.True(ScreenText.Holds(window.ReadOnPhone(entry.shareButton!), "Play on this device"), "the share button reads " + window.ReadOnPhone(entry.shareButton!));

        // The host chooses nothing: once the notice's time is up a bot plays the seat, and the host is told so. The
        // menu keeps the seat, now offering this device only.
        window.FramesUntil(() => AppRoom.Instance.gameController?.GetPlayer(friend) is { isBot: true }, "a bot on the friend's seat", 20000);
        Assert.Contains(new LocalizedString("player_became_bot", nickname).value, told);
        window.FramesUntil(() => Entry() is { botButton: var bot, shareButton: var share } && !Drawn(bot) && Drawn(share) && !Covered(Entry()!),
            "the seat offered to this device only, no notice over it", 3000);
        window.Frames(30);
        entry = Entry()!;
        Assert.True(ScreenText.Holds(window.ReadOnPhone(entry.shareButton!), "Play on this device"), "the share button reads " + window.ReadOnPhone(entry.shareButton!));

        // A tap on it, and this device plays the friend's seat.
        var me = AppLocal.Instance.LocalPlayer!.userId;
        var frames = 0;
        window.FramesUntil(() =>
        {
            if (frames++ % 40 == 0 && Entry() is { shareButton: { } share } && Drawn(share))
                window.TapOnPhone(share);
            return AppRoom.Instance.gameController?.GetPlayer(friend) is { isBot: false } seat && seat.sharedUserId == me;
        }, "the friend's seat played on this device", 3000);
        Assert.Contains(new LocalizedString("you_control_player", nickname).value, told);
        window.FramesUntil(() => Entry() == null, "the seat gone from the menu", 600);
    }
}
