using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;

/// <summary>Fills the menu shell's seams for game thumbnails and reference chips with this module's elements, and lets markup name them.</summary>
public static class FeedElements
{
    /// <summary>Run once per device at start, after the menu module registered.</summary>
    public static void Register()
    {
        MiniThumbElement.MarkupData.Register(UIMarkup.Registry);
        GameRefElement.MarkupData.Register(UIMarkup.Registry);
        FeedTab.MarkupData.Register(UIMarkup.Registry);
        MenuSeams.CreateGameThumbnail = static () => new MiniThumbElement();
        MenuSeams.CreateGameRefChip = static () => new GameRefElement();
    }
}
