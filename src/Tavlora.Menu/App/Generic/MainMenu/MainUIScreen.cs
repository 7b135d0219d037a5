using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The view of the main screen: the header above the tab system with the Games, Lobby and Store pages, the
/// welcome overlay of the first days, and once per screen the automatic popups: the game page of a game link,
/// else the rating request when it is due, else a survey.
/// </summary>
public sealed class MainUIScreen : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/MainView";

    /// <summary>The screen's own style sheet, added after the core and menu sheets.</summary>
    public const string SheetKey = "Assets/App/Generic/MainMenu/UIScreens/Main/MainView.css";

    /// <summary>The prefix of the welcome overlay's tutorial ids (the tab name follows).</summary>
    public const string kWelcomeToMenu = "WelcomeToMenu";

    /// <summary>The interval of the pet's idle animation, in milliseconds.</summary>
    public const int PetIntervalMs = 1000;

    /// <summary>The days between two rating requests while the user has not accepted one.</summary>
    public const int RatingIntervalDays = 30;

    /// <summary>The days between two rating requests once the user has accepted one.</summary>
    public const int RatedIntervalDays = 90;

    private bool _petStretched;

    public TabSystemElement? tabSystem { get; private set; }

    public VisualElement? welcomeTutorial { get; private set; }

    /// <summary>The repeating animation of the overlay's pet, or none.</summary>
    public ScheduledItem? idleAnimations { get; private set; }

    /// <summary>The automatic popups were started for this screen.</summary>
    public bool showedPopup { get; private set; }

    /// <summary>The run of the automatic popups, once started.</summary>
    public Task? automaticPopups { get; private set; }

    public MainView? data => BaseData as MainView;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override async Task OnScreenOpen()
    {
        foreach (var display in new BaseDevice?[] { AppCore.Phone, AppCore.TV })
        {
            if (display?.deviceCamera is { IsDestroyed: false } camera)
                camera.BackgroundColor = Color.Black;
        }
        await base.OnScreenOpen();
        AddOwnSheet().LogAndForget();
        tabSystem = root.Q<TabSystemElement>("tab-system");
        if (tabSystem != null)
        {
            tabSystem.SetUIScreen(this);
            tabSystem.ShowTab((data?.currentTab ?? MainMenuTab.Games).ToString());
        }
        welcomeTutorial = root.Q("welcome-tutorial");
        if (welcomeTutorial != null)
        {
            welcomeTutorial.Style.Display = false;
            this.SafeClickCallback(welcomeTutorial, WelcomeClick);
        }
        if (tabSystem != null)
            this.SafeRegisterListener(tabSystem.OnTabChange, OnTabChange);
        if (AppCore.TV is { } tv)
            this.SafeRegisterListener(tv.OnConnectionChange, SetAsDirty);
    }

    public override async Task OnScreenReload()
    {
        await base.OnScreenReload();
        tabSystem?.ShowTab((data?.currentTab ?? MainMenuTab.Games).ToString());
        // A reload follows a change of language or quality: every element draws again, those that keep a text they took at a redraw too.
        foreach (var element in root.Query<BaseVisualElement>().ToList())
            element.SetAsDirty();
    }

    public override async Task OnScreenClose()
    {
        idleAnimations?.Pause();
        idleAnimations = null;
        await base.OnScreenClose();
    }

    /// <summary>Follows a tab change: the header's layout, the analytics event, then the welcome overlay or, once, the automatic popups.</summary>
    public void OnTabChange(string tabName)
    {
        var view = data;
        if (view != null && Enum.TryParse<MainMenuTab>(tabName, ignoreCase: false, out var tab) && Enum.IsDefined(tab)
            && string.Equals(tab.ToString(), tabName, StringComparison.Ordinal))
            view.currentTab = tab;
        var current = view?.currentTab ?? MainMenuTab.Games;
        HeaderElement.Channel(device?.DisplayNumber ?? 0).OnChangeScreenType.Trigger(
            current == MainMenuTab.Store ? HeaderElement.ScreenType.Store : HeaderElement.ScreenType.Games);
        AppAnalytics.TabChanged(tabName);
        var tutorialId = kWelcomeToMenu + tabName;
        var shows = !PlayerPrefsService.HasSeenTutorial(tutorialId)
            && PlayerPrefsService.IsOnFirstLaunchPeriod()
            && (current == MainMenuTab.Games || (current == MainMenuTab.Lobby && AppRoom.IsInRoom && HostsTheRoom));
        if (shows)
        {
            PlayerPrefsService.MarkTutorialAsSeen(tutorialId);
            ShowWelcome(current == MainMenuTab.Games);
            return;
        }
        if (showedPopup)
            return;
        showedPopup = true;
        automaticPopups = ShowAutomaticPopups();
        automaticPopups.LogAndForget();
    }

    /// <summary>Hides the welcome overlay; the pet goes on moving until the screen closes.</summary>
    public void WelcomeClick()
    {
        if (welcomeTutorial != null)
            welcomeTutorial.Style.Display = false;
    }

    /// <summary>The game page of a pending game link; else the rating request when due; else a survey.</summary>
    internal async Task ShowAutomaticPopups()
    {
        if (AppDeepLink.Instance is { } links && !string.IsNullOrWhiteSpace(links.DeepLinkGameId))
        {
            var gameId = links.ConsumeDeepLinkGameId();
            await AppGames.Instance.WaitLoading();
            var game = AppGames.GetGameById(gameId);
            if (game != null && AppCore.Phone is { } phone)
            {
                await MenuSeams.OpenGamePage(phone, game);
                return;
            }
            // A link to a game that is not shown has no page to open: the other popups still get their turn.
            Log.Warning("The game link names no visible game: " + gameId);
        }
        await AppLocal.Instance.WaitLoading();
        if (Wallet.Local is { } wallet)
            await wallet.WaitLoading();
        if (AppLocal.Instance.LocalUser is { finishedFirstMatch: true } user)
        {
            var interval = user.hasRatedUs ? RatedIntervalDays : RatingIntervalDays;
            if (user.lastRatingDate.AddDays(interval) < AppTime.Now)
            {
                await SpawnRatingPopup(user);
                return;
            }
        }
        await SurveySystem.Show();
    }

    /// <summary>
    /// Asks the user to rate the app; true when accepted. The request is dated before the answer. A dialog cancelled
    /// or one that could not be shown counts as declined: only the accepting button leads to the store.
    /// </summary>
    internal static Task<bool> SpawnRatingPopup(User user)
    {
        user.lastRatingDate = AppTime.Now;
        user.ScheduleToSave();
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        NativeUtils.OpenDialog(
            new LocalizedString("rating_headline").value,
            new LocalizedString("rating_text").value,
            new LocalizedString("button_negative").value,
            new LocalizedString("button_affirmative").value,
            () => answer.TrySetResult(false),
            () =>
            {
                AppReviewProvider.Instance.RequestReview().LogAndForget();
                user.hasRatedUs = true;
                user.ScheduleToSave();
                answer.TrySetResult(true);
            },
            () => answer.TrySetResult(false),
            // A dialog that could not be shown was not answered: it must not count as an acceptance.
            _ => answer.TrySetResult(false));
        return answer.Task;
    }

    /// <summary>
    /// True on the device that hosts its room: the Lobby tab's welcome ("your room is ready…, friends join with the
    /// room code") is for the room's host, not for a guest in a friend's room.
    /// </summary>
    private static bool HostsTheRoom => AppCore.Connection is { IsHost: true } or { isAlone: true };

    private void ShowWelcome(bool games)
    {
        if (welcomeTutorial == null)
            return;
        welcomeTutorial.Style.Display = true;
        var count = AppGames.VisibleGames.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A room whose game is chosen is ready for that game, not for the whole catalogue.
        var chosen = !games && AppRoom.HasInstance ? AppGames.GetGameById(AppRoom.Instance.gameSetup.gameId) : null;
        welcomeTutorial.Q<LocalizedLabel>("step-title")?.SetText(chosen != null
            ? new LocalizedString("onbo-welcome-in-lobby-game-title", chosen.nickName.value)
            : new LocalizedString(games ? "onbo-welcome-feed-title" : "onbo-welcome-in-lobby-title", count));
        welcomeTutorial.Q<LocalizedLabel>("step-description")?.SetText(new LocalizedString(games ? "onbo-welcome-feed-desc" : "onbo-welcome-in-lobby-desc"));
        if (idleAnimations == null && root.Q("pet") is { } pet)
        {
            _petStretched = true;
            idleAnimations = pet.schedule.Execute(() =>
            {
                _petStretched = !_petStretched;
                pet.Style.Scale = _petStretched ? 1.05f : 1f;
            }).StartingIn(PetIntervalMs).Every(PetIntervalMs);
        }
    }

    private async Task AddOwnSheet()
    {
        var sheet = await AppAssetGroups.LoadAsset<StyleSheet>(SheetKey, AppAssetGroups.CORE_TAG);
        if (sheet == null)
        {
            Log.Error(StyleUtils.FailedToLoadMessage + SheetKey);
            return;
        }
        root.AddStyleSheet(sheet);
    }
}
