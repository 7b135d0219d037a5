using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;

/// <summary>Lets markup documents name the Store tab and its elements (the main screen and the header name them); run once per device at start, after the menu module registered.</summary>
public static class StoreElements
{
    public static void Register(MarkupRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        StoreTab.MarkupData.Register(registry);
        StoreItemElement.MarkupData.Register(registry);
        StoreItemAdElement.MarkupData.Register(registry);
        CurrencyElement.MarkupData.Register(registry);
    }
}
