using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;

/// <summary>The style sheet of the Store tab, its cards and the balance counters.</summary>
internal static class StoreStyles
{
    public const string SheetKey = "Assets/App/Generic/MainMenu/UIScreens/Main/Tabs/Store/Store.css";

    /// <summary>Adds the sheet to <paramref name="element"/>, synchronously so the first layout already uses it; a sheet that does not load is logged.</summary>
    public static void Add(VisualElement element)
    {
        var sheet = AppAssetGroups.LoadAssetSync<StyleSheet>(SheetKey, AppAssetGroups.CORE_TAG);
        if (sheet == null)
        {
            Log.Error(StyleUtils.FailedToLoadMessage + SheetKey);
            return;
        }
        element.AddStyleSheet(sheet);
    }
}
