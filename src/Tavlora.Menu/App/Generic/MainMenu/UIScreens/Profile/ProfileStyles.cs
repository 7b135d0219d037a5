using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>The style sheet of the profile, friends and mastery screens and their elements.</summary>
internal static class ProfileStyles
{
    public const string SheetKey = "Assets/App/Generic/MainMenu/UIScreens/Profile/Profile.css";

    /// <summary>Adds the sheet to <paramref name="element"/> synchronously; a sheet that does not load is logged.</summary>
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
