/*
 * Checks the addresses SharedServer.Reach gives a device for a server that describes itself and
 * for one that does not answer. The first test starts a real ServerHost on loopback and compares
 * the result with the ports its services report; the second aims at a closed port and expects the
 * assumed defaults with one warning.
 */
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Server;

namespace Tavlora.Core.Tests.Net;

/// <summary>Where a device given one server's address finds each of its services.</summary>
public sealed class SharedServerTests
{
    [Fact]
    public async Task Every_address_follows_the_servers_description_on_the_host_the_device_was_given()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-shared-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose free ports for HTTP, broker and relay, so the expected
        // values have to be read from the started services.
        var settings = new ServerSettings
        {
            HttpUrls = "http://127.0.0.1:0",
            IdentityPath = Path.Combine(folder, "identity.db"),
            RecordsPath = Path.Combine(folder, "records.db"),
            ContentPath = Path.Combine(folder, "content"),
            RunBroker = true,
            BrokerPort = 0,
        };
        settings.Relay.Port = 0;
        Directory.CreateDirectory(folder);
        var services = await ServerHost.StartAsync(settings);
        try
        {
            var port = new Uri(services.FunctionsAddress!).Port;
            var server = await SharedServer.Reach("localhost", port);

            Assert.Equal($"http://localhost:{port}/", server.FunctionsAddress);
            Assert.Equal(("localhost", services.Relay!.Port), (server.RelayHost, server.RelayPort));
            Assert.Equal(("localhost", services.Broker!.Port), server.Broker);
            Assert.Equal(new Uri($"http://localhost:{port}/bucket/"), server.BucketEndpoint);
            Assert.Equal(new Uri($"http://localhost:{port}/content/"), server.ContentDeliveryUrl);
            // No document store runs there: the device keeps no counters on it.
            Assert.False(server.Description.Documents);
        }
        finally
        {
            // The host stops before its folder is deleted, because the databases in it may still
            // be open while it runs.
            await services.StopAsync();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_server_that_does_not_answer_is_said_once_and_assumed_on_its_default_ports()
    {
        // Binding to port 0 and stopping again yields a port number that was free a moment ago, so
        // the connection should be refused.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var closed = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var log = Log.Capture();

        var server = await SharedServer.Reach("127.0.0.1", closed);

        Assert.Equal(SharedServer.Assumed("127.0.0.1", closed), server);
        Assert.Equal(("127.0.0.1", 3000, ("127.0.0.1", 1883)), (server.RelayHost, server.RelayPort, server.Broker!.Value));
        // The predicate counts warnings alone, so entries of other levels do not upset the check
        // that it is said once.
        var said = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains($"The server 127.0.0.1:{closed} does not describe itself", said.Message, StringComparison.Ordinal);
    }
}
