using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The style sheet of the menu's popups, the settings screen, the ticket rows and the see-more lists.</summary>
internal static class MenuPopupStyles
{
    public const string SheetKey = "Assets/App/Generic/MainMenu/UIScreens/MenuPopups.css";

    /// <summary>Adds the sheet to a screen's root, synchronously so the first layout already uses it.</summary>
    public static void Add(VisualElement root)
    {
        var sheet = AppAssetGroups.LoadAssetSync<StyleSheet>(SheetKey, AppAssetGroups.CORE_TAG);
        if (sheet == null)
        {
            Log.Error(StyleUtils.FailedToLoadMessage + SheetKey);
            return;
        }
        root.AddStyleSheet(sheet);
    }
}
