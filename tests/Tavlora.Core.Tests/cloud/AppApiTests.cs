/*
 * Runs the cloud-functions client against a small web server on a loopback port, started anew for
 * each test. Its fallback route answers with the method, path, query, content type and body it
 * received, so an assertion on the answer is an assertion on the request. The fixed routes give
 * the error statuses and empty bodies that the echo cannot. AppApi.BaseAddress is static:
 * InitializeAsync points it at the server and DisposeAsync puts the old value back, so these tests
 * must not run beside others that use it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using LogLevel = Tavlora.Engine.Diagnostics.LogLevel;

using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The cloud-functions client against a loopback HTTP server that echoes what it was asked.</summary>
[Collection(RoomCollection.Name)]
public sealed class AppApiTests : IAsyncLifetime
{
    /// <summary>
    /// Read while the test instance is being constructed, before InitializeAsync overwrites the
    /// static address.
    /// </summary>
    private readonly string _previous = AppApi.BaseAddress;
    private WebApplication? _server;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address can be read back after
        // StartAsync and not before.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _server = builder.Build();
        _server.MapGet("/api/fail", () => Results.Text("<Error>boom</Error>", statusCode: 500));
        _server.MapPost("/api/fail", () => Results.Text("nope", statusCode: 400));
        _server.MapPut("/api/fail", () => Results.Text("bad put", statusCode: 409));
        _server.MapDelete("/api/empty", () => Results.Text(""));
        _server.MapPost("/api/silent", () => Results.StatusCode(503));
        // The parts are joined by single spaces and a missing one leaves nothing between them: a
        // GET without content type or body ends in two spaces.
        _server.MapFallback(async (HttpRequest r) =>
        {
            using var reader = new StreamReader(r.Body);
            var body = await reader.ReadToEndAsync();
            return Results.Text(r.Method + " " + r.Path + r.QueryString + " " + r.ContentType + " " + body);
        });
        await _server.StartAsync();
        var address = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        AppApi.BaseAddress = address + "/api/";
    }

    public async Task DisposeAsync()
    {
        AppApi.BaseAddress = _previous;
        if (_server != null)
            await _server.DisposeAsync();
    }

    /// <summary>
    /// A limit of 0 or -3 goes out as 100, and an empty start key or filter is left out like null.
    /// The start key is escaped, "a b&amp;c=d" becoming a%20b%26c%3Dd, while the filter is appended
    /// as given and brings its own "&amp;". The space added to the expected text marks the end of
    /// the query, so limit=100 cannot pass for limit=1000.
    /// </summary>
    [Theory]
    [InlineData("rooms", 0, null, null, "GET /api/rooms?limit=100")]
    [InlineData("rooms", 25, "k1", "&gameId=g7", "GET /api/rooms?limit=25&startKey=k1&gameId=g7")]
    [InlineData("rooms", -3, "", "", "GET /api/rooms?limit=100")]
    [InlineData("///rooms", 5, "a b&c=d", null, "GET /api/rooms?limit=5&startKey=a%20b%26c%3Dd")]
    public async Task Paged_gets_build_their_address_in_order(string path, int limit, string? startKey, string? filter, string expected) =>
        Assert.StartsWith(expected + " ", await AppApi.Get(path, limit, startKey, filter), StringComparison.Ordinal);

    [Fact]
    public async Task Posts_and_puts_send_json_and_deletes_an_empty_body()
    {
        Assert.Equal("POST /api/pushNotification application/json {\"a\":1}", await AppApi.Post("/pushNotification", "{\"a\":1}"));
        Assert.Equal("PUT /api/rooms/ABCD application/json {\"b\":2}", await AppApi.Put("rooms/ABCD", "{\"b\":2}"));
        Assert.Equal("GET /api/datetime  ", await AppApi.Get("datetime"));
        // The /api/empty route answers with no text, which must come back as an empty string and
        // not as null.
        Assert.Equal("", await AppApi.Delete("empty"));
    }

    [Fact]
    public async Task Failures_are_logged_without_bodies_sent_or_header_values()
    {
        using var log = Log.Capture();
        await Assert.ThrowsAsync<HttpRequestException>(() => AppApi.Get("fail"));
        Assert.True(log.Contains("<Error>boom</Error>", LogLevel.Error));
        await Assert.ThrowsAsync<HttpRequestException>(() => AppApi.Put("fail", "{}"));
        Assert.True(log.Contains("bad put", LogLevel.Error));

        await Assert.ThrowsAsync<HttpRequestException>(() => AppWeb.Post(AppApi.Address("fail"), "{\"secret\":1}", new Dictionary<string, string> { ["X-Token"] = "t0ken" }));
        // Single also proves that the failed GET and PUT above wrote no entry with this prefix,
        // and that the failed POST wrote exactly one.
        var line = log.Entries.Single(e => e.Message.StartsWith("Post Error: ", StringComparison.Ordinal)).Message;
        Assert.Contains("\nURI: " + AppApi.Address("fail") + "\nHeadersKeys: X-Token", line, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
        Assert.DoesNotContain("t0ken", line, StringComparison.Ordinal);

        // The paged Get throws like the plain one but adds no log entry, so the count must stand
        // still. The query does not affect routing, so the request still reaches /api/fail.
        var before = log.Entries.Count;
        await Assert.ThrowsAsync<HttpRequestException>(() => AppApi.Get("fail", 1, null, null));
        Assert.Equal(before, log.Entries.Count);
    }

    [Fact]
    public async Task Forms_are_sent_in_order_and_a_caller_with_headers_gets_no_json_type_of_its_own()
    {
        var address = AppApi.Address("form");
        // The pairs keep the order given, b before a, and "1 &" is form-encoded as 1+%26.
        Assert.Equal("POST /api/form application/x-www-form-urlencoded b=2&a=1+%26",
            await AppWeb.PostForm(address, [new("b", "2"), new("a", "1 &")]));
        // Passing a header dictionary switches off the default JSON type, hence the two spaces
        // where the type would stand. A Content-Type in the dictionary is used instead, as the
        // next call shows.
        Assert.Equal("POST /api/form  {}", await AppWeb.Post(address, "{}", new Dictionary<string, string> { ["X-A"] = "1" }));
        Assert.Equal("PUT /api/form text/csv x", await AppWeb.Put(address, "x", new Dictionary<string, string> { ["Content-Type"] = "text/csv" }));
        Assert.Equal("DELETE /api/form  ", await AppWeb.Delete(address));
    }

    [Fact]
    public async Task An_empty_error_body_is_still_logged_for_posts_and_a_failure_without_an_answer_is_not()
    {
        using var log = Log.Capture();
        await Assert.ThrowsAsync<HttpRequestException>(() => AppWeb.Post(AppApi.Address("silent"), "{}"));
        // With an empty answer and no headers, both places in the message stay blank, but the
        // entry is still written.
        Assert.Equal("Post Error: \nURI: " + AppApi.Address("silent") + "\nHeadersKeys: ",
            Assert.Single(log.Entries, e => e.Message.StartsWith("Post Error: ", StringComparison.Ordinal)).Message);

        // Binding to port 0 and closing again yields a port with no listener, so the calls below
        // fail to connect and get no HTTP answer at all.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var before = log.Entries.Count;
        await Assert.ThrowsAsync<HttpRequestException>(() => AppWeb.Post($"http://127.0.0.1:{port}/x", "{}"));
        await Assert.ThrowsAsync<HttpRequestException>(() => AppWeb.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(before, log.Entries.Count);
    }
}
