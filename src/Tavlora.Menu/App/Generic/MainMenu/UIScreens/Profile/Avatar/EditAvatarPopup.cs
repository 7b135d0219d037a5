using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>The avatar editor's descriptor: a popup over the local player's profile, opened with no arguments.</summary>
public sealed class EditAvatarPopup : UIView
{
    public const string Key = "menu/edit-avatar";

    public override bool isFullScreen => false;

    public override bool hasCustomReload => true;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.EditAvatarPopup ?? new AssetReference(Key);
}
