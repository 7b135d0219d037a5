/*
 * Runs the server's assembly as a child process under dotnet, sends it requests that carry marker
 * secrets in their paths and queries, and searches what it wrote to standard output and error.
 * Both streams are gathered into one StringBuilder by handlers that run on other threads, so each
 * use of it takes the same lock. One 60-second clock bounds two waits: first until the server
 * answers at all, then until the last request's log line has come through.
 */
using System.Diagnostics;
using System.Text;
using Tavlora.Server.Tests.Relay;

namespace Tavlora.Server.Tests;

/// <summary>What the standalone server writes to its log, run as its own process.</summary>
public sealed class ServerLogTests
{
    [Fact]
    public async Task Requests_are_logged_by_their_route_never_by_the_secrets_in_their_paths()
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-server-log-").FullName;
        // Chosen before the child starts, because the test has to know which port to call.
        var port = LoopbackProcess.FreePort();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { typeof(ServerHost).Assembly.Location, "--RunRelay=false", "--Http:Urls=http://127.0.0.1:" + port, "--Identity:Path=" + Path.Combine(folder, "identity.db") })
            info.ArgumentList.Add(argument);
        var output = new StringBuilder();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port + "/"), Timeout = TimeSpan.FromSeconds(5) };
            var clock = Stopwatch.StartNew();
            while (true)
            {
                // A connection error means the server does not listen yet. Past 60 seconds the
                // filter no longer matches, and the exception fails the test.
                try
                {
                    using var ready = await http.GetAsync("generate_204");
                    break;
                }
                catch (HttpRequestException) when (clock.Elapsed < TimeSpan.FromSeconds(60))
                {
                    await Task.Delay(100);
                }
            }
            using (await http.GetAsync("auth/reset/SECRET-RESET-LINK")) { }
            using (await http.GetAsync("push/messages?token=SECRET-PUSH-TOKEN")) { }
            using (await http.GetAsync("voice/state?session=SECRET-VOICE-SESSION")) { }
            string text;
            // Log lines arrive through a pipe, possibly after the answers, so the text is polled
            // for the last request's line. If the clock runs out first, the assertions judge what
            // has come so far.
            do
            {
                await Task.Delay(100);
                lock (output)
                    text = output.ToString();
            }
            while (!text.Contains("/voice/state answered", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(60));
            Assert.Contains("GET /auth/reset/{token} answered 200", text, StringComparison.Ordinal);
            Assert.Contains("GET /push/messages answered 401", text, StringComparison.Ordinal);
            Assert.DoesNotContain("SECRET", text, StringComparison.Ordinal);
        }
        finally
        {
            // The process has to be gone before the folder given to it for its database is
            // deleted.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(folder, true);
        }
    }
}
