using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Social;

/// <summary>
/// The room chat: one chat per room the device has been in (its topic the room code), texts censored and their
/// links replaced before they are sent, and room adverts. A device's own message enters its history when the
/// broker delivers it back, like everyone else's.
/// </summary>
/// <remarks>
/// The broker lets into a room's chat only the users the room's host names on the room's members topic
/// ("roomMembers-" and the code): the host names the room's players there whenever they change (and clears the list
/// when it leaves), and every device asks for the chat again once the list names its user.
/// </remarks>
public sealed class AppChat : AppBaseSystem<AppChat>
{
    public const int kMaxChatSize = 150;

    public static readonly Regex urlPattern = new(@"\b(?:https?://|www\.)\S+\b|http://\b",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    private static readonly JsonSerializerSettings JsonWriting = new() { Formatting = Formatting.Indented, NullValueHandling = NullValueHandling.Include };

    /// <summary>The topic on which a room's host names the users let into the room's chat.</summary>
    public const string MembersTopicPrefix = "roomMembers-";

    private bool _subscribed;
    private AppNewConnection? _watched;
    private string? _namedRoom;
    private string? _namedMembers;

    /// <summary>The word filter; none until the first chat is connected.</summary>
    public WordFilter? filter { get; private set; }

    public bool isFilterOn { get; } = true;

    public List<ChatTopic> connectedChats { get; } = [];

    public bool loadedProfanity { get; private set; }

    /// <summary>The sheet of further denied words (its CSV address); none: no sheet.</summary>
    public string? denyListUrl { get; set; }

    /// <summary>The sheet of allowed words (its CSV address); none: no sheet.</summary>
    public string? allowListUrl { get; set; }

    /// <summary>Raised after every update of the connected chats, of this chat or of the one that replaced it.</summary>
    /// <remarks>
    /// Its listeners belong to the device: each boot starts the device's chat anew, and the chat overlay, built once
    /// and kept, may have started listening to the chat before it (its button would never show for the new one's room).
    /// </remarks>
    public event Action? OnChangedChats
    {
        add => Listeners.Changed += value;
        remove => Listeners.Changed -= value;
    }

    private ChatListeners Listeners => (Device ?? AppDevice.Current).Scoped<ChatListeners>();

    private sealed class ChatListeners
    {
        public Action? Changed;
    }

    public bool HasLobbyChat => connectedChats.Exists(c => c.topicType == TopicType.Lobby);

    /// <summary>The chat of the current room when it is of that type, else the one of that type connected last.</summary>
    public ChatTopic? GetChatTopic(TopicType topicType)
    {
        var room = CurrentRoomCode();
        return connectedChats.Find(c => c.topicType == topicType && string.Equals(c.chatId, room, StringComparison.Ordinal))
            ?? connectedChats.FindLast(c => c.topicType == topicType);
    }

    protected override async Task _Load(bool force)
    {
        await AppMqtt.Instance.WaitLoading();
        await AppRoom.Instance.WaitLoading();
        await EmojiService.Instance.WaitLoading();
        if (!_subscribed)
        {
            AppRoom.OnChangeRoom += UpdateConnectedChats;
            _subscribed = true;
        }
        UpdateConnectedChats();
    }

    public override void Reset()
    {
        if (_subscribed)
        {
            AppRoom.OnChangeRoom -= UpdateConnectedChats;
            _subscribed = false;
        }
        base.Reset();
    }

    /// <summary>Connects the chat of the room the device is in, when it has none yet; earlier chats stay connected.</summary>
    public void UpdateConnectedChats()
    {
        if (AppCore.Connection is not { } connection)
            return;
        if (_watched != connection)
        {
            _watched = connection;
            connection.PlayersUpdated += _ => NameMembers().LogAndForget();
        }
        if (AppRoom.IsInRoom && CurrentRoomCode() is { Length: > 0 } code)
            ConnectChat(code);
        NameMembers().LogAndForget();
        Listeners.Changed?.Invoke();
    }

    /// <summary>
    /// On the room's host, names the room's users on its members topic when they changed; a device that named the
    /// members of a room it has left clears that list.
    /// </summary>
    public async Task NameMembers()
    {
        var connection = AppCore.Connection;
        var code = AppRoom.IsInRoom ? CurrentRoomCode() : null;
        if (_namedRoom != null && !string.Equals(_namedRoom, code, StringComparison.Ordinal))
        {
            var left = _namedRoom;
            (_namedRoom, _namedMembers) = (null, null);
            await AppMqtt.Instance.PublishMessage(MembersTopicPrefix + left, "");
        }
        if (connection is not { IsHost: true } || string.IsNullOrEmpty(code))
            return;
        var ids = connection.Players.Select(p => p.userId).Where(id => !string.IsNullOrEmpty(id)).Distinct(StringComparer.Ordinal);
        var members = new Newtonsoft.Json.Linq.JObject { ["userIds"] = new Newtonsoft.Json.Linq.JArray(ids) }.ToString(Formatting.None);
        if (string.Equals(code, _namedRoom, StringComparison.Ordinal) && string.Equals(members, _namedMembers, StringComparison.Ordinal))
            return;
        (_namedRoom, _namedMembers) = (code, members);
        await AppMqtt.Instance.PublishMessage(MembersTopicPrefix + code, members);
    }

    /// <summary>Connects the chat of <paramref name="roomCode"/> unless it is connected; starts the filter with the first chat.</summary>
    public ChatTopic ConnectChat(string roomCode)
    {
        var chat = connectedChats.Find(c => string.Equals(c.chatId, roomCode, StringComparison.Ordinal));
        if (chat == null)
        {
            chat = ChatTopic.ConnectNewChat(roomCode, TopicType.Lobby);
            connectedChats.Add(chat);
            AppMqtt.Instance.SubscribeToTopic(MembersTopicPrefix + roomCode, (string members) => MembersNamed(roomCode, members)).LogAndForget();
        }
        if (!loadedProfanity)
            LoadProfanityLists().LogAndForget();
        return chat;
    }

    /// <summary>The room's host named its users: once they include this device's user, the chat is asked for again.</summary>
    private static void MembersNamed(string roomCode, string members)
    {
        if (AppLocal.Instance.LocalUser?.id is not { Length: > 0 } self)
            return;
        try
        {
            if (Newtonsoft.Json.Linq.JToken.Parse(members) is Newtonsoft.Json.Linq.JObject { } list && list["userIds"] is Newtonsoft.Json.Linq.JArray ids
                && ids.Any(i => string.Equals((string?)i, self, StringComparison.Ordinal)))
                AppMqtt.Instance.Resubscribe(roomCode).LogAndForget();
        }
        catch (JsonException)
        {
        }
    }

    private static string? CurrentRoomCode() => AppRoom.HasInstance ? AppRoom.Instance.Lobby.roomCode : null;

    /// <summary>Builds the filter once: the default list and the shipped lists at once, then the two sheets.</summary>
    public async Task LoadProfanityLists()
    {
        loadedProfanity = true;
        var built = new WordFilter(ProfanityLists.DefaultList);
        filter = built;
        built.AddProfanity(ProfanityLists.profanityListPt);
        built.AddProfanity(ProfanityLists.profanityListEs);
        built.AddProfanity(await ProfanityLists.LoadProfanityList(denyListUrl));
        foreach (var word in await ProfanityLists.LoadAllowList(allowListUrl))
            built.AddAllowedWord(word);
    }

    /// <summary>Sends a chat text on <paramref name="topic"/>, censored and its links replaced.</summary>
    public async Task SendMessage(string topic, string message)
    {
        if (isFilterOn)
        {
            var words = filter ?? throw new InvalidOperationException("The chat filter is not ready: no chat is connected.");
            message = FilterURLs(words.CensorString(message, '*')) ?? "";
        }
        await PublishMessage(topic, BuildMessageJson(message));
    }

    /// <summary>Sends an advert of the local room on <paramref name="topic"/>.</summary>
    public async Task SendLobbyMessage(string topic) => await PublishMessage(topic, await BuildJoinLobbyJson(false));

    /// <summary>Publishes a prepared message and reports it.</summary>
    public async Task PublishMessage(string topic, string message)
    {
        await AppMqtt.Instance.PublishMessage(topic, message);
        AppAnalytics.SentChatMessage(message, LocalPlayer()?.userId ?? "", topic);
    }

    public string BuildMessageJson(string message) =>
        JsonConvert.SerializeObject(Stamp(new ChatMessageData { Message = message ?? "" }), JsonWriting);

    public async Task<string> BuildJoinLobbyJson(bool isUpdate)
    {
        await AppRoom.Instance.WaitLoading();
        return JsonConvert.SerializeObject(GetCurrentLobbyMessageData(AppRoom.Instance, isUpdate), JsonWriting);
    }

    public JoinLobbyMessageData GetCurrentLobbyMessageData(AppRoom room, bool isUpdate)
    {
        ArgumentNullException.ThrowIfNull(room);
        return Stamp(new JoinLobbyMessageData
        {
            GameID = room.gameId ?? "",
            RoomStatus = room.roomState,
            PlayersCount = room.Lobby.Users.Count,
            RoomCapacity = AppGames.GetGameById(room.gameId)?.maxPlayers ?? 0,
            RoomCode = room.Lobby.roomCode ?? "",
            IsUpdate = isUpdate,
        });
    }

    private static T Stamp<T>(T data)
        where T : MessageData
    {
        var player = LocalPlayer();
        data.UserName = player?.nickname ?? "";
        data.AvatarString = player?.avatarImageName ?? "";
        data.SenderId = player?.userId ?? "";
        data.Timestamp = AppDevice.Current.Clock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        data.Id = Guid.NewGuid().ToString("D");
        return data;
    }

    private static PlayerData? LocalPlayer() => AppLocal.HasInstance ? AppLocal.Instance.LocalPlayer : null;

    /// <summary>The word a removed link leaves in a message; it is also the key of what a reader sees in its place.</summary>
    public const string LinkRemoved = "url_removed";

    /// <summary>The text with every link replaced by "url_removed".</summary>
    public static string? FilterURLs(string? input) =>
        string.IsNullOrEmpty(input) ? input : urlPattern.Replace(input, LinkRemoved);

    /// <summary>A message as its reader sees it: each removed link in the reader's language, the rest as it was written.</summary>
    public static string Readable(string? message) =>
        string.IsNullOrEmpty(message) || !message.Contains(LinkRemoved, StringComparison.Ordinal)
            ? message ?? ""
            : message.Replace(LinkRemoved, AppLocalization.GetLocalizedValue(LinkRemoved), StringComparison.Ordinal);

    /// <summary>The display text of a message time, in the device's zone and culture.</summary>
    public static string GetTimestamp(string timestamp) =>
        GetTimestamp(timestamp, AppDevice.Current.Clock.UtcNow, TimeZoneInfo.Local, CultureInfo.CurrentCulture);

    /// <summary>
    /// "M/d/yy" when the month differs from the current one; else "h:mm tt" under a day old, "dddd" up to 6 whole
    /// days and "dddd h:mm tt" from 7.
    /// </summary>
    public static string GetTimestamp(string timestamp, DateTime nowUtc, TimeZoneInfo zone, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var utc = DateTime.ParseExact(timestamp, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        var now = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(nowUtc, DateTimeKind.Utc), zone);
        var days = (now - local).Days;
        var format = now.Month != local.Month ? "M/d/yy" : days < 1 ? "h:mm tt" : days < 7 ? "dddd" : "dddd h:mm tt";
        return local.ToString(format, culture);
    }
}
