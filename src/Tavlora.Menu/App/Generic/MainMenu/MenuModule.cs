/*
 * Plugs the menu into the shell by handing it factories, delegates and templates. Register is the
 * entry point: it sets the state factory and the survey delegate, has MenuDocuments file the
 * markup and sheets, names the menu's elements in the markup registry, then files one template per
 * screen through Add. A view later finds its screen by key, since the key used here is the one its
 * GetTemplateReference falls back to. The loader can be shared between devices while the seams are
 * held per device, so Register may run more than once against the same loader.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Menu.App.Generic.MainMenu.TV;
using Tavlora.Menu.App.Generic.MainMenu.TV.Gallery;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>Registers the menu module with the shell: its state under "AppState, Tavlora.Menu", its screens' templates, its elements and the survey popup.</summary>
public static class MenuModule
{
    /// <summary>Registers the menu state and the survey popup, and adds the screens' templates to the current asset loader.</summary>
    public static void Register()
    {
        BaseState.Register(BaseState.AppStateName, static () => new AppState());
        // The phone is looked up when a survey opens, not now; with no phone the caller still gets
        // a finished task to await instead of null.
        SurveySystem.OpenPopup = static survey => AppCore.Phone?.GoToView<SurveyPopup>(survey) ?? Task.CompletedTask;
        var loader = AppAssetGroups.Loader;
        MenuDocuments.Register(loader);
        RegisterElements(UIMarkup.Registry);
        // The screen type and the key must belong together: MainView falls back to a reference to
        // "menu/main", so MainUIScreen has to be filed under that same key or the view would open
        // another screen or none.
        Add<MainUIScreen>(loader, MainView.Key);
        Add<OnboUIScreen>(loader, OnboView.Key);
        Add<TVGalleryUIScreen>(loader, TVGalleryView.Key);
        Add<TVControlUIPopup>(loader, TVControlPopup.Key);
        Add<SurveyUIPopup>(loader, SurveyPopup.Key);
        Add<SettingsUIScreen>(loader, SettingsView.Key);
        Add<InventoryUIPopup>(loader, InventoryPopup.Key);
        Add<TicketInfoUIPopup>(loader, TicketInfoPopup.Key);
        Add<BuyItemUIPopup>(loader, BuyItemPopup.Key);
        Add<QRCodeUIReader>(loader, QRCodeReader.Key);
        Add<TVMirrorUIPopup>(loader, TVMirrorPopup.Key);
        Add<JoinRoomUIPopup>(loader, JoinRoomPopup.Key);
        Add<InviteRoomUIPopup>(loader, InviteRoomPopup.Key);
        Add<CustomPlayerUIPopup>(loader, CustomPlayerPopup.Key);
        Add<GameSetupUIPopup>(loader, GameSetupPopup.Key);
        MenuSeams.CreateTVPlayerSlot = static () => new TVPlayerSlotElement();
    }

    /// <summary>Lets markup documents name the menu's elements.</summary>
    public static void RegisterElements(Tavlora.Engine.UI.MarkupRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        HeaderElement.MarkupData.Register(registry);
        HeaderSyncScrollView.MarkupData.Register(registry);
        registry.Register("UserWalletElement", static () => new UserWalletElement());
        TimerLabel.MarkupData.Register(registry);
        registry.Register("SimpleUserElement", static () => new SimpleUserElement());
        ExpandableContainer.MarkupData.Register(registry);
        ExpandableBoxElement.MarkupData.Register(registry);
        registry.Register("TicketElement", static () => new TicketElement());
        PopupInput.MarkupData.Register(registry);
        OpenRoomsList.MarkupData.Register(registry);
        OpenRoomsElement.MarkupData.Register(registry);
        CameraElement.MarkupData.Register(registry);
        TVSwipeManager.MarkupData.Register(registry);
        registry.Register("TVSideBar", static () => new TVSideBar());
        registry.Register("TVHugeGameElement", static () => new TVHugeGameElement());
        LobbyTab.MarkupData.Register(registry);
        NotInRoomElement.MarkupData.Register(registry);
        LobbyHeader.MarkupData.Register(registry);
        DailyMissionsElement.MarkupData.Register(registry);
        MissionElement.MarkupData.Register(registry);
        LobbyPlayElement.MarkupData.Register(registry);
        LobbyPlayersElement.MarkupData.Register(registry);
        LobbyPlayerElement.MarkupData.Register(registry);
        TeamOrderElement.MarkupData.Register(registry);
        TeamSlotElement.MarkupData.Register(registry);
        TVPlayerSlotElement.MarkupData.Register(registry);
        GameLobbyElement.MarkupData.Register(registry);
        RuleElement.MarkupData.Register(registry);
        MultipleOptionRule.MarkupData.Register(registry);
        ExpansionPicker.MarkupData.Register(registry);
    }

    /// <summary>
    /// Files a template that builds TView under the key, unless the key is taken; the first
    /// registration wins.
    /// </summary>
    private static void Add<TView>(Tavlora.Engine.Assets.AssetLoader loader, string key)
        where TView : BaseAppView, new()
    {
        // Devices starting side by side share the loader: the look and the registration go together.
        lock (loader)
        {
            // A second device sharing the loader finds "menu/main" here and leaves the existing
            // template untouched.
            if (loader.Catalogue.Find(key) != null)
                return;
            // The stretched RectTransform makes the screen fill its parent.
            loader.RegisterBuiltIn(key, new Template(key).WithTransform<RectTransform>(r => r.Stretch()).With<TView>(), AppAssetGroups.APP_MENU_TAG);
        }
    }
}
