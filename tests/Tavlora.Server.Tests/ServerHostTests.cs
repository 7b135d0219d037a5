using Microsoft.Extensions.Configuration;
using Tavlora.Server.Tests.Relay;

namespace Tavlora.Server.Tests;

public sealed class ServerHostTests
{
    [Fact]
    public async Task The_services_start_in_process_and_stop_cleanly()
    {
        var settings = new ServerSettings { HttpUrls = "http://127.0.0.1:0" };
        settings.Relay.Port = 0;

        var services = await ServerHost.StartAsync(settings);
        var relay = Assert.IsType<Tavlora.Server.Relay.RelayServer>(services.Relay);
        await using (var device = await RawRelayClient.ConnectAsync(relay.Port))
            Assert.Equal((1, 1), await device.JoinAsync("HOME"));
        await services.StopAsync();

        Assert.Equal(0, relay.ConnectionCount);
        await services.StopAsync();
    }

    [Fact]
    public void Settings_come_from_the_configuration_with_loopback_defaults()
    {
        var defaults = ServerSettings.FromConfiguration(new ConfigurationBuilder().Build());
        Assert.Equal(("127.0.0.1", 3000, true), (defaults.Relay.Address, defaults.Relay.Port, defaults.RunRelay));
        Assert.StartsWith("http://127.0.0.1:", defaults.HttpUrls, StringComparison.Ordinal);

        var configured = ServerSettings.FromConfiguration(new ConfigurationBuilder()
            .AddCommandLine(["--Relay:Port=3100", "--Relay:MaxRoomSize=4", "--RunRelay=false"]).Build());
        Assert.Equal((3100, 4, false), (configured.Relay.Port, configured.Relay.MaxRoomSize, configured.RunRelay));
    }
}
