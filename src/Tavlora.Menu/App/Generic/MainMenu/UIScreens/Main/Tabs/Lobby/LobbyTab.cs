using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// The main screen's Lobby tab: out of a room the way into one, in a room the room's elements; while another tab is
/// open a change of the room, its game or its set-up lights the tab's badge (not while the device is alone).
/// </summary>
public sealed class LobbyTab : TabElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/LobbyTab";

    public const string TabName = "Lobby";

    /// <summary>The sheet of the Lobby tab's elements.</summary>
    public const string SheetKey = MenuDocuments.Prefix + "UIScreens/Main/Tabs/Lobby/Lobby.css";

    public NotInRoomElement? notInRoom;

    public VisualElement? roomElementsContainer;

    /// <summary>1 when the room changed while the tab was closed.</summary>
    public int changesCount;

    private string? _room;

    public override string? MarkupPath => Path;

    public override bool canUpdate => base.canUpdate && AppGames.HasInstance && AppGames.Instance.isLoaded;

    public override string GetTabName() => TabName;

    public override int GetTabAlertCount() => AppCore.Connection is { isAlone: true } ? 0 : Math.Min(changesCount, 1);

    public override async Task OnTabOpen()
    {
        await base.OnTabOpen();
        HeaderElement.OnChangeScreenType.Trigger(HeaderElement.ScreenType.Games);
        changesCount = 0;
        notInRoom?.SetAsDirty();
    }

    /// <summary>The room's game or set-up changed.</summary>
    public void SomeChangeHappened()
    {
        if (!isOpen)
            changesCount = 1;
    }

    /// <summary>The device changed room.</summary>
    public void AppRoomUpdated()
    {
        if (!isOpen)
            changesCount = 1;
        SetAsDirty();
        BringForwardOnEntering();
    }

    /// <summary>Entering a room brings the tab forward: at once on top, under a popup once the main screen comes back.</summary>
    private void BringForwardOnEntering()
    {
        var room = AppCore.Connection?.RoomCode;
        var entered = !string.IsNullOrEmpty(room) && !string.Equals(room, _room, StringComparison.Ordinal);
        _room = room;
        if (!entered || AppCore.Phone is not { } phone || phone.stack?.OfType<MainView>().FirstOrDefault() is not { } main)
            return;
        if (phone.IsOnView<MainView>())
            phone.GoToView<MainView>(MainMenuTab.Lobby).LogAndForget();
        else
            main.currentTab = MainMenuTab.Lobby;
    }

    protected override void BindFields()
    {
        base.BindFields();
        if (AppAssetGroups.LoadAssetSync<StyleSheet>(SheetKey, AppAssetGroups.CORE_TAG) is { } sheet)
            AddStyleSheet(sheet);
        else
            Log.Error("The Lobby tab's style sheet " + SheetKey + " did not load");
        notInRoom = Q<NotInRoomElement>("not-in-room");
        roomElementsContainer = Q("room-elements-container");
        changesCount = 0;
        _room = AppCore.Connection?.RoomCode;
        this.SafeRegisterListener(AppRoom.OnChangeRoom, AppRoomUpdated);
        this.SafeRegisterListener(AppRoom.OnChangeGame, SomeChangeHappened);
        this.SafeRegisterListener(AppRoom.OnChangeSetup, SomeChangeHappened);
    }

    protected override void UpdateElement()
    {
        if (isOpen)
            changesCount = 0;
        var inRoom = AppRoom.IsInRoom;
        if (notInRoom != null)
            notInRoom.Style.Display = !inRoom;
        if (roomElementsContainer != null)
            roomElementsContainer.Style.Display = inRoom;
    }

    /// <summary>The tab's markup factory, with the tab attributes.</summary>
    public static new class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("LobbyTab", static () => new LobbyTab(), TabElement.MarkupData.Attributes);
    }
}
