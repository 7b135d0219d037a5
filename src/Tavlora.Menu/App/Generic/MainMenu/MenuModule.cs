using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>Registers the menu module with the shell: its state under "AppState, Tavlora.Menu", its screens' templates, its elements and the survey popup.</summary>
public static class MenuModule
{
    /// <summary>Registers the menu state and the survey popup, and adds the screens' templates to the current asset loader.</summary>
    public static void Register()
    {
        BaseState.Register(BaseState.AppStateName, static () => new AppState());
        SurveySystem.OpenPopup = static survey => AppCore.Phone?.GoToView<SurveyPopup>(survey) ?? Task.CompletedTask;
        var loader = AppAssetGroups.Loader;
        MenuDocuments.Register(loader);
        RegisterElements(UIMarkup.Registry);
        Add<MainUIScreen>(loader, MainView.Key);
        Add<OnboUIScreen>(loader, OnboView.Key);
        Add<TVGalleryView.View>(loader, TVGalleryView.Key);
        Add<TVControlPopup.View>(loader, TVControlPopup.Key);
        Add<SurveyUIPopup>(loader, SurveyPopup.Key);
        Add<GameDetailsStandIn.View>(loader, GameDetailsStandIn.Key);
        Add<ProfileStandIn.View>(loader, ProfileStandIn.Key);
        Add<SettingsUIScreen>(loader, SettingsView.Key);
        Add<InventoryUIPopup>(loader, InventoryPopup.Key);
        Add<TicketInfoUIPopup>(loader, TicketInfoPopup.Key);
        Add<BuyItemUIPopup>(loader, BuyItemPopup.Key);
        Add<QRCodeUIReader>(loader, QRCodeReader.Key);
        Add<TVMirrorPopup.View>(loader, TVMirrorPopup.Key);
        Add<JoinRoomUIPopup>(loader, JoinRoomPopup.Key);
        Add<InviteRoomUIPopup>(loader, InviteRoomPopup.Key);
        Add<CustomPlayerUIPopup>(loader, CustomPlayerPopup.Key);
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
        LobbyStandIn.MarkupData.Register(registry);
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
