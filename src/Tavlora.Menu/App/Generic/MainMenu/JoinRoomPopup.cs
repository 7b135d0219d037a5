using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The join popup's descriptor: opened with no arguments; a reopen keeps the typed code.</summary>
public sealed class JoinRoomPopup : UIView
{
    public const string Key = "menu/join-room";

    public override bool isFullScreen => false;

    public override bool hasCustomReload => true;

    public override AssetReference GetTemplateReference() => AppAssets.Instance.Screens?.JoinRoomPopup ?? new AssetReference(Key);
}
