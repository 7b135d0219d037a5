using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Device;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Testing;
using static Tavlora.Menu.Tests.PageTestGame;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window, started with a link to a game, driven only by touches injected into the window: the
/// game page opens over the main screen, the heart toggles the favourite with its notice, the pitch gives way to the
/// rules and back, the expansions popup unlocks an affordable expansion once, the publisher popup's address opens,
/// and Play lands on the Lobby tab with the room holding the game.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class GamePageWindowTests
{
    private static readonly Color PitchColour = Color.FromBytes(70, 160, 200);
    private static readonly Color RulesColour = Color.FromBytes(200, 120, 40);
    private static readonly Color ExpansionColour = Color.FromBytes(120, 90, 220);
    private static readonly Color AddressColour = Color.FromBytes(40, 150, 220);
    // The pages tint the moving background below the screen.
    private static readonly Color LobbyColour = Color.FromBytes(107, 66, 175);

    [Fact]
    public async Task The_page_shows_a_close_button_over_its_video_and_a_tap_on_it_closes_the_page()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { LaunchLink = "https://tavlora.app/join?gameInfo=hearts" }, window: true);
        app.StepUntil(() => app.Top is GameUIDetails { popupBackground: { } frame, closeButton: { } button } && !frame.IsDirty() && button.IsBeingDrawn(), "the game's page");
        var page = (GameUIDetails)app.Top!;
        app.Frames(30);
        // A dark disc with a white cross in its middle, over the page's top right.
        var box = page.closeButton!.worldBound;
        var pixels = app.Displays.Phone.ReadPixels();
        var area = new Rect(box.X * app.Scale, box.Y * app.Scale, box.Width * app.Scale, box.Height * app.Scale);
        var (white, dark) = (pixels.Count(area, Color.White, 40), pixels.Count(area, Color.FromBytes(10, 14, 34), 40));
        Assert.True(white > area.Width * area.Height * 0.02f && dark > area.Width * area.Height * 0.25f,
            app.Failure("the close button at " + area + " shows " + white + " white and " + dark + " dark pixels"));
        Assert.True(box.Right * app.Scale <= app.Displays.Phone.Width && box.Y >= 0, app.Failure("the close button at " + box + " is off the phone"));
        app.TapUntil(() => page.closeButton!, () => app.Top is not GameUIDetails, "the page closed by its button");
    }

    [Fact]
    public async Task The_play_button_stands_in_one_place_on_pages_whose_blurbs_run_to_one_line_or_to_three()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup(), window: true);
        app.StepUntil(() => app.Top is MainUIScreen, "the main screen");
        var seen = new List<string>();
        var tops = new List<int>();
        var lines = new List<int>();
        // The shortest blurb and the longest ones, in the language whose blurbs run longest and in English.
        foreach (var (language, gameId) in new[] { (AppLanguage.English, "connectfour"), (AppLanguage.English, "blender"), (AppLanguage.Portuguese, "connectfour"), (AppLanguage.Portuguese, "blender"), (AppLanguage.Portuguese, "charades") })
        {
            app.Loop.Run(() => AppSounds.LocalSettings!.SetLanguage(language, true));
            var game = AppGames.GetGameById(gameId)!;
            app.Loop.Run(() => AppCore.Phone!.GoToView<GameDetails>(game).LogAndForget());
            app.StepUntil(() => app.Top is GameUIDetails { popupBackground: { } frame } p && p.Game == game && !frame.IsDirty() && p.playButton!.IsBeingDrawn()
                && p.description!.Text.Length > 0, "the page of " + gameId);
            var page = (GameUIDetails)app.Top!;
            app.Frames(30);
            // The drawn button: the first row, going down the button's middle column from the pitch, in the button's own colour.
            var pixels = app.Displays.Phone.ReadPixels();
            var button = page.playButton!.worldBound;
            var (x, middle) = ((int)(button.Center.X * app.Scale), (int)(button.Center.Y * app.Scale));
            var face = pixels[x - (int)(button.Width * app.Scale * 0.3f), middle];
            var top = (int)(page.descriptionHolder!.worldBound.Bottom * app.Scale);
            while (top < middle && !pixels.IsNear(x - (int)(button.Width * app.Scale * 0.3f), top, face, 10))
                top++;
            // The blurb's drawn lines: the bands of rows holding its white letters over the pitch's colour.
            var text = page.description!.worldBound;
            var (lineCount, inLine) = (0, false);
            for (var y = (int)(text.Y * app.Scale); y < (int)(text.Bottom * app.Scale); y++)
            {
                var letters = false;
                for (var tx = (int)(text.X * app.Scale); tx < (int)(text.Right * app.Scale) && !letters; tx++)
                    letters = pixels.IsNear(tx, y, Color.White, 40);
                if (letters && !inLine)
                    lineCount++;
                inLine = letters;
            }
            tops.Add(top);
            lines.Add(lineCount);
            seen.Add($"{gameId} in {language}: about {lineCount} lines, the button drawn from {top}");
            app.Loop.Run(() => page.GoBack());
            app.StepUntil(() => app.Top is MainUIScreen, "the main screen again");
        }
        Assert.True(lines.Min() <= 1 && lines.Max() >= 3, "the blurbs do not run from one line to three: " + string.Join("; ", seen));
        Assert.True(tops.Max() - tops.Min() <= 1, app.Failure("the play button moves with the blurb: " + string.Join("; ", seen)));
    }

    [Fact]
    public async Task Touches_toggle_the_favourite_and_the_rules_unlock_an_expansion_open_the_publisher_and_play_the_game()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup
        {
            LaunchLink = "https://tavlora.app/join?gameInfo=" + Id,
            Coins = 50,
            Records = [LeaderboardRecord(Id, 300, "Ana", "p1"), LeaderboardRecord(Id, 200, "Bo-Cy", "p2", "p3")],
            Prepare = Register((Info(), Definition(Id, publisher: true, new Expansion("deluxe", UnlockMethod.Coins, Coins: 30), new Expansion("veteran", UnlockMethod.Matches, Matches: 5)))),
        }, window: true);
        var phone = AppCore.Phone!;
        bool Shows(Vector2 at, Color colour, int tolerance = 12) => app.Displays.Phone.ReadPixels().IsNear((int)at.X, (int)at.Y, colour, tolerance);
        // The blocker below a popup's body (the notices may still cover the top): a tap there closes the popup.
        void TapOutside(PopupBackground frame) =>
            app.Tap(new Vector2(app.Displays.Phone.Width / 2f, (frame.Q("bg-container")!.worldBound.Bottom * app.Scale + app.Displays.Phone.Height) / 2f));
        var notices = new List<string>();
        var opened = new List<string>();
        var purchases = 0;
        app.Loop.Run(() =>
        {
            AppNotifications.NotificationShown += text => notices.Add(text.value);
            WebPages.Opened += opened.Add;
            AppAnalytics.EventSent += (name, _, _) => purchases += name == "StorePurchase" ? 1 : 0;
        });

        // The link opens the page over the main screen, with its leaderboard and the expansions of its definition.
        app.StepUntil(() => app.Top is GameUIDetails { leaderBoards.currentElements.Count: 2 } p && p.definitionLoading!.IsCompleted
            && p.popupBackground is { } frame && !frame.IsDirty() && p.expansionsButton!.Style.Display, "the game page");
        var page = (GameUIDetails)app.Top!;
        Assert.NotNull(app.Main);
        app.Frames(30);
        Assert.True(Shows(app.At(page.descriptionHolder!), PitchColour), app.Failure("the pitch"));

        // The heart adds the game to the favourites and takes it out again, saying so each time.
        app.TapOn(page.favButton!);
        app.StepUntil(() => notices.Count == 1 && !page.isDirty, "the first notice");
        Assert.Equal("Added to your favourites", notices[0]);
        Assert.Contains(Id, AppLocal.Instance.LocalProfile!.favoriteGames!);
        Assert.Equal(AppIconEnum.heart_fill_solid, page.favButton!.icon);
        app.TapOn(page.favButton);
        app.StepUntil(() => notices.Count == 2 && !page.isDirty, "the second notice");
        Assert.Equal("Removed from your favourites", notices[1]);
        Assert.DoesNotContain(Id, AppLocal.Instance.LocalProfile!.favoriteGames!);
        Assert.Equal(AppIconEnum.heart_outline_reg, page.favButton.icon);

        // The pitch gives way to the rules, and comes back.
        app.TapOn(page.descriptionHolder!);
        app.StepUntil(() => page.showingRules && page.rulesHolder!.Children.OfType<GameRuleElement>().Count() == 2 && !page.isDirty, "the rules");
        app.Frames(20);
        Assert.True(Shows(app.At(page.rulesHolder!), RulesColour), app.Failure("the rules"));
        Assert.False(page.description!.Parent!.Style.Display);
        app.TapOn(page.descriptionHolder!);
        app.StepUntil(() => !page.showingRules && !page.isDirty, "the pitch again");
        app.Frames(20);
        Assert.Equal(0, page.rulesHolder!.childCount);
        Assert.True(Shows(app.At(page.descriptionHolder!), PitchColour), app.Failure("the pitch again"));

        // The expansions popup: the affordable expansion unlocks on a tap, for its price, once.
        app.TapOn(page.expansionsButton!);
        app.StepUntil(() => app.Top is ExpansionsUIPopup { buttons.Count: 2 } p && p.buttons.All(b => b.hasUpdatedOnce) && !p.popupBackground!.IsDirty(), "the expansions popup");
        var popup = (ExpansionsUIPopup)app.Top!;
        app.Frames(25);
        var deluxe = popup.buttons[0];
        Assert.True(Shows(app.At(deluxe), ExpansionColour), app.Failure("the expansion"));
        app.TapOn(deluxe);
        app.StepUntil(() => AppFeedbacks.mainScreenFeedback.isRunning, "the unlock's feedback");
        Assert.Equal(20, Wallet.Local!.CoinsAvailable);
        app.Frames(30);
        app.Tap(new Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height / 2f));
        app.StepUntil(() => !AppFeedbacks.mainScreenFeedback.isRunning && deluxe.unlockTracker == null && !deluxe.IsDirty(), "the feedback to end");
        app.Frames(10);
        Assert.True(deluxe.isUnlocked);
        Assert.False(deluxe.unlockablesHolder!.Style.Display);
        app.TapOn(deluxe);
        app.TapOn(popup.buttons[1]);
        app.Frames(10);
        Assert.Equal(20, Wallet.Local.CoinsAvailable);
        Assert.False(popup.buttons[1].isUnlocked);
        Assert.Equal(1, purchases);
        TapOutside(popup.popupBackground!);
        app.StepUntil(() => app.Top is GameUIDetails, "the expansions popup to close");

        // The publisher popup opens its address.
        app.Frames(10);
        app.TapOn(page.gamePublisher!);
        app.StepUntil(() => app.Top is PublisherUIPopup { popupBg: not null } p && !p.popupBg.IsDirty(), "the publisher popup");
        var publisher = (PublisherUIPopup)app.Top!;
        app.Frames(25);
        Assert.Equal(PublisherName, publisher.popupBg!.Q<LocalizedLabel>("header-label")!.Text);
        Assert.True(Shows(app.At(publisher.publisherURL!), AddressColour), app.Failure("the address"));
        app.TapOn(publisher.publisherURL!);
        Assert.Equal([PublisherUrl], opened);
        TapOutside(publisher.popupBg);
        app.StepUntil(() => app.Top is GameUIDetails, "the publisher popup to close");

        // Play makes a room with the game and shows the Lobby tab.
        app.Frames(10);
        app.TapOn(page.playButton!);
        app.StepUntil(() => app.Top is MainUIScreen main && main.tabSystem!.currentTab!.GetTabName() == "Lobby"
            && AppRoom.IsInRoom && AppRoom.Instance.gameSetup.gameId == Id, "the Lobby tab with the game");
        app.Frames(30);
        // Beside the room header's code, on the page's own background.
        var content = new Vector2(app.Displays.Phone.Width * 0.08f, app.Displays.Phone.Height * 0.3f);
        Assert.True(Shows(content, LobbyColour), app.Failure("the Lobby page"));
    }
}
