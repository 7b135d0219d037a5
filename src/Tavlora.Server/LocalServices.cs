using Tavlora.Server.Relay;

namespace Tavlora.Server;

/// <summary>The local services running in this process; stop them with <see cref="StopAsync"/>.</summary>
public sealed class LocalServices : IAsyncDisposable
{
    internal LocalServices(ServerSettings settings, RelayServer? relay)
    {
        Settings = settings;
        Relay = relay;
    }

    public ServerSettings Settings { get; }

    /// <summary>The room relay, or null when it does not run here.</summary>
    public RelayServer? Relay { get; }

    /// <summary>Stops every service; the devices are told that their relay links end.</summary>
    public async Task StopAsync()
    {
        if (Relay != null)
            await Relay.StopAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
