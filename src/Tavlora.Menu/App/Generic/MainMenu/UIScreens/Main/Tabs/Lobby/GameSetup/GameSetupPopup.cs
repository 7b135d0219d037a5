using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>The popup of the room game's rules and expansions: opened with no arguments.</summary>
public sealed class GameSetupPopup : UIView
{
    public const string Key = "menu/game-setup";

    public override bool isFullScreen => false;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.GameSetupPopup ?? new AssetReference(Key);
}
