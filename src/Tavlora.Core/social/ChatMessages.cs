using Newtonsoft.Json;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Social;

/// <summary>The kind of a chat: the global chat or a room's own.</summary>
public enum TopicType
{
    Global = 0,
    Lobby = 1,
}

/// <summary>A message of a chat, as written to its topic: the sender's fields, the time and a fresh id, before the kind's own fields.</summary>
public abstract class MessageData
{
    [JsonProperty(Order = 1)]
    public string SenderId { get; set; } = "";

    [JsonProperty(Order = 2)]
    public string UserName { get; set; } = "";

    /// <summary>The send time in UTC, "yyyy-MM-ddTHH:mm:ssZ".</summary>
    [JsonProperty(Order = 3)]
    public string Timestamp { get; set; } = "";

    [JsonProperty(Order = 4)]
    public string AvatarString { get; set; } = "";

    [JsonProperty(Order = 5)]
    public string Id { get; set; } = "";

    /// <summary>The sender is the local user; kept on the device only.</summary>
    [JsonIgnore] public bool IsOwnMessage { get; set; }

    /// <summary>The sender's avatar image; kept on the device only.</summary>
    [JsonIgnore] public Sprite? AvatarSprite { get; set; }
}

/// <summary>A chat text.</summary>
public sealed class ChatMessageData : MessageData
{
    public const string Kind = "Chat";

    [JsonProperty(Order = 6)]
    public string Message { get; set; } = "";

    [JsonProperty(Order = 7)]
    public string MessageType { get; set; } = Kind;
}

/// <summary>An advert of a room, which readers may join by its code.</summary>
public sealed class JoinLobbyMessageData : MessageData
{
    public const string Kind = "JoinLobby";

    [JsonProperty(Order = 6)]
    public string GameID { get; set; } = "";

    [JsonProperty(Order = 7)]
    public RoomState RoomStatus { get; set; }

    [JsonProperty(Order = 8)]
    public int PlayersCount { get; set; }

    [JsonProperty(Order = 9)]
    public int RoomCapacity { get; set; }

    [JsonProperty(Order = 10)]
    public string RoomCode { get; set; } = "";

    [JsonProperty(Order = 11)]
    public bool IsUpdate { get; set; }

    [JsonProperty(Order = 12)]
    public string MessageType { get; set; } = Kind;

    /// <summary>The advertised room was reported empty; kept on the device only.</summary>
    [JsonIgnore] public bool ClosedRoom { get; set; }
}
