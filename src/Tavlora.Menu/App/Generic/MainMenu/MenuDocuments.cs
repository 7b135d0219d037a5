using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The menu's markup documents and style sheets: shipped under the assets folder's "MainMenu", each filed under
/// its asset key ("Assets/App/Generic/MainMenu/" + its path there), and the element types they name.
/// </summary>
public static class MenuDocuments
{
    public const string Prefix = "Assets/App/Generic/MainMenu/";

    /// <summary>The sheet of the menu's own elements, which each of them adds to itself.</summary>
    public const string ElementsSheet = Prefix + "Interface/MenuElements_Style.css";

    /// <summary>The folder the documents ship in.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "MainMenu");

    /// <summary>Files every document and sheet of the folder the assets do not already hold as a built-in of the menu group; lets markup name the shell's elements.</summary>
    public static void Register(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        RegisterElements(UIMarkup.Registry);
        if (!UIMarkup.RegisterDocuments(loader, Folder, Prefix, AppAssetGroups.APP_MENU_TAG))
            Log.Warning("The menu's documents are missing from " + Folder);
    }

    /// <summary>Lets markup name the menu shell's elements (once per registry).</summary>
    public static void RegisterElements(MarkupRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        lock (registry)
        {
            if (registry.IsRegistered("GameStatusElement"))
                return;
            registry.Register("GameStatusElement", static () => new GameStatusElement());
            registry.Register("VideoElement", static () => new VideoElement());
        }
    }

    /// <summary>Adds the menu elements' sheet to <paramref name="element"/>; a sheet that does not load is logged and left out.</summary>
    public static void AddElementsSheet(VisualElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var sheet = AppAssetGroups.LoadAssetSync<StyleSheet>(ElementsSheet, AppAssetGroups.CORE_TAG);
        if (sheet == null)
        {
            Log.Error("The menu elements' style sheet " + ElementsSheet + " did not load");
            return;
        }
        element.AddStyleSheet(sheet);
    }
}
