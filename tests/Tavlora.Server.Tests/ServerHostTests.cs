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

    [Theory]
    [InlineData(new[] { "--foo", "--Relay:Port=3100" }, "unknown option --foo")]
    [InlineData(new[] { "--Relay:Port" }, "option --Relay:Port needs a value")]
    [InlineData(new[] { "--Relay:Port", "--RunRelay=false" }, "option --Relay:Port needs a value")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--Relay:Port=70000" }, "--Relay:Port must be a port from 0 to 65535")]
    [InlineData(new[] { "--Relay:Port=abc" }, "'Relay:Port'")]
    [InlineData(new[] { "--Http:Urls=ftp://127.0.0.1:1" }, "--Http:Urls must be http or https addresses")]
    [InlineData(new[] { "--RunRelay=maybe" }, "'RunRelay'")]
    [InlineData(new[] { "--Relay:IdleTimeout=00:00:00" }, "--Relay:IdleTimeout must be a positive time span")]
    [InlineData(new[] { "--Limits:MqttConnections=0" }, "--Limits:MqttConnections must be 1 or more")]
    [InlineData(new[] { "--Limits:ThrottleBackOff=00:00:00" }, "--Limits:ThrottleBackOff must be a positive time span")]
    [InlineData(new[] { "--Relay:Redis=127.0.0.1:1", "--Relay:LeaseTime=00:00:00.1" }, "--Relay:LeaseTime must be at least")]
    [InlineData(new[] { "--Relay:Redis=127.0.0.1:1", "--Relay:RedisPassword=s3cret", "--Relay:Port=0", "--Http:Urls=http://127.0.0.1:0" },
        "the room directory on Redis at 127.0.0.1:1 cannot be reached")]
    public async Task A_bad_command_line_is_refused_in_one_line_with_exit_code_2(string[] args, string reason)
    {
        var (code, output, error) = await RunAsync(args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Help_lists_every_setting_with_its_default()
    {
        var (code, output, error) = await RunAsync(["--help"]);

        Assert.Equal((0, ""), (code, error));
        foreach (var line in new[] { "--Relay:Port", "--Relay:Redis", "--Relay:IdleTimeout", "--Http:Urls", "--RunRelay", "--RunFunctions", "--Http:AllowedHosts", "--Limits:SignInFailures" })
            Assert.Contains(line, output, StringComparison.Ordinal);
        Assert.Matches(@"--Relay:Port\s+3000", output);
    }

    [Fact]
    public async Task A_relay_port_in_use_is_refused_and_never_bound_twice()
    {
        var first = new Tavlora.Server.Relay.RelayServer(new Tavlora.Server.Relay.RelaySettings { Port = 0 });
        first.Start();
        try
        {
            var second = new Tavlora.Server.Relay.RelayServer(new Tavlora.Server.Relay.RelaySettings { Port = first.Port });
            var refused = Assert.Throws<System.Net.Sockets.SocketException>(second.Start);
            Assert.Equal(System.Net.Sockets.SocketError.AddressAlreadyInUse, refused.SocketErrorCode);

            var (code, _, error) = await RunAsync([$"--Relay:Port={first.Port}", "--Http:Urls=http://127.0.0.1:0"]);
            Assert.Equal(2, code);
            Assert.Contains("the port is in use", error, StringComparison.Ordinal);
        }
        finally
        {
            await first.StopAsync();
        }
    }

    private static async Task<(int Code, string Output, string Error)> RunAsync(string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ServerHost.RunAsync(args, output, error).WaitAsync(TimeSpan.FromSeconds(30));
        return (code, output.ToString(), error.ToString());
    }
}
