using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>
/// Registers the profile side of the menu on the current device: its screens' templates, its elements for markup,
/// and the shell's profile seams, which then open the local player's popup and another player's. Run once per device at start, after the menu module.
/// </summary>
public static class ProfileModule
{
    public static void Register()
    {
        var loader = AppAssetGroups.Loader;
        RegisterElements(UIMarkup.Registry);
        Add<ProfileUIPopup>(loader, ProfilePopupData.Key);
        Add<AddFrienUIPopup>(loader, AddFriendPopup.Key);
        Add<FriendInvitesUIPopup>(loader, FriendInvitesPopup.Key);
        Add<GameMasteryUIPopup>(loader, GameMasteryPopup.Key);
        Add<ConnectAccountUIScreen>(loader, ConnectAccountView.Key);
        Add<MyAccountUIScreen>(loader, MyAccountView.Key);
        Add<EditAvatarUIPopup>(loader, EditAvatarPopup.Key);
        MenuSeams.OpenProfile = static async (device, user, profile) =>
        {
            if (profile == null)
                await device.GoToView<ProfilePopup>(user);
            else
                await device.GoToView<ProfilePopup>(user, profile);
        };
        MenuSeams.OpenPlayerProfile = static async (device, userId) => await device.GoToView<FriendProfilePopup>(userId);
    }

    /// <summary>Lets markup documents name the profile's elements (once per registry).</summary>
    public static void RegisterElements(Tavlora.Engine.UI.MarkupRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        lock (registry)
        {
            if (registry.IsRegistered("ProfileFriendElement"))
                return;
            ProfileFriendElement.MarkupData.Register(registry);
            GameMasteryElement.MarkupData.Register(registry);
            MasteryLevelElement.MarkupData.Register(registry);
            AvatarPartElement.MarkupData.Register(registry);
            ColorElement.MarkupData.Register(registry);
        }
    }

    private static void Add<TView>(Tavlora.Engine.Assets.AssetLoader loader, string key)
        where TView : BaseAppView, new()
    {
        lock (loader)
        {
            if (loader.Catalogue.Find(key) != null)
                return;
            loader.RegisterBuiltIn(key, new Template(key).WithTransform<RectTransform>(r => r.Stretch()).With<TView>(), AppAssetGroups.APP_MENU_TAG);
        }
    }
}
