/*
 * Runs the menu in a window on an X display and judges it by what reaches the screen as well as by
 * its element tree. Element bounds are in panel units: multiplied by the phone's width over the
 * panel's width they become phone pixels, which ToWindow turns into the window positions that
 * injected input needs. Tests therefore wait until an element is laid out and drawn before they
 * tap it or sample its pixels. OpenMasteryList brings two of the tests to a settled mastery list,
 * and the last test runs two devices on shared services, where it matters whose loop is current.
 */
using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Tooltips;
using Tavlora.Core.Net;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window, driven only by injected touches and typed keys through the profile popup: the header's
/// avatar opens it with a mastery row per game; a ready row is collected and its level rises, a row not ready opens
/// the game's levels; the add-friend popup takes a typed tag and answers it.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class ProfileWindowTests
{
    [Fact]
    public async Task Touches_open_the_profile_collect_a_ready_mastery_open_the_levels_of_another_and_answer_a_typed_tag()
    {
        // Has to come before the application starts, because window: true needs a display; the
        // check may start Xvfb to provide one.
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup(), window: true);
        var games = AppGames.VisibleGames;
        // Gives the visible games the same two levels, so the expected row states and prizes do
        // not depend on what the catalogue configures.
        foreach (var g in games)
        {
            g.masteryLevels =
            [
                new GameInfo.LevelConfig { xpToUpgrade = 10, prizeId = "coin", amount = 15 },
                new GameInfo.LevelConfig { xpToUpgrade = 20, prizeId = "coin", amount = 25 },
            ];
        }
        var profile = AppLocal.Instance.LocalProfile!;
        var ready = profile.GetGameMastery(games[0].id!);
        // Exactly the 10 experience that the first level asks for, which already counts as ready.
        // The other games are left without experience, so the second row serves as the one not
        // ready.
        ready.currentExp = 10;
        var header = app.Main!.root.Q<HeaderElement>("header")!;
        var phone = AppCore.Phone!;
        // Phone pixels per panel unit: a phone 1080 pixels wide over a panel of 540 units would
        // give 2.
        var scale = app.Displays.Phone.Width / phone.ScreenPanel!.Root.Layout.Width;
        string Failure(string what)
        {
            var shot = Path.Combine(Path.GetTempPath(), "tavlora-profile-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            app.Displays.Phone.SaveScreenshot(shot);
            return what + " (screenshot " + shot + ")";
        }
        // Taps the centre of the element as it lies now, then runs four frames so that the touch
        // is handled before the test goes on. The element must be laid out and in view, since the
        // tap goes to a position and not to the element.
        void TapOn(VisualElement element)
        {
            app.Displays.Input.InjectTap(app.Displays.ToWindow(app.Displays.Phone, element.worldBound.Center * scale));
            app.Frames(4);
        }
        bool Shows(VisualElement element, Color colour)
        {
            // Samples one point 4 units in from the top right corner. With the element at (10,
            // 20), 100 wide, and a scale of 2, that is (106, 24) in units and pixel (212, 48).
            var at = (element.worldBound.Position + new Vector2(element.worldBound.Width - 4f, 4f)) * scale;
            return app.Displays.Phone.ReadPixels().IsNear((int)at.X, (int)at.Y, colour, 14);
        }

        // The header's avatar opens the profile with one row per game; the ready row shows its ready colours.
        app.StepUntil(() => header.userAvatarElement!.hasUpdatedOnce, "the header's avatar");
        app.Frames(5);
        TapOn(header.userAvatarElement!);
        app.StepUntil(() => app.Top is ProfileUIPopup { masteriesTask.IsCompleted: true } p && !p.popupBackground!.IsDirty(), "the profile popup");
        var popup = (ProfileUIPopup)app.Top!;
        // Queries the list anew at each call, so a wait sees rows that were added after it began.
        List<GameMasteryElement> Rows() => popup.mastersContainer!.expandableContainer!.Children.OfType<GameMasteryElement>().ToList();
        app.StepUntil(() => Rows().Count == games.Count && Rows().All(r => r.hasUpdatedOnce && !r.IsDirty()), "the mastery rows");
        app.Frames(30);
        var first = Rows()[0];
        Assert.True(first.bgHighlight!.Style.Display);
        // The list fades its rows in.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Steps frame by frame until both rows show their colours or ten seconds have passed.
        // Running out of time does not fail here; the two assertions below do that, and they tell
        // which row is wrong.
        while (!(Shows(first.bgFront!, GameMasteryElement.FrontReady) && Shows(Rows()[1].bgFront!, GameMasteryElement.FrontNotReady)) && clock.Elapsed < TimeSpan.FromSeconds(10))
            app.Frame();
        Assert.True(Shows(first.bgFront!, GameMasteryElement.FrontReady), Failure("the ready row"));
        Assert.True(Shows(Rows()[1].bgFront!, GameMasteryElement.FrontNotReady), Failure("a row not ready"));

        // The add-friend button, a typed tag that no player holds, and the popup's answer.
        var errors = new List<string>();
        AppNotifications.ErrorShown += e => errors.Add(e.key);
        app.Frames(10);
        TapOn(popup.root.Q<AppButton>("add-friend-button")!);
        // The input's first update and a settled background come before the tap, so the field's
        // bounds are the ones on screen.
        app.StepUntil(() => app.Top is AddFrienUIPopup { inviteInput.hasUpdatedOnce: true } a && !a.popupBackground!.IsDirty(), "the add-friend popup");
        var add = (AddFrienUIPopup)app.Top!;
        app.Frames(20);
        // The inner Field is what takes focus, and the injected text needs it: typing starts only
        // after the panel reports this very field as focused.
        TapOn(add.inviteInput!.Field!);
        app.StepUntil(() => ReferenceEquals(add.inviteInput.Field!.Panel?.FocusedElement, add.inviteInput.Field), "the field's focus");
        // A tag of a new player's length shows whole, on one line, in the field (one whose digits small print misreads).
        const string typed = "player 8884#7f72";
        app.Displays.Input.InjectText(typed);
        app.Frames(2);
        // Enter ends the typing; the wait that follows checks that the text reached the input's
        // value and activated the button.
        app.Displays.Input.InjectKeyPress(Tavlora.Engine.Input.Key.Enter);
        app.StepUntil(() => add.addFriendButton!.State == ButtonState.Active && add.inviteInput.Value == typed, "the typed tag");
        app.Frames(2);
        var box = add.inviteInput.Field!.worldBound;
        // The field's box is turned into pixels and widened by 4 on each side, hence minus 4 on
        // the position and plus 8 on the size, so glyphs at its border are not cut off.
        var shown = ScreenText.ReadsLine(app.Displays.Phone.ReadPixels(), new Rect(box.X * scale - 4, box.Y * scale - 4, box.Width * scale + 8, box.Height * scale + 8), typed, out var read);
        Assert.True(shown, Failure("the field reads \"" + read + "\""));
        app.Frames(5);
        TapOn(add.addFriendButton!);
        app.StepUntil(() => errors.Count > 0, "the answer");
        // The tag is well formed but has no record, so exactly one error is expected, and no
        // second one beside it.
        Assert.Equal(["userTag_find_error"], errors);
        add.GoBack();
        app.StepUntil(() => app.Top is ProfileUIPopup, "the profile again");
        app.Frames(10);

        // A tap collects the ready reward: the feedback, then the row's level rises.
        TapOn(first);
        // Collecting happens in two steps: the feedback has to be running before a tap can dismiss
        // it, and the level is awaited only after that tap.
        app.StepUntil(() => AppFeedbacks.mainScreenFeedback.isRunning, "the reward's feedback");
        app.Frames(20);
        // The middle of the popup's root serves as a spot to tap while the feedback lies on the
        // screen.
        TapOn(popup.root);
        app.StepUntil(() => ready.currentLevel == 1 && first.gameLevel!.Text == "Level 2", "the level to rise");
        // The whole balance is compared with the first level's prize, so this also relies on the
        // wallet starting at zero under the default set-up.
        Assert.Equal(15, Wallet.Local!.premiumCredits);

        // A row not ready opens its game's levels.
        TapOn(Rows()[1]);
        app.StepUntil(() => app.Top is GameMasteryUIPopup { levelsContainer.childCount: 2 } m && !m.popupBackground!.IsDirty(), "the levels popup");
        var levels = (GameMasteryUIPopup)app.Top!;
        // The second game is still at level 0, so its first level counts as reached and its second
        // does not.
        Assert.Equal([true, false], levels.levelsContainer!.Children.OfType<MasteryLevelElement>().Select(r => r.reachedLevel));

    }
    /// <summary>
    /// Opens the own profile by a tap on the header's avatar and steps until every visible game's mastery row has
    /// drawn; the popup, its rows and the phone's pixels per panel unit.
    /// </summary>
    private static (ProfileUIPopup Popup, Func<List<GameMasteryElement>> Rows, float Scale) OpenMasteryList(MenuApp app)
    {
        var games = AppGames.VisibleGames;
        var header = app.Main!.root.Q<HeaderElement>("header")!;
        var scale = app.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
        app.StepUntil(() => header.userAvatarElement!.hasUpdatedOnce, "the header's avatar");
        app.Frames(5);
        app.Displays.Input.InjectTap(app.Displays.ToWindow(app.Displays.Phone, header.userAvatarElement!.worldBound.Center * scale));
        app.StepUntil(() => app.Top is ProfileUIPopup { masteriesTask.IsCompleted: true } p && !p.popupBackground!.IsDirty(), "the profile popup");
        var popup = (ProfileUIPopup)app.Top!;
        // The container may not exist yet; an empty list then keeps the wait below going instead
        // of throwing.
        List<GameMasteryElement> Rows() => popup.mastersContainer!.expandableContainer?.Children.OfType<GameMasteryElement>().ToList() ?? [];
        app.StepUntil(() => Rows().Count == games.Count && Rows().All(r => r.hasUpdatedOnce && !r.IsDirty()), "the mastery rows");
        app.Frames(30);
        // Rows is handed out as a function, not as a list, so a caller that unfolds the list gets
        // the rows present at that moment.
        return (popup, Rows, scale);
    }

    [Fact]
    public async Task Tictactoes_mohawk_reward_is_drawn_in_its_row_as_a_crest_of_hair_on_a_grey_head()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup(), window: true);
        var (_, rows, scale) = OpenMasteryList(app);
        // Single fails the test when the game has no row or more than one.
        var prize = rows().Single(r => r.gameInfo?.id == "tictactoe").prizeImage!;
        // The picture arrives separately from the row, so a drawn row does not yet mean a drawn
        // reward.
        app.StepUntil(() => prize.ShownSprite != null && !prize.IsDirty(), "the reward's picture");
        app.Frames(5);
        var box = prize.worldBound;
        // The mannequin's head fills much of the box, and the hair over it is a narrow crest, not a blot.
        var crest = HairCrest.Read(app.Displays.Phone.ReadPixels(), new Tavlora.Engine.Graphics.Rect(box.X * scale, box.Y * scale, box.Width * scale, box.Height * scale));
        Assert.True(crest.Fault() == null, "the reward's picture in its row: " + crest.Fault());
    }

    [Fact]
    public async Task The_players_own_avatar_in_the_header_has_dark_eyes_and_a_mouth_on_its_skin_and_no_key_colours()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup(), window: true);
        var avatar = app.Main!.root.Q<HeaderElement>("header")!.userAvatarElement!;
        var scale = app.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
        // Every avatar wears the seeded face in a skin palette, and eyes and a mouth that no palette recolours.
        var skin = ColorExtensions.FromHex("#F2C9A0");
        (int Skin, int Dark, int KeyRed, int KeyGreen) Read()
        {
            // The bounds and the screen are read anew at each call, because the wait below calls
            // this while the header may still be changing.
            var box = avatar.worldBound;
            var pixels = app.Displays.Phone.ReadPixels();
            var (skinCount, dark, red, green) = (0, 0, 0, 0);
            // The box is clamped to the picture, so an avatar reaching over the screen's edge is
            // counted only where pixels exist.
            for (var y = Math.Max(0, (int)(box.Y * scale)); y < Math.Min(pixels.Height, (int)(box.Bottom * scale)); y++)
            {
                for (var x = Math.Max(0, (int)(box.X * scale)); x < Math.Min(pixels.Width, (int)(box.Right * scale)); x++)
                {
                    var (r, g, b, _) = pixels[x, y].ToBytes();
                    // The order of the branches puts a pixel into one count at most, skin first. A
                    // pixel of (40, 30, 25) counts as dark because its largest channel is below
                    // 60, (230, 50, 40) counts as key red, and in-between tones count nowhere.
                    if (pixels.IsNear(x, y, skin, 10))
                        skinCount++;
                    else if (Math.Max(r, Math.Max(g, b)) < 60)
                        dark++;
                    else if (r > 200 && g < 70 && b < 70)
                        red++;
                    else if (g > 200 && r < 70 && b < 70)
                        green++;
                }
            }
            return (skinCount, dark, red, green);
        }
        var seen = (Skin: 0, Dark: 0, KeyRed: 0, KeyGreen: 0);
        // The pixels are read last in the chain, so the costly scan runs only once the avatar
        // shows the user's own picture. More than 200 skin pixels then prove that it has reached
        // the screen.
        app.StepUntil(() => avatar.UserImage != null && avatar.ShownLayer?.Sprite == avatar.UserImage && !avatar.IsDirty() && (seen = Read()).Skin > 200, "the header's avatar drawn on its skin");
        app.Frames(10);
        // Counted again after ten more frames, so the verdict rests on the settled picture and not
        // on the first frame that met the condition.
        seen = Read();
        Assert.True(seen.Dark > 20, "no dark eyes on the header's avatar: " + seen);
        Assert.True(seen.KeyRed == 0 && seen.KeyGreen == 0, "the header's avatar shows the parts' key colours: " + seen);
    }

    [Fact]
    public async Task The_mastery_list_scrolls_by_wheel_and_by_drag_to_its_last_game()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup(), window: true);
        var (popup, Rows, scale) = OpenMasteryList(app);
        // Takes a point in panel units to window coordinates; the gestures below go through it.
        Vector2 Window(Vector2 panel) => app.Displays.ToWindow(app.Displays.Phone, panel * scale);
        var list = popup.mastersContainer!;
        var scroll = popup.scrollView!;
        var viewport = scroll.contentViewport;
        // Tells whether a row lies fully inside the visible part of the list, with half a unit of
        // slack for rounding at either edge.
        bool Whole(VisualElement row) => row.worldBound.Top >= viewport.worldBound.Top - 0.5f && row.worldBound.Bottom <= viewport.worldBound.Bottom + 0.5f;
        // Moves the list by one gesture at a time until it stops moving; the offset it rests at.
        float Until(Action gesture, string what)
        {
            // NaN equals nothing, itself included, so the first gesture can't end the loop. If the
            // offsets after three gestures are 80, 130 and 130, the third one matches and 130 is
            // returned.
            var last = float.NaN;
            for (var i = 0; i < 60; i++)
            {
                gesture();
                // The frames let the scrolling act on the gesture before its offset is compared;
                // compared at once, an unchanged offset would look like the end of the list.
                app.Frames(6);
                if (scroll.scrollOffset.Y == last)
                    return last;
                last = scroll.scrollOffset.Y;
            }
            throw new TimeoutException("the list kept moving: " + what);
        }
        // Taken once, because the viewport stays in place while its content moves beneath it.
        var middle = viewport.worldBound.Center;
        void WheelDown() => app.Displays.Input.InjectScroll(new Vector2(0f, -1f), Window(middle));
        void WheelUp() => app.Displays.Input.InjectScroll(new Vector2(0f, 1f), Window(middle));
        // The pointer travels upwards from 120 units below the middle to 120 above it, which pulls
        // the content up and so moves the list towards its end.
        void DragUp() => app.Displays.Input.InjectDrag(Window(middle + new Vector2(0f, 120f)), Window(middle - new Vector2(0f, 120f)), 8);

        // The wheel takes the list down; once the folded list's "see more" shows, a tap opens it, and the wheel goes on to its last game.
        Until(WheelDown, "the wheel down");
        // A list that is not folded, or can't expand, already shows its rows and skips this step.
        if (list.IsFolded && list.canExpand)
        {
            // Checked before the tap, because the tap goes to a position: a button outside the
            // viewport would not receive it.
            Assert.True(Whole(list.seeMoreButton!), "the list's see-more " + list.seeMoreButton!.worldBound + " lies outside the list " + viewport.worldBound);
            app.Displays.Input.InjectTap(Window(list.seeMoreButton!.worldBound.Center));
            app.StepUntil(() => list.expanded, "the list opened");
            app.Frames(10);
        }
        // Unfolding makes the list longer, so the earlier resting place is no longer its end and
        // the wheel has to go on.
        Until(WheelDown, "the wheel down to the end");
        // Asked for only now, after the unfolding, so that it is the last game's row and not the
        // last one of the folded list.
        var last = Rows()[^1];
        Assert.True(Whole(last), "the last game's row " + last.worldBound + " lies outside the list " + viewport.worldBound + " at the wheel's end");
        // Bounds tell where the row should be; this pixel from its middle shows that it was drawn
        // there. The game has no progress, so the colour for a row not ready is expected.
        Assert.True(app.Displays.Phone.ReadPixels().IsNear((int)(last.bgFront!.worldBound.Center.X * scale), (int)(last.bgFront.worldBound.Center.Y * scale), GameMasteryElement.FrontNotReady, 14),
            "the last game's row is not drawn where it lies");

        // Back up by the wheel, then down again by drags.
        Assert.Equal(0f, Until(WheelUp, "the wheel up"));
        Until(DragUp, "the drags");
        Assert.True(Whole(last), "the last game's row " + last.worldBound + " lies outside the list " + viewport.worldBound + " at the drags' end");
        // Had a drag been taken for a tap on a row, the levels popup would be on top now.
        Assert.IsType<ProfileUIPopup>(app.Top);
    }

    [Fact]
    public async Task View_profile_on_another_devices_badge_opens_that_players_profile_with_their_masteries_and_asks_them_for_friendship()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The guest comes first because the host is built on its Services. Disposal runs in
        // reverse, so the host goes down before the device whose services it uses.
        await using var guest = MenuApp.Start(new MenuSetup { SignedIn = true, Broker = true });
        // The guest has played tic-tac-toe; its nickname spells a text key, which is shown as it is.
        guest.Run(async () =>
        {
            var profile = AppLocal.Instance.LocalProfile!;
            profile.nickname = "game_ludo";
            profile.GetGameMastery("tictactoe").currentExp = 3;
            // Saved to the shared services, which is where the host's popup gets this player's
            // name and mastery from.
            await profile.Save();
            return true;
        }, "the guest's profile");
        await using var host = MenuApp.Start(new MenuSetup { Services = guest.Services, SignedIn = true }, window: true);
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame("tictactoe", false, false);
            return AppCore.Connection!.RoomCode!;
        }, "the host's room");
        // Joining involves both devices, so the host is set beside the guest for the time of the
        // call. The link is cleared before the opposite one is set, so the two do not point at
        // each other.
        guest.Beside = host;
        Assert.True(guest.Run(async () => await AppRoom.Instance.JoinRoom(code), "the guest joining"), "the guest did not join");
        guest.Beside = null;
        host.Beside = guest;
        // The static instances, such as AppLocal.Instance, are used for both devices here. After
        // running the guest, the host's loop is made current again so that what follows speaks to
        // the host.
        host.Loop.MakeCurrentForThread();
        var guestUser = guest.LocalId;
        host.Run(async () => await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby), "the Lobby tab");
        LobbyPlayersElement? players = null;
        // A slot and a width above zero are required of both badges, because the tap below needs a
        // real position.
        host.StepUntil(() => (players = host.Main?.root.Q<LobbyPlayersElement>()) is { hasUpdatedOnce: true }
            && players.playerSlotElements.Count == 2 && players.playerSlotElements.All(b => b.targetSLot != null && b.Layout.Width > 0), "both badges placed");
        host.Frames(30);
        var badge = players!.playerSlotElements.Single(b => b.player!.userId == guestUser);

        // The badge's menu and its "View profile".
        ActionTooltip? tooltip = null;
        // Taps up to four times and looks for the menu during 60 frames after each, so one tap
        // that comes to nothing does not fail the test.
        for (var attempt = 0; attempt < 4 && tooltip == null; attempt++)
        {
            host.Frames(10);
            host.TapOn(badge);
            for (var frame = 0; frame < 60 && tooltip == null; frame++)
            {
                host.Frame();
                // Tooltips are searched in their own screen holders, not below the top view, and
                // one counts only when its callbacks are filled in.
                tooltip = AppTooltips.screenTooltips.SelectMany(h => h.Query<ActionTooltip>().ToList()).FirstOrDefault(t => t.tooltipData is { callbacks.Count: > 0 } && t.callbacks != null);
            }
        }
        Assert.True(tooltip != null, host.Failure("no menu on the guest's badge"));
        host.Frames(20);
        host.TapOn(tooltip!.content!.Query<LocalizedLabel>().ToList().First(l => l.Text.Contains("View profile", StringComparison.Ordinal)));
        // The popup class is the same for one's own profile; the FriendProfilePopup data is what
        // shows that another player's was opened.
        host.StepUntil(() => host.Top is ProfileUIPopup { masteriesTask.IsCompleted: true, data: FriendProfilePopup } p && !p.popupBackground!.IsDirty(), "the guest's profile");
        var popup = (ProfileUIPopup)host.Top!;
        host.Frames(20);
        Assert.Equal("game_ludo", popup.playerName!.Text);
        // The panel sits in the middle of its frame.
        var body = popup.popupBackground!.Q("bg-container")!.worldBound;
        var panel = popup.popupBackground.Q("popup-container")!.worldBound;
        // Compares the gap on the left with the gap on the right. A body at 0, 400 wide, with a
        // panel at 50, 300 wide, leaves 50 on both sides and a difference of 0; less than 2 is
        // accepted.
        Assert.True(Math.Abs((panel.X - body.X) - (body.X + body.Width - panel.X - panel.Width)) < 2, host.Failure("the panel " + panel + " is off the middle of " + body));
        Assert.False(popup.friendsContainer!.ResolvedStyle.Display, "the local player's friends show on another's profile");
        Assert.False(popup.profileButton!.ResolvedStyle.Display, "the avatar editor's button shows on another's profile");
        Assert.Equal("cta_add_friend", popup.accountsButton!.localizationKey);
        var rows = popup.mastersContainer!.expandableContainer!.Children.OfType<GameMasteryElement>().ToList();
        Assert.Equal(["tictactoe"], rows.Select(r => r.gameInfo?.id));

        // The account button asks the guest for friendship: the host's record names the guest at once.
        var errors = new List<string>();
        AppNotifications.ErrorShown += e => errors.Add(e.key);
        // The button is passed as a function, so it can be looked up afresh for a tap. An error
        // ends the wait too, so that the assertion below reports its key instead of a timeout.
        host.TapUntil(() => popup.accountsButton!, () => AppLocal.Instance.LocalUser!.FriendIds.Contains(guestUser) || errors.Count > 0, "the guest asked for friendship");
        Assert.Empty(errors);
        // The host steps while the condition looks into the guest, whose user must hold the host's
        // id among the invitations.
        host.StepUntil(() => OnGuest(guest, () => AppLocal.Instance.LocalUser!.friendInvites.ContainsKey(host.LocalId)), "the request on the guest's device");
        // OnGuest has worked on the guest's loop, so the host's is made current again before the
        // two devices are disposed.
        host.Loop.MakeCurrentForThread();
    }

    /// <summary>
    /// Evaluates read inside the given device's loop, so the static instances it touches are that
    /// device's, and carries the value out through a captured local. It relies on Run having
    /// executed the action by the time it returns.
    /// </summary>
    private static T OnGuest<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }
}
