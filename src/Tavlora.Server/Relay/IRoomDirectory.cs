namespace Tavlora.Server.Relay;

/// <summary>Which relay instance serves which room, shared by the instances that spread rooms between them.</summary>
/// <remarks>
/// Endpoints are "address:port" as each instance advertises itself. A room lives on one instance at a time: its
/// entry is that instance's lease, which the instance renews while it serves the room and which runs out when the
/// instance dies.
/// </remarks>
public interface IRoomDirectory : IAsyncDisposable
{
    /// <summary>Whether other instances share the directory (and leases must be renewed).</summary>
    bool IsShared { get; }

    /// <summary>Announces <paramref name="self"/> as a live instance; called once, before any other call.</summary>
    Task StartAsync(string self);

    /// <summary>
    /// The endpoint of the live instance that serves the room; when no live instance does, takes the room for this
    /// instance and returns its own endpoint.
    /// </summary>
    Task<string> ClaimAsync(string roomCode);

    /// <summary>The endpoint of the live instance that serves the room, or none; takes nothing.</summary>
    Task<string?> OwnerAsync(string roomCode);

    /// <summary>Gives the room up when this instance holds it.</summary>
    Task ReleaseAsync(string roomCode);

    /// <summary>
    /// Renews this instance's announcement and the leases of its rooms; returns the rooms another instance holds now.
    /// Fails when the directory cannot be reached.
    /// </summary>
    Task<IReadOnlyList<string>> RenewAsync(IReadOnlyList<string> roomCodes);
}
