/*
 * Checks that a ServiceDescription written with ToJson parses back equal, and that malformed text
 * raises FormatException instead of giving a partial result. Splitting a typed server address is
 * tested separately, since TrySplitAddress reports bad input through its return value.
 */
using Tavlora.Shared.Net;

namespace Tavlora.Shared.Tests.Net;

public sealed class ServiceDescriptionTests
{
    [Fact]
    public void A_description_reads_back_as_written_and_a_part_without_a_host_is_on_the_host_asked()
    {
        // The relay has no host of its own, so HostFor answers with the host it is given; the
        // broker keeps broker.lan whatever is passed.
        var described = new ServiceDescription(new ServicePart(null, 3000), new ServicePart("broker.lan", 1883), true, true, false, true);

        var read = ServiceDescription.Parse(described.ToJson());

        Assert.Equal(described, read);
        Assert.Equal(("game-pc", "broker.lan"), (read.Relay!.HostFor("game-pc"), read.Broker!.HostFor("game-pc")));
        Assert.Null(ServiceDescription.Parse("""{"version":1,"relay":null}""").Relay);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("""{"version":1,"relay":{"host":"x"}}""")]
    [InlineData("""{"version":1,"relay":{"port":70000}}""")]
    [InlineData("<html>")]
    public void Anything_but_a_description_is_refused_as_such(string json) =>
        Assert.Throws<FormatException>(() => ServiceDescription.Parse(json));

    /// <summary>
    /// A missing port becomes 5080. An IPv6 host must stand in brackets, as its own colons would
    /// otherwise be confused with the port's. Rows with a null host expect refusal, and their port
    /// is not compared.
    /// </summary>
    [Theory]
    [InlineData("game-pc", "game-pc", 5080)]
    [InlineData("192.168.1.20:6000", "192.168.1.20", 6000)]
    [InlineData("[fe80::1]:6000", "fe80::1", 6000)]
    [InlineData("[::1]", "::1", 5080)]
    [InlineData("game-pc:0", null, 0)]
    [InlineData("game-pc:99999", null, 0)]
    [InlineData("fe80::1", null, 0)]
    [InlineData("http://game-pc", null, 0)]
    [InlineData(":5080", null, 0)]
    [InlineData("", null, 0)]
    public void A_server_address_is_a_host_with_an_optional_port(string text, string? host, int port)
    {
        var ok = ServiceDescription.TrySplitAddress(text, out var gotHost, out var gotPort);

        Assert.Equal(host != null, ok);
        if (ok)
            Assert.Equal((host, port), (gotHost, gotPort));
    }
}
