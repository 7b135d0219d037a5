using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The settings screen (placeholder form).</summary>
public sealed class SettingsView : BaseViewData
{
    public const string Key = "menu/settings";

    public override bool isFullScreen => true;

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => "settings_placeholder";
    }
}
