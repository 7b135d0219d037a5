using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The guide to mirroring the phone's screen on a TV (placeholder form).</summary>
public sealed class TVMirrorPopup : BaseViewData
{
    public const string Key = "menu/tv-mirror";

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => "tv_mirror_placeholder";
    }
}
