using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The second display's game gallery (placeholder form).</summary>
public sealed class TVGalleryView : BaseViewData
{
    public const string Key = "menu/tv-gallery";

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => "tv_gallery_placeholder";
    }
}
