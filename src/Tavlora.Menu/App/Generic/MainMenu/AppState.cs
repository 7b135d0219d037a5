using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Menu.App.Generic.MainMenu.TV.Gallery;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The menu state: loads the menu's asset context (with the room's game when one is selected) and opens the main
/// screens, the main screen on the phone and the game gallery on the second display, or on a first run only the
/// onboarding screen.
/// </summary>
public sealed class AppState : BaseState
{
    private bool _isBooted;

    /// <inheritdoc />
    public override StateType StateType => StateType.App;

    /// <summary>True once the main (or onboarding) screen has been requested.</summary>
    public override bool IsLoaded => _isBooted;

    /// <inheritdoc />
    public override async Task StartState()
    {
        var room = AppRoom.Instance;
        var phone = AppCore.Phone;
        await Task.WhenAll(AppAssets.Instance.WaitLoadingScreens(), room.WaitLoading(), phone?.WaitLoading() ?? Task.CompletedTask);
        if (room.NoGameSelected)
            await Behind(AppAssetGroups.SetAppContext(), "AppContext");
        else
            await Behind(AppAssetGroups.SetAppGameContext(room.gameId), "AppGameContext");
        var screens = PlayerPrefsService.IsDoneOnboarding()
            ? Behind(LoadMainScreens(), "MainScreens")
            : Behind(LoadOnboardingScreens(), "Onboarding");
        _isBooted = true;
        PlayMenuMusic().LogAndForget();
        await screens;
    }

    /// <summary>The menus' music, faded in over a second; it waits silently while the music setting is off.</summary>
    private static async Task PlayMenuMusic()
    {
        if (AppCore.Sounds is not { } sounds)
            return;
        if (await AppAssetGroups.LoadAsset<Tavlora.Engine.Audio.AudioClip>(StandInMusic.Menu, AppAssetGroups.CORE_TAG) is { } clip && !sounds.IsDestroyed)
            sounds.PlayMusic(clip, 1f);
    }

    /// <summary>A first run: the onboarding screen on the phone, and the gallery on a second display that is already on.</summary>
    private static async Task LoadOnboardingScreens()
    {
        var tv = AppCore.TV;
        await Task.WhenAll(
            AppCore.Phone?.GoToCleanView<OnboView>() ?? Task.CompletedTask,
            tv is { isActive: true } ? tv.GoToCleanView<TVGalleryView>() : Task.CompletedTask);
    }

    /// <summary>
    /// Opens the main screen on the tab that fits and the gallery. The remote control is opened only when the person
    /// asks for it (the header's TV button, or the mirroring guide once its display is on), never by a return to the menus.
    /// </summary>
    public async Task LoadMainScreens()
    {
        var tab = AppRoom.IsInRoom ? MainMenuTab.Lobby : MainMenuTab.Games;
        await Task.WhenAll(
            AppCore.Phone?.GoToCleanView<MainView>(tab) ?? Task.CompletedTask,
            AppCore.TV?.GoToCleanView<TVGalleryView>() ?? Task.CompletedTask);
    }

    /// <summary>A second display came: it shows the gallery; the phone stays on its screen.</summary>
    public override async Task HandleTVConnected()
    {
        await base.HandleTVConnected();
        await (AppCore.TV?.GoToCleanView<TVGalleryView>() ?? Task.CompletedTask);
    }

    /// <inheritdoc />
    public override async Task GoToMainViewForThisState(bool mainDisplay)
    {
        await base.GoToMainViewForThisState(mainDisplay);
        if (mainDisplay && !PlayerPrefsService.IsDoneOnboarding())
        {
            // The onboarding pages have no way back; a room joined from them (a room link, a friend's invitation)
            // ends the first run in that room's lobby.
            if (!AppCore.IsInJoinedRoom(AppRoom.Instance))
                return;
            await AppCore.MarkOnboardingDone();
            await LoadMainScreens();
        }
        else if (mainDisplay)
            await (AppCore.Phone?.GoToView<MainView>() ?? Task.CompletedTask);
        else
            await (AppCore.TV?.GoToCleanView<TVGalleryView>() ?? Task.CompletedTask);
    }

    /// <summary>Shows the loading screen while <paramref name="task"/> runs and gives the task itself, so its failure still reaches the caller.</summary>
    private static Task Behind(Task task, string reason)
    {
        AppLoader.Load(task, reason).LogAndForget();
        return task;
    }
}
