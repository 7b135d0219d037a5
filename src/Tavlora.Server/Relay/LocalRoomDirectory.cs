namespace Tavlora.Server.Relay;

/// <summary>The directory of a relay that runs alone: it serves every room itself.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    private string _self = "";

    public bool IsShared => false;

    public Task StartAsync(string self)
    {
        _self = self;
        return Task.CompletedTask;
    }

    public Task<string> ClaimAsync(string roomCode) => Task.FromResult(_self);

    public Task<string?> OwnerAsync(string roomCode) => Task.FromResult<string?>(null);

    public Task ReleaseAsync(string roomCode) => Task.CompletedTask;

    public Task<IReadOnlyList<string>> RenewAsync(IReadOnlyList<string> roomCodes) =>
        Task.FromResult<IReadOnlyList<string>>([]);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
