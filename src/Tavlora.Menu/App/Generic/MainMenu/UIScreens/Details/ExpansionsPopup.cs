using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>The expansions popup of one game: opened with [game, the game's loaded definition].</summary>
public sealed class ExpansionsPopup : UIView
{
    public const string Key = "menu/expansions";

    /// <summary>The game; none when opened without it.</summary>
    public GameInfo? gameInfo;

    /// <summary>The game's loaded definition, whose expansions are listed; none when opened without it.</summary>
    public GameGraphs? gameGraphs;

    public override bool isFullScreen => false;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.ExpansionPopup ?? new AssetReference(Key);

    /// <summary>Reads [game, definition]; a missing or null argument reads as none.</summary>
    /// <exception cref="InvalidCastException">An argument is not of its kind.</exception>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        gameInfo = args.Length > 0 ? (GameInfo?)args[0] : null;
        gameGraphs = args.Length > 1 ? (GameGraphs?)args[1] : null;
    }
}
