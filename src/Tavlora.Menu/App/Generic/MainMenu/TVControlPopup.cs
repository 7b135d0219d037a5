using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The phone popup that works as the second display's remote control (placeholder form).</summary>
public sealed class TVControlPopup : BaseViewData
{
    public const string Key = "menu/tv-control";

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => "tv_remote_placeholder";
    }
}
