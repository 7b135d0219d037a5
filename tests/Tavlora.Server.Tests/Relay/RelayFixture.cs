/*
 * Starts relay servers inside the test process and remembers each one, so that DisposeAsync can
 * stop them in the order they were started.
 */
using Tavlora.Server.Relay;

namespace Tavlora.Server.Tests.Relay;

/// <summary>Relays on loopback ephemeral ports, stopped when the test ends.</summary>
internal sealed class RelayFixture : IAsyncDisposable
{
    private readonly List<RelayServer> _servers = [];

    public RelayServer Start(Action<RelaySettings>? configure = null, IRoomDirectory? directory = null, TimeProvider? time = null)
    {
        var settings = new RelaySettings { Address = "127.0.0.1", Port = 0 };
        // Runs after the defaults, so a test can replace port 0 with a fixed one.
        configure?.Invoke(settings);
        var server = new RelayServer(settings, directory, time);
        server.Start();
        _servers.Add(server);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var server in _servers)
            await server.StopAsync();
    }
}
