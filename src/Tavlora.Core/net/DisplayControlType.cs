namespace Tavlora.Core.Net;

/// <summary>The role of a physical display: the players' own screen or a supporting one.</summary>
public enum DisplayControlType
{
    Player = 0,
    Support = 1,
}
