using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The QR code reader's descriptor: opened with no arguments on the phone.</summary>
public sealed class QRCodeReader : UIView
{
    public const string Key = "menu/qr-reader";

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => AppAssets.Instance.Screens?.QRCodeReader ?? new AssetReference(Key);
}

/// <summary>The camera's picture in a popup frame; a link read from a QR code that the link system accepts closes it.</summary>
public sealed class QRCodeUIReader : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Popup/QRCodeReader/QRCodeReader";

    private AppDeepLink? _links;

    public PopupBackground? popupBackground { get; private set; }

    /// <summary>The camera element of the popup, or none.</summary>
    public CameraElement? camera => root.Q<CameraElement>();

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuDocuments.AddElementsSheet(root);
        popupBackground = root.Query<PopupBackground>().ToList().FirstOrDefault();
        popupBackground?.Setup(GoBack);
        _links = AppDeepLink.Instance;
        if (_links != null)
            _links.OnDeepLinkSuccess.subscribe += GoBack;
    }

    public override async Task OnScreenClose()
    {
        if (_links != null)
            _links.OnDeepLinkSuccess.subscribe -= GoBack;
        _links = null;
        camera?.StopCamera();
        await base.OnScreenClose();
    }
}
