/*
 * Makes the shell's markup documents and styles available to the asset system and the user
 * interface. Register goes through Keys and files the shipped XML of each document the catalogue
 * lacks, after which Load can fetch a document by its key. RegisterElements ties the tag names
 * used in that markup to factories, while Registry keeps the current device's set of element
 * types. AddStyles is separate from the documents and attaches the shared style sheets to a given
 * root.
 */
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>The shell's markup documents: shipped under the assets folder's "Gameplay", filed under their asset keys.</summary>
internal static class ShellMarkup
{
    /// <summary>
    /// Register cuts this many characters off a key without comparing them, so a key in Keys that
    /// is to be read from disk has to begin with this text.
    /// </summary>
    private const string Prefix = "Assets/App/Generic/Gameplay/";

    /// <summary>The element types the shell's own documents name (the toolkit's, once the module registers); the engine's alone before.</summary>
    public static MarkupRegistry Registry
    {
        // The registry is held per device scope, so setting it replaces the one seen through the
        // current device and not a process-wide value.
        get => AppDevice.Current.Scoped<Elements>().Registry;
        set => AppDevice.Current.Scoped<Elements>().Registry = value;
    }

    private sealed class Elements
    {
        public MarkupRegistry Registry = new();
    }

    /// <summary>The style sheets of the shell's documents: the application's core sheet, then the gameplay one.</summary>
    public static readonly string[] StyleSheets =
    [
        "Assets/App/Generic/Core/Interface/Core_Style.css",
        "Assets/App/Generic/Gameplay/Interface/Gameplay_Style.css",
    ];

    /// <summary>Adds the shell's style sheets to a document's root, in order; a sheet that does not load is logged and skipped.</summary>
    public static async Task AddStyles(VisualElement root)
    {
        // Each sheet is awaited before the next is requested, so the gameplay sheet is added after
        // the core one however long either takes to load. A caller that does not await this, as
        // GameplayScreenElement.Start does not, goes on before the styles are in place.
        foreach (var key in StyleSheets)
        {
            var sheet = await AppAssetGroups.LoadAsset<StyleSheet>(key, AppAssetGroups.CORE_TAG);
            // A missing sheet only skips itself; the remaining ones are still added.
            if (sheet == null)
            {
                Log.Error("The shell's style sheet " + key + " did not load");
                continue;
            }
            root.AddStyleSheet(sheet);
        }
    }

    /// <summary>The documents, by asset key.</summary>
    public static readonly (string Key, string Group)[] Keys =
    [
        (GameOnboarding.MarkupKey, AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(GameStatsTable.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(GameStatsLine.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(TeamIconElement.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(RankElement.Path), AppAssetGroups.APP_MENU_TAG),
        (MarkupKey(TierElement.Path), AppAssetGroups.CORE_TAG),
        (MarkupKey(GameUIStats.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(GameMenu.TabsPath), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(GameMenu.PortraitTabsPath), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(IngameRulesTab.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(PortraitRulesTab.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(IngameSettingsTab.Path), AppAssetGroups.APP_MENU_TAG),
        (MarkupKey(PortraitSettingsTab.Path), AppAssetGroups.APP_MENU_TAG),
        (MarkupKey(InGameBulletPoint.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(QuickRulesElement.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(MenuDisconnectElement.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(GameMenuButtons.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(MenuButtonElement.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(GameWifiElement.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(GameUIResults.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(GameResultsLandscape.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(GameResultsPortrait.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(SoloEndGameElement.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(GameResultsMasteryContainer.Path), AppAssetGroups.GAMEPLAY_TAG),
        (MarkupKey(ReceiveMasteryRewardUIPopup.Path), AppAssetGroups.GAMEPLAY_TAG),
    ];

    /// <summary>
    /// For example, "App/Generic/Gameplay/UIScreens/GameResults/ReceiveMasteryRewardPopup" becomes
    /// "Assets/App/Generic/Gameplay/UIScreens/GameResults/ReceiveMasteryRewardPopup.xml". A path
    /// passed here therefore carries neither the leading folder nor the extension.
    /// </summary>
    public static string MarkupKey(string path) => "Assets/" + path + ".xml";

    /// <summary>Lets markup name the shell's elements.</summary>
    public static void RegisterElements(MarkupRegistry registry)
    {
        // The string is the name markup uses for the element, so changing it means changing the
        // documents that use it. The factory builds a new element on each call, and being static
        // it captures nothing.
        registry.Register("GameStatsTable", static () => new GameStatsTable());
        registry.Register("GameStatsLine", static () => new GameStatsLine());
        registry.Register("RankElement", static () => new RankElement());
        registry.Register("TierElement", static () => new TierElement());
        registry.Register("TeamIconElement", static () => new TeamIconElement());
        // This type registers itself through its own MarkupData, as PortraitRulesTab does below,
        // instead of being named here.
        InGameBulletPoint.MarkupData.Register(registry);
        registry.Register("QuickRulesElement", static () => new QuickRulesElement());
        registry.Register("MenuDisconnectElement", static () => new MenuDisconnectElement());
        registry.Register("MenuButtonElement", static () => new MenuButtonElement());
        registry.Register("GameWifiElement", static () => new GameWifiElement());
        registry.Register("GameResultsLandscape", static () => new GameResultsLandscape());
        registry.Register("GameResultsPortrait", static () => new GameResultsPortrait());
        registry.Register("SoloEndGameElement", static () => new SoloEndGameElement());
        registry.Register("GameResultsMasteryContainer", static () => new GameResultsMasteryContainer());
        // The three tabs registered directly here also pass the attributes of the base tab
        // element.
        registry.Register("IngameRulesTab", static () => new IngameRulesTab(), Tavlora.Core.App.Generic.Core.Widgets.Tabs.TabElement.MarkupData.Attributes);
        PortraitRulesTab.MarkupData.Register(registry);
        registry.Register("IngameSettingsTab", static () => new IngameSettingsTab(), Tavlora.Core.App.Generic.Core.Widgets.Tabs.TabElement.MarkupData.Attributes);
        registry.Register("PortraitSettingsTab", static () => new PortraitSettingsTab(), Tavlora.Core.App.Generic.Core.Widgets.Tabs.TabElement.MarkupData.Attributes);
    }

    /// <summary>Files each document the assets do not already hold as a built-in of the gameplay group.</summary>
    public static void Register(AssetLoader loader)
    {
        foreach (var (key, group) in Keys)
        {
            // An entry already in the catalogue wins over the shipped file, which is then not even
            // looked for.
            if (loader.Catalogue.Find(key) != null)
                continue;
            // A key ending in "UIScreens/GameResults/ReceiveMasteryRewardPopup.xml" after the
            // prefix is looked up at that same relative path under assets/Gameplay beside the
            // application.
            var file = Path.Combine(AppContext.BaseDirectory, "assets", "Gameplay", key[Prefix.Length..]);
            // A missing document is reported and passed over, so the ones after it are still
            // filed.
            if (!File.Exists(file))
            {
                Log.Warning("The shell's markup " + key + " is missing from " + file);
                continue;
            }
            // Reading as text and encoding again yields UTF-8 bytes without a byte order mark,
            // even if the file has one. The group is the one paired with the key in Keys, so some
            // documents go to the core or app menu group and not the gameplay one.
            loader.RegisterBuiltIn(key, new TextAsset(key, Encoding.UTF8.GetBytes(File.ReadAllText(file))), group);
        }
    }

    /// <summary>The document under <paramref name="key"/>; none, logged, when it cannot be loaded.</summary>
    public static MarkupDocument? Load(string key)
    {
        // Only the exception kinds listed in the filter turn into a logged null; any other reaches
        // the caller. Callers have to handle null.
        try
        {
            // The gameplay tag is passed whatever group Keys pairs with the document.
            return AppAssetGroups.LoadAssetSync<MarkupDocument>(key, AppAssetGroups.GAMEPLAY_TAG);
        }
        catch (Exception e) when (e is InvalidOperationException or MarkupException or KeyNotFoundException or InvalidDataException)
        {
            Log.Exception(e, "The shell's markup " + key + " could not be loaded: " + e.Message);
            return null;
        }
    }
}
