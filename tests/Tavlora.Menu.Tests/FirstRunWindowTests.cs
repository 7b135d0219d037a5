using System.Numerics;
using Tavlora.App;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.TicTac;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>Tests that open the real window: the application has one window, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MenuWindowCollection
{
    public const string Name = "Menu window";
}

/// <summary>
/// A new device's first start in a window on fresh local services, driven by injected taps and drags only: the
/// onboarding pages (group "A") or the first game at once (the other group), a tic-tac-toe match against the bot
/// played to its end, the end screens, and the main screen with onboarding done.
/// </summary>
[Collection(MenuWindowCollection.Name)]
public sealed class FirstRunWindowTests
{
    private static readonly Color OnboardingGround = Color.FromBytes(28, 92, 108);
    private static readonly Color TictactoeThumbGround = Color.FromBytes(38, 70, 120);

    [Fact]
    public async Task Group_A_taps_through_the_onboarding_picks_tictactoe_plays_it_against_the_bot_by_dragging_and_lands_on_the_main_screen_where_the_profile_counts_it()
    {
        await using var run = await FirstRun.Start(group: 0);
        WalkGroupAOnboardingToTictactoe(run);
        run.PlayTictactoeToTheEnd();
        run.UntilOnTheMainScreen();
        Assert.True(AppLocal.Instance.LocalUser!.doneOnboarding, "the user record does not know onboarding is done");

        // The welcome overlay goes at a tap; the header's avatar opens the profile, whose tic-tac-toe row, drawn in
        // sight, counts the first-run match played, and won when it was. (Its small print is too small for the reader.)
        var main = (MainUIScreen)run.Device.Phone!.GetTopView()!.view!;
        var middle = new Vector2(run.Displays.Phone.Width / 2f, run.Displays.Phone.Height / 2f);
        var won = AppLocal.Instance.LocalProfile!.GetGameMastery(CodeGameDefinitions.TictactoeId).totalMatchesWon;
        var expected = new LocalizedString("played_and_won_games", "1", won.ToString(System.Globalization.CultureInfo.InvariantCulture)).value;
        var (frames, shown) = (0, "");
        run.Until(() =>
        {
            if (frames++ % 40 != 0)
                return false;
            if (run.Device.Phone?.GetTopView()?.view is not Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile.ProfileUIPopup { masteriesTask.IsCompleted: true } popup)
            {
                if (main.welcomeTutorial is { } overlay && overlay.ResolvedStyle.Display)
                    run.Tap(middle);
                else if (main.root.Q<HeaderElement>("header")?.userAvatarElement is { hasUpdatedOnce: true } avatar)
                    run.Tap(run.Centre(avatar));
                return false;
            }
            var row = popup.mastersContainer?.expandableContainer?.Children.OfType<Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile.GameMasteryElement>()
                .FirstOrDefault(r => r.gameInfo?.id == CodeGameDefinitions.TictactoeId && r.hasUpdatedOnce && !r.IsDirty());
            if (row?.gameProgress is not { } label || popup.scrollView is not { } scroll)
                return false;
            shown = label.Text;
            var (at, inside) = (label.worldBound, scroll.contentViewport.worldBound);
            return shown == expected && label.IsBeingDrawn() && at.Width > 0 && at.Top >= inside.Top && at.Bottom <= inside.Bottom;
        }, "the profile's tic-tac-toe row", () => "it shows \"" + shown + "\", not \"" + expected + "\"");
    }

    /// <summary>
    /// Group "A"'s onboarding by taps: the intro pages, a casual player's two picks, and tic-tac-toe among the
    /// suggestions, tapped twice quickly (one game starts).
    /// </summary>
    internal static void WalkGroupAOnboardingToTictactoe(FirstRun run)
    {
        // The intro pages: a tap anywhere moves on.
        var screen = run.Until(() => run.Device.Phone?.GetTopView() is OnboView { screen: OnboUIScreen { swipeManager: not null } s } && s.root.Layout.Width > 0 ? s : null, "the onboarding screen");
        var swipe = screen.swipeManager!;
        run.Frames(20);
        Assert.True(run.Pixels().IsNear(8, 8, OnboardingGround, 6), "the onboarding page is not drawn: " + run.Pixels()[8, 8]);
        Assert.Equal("Welcome to Tavlora", screen.root.Query<LocalizedLabel>().ToList().First(l => l.ClassListContains("onbo-title")).Text);
        var middle = new Vector2(run.Displays.Phone.Width / 2f, run.Displays.Phone.Height / 2f);
        run.Tap(middle);
        run.Until(() => swipe.Index == 1 && Settled(swipe), "the second intro page");
        run.Tap(middle);
        run.Until(() => swipe.Index == 2 && Settled(swipe), "the gamer type page");

        // A casual player gets the catalogue's casual reference games as chips and picks two of them.
        run.Tap(run.Centre(screen.casualButton!));
        run.Until(() => swipe.Index == 3 && Settled(swipe), "the favourites page", () => "index " + swipe.Index + " button " + screen.casualButton!.worldBound + " scale " + run.Scale + " swipe " + swipe.worldBound + " pos " + swipe.Position);
        Assert.Equal(TypeOfBoardGamer.Casual, AppLocal.Instance.LocalUser!.gamingProfile!.typeOfBoardGamer);
        var chips = screen.gameRefsContainer!.Children.OfType<GameRefElement>().ToList();
        Assert.Equal(["ref_cardshedding", "ref_ludo", "ref_dominoes", "ref_propertytrading"], chips.Select(c => c.value));
        run.Frames(10);
        run.Tap(run.Centre(chips[0]));
        run.Tap(run.Centre(chips[1]));
        run.Until(() => chips[1].ClassListContains("selected"), "the second chip selected");
        Assert.Equal(["ref_cardshedding", "ref_ludo"], screen.selectedRefs);
        run.Tap(run.Centre(screen.confirmRefsButton!));
        run.Until(() => swipe.Index == 4 && Settled(swipe), "the suggestions page");
        Assert.Equal(["ref_cardshedding", "ref_ludo"], AppLocal.Instance.LocalUser!.gamingProfile!.likedGames);

        // The suggestions, led by the games the picks point to; tic-tac-toe's thumbnail shows its picture.
        var thumbs = screen.gameSuggestions.OfType<MiniThumbElement>().ToList();
        Assert.Equal(3, thumbs.Count);
        Assert.Equal([CodeGameDefinitions.LudoId, CodeGameDefinitions.TictactoeId, CodeGameDefinitions.ConnectFourId], thumbs.Select(t => t.game?.id));
        var tictactoe = thumbs[1];
        var picture = tictactoe.Q<DownloadableImage>("thumb")!;
        run.Until(() => !picture.IsEmpty && picture.Shown != null, "tic-tac-toe's thumbnail picture");
        run.Frames(10);
        var (px, py) = run.PixelOf(new Vector2(picture.worldBound.X + 6, picture.worldBound.Y + 6) + FirstRun.Translation(picture));
        // The picture's ground is shaded a little lighter toward its corners.
        Assert.True(run.Pixels().IsNear(px, py, TictactoeThumbGround, 20), "the thumbnail's picture is not drawn: " + run.Pixels()[px, py]);
        Assert.Equal("Tic-tac-toe", tictactoe.Q<LocalizedLabel>("title")!.Text);

        // Two quick taps start one game: the match has the one bot tic-tac-toe asks for.
        run.Tap(run.Centre(tictactoe));
        run.Tap(run.Centre(tictactoe));
    }

    public static TheoryData<AppLanguage, string, string> Languages => new()
    {
        { AppLanguage.Portuguese, "pt", "Bem-vindo ao Tavlora" },
        { AppLanguage.Spanish, "es", "Bienvenido a Tavlora" },
        { AppLanguage.English, "en", "Welcome to Tavlora" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task A_new_player_in_any_language_goes_from_the_type_straight_to_the_suggestions_and_no_thanks_ends_onboarding_on_the_main_screen(AppLanguage language, string iconClass, string title)
    {
        // The device's settings hold the language; the start applies them before the first screen opens.
        await using var run = await FirstRun.Start(group: 0, language: language);
        var events = new List<string>();
        AppAnalytics.EventSent += (name, _, data) => events.Add(name + " " + string.Join(",", data.Select(p => p.Key + "=" + p.Value)));
        var screen = run.Until(() => run.Device.Phone?.GetTopView() is OnboView { screen: OnboUIScreen { swipeManager: not null } s } && s.root.Layout.Width > 0 ? s : null, "the onboarding screen");
        run.Frames(10);
        Assert.Equal(title, screen.root.Query<LocalizedLabel>().ToList().First(l => l.ClassListContains("onbo-title")).Text);
        string[] languageClasses = ["en", "es", "pt"];
        Assert.NotEmpty(screen.icons);
        Assert.All(screen.icons, icon => Assert.Equal([iconClass], languageClasses.Where(icon.ClassListContains)));
        var swipe = screen.swipeManager!;
        var middle = new Vector2(run.Displays.Phone.Width / 2f, run.Displays.Phone.Height / 2f);
        run.Tap(middle);
        run.Until(() => swipe.Index == 1 && Settled(swipe), "the second intro page");
        run.Tap(middle);
        run.Until(() => swipe.Index == 2 && Settled(swipe), "the gamer type page");
        events.Clear();
        run.Tap(run.Centre(screen.newButton!));
        run.Until(() => swipe.Index == 4 && Settled(swipe), "the suggestions page");
        Assert.Equal(["SelfIdentifyAsGamer Type=New", "onBoardingClick clickAction=screen 3", "onBoardingClick clickAction=screen 4"],
            events.Where(e => e.StartsWith("SelfIdentifyAsGamer", StringComparison.Ordinal) || e.StartsWith("onBoardingClick", StringComparison.Ordinal)));
        Assert.Equal(TypeOfBoardGamer.New, AppLocal.Instance.LocalUser!.gamingProfile!.typeOfBoardGamer);
        Assert.Null(AppLocal.Instance.LocalUser.gamingProfile.likedGames);
        Assert.Equal([CodeGameDefinitions.TictactoeId, CodeGameDefinitions.ConnectFourId, CodeGameDefinitions.LudoId], screen.gameSuggestions.Select(t => t.Game?.id));

        run.Frames(10);
        run.Tap(run.Centre(screen.noThanksButton!));
        run.UntilOnTheMainScreen();
        Assert.True(AppLocal.Instance.LocalUser!.doneOnboarding);
        Assert.Null(AppRoom.Instance.gameController);
    }

    [Fact]
    public async Task A_failed_first_game_start_keeps_the_onboarding_and_the_next_start_seats_the_larger_of_the_default_bots_and_the_seats_to_fill()
    {
        await using var run = await FirstRun.Start(group: 0);
        var screen = run.Until(() => run.Device.Phone?.GetTopView() is OnboView { screen: OnboUIScreen { swipeManager: not null } s } && s.root.Layout.Width > 0 ? s : null, "the onboarding screen");

        // A game without a definition cannot start: the start fails, the menu state comes back with the onboarding, and
        // the failed start does not hold the next one back.
        screen.OnGameClick(new GameInfo { id = "not-a-game", minPlayers = 2, maxPlayers = 2 });
        run.Until(() => screen.selectGameTask.HasCompleted(), "the failed start");
        Assert.True(screen.selectGameTask.HasFailed());
        screen = run.Until(() => AppCore.State is AppState { IsLoaded: true } && !AppLoader.IsLoading && run.Device.Phone?.GetTopView() is OnboView { screen: OnboUIScreen { swipeManager: not null } s } ? s : null,
            "the onboarding after the failed start");
        run.Frames(10);

        var ludo = AppGames.GetGameById(CodeGameDefinitions.LudoId)!;
        screen.OnGameClick(new GameInfo { id = ludo.id, minPlayers = 3, maxPlayers = 4, defaultNumberBots = 0, hasBots = true });
        screen.OnGameClick(ludo);
        run.Until(() => !run.PassOverlay() && AppCore.State is GameState { IsLoaded: true } && !AppLoader.IsLoading, "the ludo match", run.Describe);
        Assert.Equal(CodeGameDefinitions.LudoId, AppRoom.Instance.gameSetup.gameId);
        Assert.Equal(2, AppRoom.Instance.lobby.Users.Count(u => u.isBot));
        Assert.False(PlayerPrefsService.IsDoneOnboarding(), "the first game is not the end of onboarding");
    }

    [Fact]
    public async Task The_other_group_starts_the_first_game_at_once_and_after_it_the_shedding_game()
    {
        await using var run = await FirstRun.Start(group: 1);
        run.PlayTictactoeToTheEnd();
        run.Until(() => !run.PassOverlay() && AppCore.State is GameState && !AppLoader.IsLoading && AppRoom.Instance.gameSetup.gameId == "shedding"
            && AppRoom.Instance.gameController != null, "the first run's second game");
        Assert.False(PlayerPrefsService.IsDoneOnboarding());
        Assert.Equal("B", ABTestService.GetABTest(ABTestService.kABTestSurveyOnboarding));
    }

    [Fact]
    public async Task A_device_with_no_stored_group_takes_the_branch_of_the_group_it_draws()
    {
        await using var run = await FirstRun.Start(group: null);
        var branch = run.Until(() => run.Device.Phone?.GetTopView() is OnboView { HasView: true } ? "A"
            : AppCore.State is GameState { IsLoaded: true } ? "B" : null, "the first run's branch");
        run.Frames(30);
        Assert.Equal(branch, ABTestService.GetABTest(ABTestService.kABTestSurveyOnboarding));
        Assert.True(ABTestService.IsInABTest(ABTestService.kABTestSurveyOnboarding));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task A_new_user_opened_with_a_room_link_lands_in_that_rooms_lobby_and_keeps_the_room_when_the_state_is_chosen_again(int group)
    {
        await using var host = MenuApp.Start(new MenuSetup { UserId = "link-host", OwnSession = true });
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(CodeGameDefinitions.TictactoeId, false, false);
            return AppCore.Connection!.RoomCode!;
        }, "the host's room");
        // Group "A" is on the onboarding pages when the link joins, the other group in its first game.
        await using var run = await FirstRun.Start(group, link: "https://tavlora.app/join?" + Tavlora.Core.App.Generic.Core.Services.AppDeepLink.kRoomCode + "=" + code, shared: host.Services);
        run.Beside = host.Frame;
        run.Until(() => AppCore.State is AppState { IsLoaded: true } && !AppLoader.IsLoading && run.Device.Phone?.GetTopView() is MainView { currentTab: MainMenuTab.Lobby, view: MainUIScreen }
            && AppRoom.IsInRoom, "the room's Lobby tab", () => "room " + AppCore.Connection?.RoomCode + " tab " + (run.Device.Phone?.GetTopView() as MainView)?.currentTab);
        Assert.Equal(code, AppCore.Connection!.RoomCode);
        Assert.DoesNotContain(run.Device.Phone!.stack!, v => v is OnboView);
        // A match's end reads this to count the match; the next choice of state keeps the friends' room.
        Assert.True(PlayerPrefsService.IsDoneOnboarding(), "onboarding is not done");
        Assert.True(AppLocal.Instance.LocalUser!.doneOnboarding);
        var again = AppCore.Core!.ChangeToCorrectState(false);
        run.Until(() => again.IsCompleted && !AppLoader.IsLoading, "the state chosen again");
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(code, AppCore.Connection!.RoomCode);
    }

    [Fact]
    public async Task The_back_key_on_the_onboarding_pages_leaves_them_where_they_are()
    {
        await using var run = await FirstRun.Start(group: 0);
        var screen = run.Until(() => run.Device.Phone?.GetTopView() is OnboView { screen: OnboUIScreen { swipeManager: not null } s } && s.root.Layout.Width > 0 && !AppLoader.IsLoading ? s : null, "the onboarding screen");
        run.Frames(20);
        for (var i = 0; i < 3; i++)
        {
            run.Displays.Input.InjectKeyPress(Tavlora.Engine.Input.Key.Escape);
            run.Frames(20);
        }
        Assert.IsType<OnboView>(run.Device.Phone!.GetTopView());
        Assert.Same(screen, (run.Device.Phone.GetTopView() as OnboView)!.screen);
        Assert.False(PlayerPrefsService.IsDoneOnboarding());
        Assert.True(run.Pixels().IsNear(8, 8, OnboardingGround, 6), "the onboarding is not drawn");
    }

    private static bool Settled(SwipeElement swipe) => Vector2.Distance(swipe.Position, swipe.TargetPosition) < 0.5f;

    /// <summary>One application device in a window on its own fresh local services, started on its first run.</summary>
    internal sealed class FirstRun : IAsyncDisposable
    {
        private readonly string _folder;
        private readonly LocalServices _services;

        private readonly bool _ownsServices;

        private FirstRun(string folder, LocalServices services, WindowHost window, DisplaySystem displays, AppDevice device, bool ownsServices)
        {
            _folder = folder;
            _services = services;
            _ownsServices = ownsServices;
            Window = window;
            Displays = displays;
            Device = device;
        }

        public WindowHost Window { get; }

        public DisplaySystem Displays { get; }

        public AppDevice Device { get; }

        /// <summary>Starts the application as a new device in the first-run group <paramref name="group"/> (0 "A", 1 "B"; none: it draws one).</summary>
        /// <remarks>
        /// With <paramref name="doneOnboarding"/> the device is past its first run; <paramref name="seed"/> fills the
        /// services first; <paramref name="link"/> is the link the application is opened with; <paramref name="shared"/>
        /// are another device's services, used instead of fresh ones.
        /// </remarks>
        public static async Task<FirstRun> Start(int? group, bool doneOnboarding = false, Action<LocalServices>? seed = null, string? link = null, LocalServices? shared = null,
            AppLanguage? language = null)
        {
            Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
            var folder = Directory.CreateTempSubdirectory("tavlora-first-run-").FullName;
            var services = shared ?? await ServerHost.StartAsync(Tavlora.App.Tests.ShellDevices.ServiceSettings(folder));
            seed?.Invoke(services);
            var store = new MemoryPrefsStore();
            if (group is { } g)
                store.SetInt("abTestsurveyOnboarding", g);
            if (doneOnboarding)
                store.SetInt("DoneOnboarding", 1);
            if (language is { } chosen)
                store.SetString("kSettingsData", Newtonsoft.Json.JsonConvert.SerializeObject(new SettingsData { appLanguage = chosen }));
            var window = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "first run" });
            var displays = new DisplaySystem(window.Loop, new DisplaySettings(), window);
            var device = AppStart.Start(window.Loop, displays, new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services)), store, link);
            window.Loop.MakeCurrentForThread();
            // A session file of its own: the test process's device home is shared with the tests that run after this one.
            var session = Path.Combine(folder, "session");
            AppAuth.Instance.Configure(() => new HttpAuthService(services.FunctionsAddress!, session));
            return new FirstRun(folder, services, window, displays, device, shared == null);
        }

        /// <summary>Run before each of this device's frames (a device beside it); none: nothing.</summary>
        public Action? Beside { get; set; }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
                RunFrame();
        }

        private void RunFrame()
        {
            if (Beside is { } other)
            {
                other();
                Window.Loop.MakeCurrentForThread();
            }
            Window.RunFrame();
        }

        /// <summary>Runs frames until <paramref name="done"/> holds (three minutes of real time at most).</summary>
        public LocalServices Services => _services;

        public void Until(Func<bool> done, string what, Func<string>? describe = null) => Until(() => done() ? new object() : null, what, describe);

        public T Until<T>(Func<T?> found, string what, Func<string>? describe = null)
            where T : class
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                if (found() is { } result)
                    return result;
                if (clock.Elapsed > TimeSpan.FromSeconds(90))
                    throw new TimeoutException("waiting for " + what + ": state " + AppCore.State?.GetType().Name + ", top " + Device.Phone?.GetTopView()?.GetType().Name + " " + describe?.Invoke());
                RunFrame();
            }
        }

        /// <summary>Taps the middle of the phone while the match's onboarding overlay holds the paused table; true when it tapped.</summary>
        public bool PassOverlay()
        {
            if (!OnboardingOverlayWaits())
                return false;
            Tap(new Vector2(Displays.Phone.Width / 2f, Displays.Phone.Height / 2f));
            Frames(10);
            return true;
        }

        public PixelBuffer Pixels() => Displays.Phone.ReadPixels();

        /// <summary>Phone pixels per unit of the screen panel.</summary>
        public float Scale => Displays.Phone.Width / (Device.Phone!.ScreenPanel!.Root.Layout.Width is > 0 and var w ? w : Displays.Phone.Width);

        public (int X, int Y) PixelOf(Vector2 panelPoint) => ((int)(panelPoint.X * Scale), (int)(panelPoint.Y * Scale));

        /// <summary>The centre of an element in phone pixels, where it is drawn (translations of it and its ancestors included).</summary>
        public Vector2 Centre(VisualElement element)
        {
            var box = element.worldBound;
            return (new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2) + Translation(element)) * Scale;
        }

        /// <summary>The translations of an element and its ancestors, which its layout box leaves out.</summary>
        public static Vector2 Translation(VisualElement element)
        {
            var offset = Vector2.Zero;
            for (var e = element; e != null; e = e.Parent)
                offset += new Vector2(e.ResolvedStyle.TranslateX, e.ResolvedStyle.TranslateY);
            return offset;
        }

        /// <summary>A tap at a phone pixel, with a few frames for it to land.</summary>
        public void Tap(Vector2 pixel)
        {
            Displays.Input.InjectTap(Displays.ToWindow(Displays.Phone, pixel));
            Frames(4);
        }

        /// <summary>A press at <paramref name="from"/>, dragged to <paramref name="to"/> and held there, then released.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            Displays.Input.InjectTouchDown(Displays.ToWindow(Displays.Phone, from));
            Frames(2);
            const int steps = 12;
            for (var i = 1; i <= steps; i++)
            {
                Displays.Input.InjectTouchMove(Displays.ToWindow(Displays.Phone, Vector2.Lerp(from, to, i / (float)steps)));
                Frames(1);
            }
            for (var i = 0; i < 30; i++)
            {
                Displays.Input.InjectTouchMove(Displays.ToWindow(Displays.Phone, to));
                Frames(1);
            }
            Displays.Input.InjectTouchUp(Displays.ToWindow(Displays.Phone, to));
            Frames(2);
        }

        /// <summary>
        /// Plays the device's tic-tac-toe match to its end by dragging its marks onto tiles on its turns (the bot
        /// answers on this device), tapping through the match's onboarding overlay, its end screens and the results.
        /// </summary>
        /// <remarks><paramref name="onEndScreens"/>, when given, goes first at the end screens; true when it tapped.</remarks>
        public void PlayTictactoeToTheEnd(Func<bool>? onEndScreens = null)
        {
            var presenter = Until(() => !PassOverlay() && AppCore.State is GameState { IsLoaded: true } && !AppLoader.IsLoading
                && AppRoom.Instance.gameController?.turingMachine?.arrivedOnAlapOnce == true ? LocalPresenter() : null, "the first match", Describe);
            Assert.Equal(CodeGameDefinitions.TictactoeId, AppRoom.Instance.gameSetup.gameId);
            Assert.Equal(1, AppRoom.Instance.lobby.Users.Count(u => u.isBot));
            var state = (Tictactoe.State)presenter.state!;
            var centre = new Vector2(Displays.Phone.Width / 2f, Displays.Phone.Height / 2f);
            var drags = 0;
            Until(() =>
            {
                // The menu follows, or the first run's next game.
                if (AppCore.State is { StateType: StateType.App } || AppRoom.Instance.gameSetup.gameId != CodeGameDefinitions.TictactoeId)
                    return true;
                if (state.isOver.Get())
                {
                    if (onEndScreens?.Invoke() == true)
                        return false;
                    // The end screens take a tap anywhere; the results leave by their continue button, and a match that
                    // completed a level of the game's mastery brings its prize over them, collected by its button.
                    if (Device.Phone?.GetTopView() is ReceiveMasteryRewardPopup { view: ReceiveMasteryRewardUIPopup { collectButton: { Panel: not null } collect } })
                    {
                        if (collect.worldBound.Width > 0)
                            Tap(Centre(collect));
                    }
                    else if (Device.Phone?.GetTopView() is GameResults { view: GameUIResults { Layout.continueButton: { Panel: not null } button } })
                        Tap(Centre(button));
                    else
                        Tap(centre);
                    Frames(10);
                    return false;
                }
                // The overlay's introduction, then the game's interface tutorials, each take a tap to go on.
                if (OnboardingOverlayWaits() || TutorialWaits())
                {
                    Tap(centre);
                    Frames(10);
                    return false;
                }
                if (AppRoom.Instance.gameRPCHandler is not { QueueCount: 0 } || state.currentPlayerId.Get() != presenter.localPlayerId
                    || !presenter.GameInputEnabled || FirstLegal(state) is not { } play)
                    return false;
                var moves = AppRoom.Instance.gameRPCHandler.RpcCount;
                var mark = presenter.markTemplates.First(m => m.markIndex == play.markIndex && m.ownerId == presenter.localPlayerId);
                Drag(ToPixel(presenter, mark.Transform.Position), ToPixel(presenter, presenter.tileObjects[play.tileIndex]!.Transform.Position));
                drags++;
                Frames(30);
                if (AppRoom.Instance.gameRPCHandler.RpcCount == moves && drags > 40)
                    throw new InvalidOperationException("the drags do not play");
                return false;
            }, "the end of the first match", () => "over " + state.isOver.Get() + " turn " + state.currentPlayerId.Get() + " local " + presenter.localPlayerId
                + " input " + presenter.GameInputEnabled + " queue " + AppRoom.Instance.gameRPCHandler?.QueueCount + " legal " + FirstLegal(state)
                + " drags " + drags + " " + Describe() + " blockers " + Blockers(presenter));
            Assert.True(state.isOver.Get());
            Assert.InRange(drags, 1, 40);
        }

        /// <summary>Steps until the menu's main screen is up, onboarding done.</summary>
        public void UntilOnTheMainScreen()
        {
            var main = Until(() => AppCore.State is AppState { IsLoaded: true } && Device.Phone?.GetTopView() is MainView { view: MainUIScreen { welcomeTutorial: { } overlay } screen }
                && !AppLoader.IsLoading && overlay.ResolvedStyle.Display ? screen : null, "the main screen with the Games tab's welcome overlay");
            Assert.Equal(MainMenuTab.Games, (main.BaseData as MainView)?.currentTab);
            Assert.True(PlayerPrefsService.IsDoneOnboarding(), "onboarding is not done");
            Assert.False(ModalDialog.IsAnyOpen, "a dialog is open: " + string.Join(", ", ModalDialog.Open.Select(d => d.Title + ": " + d.Message)));
            Frames(20);
            Assert.False(Pixels().IsNear(8, 8, OnboardingGround, 6), "the onboarding is still drawn");
        }

        /// <summary>What a match wait sees: the load, the loader, the match's progress and the overlay.</summary>
        public string Describe()
        {
            var overlay = (AppCore.State as GameState)?.mainGameView?.gameOnboarding?.bigClickableArea;
            return "loaded " + AppCore.State?.IsLoaded + " loading " + AppLoader.IsLoading
                + " arrived " + AppRoom.Instance.gameController?.turingMachine?.arrivedOnAlapOnce
                + " overlay " + (overlay == null ? "none" : overlay.IsAttachedAndDisplayed + "/" + overlay.ResolvedStyle.Display);
        }

        private static string Blockers(Tictactoe presenter)
        {
            var input = AppRoom.Instance.gameController?.gameDisplays.FirstOrDefault(d => d.displayData.mainDisplay)?.inputManager;
            if (input == null)
                return "no input manager";
            return string.Join(",", input.disableVisual.Select(e => e.GetType().Name + "#" + e.Name + " shown " + e.IsAttachedAndDisplayed))
                + " | " + string.Join(",", input.disableBehaviours.Select(b => b.GetType().FullName + " on " + (b.HasSceneObject ? b.SceneObject.Name : "?") + " enabled " + b.Enabled));
        }

        private static bool TutorialWaits() => (AppCore.State as GameState)?.mainGameView?.gameTutorials is { IsDestroyed: false } layer && layer.SceneObject.ActiveInHierarchy;

        private bool OnboardingOverlayWaits()
        {
            // The game screen lies beside its display's canvas, so the overlay is found through the screen, not the display.
            var overlay = (AppCore.State as GameState)?.mainGameView?.gameOnboarding;
            return overlay?.bigClickableArea is { } area && area.IsAttachedAndDisplayed && area.ResolvedStyle.Display;
        }

        private static Vector2 ToPixel(Tictactoe presenter, Vector3 world)
        {
            var layer = presenter.boardRoot!.GetComponentInParent<Tavlora.Engine.Rendering.WorldLayer>()!;
            var screen = layer.Camera!.WorldToScreenPoint(world);
            return new Vector2(screen.X, layer.Display!.Height - screen.Y);
        }

        private static Tictactoe LocalPresenter()
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
            var local = AppLocal.Instance.LocalPlayer!.id;
            return node.gameBlock!.GetAllPresenters().OfType<Tictactoe>().Single(p => !p.IsSpectator && p.localPlayerId == local);
        }

        private static Tictactoe.Play? FirstLegal(Tictactoe.State state)
        {
            for (var slot = Tictactoe.kInitialMarkCount - 1; slot >= 0; slot--)
            {
                for (var tile = 0; tile < Tictactoe.kTileCount; tile++)
                {
                    var play = new Tictactoe.Play(tile, slot, Tictactoe.State.SlotTier(slot));
                    if (state.IsLegal(play))
                        return play;
                }
            }
            return null;
        }

        public async ValueTask DisposeAsync()
        {
            Device.Core?.OnApplicationQuit();
            Frames(1);
            ModalDialog.CloseAll();
            Displays.Dispose();
            Window.Dispose();
            if (_ownsServices)
                await _services.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
