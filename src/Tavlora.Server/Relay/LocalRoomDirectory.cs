namespace Tavlora.Server.Relay;

/// <summary>The directory of a relay that runs alone: it serves every room itself.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    public string Claim(string roomCode, string self) => self;

    public string? Owner(string roomCode) => null;

    public void Release(string roomCode, string self)
    {
    }

    public void ReleaseAll(string self)
    {
    }
}
