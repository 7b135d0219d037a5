/*
 * Posts messages to a loopback web server that stands where the webhook would be, and compares
 * what arrived with what was sent. The server records query, message and file from the form, while
 * a log capture opened before the first post collects what the sender reports. Four posts cover
 * delivery with a file, delivery without one, a refused address and an empty address.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>The webhook post over a loopback server.</summary>
public sealed class DiscordMessageSenderTests
{
    private sealed record Received(string Query, string? Content, string? FileName, string? FileType, byte[]? File);

    [Fact]
    public async Task The_post_carries_the_message_unchanged_and_the_file_and_never_logs_the_webhook()
    {
        var received = new List<Received>();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.MapPost("/api/webhooks/123/secret-token", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            var file = form.Files.GetFile("file");
            byte[]? bytes = null;
            if (file != null)
            {
                using var copy = new MemoryStream();
                await file.CopyToAsync(copy);
                bytes = copy.ToArray();
            }
            // Requests are handled on server threads, so the shared list is guarded.
            lock (received)
                received.Add(new Received(request.QueryString.Value ?? "", (string?)JObject.Parse(form["payload_json"].ToString())["content"], file?.FileName, file?.ContentType, bytes));
            return Results.NoContent();
        });
        await app.StartAsync();
        var hook = app.Urls.First() + "/api/webhooks/123/secret-token";
        using var log = Log.Capture();

        // Quotes, a backslash and a line break would break or alter a payload whose JSON was not
        // escaped.
        const string message = "a \"quoted\" \\ line\nand the next";
        await DiscordMessageSender.PostMessage(message, [1, 2, 3], hook, "1234567890123456789");
        await DiscordMessageSender.PostMessage("no file", [], hook, null);
        // Only one path is mapped, so this address is answered with 404.
        await DiscordMessageSender.PostMessage("refused", null, app.Urls.First() + "/api/webhooks/123/other-secret", null);
        await DiscordMessageSender.PostMessage("nowhere", null, "", null);

        Assert.Equal(2, received.Count);
        // Record equality compares arrays by reference, so the bytes are taken out here and
        // checked by content on their own.
        Assert.Equal(new Received("?thread_id=1234567890123456789", message, "logs.csv", "text/csv", null), received[0] with { File = null });
        Assert.Equal([1, 2, 3], received[0].File);
        // An empty array sends no file part, and a null thread leaves the query parameter present
        // but empty.
        Assert.Equal(new Received("?thread_id=", "no file", null, null, null), received[1]);
        Assert.Equal(2, log.Count("Sent a message to discord"));
        Assert.Equal(1, log.Count("Failed to send a message to discord: 404"));
        Assert.True(log.Contains("No webhook is configured", LogLevel.Warning));
        // Both webhook paths contain this word, so the check covers the refused post's error
        // message too.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
        await app.StopAsync();
    }
}
