namespace Tavlora.Server.Relay;

/// <summary>Which relay instance serves which room, shared by the instances that spread rooms between them.</summary>
public interface IRoomDirectory
{
    /// <summary>
    /// The endpoint ("address:port") of the instance that serves the room; when no instance does, records
    /// <paramref name="self"/> and returns it.
    /// </summary>
    string Claim(string roomCode, string self);

    /// <summary>The endpoint of the instance that serves the room, or none; records nothing.</summary>
    string? Owner(string roomCode);

    /// <summary>Forgets the room when <paramref name="self"/> serves it.</summary>
    void Release(string roomCode, string self);

    /// <summary>Forgets every room recorded for <paramref name="self"/> (left over from an earlier run).</summary>
    void ReleaseAll(string self);
}
