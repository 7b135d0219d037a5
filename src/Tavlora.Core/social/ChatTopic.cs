using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Social;

/// <summary>
/// One chat: its topic, its history (oldest first, at most <see cref="AppChat.kMaxChatSize"/>) and its events.
/// Messages are handled on the main loop, where the broker connection hands them over, so the history is read
/// and changed there only and a repeat is refused in the same step that appends the first copy.
/// </summary>
public sealed class ChatTopic
{
    /// <summary>The largest payload read as a message; the broker checks the sender of payloads up to this size.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);
    private readonly Func<string?> _localUserId;

    /// <summary>The handling of the last message that arrived; the next one enters the history after it.</summary>
    private Task _arriving = Task.CompletedTask;

    public ChatTopic(string chatId, TopicType topicType, Func<string?>? localUserId = null)
    {
        this.chatId = chatId;
        this.topicType = topicType;
        _localUserId = localUserId ?? (() => AppLocal.Instance.LocalUser?.id);
    }

    /// <summary>The chat's MQTT topic: for a room chat, the room code.</summary>
    public string chatId { get; }

    public TopicType topicType { get; }

    public List<MessageData> messages { get; } = [];

    public event Action<MessageData>? OnNewMessage;

    public event Action<JoinLobbyMessageData>? OnUpdateLobbyMessage;

    public event Action<JoinLobbyMessageData>? OnRemoveLobbyMessage;

    /// <summary>A new chat, its topic subscribed without waiting (a failure is logged).</summary>
    public static ChatTopic ConnectNewChat(string chatId, TopicType topicType)
    {
        var chat = new ChatTopic(chatId, topicType);
        AppMqtt.Instance.SubscribeToTopic(chatId, chat.UpdateChat).LogAndForget();
        return chat;
    }

    /// <summary>The receive handler of the chat's topic.</summary>
    /// <remarks>
    /// The sender's avatar picture is made while earlier messages still wait for theirs; messages enter the history
    /// in the order they arrived, each tested for a repeat in the step that appends it.
    /// </remarks>
    public Task UpdateChat(string topic, string message)
    {
        MessageData? data;
        try
        {
            if (Encoding.UTF8.GetByteCount(message) > MaxMessageBytes)
                throw new InvalidDataException("The message is too long.");
            data = DeserializeMessage(message);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or ArgumentException or InvalidCastException)
        {
            Log.Error("Error while parsing message: " + message);
            Log.Error(e.ToString());
            return Task.CompletedTask;
        }
        if (data == null)
        {
            Log.Error("Couldn't parse message");
            return Task.CompletedTask;
        }
        var picture = AvatarPictures.Get(data.AvatarString);
        var previous = _arriving;
        // Awaiting finished tasks goes on at once: without a picture to wait for, a message is in before this returns.
        var task = AppendInTurn(previous, data, picture);
        _arriving = task;
        return task;
    }

    private async Task AppendInTurn(Task previous, MessageData data, Task<Sprite?> picture)
    {
        try
        {
            await previous;
        }
        catch (Exception)
        {
            // The earlier message's failure went to its own caller; this one still enters in turn.
        }
        Append(data, await picture);
    }

    private void Append(MessageData data, Sprite? picture)
    {
        if (!_ids.Add(data.Id))
            return;
        data.AvatarSprite = picture;
        data.IsOwnMessage = _localUserId() is { } own && string.Equals(data.SenderId, own, StringComparison.Ordinal);
        if (data is JoinLobbyMessageData { IsUpdate: true } update)
        {
            UpdateInviteMessage(update);
            OnNewMessage?.Invoke(update);
            return;
        }
        messages.Add(data);
        if (messages.Count > AppChat.kMaxChatSize)
        {
            messages.RemoveRange(0, messages.Count - AppChat.kMaxChatSize);
            if (data is JoinLobbyMessageData advert)
                OnRemoveLobbyMessage?.Invoke(advert);
        }
        OnNewMessage?.Invoke(data);
    }

    /// <summary>Applies an advert update to every open advert of its room in the history; a closed one stays as it is.</summary>
    public void UpdateInviteMessage(JoinLobbyMessageData newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        foreach (var advert in messages.OfType<JoinLobbyMessageData>().ToList())
        {
            if (!string.Equals(advert.RoomCode, newData.RoomCode, StringComparison.Ordinal) || advert.ClosedRoom)
                continue;
            advert.GameID = newData.GameID;
            advert.RoomStatus = newData.RoomStatus;
            advert.PlayersCount = newData.PlayersCount;
            advert.RoomCapacity = newData.RoomCapacity;
            advert.ClosedRoom = newData.PlayersCount < 1;
            OnUpdateLobbyMessage?.Invoke(advert);
        }
    }

    /// <summary>The message of a payload, its kind taken from "MessageType"; fields are matched by exact name.</summary>
    public static MessageData? DeserializeMessage(string jsonString)
    {
        var json = Parse(jsonString);
        return GetMessageType(json) switch
        {
            ChatMessageData.Kind => Fill(new ChatMessageData { Message = Text(json, "Message") }, json),
            JoinLobbyMessageData.Kind => Fill(new JoinLobbyMessageData
            {
                GameID = Text(json, "GameID"),
                RoomStatus = (RoomState)Number(json, "RoomStatus"),
                PlayersCount = Number(json, "PlayersCount"),
                RoomCapacity = Number(json, "RoomCapacity"),
                RoomCode = Text(json, "RoomCode"),
                IsUpdate = json["IsUpdate"] is JValue { Type: JTokenType.Boolean } flag && (bool)flag,
            }, json),
            _ => throw new InvalidDataException("Unknown message type"),
        };
    }

    /// <summary>The text of the payload's "MessageType" field; none when it has none.</summary>
    public static string? GetMessageType(string jsonString) => GetMessageType(Parse(jsonString));

    private static string? GetMessageType(JObject json) => json["MessageType"] is JValue { Type: JTokenType.String } v ? (string?)v : null;

    private static JObject Parse(string jsonString)
    {
        using var reader = new JsonTextReader(new StringReader(jsonString)) { MaxDepth = 32, DateParseHandling = DateParseHandling.None };
        // Duplicate names are refused, so that the broker's check of the sender and this reader see the same fields.
        var token = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        return token as JObject ?? throw new InvalidDataException("A message is a JSON object.");
    }

    private static T Fill<T>(T data, JObject json)
        where T : MessageData
    {
        data.SenderId = Text(json, "SenderId");
        data.UserName = Text(json, "UserName");
        data.Timestamp = Text(json, "Timestamp");
        data.AvatarString = Text(json, "AvatarString");
        data.Id = Text(json, "Id");
        return data;
    }

    private static string Text(JObject json, string name) => json[name] is JValue { Type: JTokenType.String } v ? (string?)v ?? "" : "";

    private static int Number(JObject json, string name) => json[name] is JValue { Type: JTokenType.Integer } v ? (int)v : 0;
}
