using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>
/// The view of the suggestions popup: one question with three answers; alone or with friends reopens the popup on a
/// list of recommended games, and a game from it, or the one recommended game, becomes the room's game and the
/// Lobby tab shows.
/// </summary>
public sealed class GameUISuggestions : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Details/Suggestions/GameSuggestions";

    /// <summary>The page the popup shows; its names are also the analytics' texts.</summary>
    public enum SuggestionState
    {
        MainQuestion = 0,
        Solo = 1,
        Friends = 2,
    }

    public VisualElement? firstQuestionContainer { get; private set; }

    public AppButton? aloneOption { get; private set; }

    public AppButton? friendsOption { get; private set; }

    public AppButton? recommendOption { get; private set; }

    public VisualElement? soloContainer { get; private set; }

    public VisualElement? soloGamesContainer { get; private set; }

    public VisualElement? friendsContainer { get; private set; }

    public VisualElement? friendsGamesContainer { get; private set; }

    public PopupBackground? popup { get; private set; }

    public SuggestionState currentState { get; private set; } = SuggestionState.MainQuestion;

    /// <summary>The selection a thumbnail started, while it runs (or after it failed); none otherwise.</summary>
    public UniTracker? selectGameTracker { get; private set; }

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuPopupStyles.Add(root);
        GameDetailsModule.AddSheet(root);
        MenuDocuments.AddElementsSheet(root);
        firstQuestionContainer = root.Q("first-question");
        aloneOption = root.Q<AppButton>("alone-option");
        friendsOption = root.Q<AppButton>("friends-option");
        recommendOption = root.Q<AppButton>("recommend-option");
        soloContainer = root.Q("solo");
        soloGamesContainer = root.Q("solo-games");
        friendsContainer = root.Q("group");
        friendsGamesContainer = root.Q("group-games");
        if (aloneOption != null)
            this.SafeClickCallback(aloneOption, () => Answer(SuggestionState.Solo));
        if (friendsOption != null)
            this.SafeClickCallback(friendsOption, () => Answer(SuggestionState.Friends));
        recommendOption?.SetAsyncButtonCallback(Recommend);
        popup = root.Q<PopupBackground>();
        popup?.Setup(GoBack);
        var frame = popup;
        if (frame != null)
            await Awaitables.WaitUntil(() => !frame.IsDirty(), loop: frame.Panel?.Loop);
        currentState = SuggestionState.MainQuestion;
    }

    protected override void UpdateScreen()
    {
        base.UpdateScreen();
        Show(firstQuestionContainer, currentState == SuggestionState.MainQuestion);
        Show(soloContainer, currentState == SuggestionState.Solo);
        Show(friendsContainer, currentState == SuggestionState.Friends);
        // The recommend answer needs a game: it shows while the main recommendations name a visible one.
        Show(recommendOption, AppConfig.LoadOrCreateServerConfig().recommended?.mainRecommended?.Any(id => AppGames.GetGameById(id) != null) == true);
        if (currentState == SuggestionState.Solo)
            Fill(soloGamesContainer, AppGames.GetRecommendedSoloGames());
        else if (currentState == SuggestionState.Friends)
            Fill(friendsGamesContainer, AppGames.GetRecommendedFriendsGames());
    }

    /// <summary>Moves to the list for the answer and reopens the popup on it.</summary>
    public async Task Answer(SuggestionState state)
    {
        currentState = state;
        AppAnalytics.RecommendGameFor(state.ToString());
        if (popup != null)
            await popup.Reopen(() =>
            {
                SetAsDirty();
                return Task.CompletedTask;
            });
        else
            SetAsDirty();
    }

    /// <summary>Under the loading screen: makes the one recommended game the room's game.</summary>
    public Task Recommend()
    {
        if (AppGames.GetRecommendedGame() is not { } game)
            return Task.CompletedTask;
        AppAnalytics.ChoseGameFromRecommendation(game.id ?? "", "Recommendation");
        return AppLoader.Load(SelectGame(game));
    }

    /// <summary>A thumbnail's tap: reported, then one selection at a time.</summary>
    public void ThumbnailClick(GameInfo game)
    {
        ArgumentNullException.ThrowIfNull(game);
        AppAnalytics.ChoseGameFromRecommendation(game.id ?? "", currentState.ToString());
        if (!selectGameTracker.ShouldStart())
            return;
        var selection = SelectGame(game);
        if (selection.IsCompletedSuccessfully)
        {
            selectGameTracker = null;
            return;
        }
        UniTracker? tracker = null;
        tracker = new UniTracker(selection.Then(() =>
        {
            if (ReferenceEquals(selectGameTracker, tracker))
                selectGameTracker = null;
        }));
        selectGameTracker = tracker.HasCompleted() && !tracker.HasFailed() ? null : tracker;
    }

    /// <summary>Makes the game the room's game and shows the Lobby tab; a refused selection stays on the popup with its notice.</summary>
    public async Task SelectGame(GameInfo game)
    {
        if (await game.TrySelectToGame() && device is { } display)
            display.GoToView<MainView>(MainMenuTab.Lobby).LogAndForget();
    }

    private void Fill(VisualElement? holder, List<GameInfo> games)
    {
        if (holder == null)
            return;
        holder.Clear();
        foreach (var game in games)
        {
            var thumb = new MiniThumbElement();
            thumb.Setup(false, game, ThumbnailClick);
            holder.Add(thumb);
        }
    }

    private static void Show(VisualElement? element, bool show)
    {
        if (element != null)
            element.Style.Display = show;
    }
}
