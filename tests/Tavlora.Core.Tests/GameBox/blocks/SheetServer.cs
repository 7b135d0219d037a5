/*
 * Runs a small web server inside the test process, so that sheet downloads can be tested over real
 * HTTP. Start maps the given texts and the failing /broken address, then returns once the server
 * listens; disposing stops it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Tavlora.Core.Tests.GameBox.Blocks;

/// <summary>Published piece sheets served on a free loopback port: one per language, and an address that always fails.</summary>
public sealed class SheetServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Raised by request threads while the test reads it, hence the Interlocked and Volatile
    /// access.
    /// </summary>
    private int _failures;

    private SheetServer(WebApplication app) => _app = app;

    /// <summary>
    /// The real port is known only after StartAsync, so this is meaningful on a started server.
    /// </summary>
    public string Address => _app.Urls.First();

    /// <summary>How many times the failing address was asked.</summary>
    public int Failures => Volatile.Read(ref _failures);

    public string Url(string path) => Address + "/" + path;

    public static async Task<SheetServer> Start(IReadOnlyDictionary<string, string> sheets)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so parallel tests don't collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // Created before the routes because the /broken handler counts on this instance.
        var server = new SheetServer(app);
        foreach (var (path, text) in sheets)
            app.MapGet("/" + path, () => Results.Text(text, "text/csv"));
        app.MapGet("/broken", () =>
        {
            Interlocked.Increment(ref server._failures);
            return Results.StatusCode(500);
        });
        await app.StartAsync();
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
