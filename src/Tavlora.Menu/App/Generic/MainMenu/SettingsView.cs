/*
 * Supplies the template reference for the settings screen and marks it as not full screen.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The settings screen, opened with no arguments.</summary>
public sealed class SettingsView : UIView
{
    public const string Key = "menu/settings";

    public override bool isFullScreen => false;

    /// <summary>
    /// Falls back to Key when either Screens or its Settings entry is null.
    /// </summary>
    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.Settings ?? new AssetReference(Key);
}
