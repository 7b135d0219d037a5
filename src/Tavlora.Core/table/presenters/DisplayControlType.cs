namespace Tavlora.Core.Table.Presenters;

/// <summary>The role of a display: a player's phone or the second display.</summary>
public enum DisplayControlType
{
    Player = 0,
    Support = 1,
}
