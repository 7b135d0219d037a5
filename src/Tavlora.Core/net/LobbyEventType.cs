/*
 * Numbers each kind of lobby message explicitly, so reordering the members leaves their values
 * unchanged.
 */
namespace Tavlora.Core.Net;

/// <summary>The event type of a lobby message.</summary>
public enum LobbyEventType
{
    /// <summary>
    /// Zero is the enum's default, so an unassigned LobbyEventType field equals this member.
    /// </summary>
    Notification = 0,
    UndoPlayerAction = 1,
    ReferalUser = 2,
    ReceivePersistentData = 3,
    GameSelected = 4,
    GameStarted = 5,
    PlayerTeamChanged = 6,
    StopMatch = 7,
    PlayerKicked = 8,
    LobbyConfigDelta = 9,
    HostRPCWrapper = 10,
    ChangePlayerControl = 11,
    ChangePlayerStatus = 12,
}
