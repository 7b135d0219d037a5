using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The QR code reader (placeholder form).</summary>
public sealed class QRCodeReader : BaseViewData
{
    public const string Key = "menu/qr-reader";

    public override bool isFullScreen => true;

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => "qr_reader_placeholder";
    }
}
