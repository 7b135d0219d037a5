using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Menu.App.Generic.MainMenu.TV.Gallery;

/// <summary>The TV's game gallery: the only screen of the TV's stack while the menu shows on the phone.</summary>
public sealed class TVGalleryView : TVView
{
    public const string Key = "menu/tv-gallery";

    public override AssetReference GetTemplateReference() => AppAssets.Instance.Screens?.TVGallery ?? new AssetReference(Key);
}

/// <summary>
/// The gallery on the TV: a strip of the catalogue's games, a large panel of the focused one and the room's side
/// bar. Enter on a game selects it for the room (making a room when needed) and moves the focus to the side bar,
/// whose Enter starts the match; Home returns to the side bar.
/// </summary>
public sealed class TVGalleryUIScreen : TVUIScreen
{
    public const string Path = "App/Generic/MainMenu/UITVScreens/Gallery/TVGalleryView";

    public TVSideBar? sideBar;
    public TVHugeGameElement? focusedGameElement;
    public TVSwipeManager? gamesContainer;
    public GameInfo? focusedGame;

    private Task? _selection;

    /// <summary>The room's chosen game the strip was last moved to.</summary>
    private string? _shownRoomGame;

    /// <summary>The filling of the strip started by the last opening, or none.</summary>
    public Task? loadingGames { get; private set; }

    /// <summary>The selection the remote's last Enter on the strip started, or none.</summary>
    public Task? lastSelection => _selection;

    public override string? MarkupPath => Path;

    public override ITVFocusElement? GetFirstElement() => gamesContainer;

    public override ITVFocusElement? GetHomeElement() => sideBar;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuDocuments.AddElementsSheet(root);
        sideBar = root.Q<TVSideBar>("side-bar");
        focusedGameElement = root.Q<TVHugeGameElement>("focused-game");
        gamesContainer = root.Q<TVSwipeManager>("games-container");
        if (gamesContainer != null)
        {
            gamesContainer.DisableSwipe();
            this.SafeRegisterListener(gamesContainer.OnClick, ClickOnGame);
        }
        LoadAllGames();
        if (gamesContainer != null)
            gamesContainer.OnChangeIndex.subscribe += OnChangeFocusedGame;
        // A game chosen from a snapshot raises only a set-up change.
        this.SafeRegisterListener(AppRoom.OnChangeGame, FocusRoomGame);
        this.SafeRegisterListener(AppRoom.OnChangeRoom, FocusRoomGame);
        this.SafeRegisterListener(AppRoom.OnChangeSetup, FocusRoomGame);
    }

    /// <summary>
    /// A newly chosen game of the room takes the strip's focus and the large panel, so that the TV shows the game
    /// the room will play; the focus is left alone while the room's choice stays the same (the remote may be
    /// browsing) or while no game is chosen.
    /// </summary>
    public void FocusRoomGame()
    {
        if (gamesContainer == null || loadingGames is not { IsCompleted: true })
            return;
        var gameId = AppRoom.HasInstance ? AppRoom.Instance.gameSetup.gameId : null;
        if (string.Equals(gameId, _shownRoomGame, StringComparison.Ordinal))
            return;
        _shownRoomGame = gameId;
        var index = RoomGameIndex();
        if (index < 0)
            return;
        if (index != gamesContainer.Index)
            gamesContainer.SetToIndex(index);
        if (gamesContainer.ElementOnFocus is TVGameItem item && !ReferenceEquals(item.game, focusedGame))
            ChangeFocusedGame(item.game);
    }

    /// <summary>The strip's place of the room's chosen game, or -1 when none is chosen or the strip lacks it.</summary>
    private int RoomGameIndex()
    {
        var gameId = AppRoom.HasInstance ? AppRoom.Instance.gameSetup.gameId : null;
        if (string.IsNullOrEmpty(gameId) || gamesContainer == null)
            return -1;
        var items = gamesContainer.validChildrens;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is TVGameItem { game: { } game } && string.Equals(game.id, gameId, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public override async Task OnScreenClose()
    {
        if (gamesContainer != null)
            gamesContainer.OnChangeIndex.subscribe -= OnChangeFocusedGame;
        await base.OnScreenClose();
    }

    /// <summary>Fills the strip with the catalogue's visible games, without waiting.</summary>
    public void LoadAllGames()
    {
        loadingGames = FillStrip();
        loadingGames.LogAndForget();
    }

    /// <summary>Shows <paramref name="game"/> in the large panel.</summary>
    public void ChangeFocusedGame(GameInfo? game)
    {
        focusedGame = game;
        focusedGameElement?.Setup(game);
    }

    /// <summary>The strip moved: the large panel follows.</summary>
    public void OnChangeFocusedGame(int newIndex)
    {
        if (gamesContainer?.ElementOnFocus is TVGameItem item)
            ChangeFocusedGame(item.game);
    }

    /// <summary>The remote's Enter on the strip: selects the focused game, one selection at a time.</summary>
    public void ClickOnGame()
    {
        if (_selection is { IsCompleted: false })
            return;
        _selection = SelectLogged();
    }

    /// <summary>Selects the strip's focused game for the room; once it is, the side bar takes the focus.</summary>
    public async Task _clickOnGame()
    {
        if (gamesContainer?.ElementOnFocus is not TVGameItem { game: { } game })
            return;
        if (await game.TrySelectToGame())
            ChangeFocusToElement(sideBar);
    }

    private async Task SelectLogged()
    {
        try
        {
            await _clickOnGame();
        }
        catch (Exception failure)
        {
            Log.Error("Choosing a game on the TV failed: " + failure);
        }
    }

    private async Task FillStrip()
    {
        await AppGames.Instance.WaitLoading();
        if (gamesContainer == null)
            return;
        gamesContainer.Clear();
        foreach (var game in AppGames.VisibleGames)
        {
            var item = new TVGameItem();
            item.Setup(game);
            gamesContainer.Add(item);
        }
        // The strip starts on the room's chosen game, else on the first.
        _shownRoomGame = AppRoom.HasInstance ? AppRoom.Instance.gameSetup.gameId : null;
        var start = RoomGameIndex();
        if (start > 0)
        {
            gamesContainer.SetToIndex(start);
            ChangeFocusedGame((gamesContainer.ElementOnFocus as TVGameItem)?.game);
        }
        else
        {
            gamesContainer.ResetIndex();
            ChangeFocusedGame(AppGames.VisibleGames.FirstOrDefault());
        }
    }
}
