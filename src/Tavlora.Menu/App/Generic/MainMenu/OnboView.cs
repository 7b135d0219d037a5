using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The phone's first-run onboarding screen, opened on a clean stack while the device has not finished onboarding.</summary>
public sealed class OnboView : UIView
{
    public const string Key = "menu/onboarding";

    public override bool isFullScreen => true;

    public override AssetReference GetTemplateReference() => AppAssets.Instance.Screens?.Onboarding ?? new AssetReference(Key);
}

/// <summary>
/// The onboarding pages: two intro pages tapped through, the kind of player, favourite reference games (skipped
/// for a new player), and suggested games whose thumbnails start a first game against bots; "no-thanks" ends
/// onboarding into the main screens.
/// </summary>
public sealed class OnboUIScreen : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Onbo/Onboarding";

    /// <summary>The error logged when onboarding ends outside the menu state.</summary>
    public const string NotAppStateMessage = "State is not AppState! Fix it.";

    public const int PulseIntervalMs = 2000;
    public const int BounceIntervalMs = 2300;

    public SwipeElement? swipeManager;
    public List<VisualElement> icons = [];
    public LocalizedLabel? clickToContinue;
    public AppButton? newButton;
    public AppButton? casualButton;
    public AppButton? hardcoreButton;
    public VisualElement? gameRefsContainer;
    public AppButton? confirmRefsButton;
    public List<string> selectedRefs = [];
    public VisualElement? noThanksButton;
    public List<IGameThumbnail> gameSuggestions = [];
    public ScheduledItem? fontSizeChange;
    public ScheduledItem? iconsAnimation;
    public bool areIconsUp;
    public UniTracker? selectGameTask;

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuDocuments.AddElementsSheet(root);
        swipeManager = root.Q<SwipeElement>("swipe") ?? throw new InvalidOperationException("The onboarding has no \"swipe\" element.");
        this.SafeClickCallback(swipeManager, OnClick);
        swipeManager.DisableSwipe();

        icons = root.Query<VisualElement>("icon").ToList();
        var language = AppLocalization.CurrentLanguage;
        foreach (var icon in icons)
        {
            icon.EnableInClassList("en", language == AppLanguage.English);
            icon.EnableInClassList("es", language == AppLanguage.Spanish);
            icon.EnableInClassList("pt", language == AppLanguage.Portuguese);
        }

        clickToContinue = root.Q<LocalizedLabel>("click-to-continue");
        if (clickToContinue is { } pulse)
            fontSizeChange = root.schedule.Execute(() => pulse.Style.FontSize = pulse.ResolvedStyle.FontSize == 16f ? 26f : 16f).Every(PulseIntervalMs);
        iconsAnimation = root.schedule.Execute(BounceIcons).Every(BounceIntervalMs);

        newButton = Bind("new-button", NewToGamesClick);
        casualButton = Bind("casual-button", CasualToGamesClick);
        hardcoreButton = Bind("hardcore-button", HardcoreToGamesClick);

        gameSuggestions = root.Query<VisualElement>().ToList().OfType<IGameThumbnail>().ToList();

        noThanksButton = root.Q("no-thanks");
        if (noThanksButton != null)
            this.SafeClickCallback(noThanksButton, () => ExitOnboarding().LogAndForget());
        gameRefsContainer = root.Q("game-refs");
        confirmRefsButton = Bind("confirm-refs", SaveSelectedRefs);
    }

    public override async Task OnScreenClose()
    {
        fontSizeChange?.Pause();
        fontSizeChange = null;
        iconsAnimation?.Pause();
        iconsAnimation = null;
        await base.OnScreenClose();
    }

    private AppButton? Bind(string name, Action click)
    {
        var button = root.Q<AppButton>(name);
        button?.SetButtonCallback(click);
        return button;
    }

    private void BounceIcons()
    {
        var wasUp = areIconsUp;
        areIconsUp = !areIconsUp;
        foreach (var icon in icons)
        {
            icon.Style.TranslateX = 0f;
            icon.Style.TranslateY = wasUp ? 11f : -11f;
        }
    }

    /// <summary>A tap on the pages: only the two intro pages move on by tapping.</summary>
    public void OnClick()
    {
        if (swipeManager is { Index: 0 or 1 })
            AdvanceAStep();
    }

    /// <summary>Moves one page on and fills the page arrived at.</summary>
    public void AdvanceAStep()
    {
        var swipe = swipeManager ?? throw new InvalidOperationException("The onboarding is not open.");
        var index = swipe.Index;
        var count = swipe.validChildrens.Count;
        AppAnalytics.OnBoardingClick(index + 1);
        if (!swipe.IsOnLastElement)
            swipe.MoveBy(1);
        if (count == index + 3)
            FillGameRefs();
        if (swipe.IsOnLastElement)
            FillSuggestions();
    }

    private void FillGameRefs()
    {
        gameRefsContainer?.Clear();
        selectedRefs = [];
        foreach (var id in AppGames.GetGameRefsForUser())
        {
            var chip = MenuSeams.CreateGameRefChip();
            chip.Setup(id, OnGameRefClick);
            gameRefsContainer?.Add(chip.Element);
        }
    }

    private void FillSuggestions()
    {
        var games = AppGames.GetSuggestedGamesFromUserPreferences(true);
        for (var i = 0; i < gameSuggestions.Count; i++)
        {
            var thumb = gameSuggestions[i];
            if (i < games.Count)
            {
                thumb.Element.Style.Display = true;
                thumb.Setup(true, games[i], OnGameClick);
            }
            else
            {
                thumb.Element.Style.Display = false;
            }
        }
    }

    public void NewToGamesClick() => ChooseType(TypeOfBoardGamer.New, 2);

    public void CasualToGamesClick() => ChooseType(TypeOfBoardGamer.Casual, 1);

    public void HardcoreToGamesClick() => ChooseType(TypeOfBoardGamer.Hardcore, 1);

    private void ChooseType(TypeOfBoardGamer type, int steps)
    {
        if (AppLocal.Instance.LocalUser is { } user)
        {
            user.gamingProfile = new PersonalGamingProfile { typeOfBoardGamer = type };
            user.ScheduleToSave();
        }
        AppAnalytics.SelfIdentifyAsGamer(type.ToString());
        for (var i = 0; i < steps; i++)
            AdvanceAStep();
    }

    public void OnGameRefClick(string value, bool selected)
    {
        if (selected)
        {
            if (!selectedRefs.Contains(value, StringComparer.Ordinal))
                selectedRefs.Add(value);
        }
        else
        {
            selectedRefs.RemoveAll(r => string.Equals(r, value, StringComparison.Ordinal));
        }
    }

    public void SaveSelectedRefs()
    {
        if (AppLocal.Instance.LocalUser is { } user)
        {
            user.gamingProfile ??= new PersonalGamingProfile();
            user.gamingProfile.likedGames = [.. selectedRefs];
            user.ScheduleToSave();
        }
        AdvanceAStep();
    }

    /// <summary>Starts the first game with <paramref name="gameInfo"/>, unless a start runs already; a failed start lets the next tap start again.</summary>
    public void OnGameClick(GameInfo gameInfo)
    {
        if (!selectGameTask.ShouldStart())
            return;
        var tracker = new UniTracker(_onGameClick(gameInfo));
        selectGameTask = tracker;
        ClearWhenDone(tracker).LogAndForget();
    }

    // A start that succeeded is let go; a failed one stays failed, which lets the next tap start again.
    private async Task ClearWhenDone(UniTracker tracker)
    {
        await tracker.Task;
        if (ReferenceEquals(selectGameTask, tracker))
            selectGameTask = null;
    }

    /// <summary>The first game against bots, in a local room, then the game state.</summary>
    public async Task _onGameClick(GameInfo gameInfo)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        var room = AppRoom.Instance;
        AppAnalytics.OnBoardingGame(gameInfo.id ?? "", 0);
        await room.HandleChangeGame(gameInfo.id, true, true);
        // Without a room of others the device's own player joins the match's set-up beside the bots.
        if (AppCore.Connection?.Local.LocalPlayer is { } local)
            room.EnsurePlayer(local);
        await AvatarService.Instance.WaitLoading();
        var bots = Math.Max(gameInfo.defaultNumberBots, gameInfo.minPlayers - 1);
        for (var i = 0; i < bots; i++)
            room.AddPlayer(PlayerData.CreateBot(), true);
        var snapshot = GameRoomSync.Deserialize(room.HostPrepGameStart(room.CurrentMatchId))
            ?? throw new InvalidOperationException("The first match could not be prepared.");
        await room.HandleGameStarted(snapshot, true, true);
        var core = AppCore.Core ?? throw new InvalidOperationException("The application has no root object.");
        try
        {
            await core.ChangeState(StateType.Game, false);
        }
        catch (Exception) when (AppCore.State is { StateType: StateType.Game, IsLoaded: false })
        {
            // A match state that failed to start would hold the device (and turn the next start into no change):
            // the menu state comes back, with the onboarding, so the next tap starts again.
            core.ChangeState(StateType.App, false).LogAndForget();
            throw;
        }
    }

    /// <summary>"no-thanks": onboarding is done and the main screens open.</summary>
    public async Task ExitOnboarding()
    {
        PlayerPrefsService.MarkDoneOnboarding();
        await AppLocal.Instance.WaitLoading();
        if (AppLocal.Instance.LocalUser is { } user)
        {
            user.doneOnboarding = true;
            user.ScheduleToSave();
        }
        if (AppCore.State is AppState state)
            state.LoadMainScreens().LogAndForget();
        else
            Log.Error(NotAppStateMessage);
    }
}
