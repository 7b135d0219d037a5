using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The style sheets of the style flags and how a document receives them. Sheets come from the asset group
/// "CORE", whose handles keep each loaded sheet for the rest of the run, so every document shares one copy.
/// </summary>
public static class StyleUtils
{
    public const string FailedToLoadMessage = "Failed to load style sheet at path: ";
    public const string CacheClearedMessage = "Style cache cleared";

    /// <summary>The style sheet of each flag, without asset folder and extension.</summary>
    public static IReadOnlyDictionary<StyleType, string> stylePaths { get; } = new Dictionary<StyleType, string>
    {
        [StyleType.Core] = "App/Generic/Core/Interface/Core_Style",
        [StyleType.MainMenu] = "App/Generic/MainMenu/Interface/MainMenu_Style",
        [StyleType.Gameplay] = "App/Generic/Gameplay/Interface/Gameplay_Style",
        [StyleType.Editor] = "GameBox/Editor/Config/Style/editorStyle",
    };

    /// <summary>Every flag value in declaration order.</summary>
    public static IReadOnlyList<StyleType> styleTypeValues { get; } = Enum.GetValues<StyleType>();

    /// <summary>The asset key of a style sheet path: "Assets/" + path + ".css".</summary>
    public static string SheetKey(string path) => "Assets/" + path + ".css";

    /// <summary>Adds the sheets of <paramref name="flags"/> to <paramref name="element"/>, in flag order; a failed load is logged and skipped.</summary>
    public static async Task AddStyles(VisualElement element, StyleType flags)
    {
        ArgumentNullException.ThrowIfNull(element);
        foreach (var value in styleTypeValues)
        {
            if ((value & flags) != value || !stylePaths.TryGetValue(value, out var path))
                continue;
            var key = SheetKey(path);
            if (MainLoop.Current != null)
                await Awaitables.SwitchToMainThread();
            var sheet = await AppAssetGroups.LoadAsset<StyleSheet>(key, AppAssetGroups.CORE_TAG);
            if (sheet == null)
            {
                AppAssetGroups.UnloadAsset(key, AppAssetGroups.CORE_TAG);
                Log.Error(FailedToLoadMessage + key);
                continue;
            }
            element.AddStyleSheet(sheet);
        }
    }

    /// <summary>Lets go of the loaded sheets; the next document loads them again.</summary>
    public static void ClearStyleCache()
    {
        foreach (var path in stylePaths.Values)
            AppAssetGroups.UnloadAsset(SheetKey(path), AppAssetGroups.CORE_TAG);
        Log.Info(CacheClearedMessage);
    }
}
