using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>The settlement panels' markup documents and style sheet: shipped in the assets folder under
/// "Games/ColonyGame", filed under their asset keys in the gameplay group; their element types on the shared registry.</summary>
public static class CatanoDocuments
{
    public const string Prefix = "Assets/" + CatanoUIClasses.Folder;
    public const string StyleSheetKey = Prefix + "Catano_Style.css";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "Games", "ColonyGame");

    public static void Register(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        RegisterElements(UIMarkup.Registry);
        if (!UIMarkup.RegisterDocuments(loader, Folder, Prefix, AppAssetGroups.GAMEPLAY_TAG))
            Log.Warning("The settlement panels' documents are missing from " + Folder);
    }

    public static void RegisterElements(MarkupRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        lock (registry)
        {
            if (registry.IsRegistered("CatanoUISidePanel"))
                return;
            CatanoUIAppButton.MarkupData.Register(registry);
            CatanoUIActionButton.MarkupData.Register(registry);
            CatanoUIResource.MarkupData.Register(registry);
            CatanoUIInteractableResource.MarkupData.Register(registry);
            CatanoUISidePanel.MarkupData.Register(registry);
            CatanoUICheckResourcesPopup.MarkupData.Register(registry);
            CatanoUITradeInteractionElement.MarkupData.Register(registry);
            CatanoUITradeResumeElement.MarkupData.Register(registry);
        }
    }

    /// <summary>Clones a panel's document into <paramref name="root"/> and adds the panels' style sheet; a document that
    /// does not load is logged and the panel stays empty.</summary>
    public static void Load(VisualElement root, string path)
    {
        ArgumentNullException.ThrowIfNull(root);
        try
        {
            var document = AppAssetGroups.LoadAssetSync<MarkupDocument>(RuntimeVisualElement.MarkupKey(path), AppAssetGroups.GAMEPLAY_TAG)
                ?? throw new InvalidOperationException("no document " + path);
            document.CloneInto(root, UIMarkup.Registry);
            if (AppAssetGroups.LoadAssetSync<StyleSheet>(StyleSheetKey, AppAssetGroups.GAMEPLAY_TAG) is { } sheet)
                root.AddStyleSheet(sheet);
        }
        catch (Exception e) when (e is InvalidOperationException or MarkupException or KeyNotFoundException or InvalidDataException)
        {
            Log.Exception(e, "The settlement panel " + path + " could not be loaded: " + e.Message);
        }
    }
}
