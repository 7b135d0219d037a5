/*
 * Tests the main screen through its objects instead of through touches: they start an application
 * with a MenuSetup that decides what is due, step frames until a condition holds, then check the
 * screen, the header, the local user or the stored preferences. Input is given by calling the
 * screen's methods, sending click events or pressing a dialog's button by number. Most state
 * settles over several frames, so a check generally follows a StepUntil. The declined-dialog test
 * runs on a bare frame pump with no application.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Menu.App.Generic.MainMenu;

namespace Tavlora.Menu.Tests;

/// <summary>The main screen of a started application: its tabs and header, the welcome overlay and the automatic popups.</summary>
[Collection(MenuAppCollection.Name)]
public sealed class MainScreenTests
{
    /// <summary>
    /// Asks the tab system, not the drawn page; the application must already have its main screen
    /// and a current tab, or this throws.
    /// </summary>
    private static string ShownTab(MenuApp app) => app.Main!.tabSystem!.currentTab!.GetTabName();

    private static HeaderElement Header(MenuApp app) => app.Main!.root.Q<HeaderElement>("header")!;

    [Fact]
    public async Task A_tab_argument_opens_its_tab_and_the_header_layout_and_the_popups_run_once_per_screen()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var main = app.Main!;
        Assert.Equal("Games", ShownTab(app));
        var header = Header(app);
        // The first popup run must be complete here, because the instance is kept below and
        // compared after the tab changes.
        app.StepUntil(() => header.hasBindedFields && main.automaticPopups is { IsCompleted: true }, "the header and the first popups");
        Assert.False(header.storeContainer!.Style.Display);
        Assert.True(header.settingsButton!.Style.Display);
        // An empty wallet shows no ticket area.
        app.StepUntil(() => header.userWallet!.hasUpdatedOnce, "the wallet's first draw");
        Assert.False(header.userWallet!.container!.Style.Display);

        var firstRun = main.automaticPopups;
        app.Run(async () => await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Store), "the store tab");
        // The layout type alone is not enough: waiting until the header is no longer dirty lets
        // the new layout reach the buttons before their display is checked.
        app.StepUntil(() => ShownTab(app) == "Store" && header.type == HeaderElement.ScreenType.Store && !header.IsDirty(), "the store layout");
        app.Frames(2);
        Assert.Same(main, app.Main);
        Assert.True(header.storeContainer.Style.Display);
        Assert.All(new[] { header.settingsButton, header.tvButton!, header.cameraButton! }, b => Assert.False(b.Style.Display));

        app.Run(async () => await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby), "the lobby tab");
        // The Lobby tab shares the header layout of the Games tab, so the expected type is Games
        // although the tab is Lobby.
        app.StepUntil(() => ShownTab(app) == "Lobby" && header.type == HeaderElement.ScreenType.Games, "the lobby tab");
        Assert.Equal(MainMenuTab.Lobby, ((MainView)main.BaseData!).currentTab);
        // The same instance after two tab changes shows that going to a tab of the open screen
        // started no second popup run.
        Assert.Same(firstRun, main.automaticPopups);

        // The argument has to be a MainMenuTab value; a tab's name as a string is rejected by the
        // cast, not parsed.
        Assert.Throws<InvalidCastException>(() => new MainView().Inject(["Store"]));
    }

    [Fact]
    public async Task The_TV_button_on_the_lowest_quality_warns_first_and_continuing_opens_the_mirroring_guide()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var header = Header(app);
        app.StepUntil(() => header.hasBindedFields, "the header");
        // Set before the click, since the quality decides whether the button warns first.
        AppSounds.LocalSettings!.renderQuality = QualityEnum.Low;
        header.tvButton!.SendEvent(new ClickEvent());
        app.StepUntil(() => ModalDialog.IsAnyOpen, "the warning");
        var alert = ModalDialog.Open[0];
        Assert.Equal("Low graphics quality", alert.Title);
        Assert.Equal("Continue", alert.Button1.Text);
        Assert.IsNotType<TVMirrorUIPopup>(app.Top);
        // Button numbers start at 1, so this presses Button1, the one reading "Continue".
        alert.Press(1);
        app.StepUntil(() => app.Top is TVMirrorUIPopup, "the mirroring guide");
    }

    [Fact]
    public async Task The_welcome_overlay_shows_once_on_the_first_days_and_the_popups_start_on_the_next_change()
    {
        await using var app = MenuApp.Start(new MenuSetup { FirstLaunch = true });
        var main = app.Main!;
        app.StepUntil(() => main.welcomeTutorial!.Style.Display, "the welcome overlay");
        // Counted from the visible games so the expected title follows the catalogue: with 12 of
        // them it reads "12 games to play together".
        var count = AppGames.VisibleGames.Count;
        Assert.True(count > 0);
        Assert.Equal($"{count} games to play together", main.welcomeTutorial!.Q<Core.App.Generic.Core.UIComponents.LocalizedLabel>("step-title")!.Text);
        // The overlay is marked as seen when it shows, before any click on it, while the popups
        // are still held back.
        Assert.True(PlayerPrefsService.HasSeenTutorial("WelcomeToMenuGames"));
        Assert.False(main.showedPopup);

        // No frame is stepped between this call and the checks, so the overlay must hide within
        // the call itself.
        main.WelcomeClick();
        Assert.False(main.welcomeTutorial.Style.Display);
        Assert.NotNull(main.idleAnimations);

        // Outside a room the Lobby tab neither shows its overlay nor marks it seen: the popups start instead.
        main.tabSystem!.ShowTab("Lobby");
        app.StepUntil(() => main.showedPopup, "the automatic popups");
        Assert.False(main.welcomeTutorial.Style.Display);
        Assert.False(PlayerPrefsService.HasSeenTutorial("WelcomeToMenuLobby"));
    }

    /// <summary>
    /// The dates are relative to now, so the cases do not age: a request ten days old is too recent
    /// and one forty days old is due again. The third case's answer is not used, since no dialog
    /// comes to receive it.
    /// </summary>
    public static TheoryData<string, DateTime?, bool, bool?> RatingCases => new()
    {
        // case, last request, answer (true: accept), the dialog shows
        { "never asked, accepted", null, true, true },
        { "never asked, declined", null, false, true },
        { "asked ten days ago", DateTime.UtcNow.AddDays(-10), false, false },
        { "asked forty days ago", DateTime.UtcNow.AddDays(-40), false, true },
    };

    [Theory]
    [MemberData(nameof(RatingCases))]
    public async Task The_rating_request_comes_when_due_and_its_answer_is_kept(string name, DateTime? lastAsked, bool accept, bool? shows)
    {
        _ = name;
        await using var app = MenuApp.Start(new MenuSetup { FinishedFirstMatch = true, LastRatingDate = lastAsked, DayPass = TimeSpan.FromMinutes(10) });
        var main = app.Main!;
        var user = AppLocal.Instance.LocalUser!;
        // A missing dialog means something only once the popup run has completed; until then it
        // could still open. The stored date must also stay as it was, because nothing was asked.
        if (shows != true)
        {
            app.StepUntil(() => main.automaticPopups is { IsCompleted: true }, "the automatic popups");
            Assert.True(!ModalDialog.IsAnyOpen, string.Join(", ", ModalDialog.Open.Select(d => d.Title)));
            Assert.Equal(lastAsked, user.lastRatingDate);
            return;
        }
        app.StepUntil(() => ModalDialog.IsAnyOpen, "the rating dialog");
        // Dialogs with an empty title are left out of the count; Single fails on none or several
        // and returns the one match.
        var dialog = Assert.Single(ModalDialog.Open, d => d.Title != "");
        Assert.Equal("Enjoying Tavlora?", dialog.Title);
        // The positive button declines, the negative one accepts.
        Assert.Equal(("Not now", "Rate"), (dialog.Button1.Text, dialog.Button2!.Text));
        // Both an unset date and the forty-day-old one lie far more than a minute back, so this
        // passes only if opening the dialog wrote a new date.
        Assert.True(AppTime.Now - user.lastRatingDate < TimeSpan.FromMinutes(1), "the request is dated before the answer");
        // Accepting presses button 2, "Rate"; declining presses button 1, "Not now".
        dialog.Press(accept ? 2 : 1);
        app.StepUntil(() => main.automaticPopups is { IsCompleted: true }, "the answer");
        Assert.Equal(accept, user.hasRatedUs);
        // Checks the saved user as well as the one in memory; the words are spelled out because C#
        // would format the bool as "True", while JSON has "true".
        Assert.Contains($"\"hasRatedUs\":{(accept ? "true" : "false")}", app.Prefs.GetString("dbLocal_User"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_rating_dialog_that_cannot_be_shown_counts_as_declined()
    {
        // A loop without displays: the dialog has nowhere to show.
        using var pump = new Tavlora.Engine.Loop.FramePump();
        var user = new User { id = "nobody", finishedFirstMatch = true };
        // The task is kept, not awaited: it may need the frames stepped next, and nothing else
        // steps this pump.
        var answer = MainUIScreen.SpawnRatingPopup(user);
        pump.Step(3);
        // Checked before the await, which could otherwise wait forever on a pump that no longer
        // steps.
        Assert.True(answer.IsCompletedSuccessfully);
        Assert.False(await answer);
        Assert.False(user.hasRatedUs);
        // MinValue is the default of a DateTime, so a different value shows the attempt was dated
        // even though no dialog appeared.
        Assert.NotEqual(DateTime.MinValue, user.lastRatingDate);
    }

    [Fact]
    public async Task A_game_link_opens_its_game_page_once_and_a_link_to_no_visible_game_leaves_the_rating_its_turn()
    {
        // Taken from the catalogue so that the link names a game that exists.
        var gameId = CodeGameDefinitions.CatalogueRecords()[0].id!;
        await using (var app = MenuApp.Start(new MenuSetup { FinishedFirstMatch = true, LaunchLink = "https://tavlora.app/join?gameInfo=" + gameId }))
        {
            app.StepUntil(() => app.Top is Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details.GameUIDetails, "the game page");
            Assert.Equal(gameId, ((Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details.GameUIDetails)app.Top!).Game?.id);
            // The id is cleared once the page has opened, so the same link cannot open it again.
            Assert.Null(AppDeepLink.Instance!.DeepLinkGameId);
            // A finished first match makes the rating due; 30 frames give it the chance to open
            // wrongly over the game page.
            app.Frames(30);
            Assert.False(ModalDialog.IsAnyOpen);
        }

        // Capturing starts before the application does, so a warning logged while the link is
        // handled at launch is included.
        using var log = Log.Capture();
        await using (var app = MenuApp.Start(new MenuSetup { FinishedFirstMatch = true, LaunchLink = "https://tavlora.app/join?gameInfo=no-such-game" }))
        {
            app.StepUntil(() => ModalDialog.IsAnyOpen, "the rating dialog");
            Assert.IsNotType<Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details.GameUIDetails>(app.Top);
            Assert.Contains(log.Entries, e => e.Message.Contains("no-such-game", StringComparison.Ordinal) && e.Level == LogLevel.Warning);
            ModalDialog.Open[0].Press(1);
        }
    }

    [Fact]
    public async Task A_day_pass_shows_unlimited_access_with_its_countdown()
    {
        await using var app = MenuApp.Start(new MenuSetup { DayPass = TimeSpan.FromMinutes(10) });
        var wallet = Header(app).userWallet!;
        app.StepUntil(() => wallet.hasUpdatedOnce && wallet.timerLabel!.Text.Length > 0, "the wallet");
        Assert.True(wallet.container!.Style.Display);
        Assert.Equal("Unlimited access", wallet.ticketLabel!.Text);
        Assert.False(wallet.oneMatchLabel!.Style.Display);
        // Accepts 08m00s to 09m59s, which leaves up to two minutes between granting the ten-minute
        // pass and this check, for example 09m57s.
        Assert.Matches("^0[89]m[0-5][0-9]s$", wallet.timerLabel!.Text);
        Assert.Equal(Wallet.Local!.TicketActiveUntil, wallet.timerLabel.endsAt);

        // The user chip shows the user's composed picture.
        var user = AppLocal.Instance.LocalUser!;
        // The string goes to the user before Setup reads it, and is kept here to compose the
        // expected picture later.
        var avatar = user.avatarImageName = AvatarService.Instance.GetRandomAvatarString(false);
        Assert.True(AvatarService.IsCorrectAvatarString(avatar), avatar);
        var chip = new SimpleUserElement();
        app.Main!.root.Add(chip);
        // Not awaited, because the frames stepped below are what let the picture load.
        var setup = chip.Setup(user);
        app.StepUntil(() => setup.IsCompleted && chip.ShownPicture != null, "the user chip");
        // The service composes the picture again from the same string, and the two are compared by
        // name, not by reference.
        var picture = app.Run(() => AvatarService.Instance.GetSpritefromString(avatar), "the composed picture");
        Assert.Equal(picture!.Name, chip.ShownPicture!.Name);
    }
}
