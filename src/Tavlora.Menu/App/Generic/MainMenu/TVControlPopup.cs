using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu.TV;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The descriptor of the phone's remote control of the TV: opened with no arguments.</summary>
public sealed class TVControlPopup : UIView
{
    public const string Key = "menu/tv-control";

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => AppAssets.Instance.Screens?.TVControl ?? new AssetReference(Key);
}

/// <summary>
/// The phone as the TV's remote: the arrows and Enter send their command as the finger goes down (once per
/// press), Home and the QR code on a completed click. When the second display goes away the remote gives way to
/// the mirroring guide.
/// </summary>
public sealed class TVControlUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Popup/TVControlPopup";

    public PopupBackground? popupBackground;

    private bool _leaving;

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuDocuments.AddElementsSheet(root);
        TVUIScreen.AddSheet(root);
        this.SafeRegisterCallback<PointerDownEvent>("top-button", OnTopButtonClicked);
        this.SafeRegisterCallback<PointerDownEvent>("bottom-button", OnBottomButtonClicked);
        this.SafeRegisterCallback<PointerDownEvent>("left-button", OnLeftButtonClicked);
        this.SafeRegisterCallback<PointerDownEvent>("right-button", OnRightButtonClicked);
        this.SafeRegisterCallback<PointerDownEvent>("enter-button", OnEnterButtonClicked);
        if (root.Q<AppButton>("home-button") is { } home)
            this.SafeRegisterListener(home.OnClicked, OnHomeButtonClicked);
        if (root.Q<AppButton>("qr-code-button") is { } qrCode)
            this.SafeRegisterListener(qrCode.OnClicked, OnQrCodeButtonClicked);
        if (AppCore.TV is { } tv)
            this.SafeRegisterListener(tv.OnConnectionChange, OnConnectionChange);
        popupBackground = root.Query<PopupBackground>().ToList().FirstOrDefault();
        popupBackground?.Setup(GoBack);
        _leaving = false;
    }

    public void OnTopButtonClicked(PointerDownEvent evt) => Send(TVControlEnum.Up);

    public void OnBottomButtonClicked(PointerDownEvent evt) => Send(TVControlEnum.Down);

    public void OnLeftButtonClicked(PointerDownEvent evt) => Send(TVControlEnum.Left);

    public void OnRightButtonClicked(PointerDownEvent evt) => Send(TVControlEnum.Right);

    public void OnEnterButtonClicked(PointerDownEvent evt) => Send(TVControlEnum.Enter);

    public void OnHomeButtonClicked() => Send(TVControlEnum.Home);

    public void OnQrCodeButtonClicked() => Send(TVControlEnum.QRCode);

    /// <summary>The second display went away: the remote closes and the mirroring guide opens.</summary>
    public void OnConnectionChange()
    {
        if (AppCore.TV is { isActive: true } || _leaving)
            return;
        // The remote hands over once, however often the display reports its going.
        _leaving = true;
        popupBackground?.Close();
        AppCore.Phone?.GoToView<TVMirrorPopup>().LogAndForget();
    }

    private static void Send(TVControlEnum control) => AppCore.TV?.SendControl(control);
}
