using Tavlora.Core.Utils;

namespace Tavlora.Core.Net;

/// <summary>A player of the room and its match record (current minimal form).</summary>
public class PlayerData : GameData
{
    public string id = Guid.NewGuid().ToString("D");
    public string? nickname;
    public string? avatarImageName;
    [GameDataField] public string? userId;
    public bool isOutOfGame;
    [GameDataField] public bool isBot;
    [GameDataField] public string? teamId;
    [GameDataField] public string? sharedUserId;

    [GameDataField(true)] public string Id => id;

    [GameDataField] public string? NickName => nickname;

    [GameDataField] public string? AvatarImageName => avatarImageName;
}
