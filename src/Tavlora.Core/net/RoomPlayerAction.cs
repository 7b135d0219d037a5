namespace Tavlora.Core.Net;

/// <summary>The kind of a player notice.</summary>
public enum RoomPlayerAction
{
    EnteredRoom = 0,
    ExitRoom = 1,
    UpdateSomeInfo = 2,
}
