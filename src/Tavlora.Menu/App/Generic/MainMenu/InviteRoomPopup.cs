using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Engine.Loop;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The invite popup's descriptor: opened with no arguments.</summary>
public sealed class InviteRoomPopup : UIView
{
    public const string Key = "menu/invite-room";

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => AppAssets.Instance.Screens?.LobbyInvitePopup ?? new AssetReference(Key);
}

/// <summary>The QR code of the current room's join link and a button that shares the link.</summary>
public sealed class InviteRoomUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Popup/InviteRoomPopup";

    public QRCodeElement? qrCodeElement;
    public BaseButtonElement? sendLinkButton;

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuDocuments.AddElementsSheet(root);
        qrCodeElement = root.Q<QRCodeElement>("qr-code");
        var code = AppRoom.HasInstance ? AppRoom.Instance.lobby?.roomCode : null;
        qrCodeElement?.Setup(AppDeepLink.Instance?.GetQRCodeForRoom(string.IsNullOrEmpty(code) ? null : code)?.Texture);
        var frame = root.Query<PopupBackground>().ToList().FirstOrDefault();
        frame?.Setup(GoBack);
        // Shares are taken once the frame has drawn.
        if (frame != null)
            await Awaitables.WaitUntil(() => !frame.IsDirty(), loop: root.Panel?.Loop);
        sendLinkButton = root.Q<BaseButtonElement>("send-link-button");
        if (sendLinkButton != null)
            sendLinkButton.OnClicked.subscribe += OnShareClick;
    }

    public override async Task OnScreenClose()
    {
        if (sendLinkButton != null)
            sendLinkButton.OnClicked.subscribe -= OnShareClick;
        await base.OnScreenClose();
    }

    /// <summary>Shares the current room's join link through the share sheet.</summary>
    public void OnShareClick() => AppDeepLink.Instance?.ShareRoom();
}
