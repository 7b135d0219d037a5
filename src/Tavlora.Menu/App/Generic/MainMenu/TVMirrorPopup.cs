using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Menu.App.Generic.MainMenu.TV;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The descriptor of the guide to showing the app on a TV: opened with no arguments.</summary>
public sealed class TVMirrorPopup : UIView
{
    public const string Key = "menu/tv-mirror";

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => AppAssets.Instance.Screens?.TVMirror ?? new AssetReference(Key);
}

/// <summary>
/// Explains how to show the app on a TV; its button connects this window's second display (as the toggle key
/// does). As soon as the second display is on the guide closes and the remote opens in its place.
/// </summary>
public sealed class TVMirrorUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Popup/TVMirrorPopup";

    public AppButton? mirrorButton;
    public PopupBackground? popupBackground;

    private AppTV? _tv;

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuDocuments.AddElementsSheet(root);
        TVUIScreen.AddSheet(root);
        mirrorButton = root.Q<AppButton>("mirror-button");
        popupBackground = root.Query<PopupBackground>().ToList().FirstOrDefault();
        popupBackground?.Setup(GoBack);
        if (mirrorButton != null)
            mirrorButton.OnClicked.subscribe += OnMirrorButtonClicked;
        _tv = AppCore.TV;
        if (_tv != null)
            _tv.OnConnectionChange.subscribe += OnConnectionChange;
    }

    public override async Task OnScreenClose()
    {
        if (_tv != null)
            _tv.OnConnectionChange.subscribe -= OnConnectionChange;
        _tv = null;
        if (mirrorButton != null)
            mirrorButton.OnClicked.subscribe -= OnMirrorButtonClicked;
        // The display that came may have opened the remote over the guide already.
        if (AppCore.TV is { isActive: true } && AppCore.Phone is { } phone && !phone.IsOnView<TVControlPopup>())
            phone.GoToView<TVControlPopup>().LogAndForget();
        await base.OnScreenClose();
    }

    /// <summary>Records the attempt, then connects the window's second display.</summary>
    public void OnMirrorButtonClicked()
    {
        var room = AppRoom.Instance;
        AppAnalytics.TriedToConnectedToTv(room.gameSetup.gameId, room.lobby.Users.Count, PlatformDetector.GetCurrentPlatform().ToString());
        if (DisplaySystem.Current is { } displays)
            displays.TvConnected = true;
    }

    /// <summary>The second display came: the guide goes back and the remote the person asked for takes its place.</summary>
    public void OnConnectionChange()
    {
        if (AppCore.TV is not { isActive: true })
            return;
        GoBack();
        // Opened now, beside the guide's going: a screen opened from the guide's own closing would stay hidden.
        if (AppCore.Phone is { } phone && !phone.IsOnView<TVControlPopup>())
            phone.GoToView<TVControlPopup>().LogAndForget();
    }
}
