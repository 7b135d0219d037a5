namespace Tavlora.Core.Net;

/// <summary>What every view of a player shows: its identity, name, avatar and where it is.</summary>
public interface IPlayerInfo
{
    string id { get; }
    string? nickname { get; }
    string? avatarImageName { get; }
    PlayerConnectionStatus ConnectionStatus { get; }
}
