/*
 * Boots a fresh MenuApp in each test and drives it from code: events are sent to elements or their
 * methods called, and StepUntil advances the application until a condition holds. Assertions then
 * read the element tree, the local user and profile, and the wallet. Since loading and drawing
 * finish some frames after a call, a wait on the awaited state has to come before the reads that
 * depend on it. Players other than the local one come from JSON records handed to MenuSetup.
 * OpenOwnProfile, ButtonText and Close hold the steps that several checks share.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The profile side of the booted menu: the profile popup from the header's avatar, its account button, friends and
/// mastery lists; the mastery rows and popup; the add-friend popup's checks; the invitations popup's order.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class ProfileTests
{
    /// <summary>
    /// Reaches the popup the way a player would, through the header's avatar, and returns it once
    /// its lists and account button have settled. It needs the main screen to be up, with its
    /// header in view.
    /// </summary>
    private static ProfileUIPopup OpenOwnProfile(MenuApp app)
    {
        var header = app.Main!.root.Q<HeaderElement>("header")!;
        // The click is held back until the avatar has bound its fields.
        app.StepUntil(() => header.userAvatarElement!.hasBindedFields, "the header's avatar");
        header.userAvatarElement!.SendEvent(new ClickEvent());
        // The property patterns fail quietly while a task or button is still null, so the wait
        // goes on instead of throwing. The child count makes sure that at least one mastery row
        // exists before a caller reads the list.
        app.StepUntil(() => app.Top is ProfileUIPopup { masteriesTask.IsCompleted: true, friendsTask.IsCompleted: true, accountsButton.hasUpdatedOnce: true } p && !p.accountsButton!.IsDirty()
            && p.mastersContainer?.expandableContainer?.childCount > 0, "the profile popup");
        return (ProfileUIPopup)app.Top!;
    }

    /// <summary>
    /// Reads the text the label shows, not its localization key, so callers compare against the
    /// displayed words.
    /// </summary>
    private static string ButtonText(AppButton button) => button.Q<LocalizedLabel>("button-label")!.Text;

    /// <summary>
    /// Remembers the top view before going back and waits until another one takes its place; the
    /// ten frames after that let the change of view play on before the next step.
    /// </summary>
    private static void Close(MenuApp app)
    {
        var top = app.Top!;
        top.GoBack();
        app.StepUntil(() => app.Top != top, "the popup to close");
        app.Frames(10);
    }

    [Fact]
    public async Task The_header_avatar_opens_the_own_profile_with_every_game_and_its_account_button_leads_to_sign_in()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var popup = OpenOwnProfile(app);
        Assert.Equal("Sign in", ButtonText(popup.accountsButton!));
        Assert.True(popup.profileButton!.Style.Display);
        Assert.True(popup.friendsContainer!.Style.Display);
        var rows = popup.mastersContainer!.expandableContainer!.Children.OfType<GameMasteryElement>().ToList();
        // Compares the two id sequences in order, so a missing, extra or misplaced game fails
        // here.
        Assert.Equal(AppGames.VisibleGames.Select(g => g.id), rows.Select(r => r.gameInfo!.id));
        Assert.All(rows, r => Assert.True(r.isLocal));

        popup.accountsButton!.SendEvent(new ClickEvent());
        popup.accountsButton.ClickMethod();
        app.StepUntil(() => app.Top is ConnectAccountUIScreen, "the sign-in screen");

        // Signed in by e-mail, the button names the account and leads there.
        Close(app);
        // Changing the login method alters the user in memory. The popup may already have drawn
        // its button from the old state, which is why it is marked dirty before the new text is
        // awaited.
        AppLocal.Instance.LocalUser!.ChangeLoggedMethod(LoggedMethod.Email);
        // Going back from the sign-in screen may or may not land on the profile popup: it is
        // reused when it is on top and opened again otherwise.
        popup = app.Top as ProfileUIPopup ?? OpenOwnProfile(app);
        popup.SetAsDirty();
        app.StepUntil(() => popup.accountsButton is { } b && ButtonText(b) == "Your account", "the account text");
        popup.accountsButton!.ClickMethod();
        app.StepUntil(() => app.Top is MyAccountUIScreen, "the account screen");
        Close(app);
        popup = app.Top as ProfileUIPopup ?? OpenOwnProfile(app);

        // The buttons open the add-friend and invitations popups.
        popup.root.Q<AppButton>("add-friend-button")!.ClickMethod();
        app.StepUntil(() => app.Top is AddFrienUIPopup, "the add-friend popup");
        Close(app);
        popup.root.Q<AppButton>("invites-button")!.ClickMethod();
        app.StepUntil(() => app.Top is FriendInvitesUIPopup, "the invitations popup");
    }

    [Fact]
    public async Task Another_players_profile_hides_the_own_parts_lists_only_games_they_played_and_offers_friendship()
    {
        // One id serves the stored mastery, the wait for the catalogue and the expected row, so
        // the three can't drift apart.
        var game = Tavlora.Games.App.Games.Kit.CodeGameDefinitions.CatalogueRecords()[1].id!;
        // Bob needs two records under the same pk: the one with sk "user" holds his friends and
        // invitations, the one with sk "profile" his title and his single mastery.
        await using var app = MenuApp.Start(new MenuSetup
        {
            Records =
            [
                """{"pk":"user#bob-player","sk":"user","uid":"bob-player","nickname":"Bob","friendIds":{},"friendInvites":{}}""",
                $$"""{"pk":"user#bob-player","sk":"profile","userId":"bob-player","nickname":"Bob","userTitle":"title_newcomer","gameMasteries":[{"gameId":"{{game}}","currentLevel":2,"currentExp":5,"totalMatchesPlayed":9,"totalMatchesWon":4}]}""",
            ],
        });
        // The profile lists the catalogue's games Bob played: the catalogue is read before it opens.
        app.StepUntil(() => AppGames.VisibleGames.Any(g => g.id == game), "the catalogue with the game");
        // The returned task is dropped; the wait on app.Top below tells when the popup is there.
        // Waiting for the name "Bob" as well keeps the assertions from reading a popup that has
        // not yet taken his data.
        _ = AppCore.Phone!.GoToView<FriendProfilePopup>("bob-player");
        // The mastery rows are placed at the list's first update after its rows are made.
        app.StepUntil(() => app.Top is ProfileUIPopup { masteriesTask.IsCompleted: true, accountsButton.hasUpdatedOnce: true, mastersContainer.hasUpdatedOnce: true } p
            && !p.accountsButton!.IsDirty() && !p.mastersContainer!.IsDirty() && p.playerName!.Text == "Bob", "Bob's profile");
        var popup = (ProfileUIPopup)app.Top!;
        Assert.False(popup.profileButton!.Style.Display);
        Assert.False(popup.friendsContainer!.Style.Display);
        Assert.Equal("Add friend", ButtonText(popup.accountsButton!));
        var rows = popup.mastersContainer!.expandableContainer!.Children.OfType<GameMasteryElement>().ToList();
        // The catalogue has at least two records, yet one row is expected, because Bob's profile
        // holds one mastery.
        Assert.Equal([game], rows.Select(r => r.gameInfo!.id));
        Assert.False(rows[0].isLocal);
        // A tap on the avatar opens no editor on another player's profile.
        popup.playerAvatar!.SendEvent(new ClickEvent());
        // Gives an editor five frames to appear; Assert.Same then demands the very same popup
        // instance on top.
        app.Frames(5);
        Assert.Same(popup, app.Top);
    }

    [Fact]
    public async Task A_mastery_row_draws_its_readiness_collects_a_ready_reward_once_and_otherwise_opens_the_levels()
    {
        // Starting from zero coins makes the later balance equal to the collected prize alone.
        await using var app = MenuApp.Start(new MenuSetup { Coins = 0 });
        var game = AppGames.VisibleGames[0];
        game.masteryLevels =
        [
            new GameInfo.LevelConfig { xpToUpgrade = 10, prizeId = "coin", amount = 15 },
            new GameInfo.LevelConfig { xpToUpgrade = 20, prizeId = "coin", amount = 25 },
            new GameInfo.LevelConfig { xpToUpgrade = 30, prizeId = "coin", amount = 35 },
        ];
        var root = app.Main!.root;

        // Level, experience, levels configured: ready, bar, reward label, text class.
        (int Level, int Exp, bool Configured, bool Ready, float Bar, string Prize)[] cases =
        [
            (0, 3, true, false, 0.3f, "Reward"),
            (0, 12, true, true, 1f, "Claim"),
            (1, 20, true, true, 1f, "Claim"),
            (0, 0, false, false, 1f, "Reward"),
        ];
        // A row's bar is experience over the current level's xpToUpgrade, capped at 1: 3 of 10
        // gives 0.3, 12 of 10 gives 1, and level 1 uses the second entry, so 20 of 20 gives 1.
        // With no levels configured the bar is full too, but the row must not count as ready.
        foreach (var (level, exp, configured, ready, bar, prize) in cases)
        {
            // The game object is shared by the cases and by the steps after the loop, so the
            // levels emptied for the last case are put back at the end of its pass.
            var saved = game.masteryLevels;
            if (!configured)
                game.masteryLevels = [];
            var row = new GameMasteryElement();
            // The last argument, false, sets the row up as another player's, which the tap further
            // down relies on.
            row.Setup(new GameMastery { gameId = game.id, currentLevel = level, currentExp = exp, totalMatchesPlayed = 4, totalMatchesWon = 1 }, game, false);
            root.Add(row);
            // The progress bar updates on its own, so its first update is awaited besides the
            // row's.
            app.StepUntil(() => row.hasUpdatedOnce && !row.IsDirty() && row.gameProgressBar!.hasUpdatedOnce, "the row");
            var what = $"level {level}, {exp} xp";
            Assert.True(ready == row.bgHighlight!.Style.Display, what);
            Assert.Equal(bar, row.gameProgressBar!.GetCurrentPercentage(), 3);
            Assert.Equal(prize, row.prizeLabel!.Text);
            // Levels are stored from zero and shown from one: currentLevel 0 reads "Level 1".
            Assert.Equal("Level " + (level + 1), row.gameLevel!.Text);
            Assert.Equal("4 played · 1 won", row.gameProgress!.Text);
            Assert.Equal(ready, row.bgFront!.ClassListContains("lighttext"));
            Assert.Equal(!ready, row.bgFront.ClassListContains("darktext"));
            Assert.Equal(ready ? GameMasteryElement.FillReady : GameMasteryElement.FillNotReady, row.gameProgressBar.fillColor);
            Assert.Equal(ready ? GameMasteryElement.FrontReady : GameMasteryElement.FrontNotReady, row.bgFront.Style.BackgroundColor);
            // Another player's row ignores taps.
            row.OnClick();
            // A null tracker shows that no collection was started, and the main screen still on
            // top that no levels popup was opened.
            Assert.Null(row.uniTracker);
            Assert.IsType<MainUIScreen>(app.Top);
            row.RemoveFromHierarchy();
            game.masteryLevels = saved;
        }

        // On the own profile: a ready row collects once (two quick taps), keeps the surplus and rises a level.
        var mastery = AppLocal.Instance.LocalProfile!.GetGameMastery(game.id!);
        // Level 0 asks for 10 experience, so 12 makes the row ready with 2 to spare. The values
        // are set before the popup opens, so its row is built from them.
        mastery.currentLevel = 0;
        mastery.currentExp = 12;
        var popup = OpenOwnProfile(app);
        GameMasteryElement? own = null;
        // The condition itself stores the row it finds in own; while the list or the row is
        // missing, own is null and the wait goes on.
        app.StepUntil(() => (own = popup.mastersContainer?.expandableContainer?.Children.OfType<GameMasteryElement>().FirstOrDefault(r => r.gameInfo == game))
            is { hasUpdatedOnce: true, bgHighlight: not null } && !own.IsDirty(), "the own row");
        Assert.True(own!.bgHighlight!.Style.Display);
        // Both clicks go out with no frame between them, so the second arrives before the first
        // collection has ended. It must not pay or raise the level again.
        own.SendEvent(new ClickEvent());
        own.SendEvent(new ClickEvent());
        app.StepUntil(() =>
        {
            // Closes the reward's feedback in place of a player's tap. The condition is evaluated
            // again as the application steps, so a feedback that starts later is caught as well.
            if (AppFeedbacks.mainScreenFeedback.isRunning)
                AppFeedbacks.CloseClickableFeedbacksOnScreen(true);
            return own.uniTracker == null && mastery.currentLevel == 1;
        }, "the collection");
        app.StepUntil(() => !own.IsDirty(), "the row's redraw");
        // 12 experience less the 10 spent on the level leaves 2; the first level's prize brings
        // the wallet from 0 to 15. A second payout would show in either number.
        Assert.Equal(2, mastery.currentExp);
        Assert.Equal(15, Wallet.Local!.premiumCredits);
        Assert.Equal("Level 2", own.gameLevel!.Text);
        Assert.False(own.bgHighlight.Style.Display);

        // Not ready now: a tap opens the levels, the first two reached.
        own.SendEvent(new ClickEvent());
        app.StepUntil(() => app.Top is GameMasteryUIPopup { levelsContainer.childCount: 3 } p && !p.popupBackground!.IsDirty(), "the mastery popup");
        var levels = (GameMasteryUIPopup)app.Top!;
        var levelRows = levels.levelsContainer!.Children.OfType<MasteryLevelElement>().ToList();
        // After one collection currentLevel is 1, so the entries at index 0 and 1 count as reached
        // and the one at index 2 does not.
        Assert.Equal([true, true, false], levelRows.Select(r => r.reachedLevel));
        app.StepUntil(() => levelRows.All(r => r.hasUpdatedOnce && !r.IsDirty() && r.prizeString != null), "the level rows");
        Assert.Equal(["1", "2", "3"], levelRows.Select(r => r.levelNumber!.Text));
        Assert.True(levelRows[0].bg!.ClassListContains("bg-turquoise-4") && levelRows[2].bg!.ClassListContains("bg-dark-grey"));
        // At level index 1 of three levels the bars are expected at 1.5 of 3, half full; the 2
        // experience left over does not enter into that figure.
        Assert.All(levels.allLevelsProgress, b => Assert.Equal((1.5f, 3f), (b.CurrentValue, b.MaxValue)));
        Assert.All(levels.currentLevelLabels, l => Assert.Equal("Level 2", l.Text));
    }

    [Fact]
    public async Task The_add_friend_popup_checks_the_typed_tag_before_and_after_its_lookup_and_tells_whether_the_request_went_out()
    {
        // A tag is stored in two halves, the upper-case name in pk and the code in sk, so
        // "BOB#B0B1" is found under userTag#BOB with sk B0B1.
        await using var app = MenuApp.Start(new MenuSetup
        {
            Records =
            [
                // The local user's own tag, already held.
                """{"pk":"userTag#TESS","sk":"MENU","username":"TESS","tag":"MENU","userId":"menu-tester"}""",
                """{"pk":"user#bob-player","sk":"user","uid":"bob-player","nickname":"Bob","friendIds":{},"friendInvites":{}}""",
                """{"pk":"userTag#BOB","sk":"B0B1","username":"BOB","tag":"B0B1","userId":"bob-player"}""",
            ],
        });
        // In upper case this nickname matches the name half of the first record, which gives the
        // expected TESS#MENU.
        AppLocal.Instance.LocalUser!.nickname = "Tess";
        var ownTag = app.Run(() => AppLocal.Instance.LocalProfile!.LoadUserTag(), "the own tag");
        Assert.Equal("TESS#MENU", ownTag);
        _ = AppCore.Phone!.GoToView<AddFriendPopup>();
        app.StepUntil(() => app.Top is AddFrienUIPopup { inviteInput.hasUpdatedOnce: true } p && p.userTagLabel!.Text == ownTag, "the add-friend popup");
        var popup = (AddFrienUIPopup)app.Top!;
        Assert.Equal(ButtonState.Disabled, popup.addFriendButton!.State);
        // Every notice and error shown, in order.
        var shown = new List<string>();
        AppNotifications.ErrorShown += e => shown.Add(e.key);
        AppNotifications.NotificationShown += n => shown.Add(n.key);
        // Types a tag, runs the popup's request and returns the key of the notice it caused.
        // Several notices come back joined by commas, in the order shown.
        string Send(string typed)
        {
            popup.inviteInput!.SetValue(typed, silent: false);
            app.StepUntil(() => popup.inviteInput.Value == typed, "the typed tag");
            // Counted after typing and before the request, so notices from earlier calls stay out
            // of the answer.
            var before = shown.Count;
            app.Run(async () =>
            {
                await popup.AddFriend();
                return true;
            }, "the request");
            // The notice may appear after the request's task has ended, hence a wait of its own;
            // the two frames that follow leave room for a second notice.
            app.StepUntil(() => shown.Count > before, "the answer to " + typed);
            app.Frames(2);
            return shown.Count == before + 1 ? shown[^1] : string.Join(",", shown.Skip(before));
        }

        popup.inviteInput!.SetValue("x", silent: false);
        // "x" has no hash and is no valid tag, yet it activates the button: the grammar is checked
        // when the request is made, not while typing.
        Assert.Equal(ButtonState.Active, popup.addFriendButton.State);
        // Outside the tag grammar, unknown, the own tag (any letter case): refused, nothing sent.
        foreach (var typed in new[] { "no hash", "a#b#c", "../x#1", "NOBODY#0000" })
            Assert.Equal("userTag_find_error", Send(typed));
        Assert.Equal("cant_add_yourself", Send(ownTag.ToLowerInvariant()));
        Assert.Empty(AppLocal.Instance.LocalUser!.friendIds);

        // Bob's tag in lower case finds Bob. This device's records are not its signed-in user's, so the local side of
        // the request cannot be saved: the popup tells it failed instead of claiming it was sent, and empties the input.
        var answer = Send("bob#b0b1");
        // Looks for the key inside the answer, because Send may return several keys in one string.
        Assert.Contains("send_invite_failed", answer);
        Assert.DoesNotContain("send_invite_success", answer);
        app.StepUntil(() => popup.inviteInput.Value == "", "the emptied input");
        Assert.Equal(ButtonState.Active, popup.addFriendButton.State);
    }

    [Fact]
    public async Task The_invitations_popup_lists_the_senders_newest_first_and_clears_its_notice_counter()
    {
        // A single reading of the clock, so that Ann's and Dee's times below are exactly equal.
        var now = DateTime.UtcNow;
        // Three dollar signs make three braces mark a hole. The JSON ends in two closing braces,
        // which a string with two dollar signs could not hold as plain text.
        string Sender(string id, string name) => $$$"""{"pk":"user#{{{id}}}","sk":"user","uid":"{{{id}}}","nickname":"{{{name}}}","friendIds":{},"friendInvites":{}}""";
        await using var app = MenuApp.Start(new MenuSetup { Records = [Sender("ann", "Ann"), Sender("cid", "Cid"), Sender("dee", "Dee")] });
        var user = AppLocal.Instance.LocalUser!;

        _ = AppCore.Phone!.GoToView<FriendInvitesPopup>();
        // The empty state is settled first, so the tiles seen later can come only from the
        // invitations added below.
        app.StepUntil(() => app.Top is FriendInvitesUIPopup { popupBackground: not null, noItems.Style.Display: true, container.Style.Display: false } p && !p.popupBackground.IsDirty(), "the empty popup");
        var popup = (FriendInvitesUIPopup)app.Top!;
        Assert.True(popup.noItems!.Style.Display);
        Assert.False(popup.container!.Style.Display);

        user.friendInvites["ann"] = now.AddMinutes(-30);
        user.friendInvites["cid"] = now;
        // Dee ties with Ann at thirty minutes ago, while Cid is the newest. The expected order
        // Cid, Ann, Dee therefore checks the sorting by time and how a tie comes out.
        user.friendInvites["dee"] = now.AddMinutes(-30);
        // The counter is raised before the list's event is triggered, so the open popup has
        // something to clear when it rebuilds.
        user.AddNotificationCounter(FriendInvitesUIPopup.InvitesCounter);
        AppFriends.OnUpdateFriendshipInviteList.Trigger();
        app.StepUntil(() => popup.container.childCount == 3, "the tiles");
        var tiles = popup.container.Children.OfType<ProfileFriendElement>().ToList();
        // Tiles exist before their players are loaded, so names are read only after each tile has
        // a user and has drawn.
        app.StepUntil(() => tiles.All(t => t.user != null && t.hasUpdatedOnce && !t.IsDirty()), "the tiles' players");
        Assert.Equal(["Cid", "Ann", "Dee"], tiles.Select(t => t.nameLabel!.Text));
        Assert.All(tiles, t => Assert.True(t.isInvite && t.pattern!.Style.Display && t.ClassListContains(FriendInvitesUIPopup.TileClass)));
        Assert.False(popup.noItems.Style.Display);
        // A missing counter dictionary passes as well as one without this key, since both mean
        // that no notice is left.
        Assert.False(user.notificationCounters?.ContainsKey(FriendInvitesUIPopup.InvitesCounter) ?? false);
    }
}
