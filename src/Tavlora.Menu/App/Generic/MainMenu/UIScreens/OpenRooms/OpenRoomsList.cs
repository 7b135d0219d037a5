using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;
using Tavlora.Shared.Net;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The public rooms other players opened, fetched at once and every ten seconds while the device is in no room;
/// rows are kept by room code, so a refresh updates a row in place, appends new rooms and drops those gone.
/// </summary>
public class OpenRoomsList : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/OpenRooms/OpenRoomsList";

    /// <summary>The time between two refreshes.</summary>
    public const int RefreshMs = 10_000;

    /// <summary>One row shown: the listing it was made from and the row.</summary>
    public sealed record RoomInfos(OpenRoomData data, OpenRoomsElement element);

    public SwipeElement? roomsContainer { get; private set; }

    public List<RoomInfos> roomsList { get; } = [];

    /// <summary>The game filter; none lists every game.</summary>
    public GameInfo? metadata { get; private set; }

    public int limitPerPage = 100;

    /// <summary>The last listing fetched.</summary>
    public List<OpenRoomData> cachedRooms { get; private set; } = [];

    public VisualElement? noRoomsFound { get; private set; }

    public ScheduledItem? updateRoutine { get; private set; }

    /// <summary>How many fetches ran to their end.</summary>
    public int fetches { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate => base.canUpdate && AppGames.Instance.isLoaded;

    /// <summary>Sets the game filter (none: every game) and redraws.</summary>
    public void Setup(GameInfo? filter)
    {
        metadata = filter;
        SetAsDirty();
    }

    /// <summary>Starts a fetch without waiting; its errors are logged.</summary>
    public void UpdateOpenRoomsList() => _UpdateOpenRoomsList().LogAndForget();

    /// <summary>Fetches the listing, unless the device is in a room, and redraws.</summary>
    public async Task _UpdateOpenRoomsList()
    {
        if (AppRoom.IsInRoom)
            return;
        var room = AppRoom.Instance;
        List<OpenRoomData>? rooms;
        if (metadata == null)
            rooms = await room.OpenRooms.GetAll(limitPerPage, "");
        else if (room.gameSetup is not { } setup)
            rooms = [];
        else
            rooms = await room.OpenRooms.GetAllByGameId(setup.gameId ?? "", limitPerPage, "");
        cachedRooms = rooms ?? [];
        fetches++;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        roomsContainer = Q<SwipeElement>("rooms-container");
        noRoomsFound = Q("no-rooms-found");
        cachedRooms = [];
        updateRoutine = schedule.Execute(UpdateOpenRoomsList).Every(RefreshMs);
    }

    protected override void UnbindFields()
    {
        updateRoutine?.Pause();
        updateRoutine = null;
        base.UnbindFields();
    }

    protected override void UpdateElement() => Reconcile(cachedRooms);

    /// <summary>Brings the rows in line with a listing, keyed by room code.</summary>
    internal void Reconcile(IReadOnlyList<OpenRoomData> listing)
    {
        ReconcileByCode(roomsList, static info => info.data.roomId, listing,
            static (info, data) => info.element.Setup(data),
            data =>
            {
                var element = new OpenRoomsElement();
                element.AddToClassList("flex-no-change");
                element.Setup(data);
                roomsContainer?.Add(element);
                return new RoomInfos(data, element);
            },
            static info => info.element.RemoveFromHierarchy());
        if (noRoomsFound != null)
            noRoomsFound.Style.Display = roomsContainer == null || roomsContainer.validChildrens.Count == 0;
    }

    /// <summary>
    /// Keeps one row per room code of <paramref name="listing"/>, in the listing's order for new rows: a row whose
    /// code is listed again is updated in place, a new code gets a row appended, and rows of codes no longer listed
    /// are removed, last first. A code listed twice counts once.
    /// </summary>
    internal static void ReconcileByCode<TRow>(List<TRow> rows, Func<TRow, string?> codeOf, IReadOnlyList<OpenRoomData> listing,
        Action<TRow, OpenRoomData> update, Func<OpenRoomData, TRow> add, Action<TRow> remove)
    {
        var byCode = new Dictionary<string, TRow>(rows.Count, StringComparer.Ordinal);
        foreach (var row in rows)
            byCode.TryAdd(codeOf(row) ?? "", row);
        var seen = new HashSet<string>(listing.Count, StringComparer.Ordinal);
        foreach (var data in listing)
        {
            var code = data.roomId ?? "";
            if (!seen.Add(code))
                continue;
            if (byCode.TryGetValue(code, out var existing))
                update(existing, data);
            else
                rows.Add(add(data));
        }
        for (var i = rows.Count - 1; i >= 0; i--)
        {
            if (seen.Contains(codeOf(rows[i]) ?? ""))
                continue;
            remove(rows[i]);
            rows.RemoveAt(i);
        }
    }

    /// <summary>The list's markup name.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("OpenRoomsList", static () => new OpenRoomsList());
    }
}
