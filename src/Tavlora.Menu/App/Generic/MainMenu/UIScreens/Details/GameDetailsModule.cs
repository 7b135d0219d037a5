using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>
/// Registers the game page, its popups and the suggestions popup with the menu shell: their templates, the elements
/// their markup names (and the referral rewards element, for the profile popup's markup), and the shell's seam that
/// opens the game page (a game link, the feed, the missions and the lobby use it).
/// </summary>
public static class GameDetailsModule
{
    /// <summary>The style sheet of the game page, its popups and its rows.</summary>
    public const string SheetKey = MenuDocuments.Prefix + "UIScreens/Details/GameDetails.css";

    /// <summary>Run once per device at start, after the menu module registered.</summary>
    public static void Register()
    {
        var loader = AppAssetGroups.Loader;
        Add<GameUIDetails>(loader, GameDetails.Key);
        Add<ExpansionsUIPopup>(loader, ExpansionsPopup.Key);
        Add<PublisherUIPopup>(loader, PublisherPopup.Key);
        Add<GameUISuggestions>(loader, GameSuggestions.Key);
        var registry = UIMarkup.Registry;
        lock (registry)
        {
            if (!registry.IsRegistered(nameof(GameLeaderboardElement)))
                registry.Register(nameof(GameLeaderboardElement), static () => new GameLeaderboardElement());
            if (!registry.IsRegistered(nameof(ExpansionButton)))
                registry.Register(nameof(ExpansionButton), static () => new ExpansionButton());
            if (!registry.IsRegistered(nameof(Main.Tabs.Friends.Referals.ReferalProgress)))
                Main.Tabs.Friends.Referals.ReferalProgress.MarkupData.Register(registry);
        }
        MenuSeams.OpenGamePage = OpenGamePage;
        MenuSeams.OpenExpansionsPage = static async (device, game, graphs) => await device.GoToView<ExpansionsPopup>(game, graphs!);
    }

    /// <summary>Opens the game page of <paramref name="game"/> on <paramref name="device"/>.</summary>
    public static async Task OpenGamePage(BaseDevice device, Tavlora.Core.Cloud.GameInfo? game)
    {
        ArgumentNullException.ThrowIfNull(device);
        await device.GoToView<GameDetails>(game!);
    }

    /// <summary>Adds the page's sheet to <paramref name="root"/> at once, so the first layout uses it; a sheet that does not load is logged.</summary>
    internal static void AddSheet(VisualElement root)
    {
        var sheet = AppAssetGroups.LoadAssetSync<StyleSheet>(SheetKey, AppAssetGroups.CORE_TAG);
        if (sheet == null)
        {
            Log.Error(StyleUtils.FailedToLoadMessage + SheetKey);
            return;
        }
        root.AddStyleSheet(sheet);
    }

    private static void Add<TView>(Tavlora.Engine.Assets.AssetLoader loader, string key)
        where TView : BaseAppView, new()
    {
        // Devices starting side by side share the loader: the look and the registration go together.
        lock (loader)
        {
            if (loader.Catalogue.Find(key) != null)
                return;
            loader.RegisterBuiltIn(key, new Template(key).WithTransform<RectTransform>(r => r.Stretch()).With<TView>(), AppAssetGroups.APP_MENU_TAG);
        }
    }
}
