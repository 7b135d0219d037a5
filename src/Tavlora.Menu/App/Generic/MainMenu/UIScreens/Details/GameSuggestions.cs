using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>The game suggestions popup: what to play alone, with friends, or one recommended game. Opened without arguments.</summary>
public sealed class GameSuggestions : UIView
{
    public const string Key = "menu/game-suggestions";

    public override bool isFullScreen => false;

    public override bool hasCustomReload => true;

    public override bool isUnique => true;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.GameSuggestions ?? new AssetReference(Key);
}
