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

/// <summary>A message of a chat, as written to its topic: the sender's fields, the time and a fresh id.</summary>
public abstract class MessageData
{
    public string SenderId { get; set; } = "";

    public string UserName { get; set; } = "";

    /// <summary>The send time in UTC, "yyyy-MM-ddTHH:mm:ssZ".</summary>
    public string Timestamp { get; set; } = "";

    public string AvatarString { get; set; } = "";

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

    public string Message { get; set; } = "";

    public string MessageType { get; set; } = Kind;
}

/// <summary>An advert of a room, which readers may join by its code.</summary>
public sealed class JoinLobbyMessageData : MessageData
{
    public const string Kind = "JoinLobby";

    public string GameID { get; set; } = "";

    public RoomState RoomStatus { get; set; }

    public int PlayersCount { get; set; }

    public int RoomCapacity { get; set; }

    public string RoomCode { get; set; } = "";

    public bool IsUpdate { get; set; }

    public string MessageType { get; set; } = Kind;

    /// <summary>The advertised room was reported empty; kept on the device only.</summary>
    [JsonIgnore] public bool ClosedRoom { get; set; }
}
