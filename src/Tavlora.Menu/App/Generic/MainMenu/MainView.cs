using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The phone's main screen (placeholder form): the tab given as its argument, Games when none.</summary>
public sealed class MainView : BaseViewData
{
    public const string Key = "menu/main";

    /// <summary>The tab shown: the argument, Games when there is none.</summary>
    public MainMenuTab Tab => args is [MainMenuTab tab, ..] ? tab : MainMenuTab.Games;

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => (BaseData as MainView)?.Tab == MainMenuTab.Lobby ? "main_placeholder_lobby" : "main_placeholder_games";
    }
}
