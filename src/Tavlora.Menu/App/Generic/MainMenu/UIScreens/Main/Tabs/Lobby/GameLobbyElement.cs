using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// The lobby's card of the room's game: its icon (to the game page), its name and tutorial pages, the rules button
/// while the game has lobby rules, and the way to the Games tab to choose another; without a game, the prompt to
/// choose one. Everything shown is read from the room at each redraw.
/// </summary>
public sealed class GameLobbyElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/GameLobbyElement";

    public DownloadableImage? gameIcon;
    public LocalizedLabel? gameTitle;
    public TutorialElement? tutorialElement;
    public AppButton? customRulesButton;
    public VisualElement? withGame;
    public VisualElement? noGame;
    public AppButton? changeGameButtons;

    /// <summary>The last preparation of the game's assets started by a change of game or room.</summary>
    public Task? gameLoading { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    private static RoomGameSetup? Setup => AppRoom.HasInstance ? AppRoom.Instance.gameSetup : null;

    /// <summary>The room or its game changed: the game's assets first, then a redraw.</summary>
    public void OnChangeGameContext()
    {
        gameLoading = _OnChangeGame();
        gameLoading.LogAndForget();
    }

    /// <summary>Loads the selected game's asset group with the base context, then marks the card for a redraw.</summary>
    public async Task _OnChangeGame()
    {
        try
        {
            if (Setup?.gameId is { Length: > 0 } gameId)
                await AppAssetGroups.SetAppGameContext(gameId);
        }
        finally
        {
            SetAsDirty();
        }
    }

    /// <summary>The icon: the game page of the room's game; nothing without one.</summary>
    public void InfoGameClick()
    {
        if (Setup is { HasGameSelected: true } setup && setup.GameInfo is { } game && AppCore.Phone is { } phone)
            MenuSeams.OpenGamePage(phone, game).LogAndForget();
    }

    /// <summary>To the Games tab, the phone's history cleared.</summary>
    public void ChangeGameClick() => AppCore.Phone?.GoToCleanView<MainView>(MainMenuTab.Games).LogAndForget();

    /// <summary>Opens the game setup popup.</summary>
    public void OpenCustomRulesPopup() => AppCore.Phone?.GoToView<GameSetupPopup>().LogAndForget();

    protected override void BindFields()
    {
        base.BindFields();
        gameIcon = Q<DownloadableImage>("game-icon");
        gameTitle = Q<LocalizedLabel>("game-title");
        tutorialElement = Q<TutorialElement>("game-tutorial");
        customRulesButton = Q<AppButton>("custom-rules-button");
        withGame = Q("with-game");
        noGame = Q("no-game");
        changeGameButtons = Q<AppButton>("change-game-button");
        this.SafeClickCallback("change-game-button", ChangeGameClick);
        this.SafeClickCallback("game-icon", InfoGameClick);
        if (customRulesButton != null)
            this.SafeRegisterCustomEvent(customRulesButton, OpenCustomRulesPopup);
        this.SafeRegisterListener(AppRoom.OnChangeGame, OnChangeGameContext);
        this.SafeRegisterListener(AppRoom.OnChangeRoom, OnChangeGameContext);
        this.SafeRegisterListener(AppRoom.OnChangeSetup, SetAsDirty);
    }

    protected override void UpdateElement()
    {
        var setup = Setup;
        var game = setup?.GameInfo;
        var graphs = setup?.GameGraphs;
        if (withGame != null)
            withGame.Style.Display = game != null;
        if (noGame != null)
            noGame.Style.Display = game == null;
        if (game != null)
        {
            gameIcon?.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.None).LogAndForget();
            gameTitle?.SetText(game.nickName);
        }
        if (game == null || graphs == null || setup == null)
            return;
        if (game.id is { } id)
            tutorialElement?.Setup(id, graphs).LogAndForget();
        if (customRulesButton != null)
            customRulesButton.Style.Display = setup.GetCustomRulesData().configData is { Count: > 0 } && !setup.NoGameSelected;
    }

    /// <summary>The card's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("GameLobbyElement", static () => new GameLobbyElement());
    }
}
