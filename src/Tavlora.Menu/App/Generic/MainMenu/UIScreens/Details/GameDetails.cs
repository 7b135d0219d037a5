using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>The game page of one catalogue game, a popup of the main menu: opened with [game].</summary>
public sealed class GameDetails : UIView
{
    public const string Key = "menu/game-page";

    /// <summary>The game shown; none when opened without one.</summary>
    public GameInfo? game;

    public override bool isFullScreen => false;

    public override bool hasCustomReload => true;

    public override bool isUnique => true;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.GameDetails ?? new AssetReference(Key);

    /// <summary>Reads [game]; no argument or a null one shows no game.</summary>
    /// <exception cref="InvalidCastException">The first argument is not a <see cref="GameInfo"/>.</exception>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        game = args.Length > 0 ? (GameInfo?)args[0] : null;
    }
}
