using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// The Lobby tab out of a room: create a room, join one by its code, or pick one of the public rooms (shown while
/// the configuration has public rooms on). A room created here is listed among the public rooms while they are on.
/// </summary>
public sealed class NotInRoomElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/NotInRoomElement";

    public OpenRoomsList? openRoomsList;

    /// <summary>The last creation started from the element, or none.</summary>
    public Task? lastCreation { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>Whether the configuration has public rooms on (false without feature flags).</summary>
    public static bool OpenRoomsOn() => AppConfig.LoadOrCreateServerConfig().featureFlags?.openRooms ?? false;

    /// <summary>Shows the public rooms of every game while they are on; hides them otherwise.</summary>
    public void CheckOpenRoomsFeatureFlag()
    {
        if (openRoomsList == null)
            return;
        openRoomsList.Style.Display = false;
        if (!OpenRoomsOn())
            return;
        openRoomsList.Style.Display = true;
        openRoomsList.Setup(null);
    }

    /// <summary>Opens the join popup on the phone.</summary>
    public Task JoinRoom() => AppCore.Phone?.GoToView<JoinRoomPopup>() ?? Task.CompletedTask;

    /// <summary>Creates a room behind the loading screen; a failed step ends it with its failure, the steps done kept.</summary>
    public Task CreateRoom()
    {
        var creation = AppLoader.Load(CreateAndList(), "CreateRoom");
        lastCreation = creation;
        return creation;
    }

    protected override void BindFields()
    {
        base.BindFields();
        openRoomsList = Q<OpenRoomsList>("open-rooms-list");
        CheckOpenRoomsFeatureFlag();
        this.SafeRegisterCustomEvent<AppButton>("join-button", JoinRoom, out _);
        this.SafeRegisterCustomEvent<AppButton>("create-room", CreateRoom, out _);
        this.SafeRegisterListener(AppRoom.OnChangeRoom, SetAsDirty);
    }

    protected override void UpdateElement() => openRoomsList?.SetAsDirty();

    private static async Task CreateAndList()
    {
        var room = AppRoom.Instance;
        await room.IfNotInCreateRoom();
        var code = room.lobby.roomCode;
        if (OpenRoomsOn())
        {
            await room.OpenRooms.MakeRoomPublic(code, false, "", "", "");
            var lobby = room.lobby;
            lobby.openRoomData = await room.OpenRooms.GetById(code);
        }
        room.sync.SendSyncData(true);
    }

    /// <summary>The element's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("NotInRoomElement", static () => new NotInRoomElement());
    }
}
