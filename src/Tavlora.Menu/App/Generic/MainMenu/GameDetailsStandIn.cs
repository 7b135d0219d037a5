using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The game page until the game-page module registers its own: opened with [game].</summary>
public sealed class GameDetailsStandIn : BaseViewData
{
    public const string Key = "menu/game-details";

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The game shown, or none.</summary>
    public GameInfo? Game => args is [GameInfo game, ..] ? game : null;

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => (BaseData as GameDetailsStandIn)?.Game?.nickName;
    }
}
