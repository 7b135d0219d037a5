/*
 * Runs the built application in a process of its own and judges it by its exit code and by what it
 * prints on both streams. Where the application should end by itself, a test calls AppProcess.Run,
 * which gives exit code -1 on a timeout; where something must happen while it runs, a test calls
 * AppProcess.Start and waits for a printed line or a file before the next step. The tests that
 * pass a home folder build its path from a new Guid, so that one run does not find another's data.
 * Cleanup sits in finally blocks, after the process declared inside the try has been disposed.
 */
namespace Tavlora.App.Tests;

/// <summary>What a person sees when the command line or the machine is not as the application needs: one line, no trace.</summary>
[Collection(WindowCollection.Name)]
public sealed class AppCommandLineTests
{
    /// <summary>
    /// Each reason is matched as a part of the output, so some rows give only the start of the
    /// message. The ports probe both ends of the range: 70000 lies above 65535, and 0 lies below 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "abc" }, "--frames needs a whole number above 0, not 'abc'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--relay", "nohost" }, "--relay needs HOST:PORT with a port from 1 to 65535, not 'nohost'")]
    [InlineData(new[] { "--relay", "127.0.0.1:70000" }, "--relay needs HOST:PORT")]
    [InlineData(new[] { "--sheet", "ftp://x/y.csv" }, "--sheet needs an http or https address")]
    [InlineData(new[] { "--server", "127.0.0.1:0" }, "--server needs HOST or HOST:PORT with a port from 1 to 65535, not '127.0.0.1:0'")]
    [InlineData(new[] { "--server", "http://server" }, "--server needs HOST or HOST:PORT")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    public void A_bad_option_is_named_and_refused_with_exit_code_2(string[] args, string reason)
    {
        // With a null home, TAVLORA_HOME is left as the test run has it. A run that does not end
        // in time gives -1, so the check for 2 fails instead of hanging.
        var (exitCode, output) = AppProcess.Run(null, TimeSpan.FromSeconds(60), args);

        Assert.Equal(2, exitCode);
        Assert.Contains("Tavlora: " + reason, output, StringComparison.Ordinal);
        // A .NET stack trace indents its frames as "   at ", so this fails if an exception's trace
        // reaches the user beside the message.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_it_says_one_is_needed_and_how_to_run_it_under_Xvfb()
    {
        // A null value removes the variable from the child's environment; leaving it out of the
        // dictionary would let the child inherit the display of the test run.
        var (exitCode, output) = AppProcess.Run(null, TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "5");

        Assert.Equal(1, exitCode);
        // Blank lines are dropped and the rest trimmed, so the final newline does not count; a
        // second line on either stream fails the test.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Tavlora needs a display", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_in_one_line()
    {
        Assert.True(Tavlora.Testing.DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // A directory cannot be made below a regular file, whatever rights the user has, so the
        // failure does not depend on permissions. AppProcess.Start meets the same error when it
        // writes the settings and ignores it, which leaves the application to report it.
        var blocker = Path.Combine(Path.GetTempPath(), $"tavlora-blocker-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "a file where the folder should be");
        try
        {
            var (exitCode, output) = AppProcess.Run(Path.Combine(blocker, "home"), TimeSpan.FromSeconds(60), "--frames", "5");

            Assert.Equal(1, exitCode);
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            // Only the start is compared, so the line may go on after the path.
            Assert.StartsWith("Tavlora cannot create its data folder " + Path.Combine(blocker, "home", "persistent"), line, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_warns_that_another_is_running()
    {
        Assert.True(Tavlora.Testing.DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-twice-{Guid.NewGuid():N}");
        try
        {
            // The high frame count keeps the first copy running while the second one starts and
            // ends. Being declared inside the try, it is killed before the finally block deletes
            // its folder.
            using var first = AppProcess.Start(home, null, "--frames", "100000");
            // The second copy may start only after this line; otherwise the two would race, and
            // the first could be the one that warns.
            Assert.True(first.WaitForLine("State Boot started", TimeSpan.FromSeconds(60)), first.Output);
            var (secondExit, secondOutput) = AppProcess.Run(home, TimeSpan.FromSeconds(90), "--frames", "30");
            // Read after the second copy has ended, so that a warning printed by the first in the
            // meantime would be seen.
            var firstOutput = first.Output;

            Assert.Equal(0, secondExit);
            Assert.Contains("Another Tavlora is running with the data folder", secondOutput, StringComparison.Ordinal);
            Assert.DoesNotContain("Another Tavlora", firstOutput, StringComparison.Ordinal);
        }
        finally
        {
            try
            {
                // The kill on dispose does not wait for the process to be gone, so files may still
                // change during the delete. An IOException then leaves the temporary folder behind
                // rather than hiding the test's own result.
                Directory.Delete(home, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void A_second_start_with_a_link_hands_it_to_the_running_application_and_ends()
    {
        Assert.True(Tavlora.Testing.DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The range cuts the whole name to 20 characters: 9 of "tvl-link-" and 11 of the Guid.
        // Unix socket paths are limited to about 100 bytes, and "/persistent/links/socket" adds 24
        // more, so below "/tmp/" the path comes to 49.
        var home = Path.Combine(Path.GetTempPath(), $"tvl-link-{Guid.NewGuid():N}"[..20]);
        try
        {
            using var first = AppProcess.Start(home, null, "--frames", "100000");
            var socket = Path.Combine(home, "persistent", "links", "socket");
            // The socket file is what shows that the first copy can take a link, so the second
            // start waits for it and not for a printed line.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(socket), TimeSpan.FromSeconds(60)), first.Output);
            // No frame limit is given, so the second copy has to end by itself; if it went on
            // running, the timeout would give -1.
            var (secondExit, secondOutput) = AppProcess.Run(home, TimeSpan.FromSeconds(60), "https://tavlora.app/join?roomcode=ABCD");

            Assert.Equal(0, secondExit);
            Assert.Contains("the link was handed to the running application", secondOutput, StringComparison.Ordinal);
            // Shows that the second copy ended without booting, not merely that it ended after
            // handing over the link.
            Assert.DoesNotContain("State Boot started", secondOutput, StringComparison.Ordinal);
            Assert.True(first.WaitForLine("Notice: reading_link", TimeSpan.FromSeconds(60)), first.Output);
            // An interrupt lets the application end in its own way and remove the socket. The kill
            // in Dispose would give it no chance to, and the check below would fail.
            first.Signal("INT");
            Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(60)).ExitCode);
            Assert.False(File.Exists(socket), "the socket is removed when the application ends");
        }
        finally
        {
            try
            {
                Directory.Delete(home, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void A_relay_that_does_not_answer_is_said_once_the_app_goes_on_to_its_menu_and_finds_the_relay_once_it_answers()
    {
        Assert.True(Tavlora.Testing.DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // Port 0 lets the system pick a free port. Once the listener has stopped, nothing listens
        // there, so connecting is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-norelay-{Guid.NewGuid():N}");
        try
        {
            using var app = AppProcess.Start(home, null, "--relay", $"127.0.0.1:{port}", "--frames", "100000");

            Assert.True(app.WaitForLine("Notice: error_relay_unreachable", TimeSpan.FromSeconds(60)), app.Output);
            Assert.Contains($"The relay 127.0.0.1:{port} does not answer", app.Output, StringComparison.Ordinal);
            // The application goes on to its menu and tries again, waiting longer each time.
            Assert.True(app.WaitForLine("State App started", TimeSpan.FromSeconds(60)), app.Output);
            // The wait for 4 s comes first; the 2 s line is then checked without waiting, because
            // the shorter delay must already have been printed.
            Assert.True(app.WaitForLine($"The relay 127.0.0.1:{port} is tried again in 4 s", TimeSpan.FromSeconds(30)), app.Output);
            Assert.Contains($"The relay 127.0.0.1:{port} is tried again in 2 s", app.Output, StringComparison.Ordinal);
            // Once the relay is there, the next try finds it.
            var relay = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            // Nothing accepts connections on this listener. The system completes the TCP handshake
            // from the backlog, so a bare connection is enough for the relay to count as
            // answering.
            relay.Start();
            try
            {
                Assert.True(app.WaitForLine($"The relay 127.0.0.1:{port} answers again", TimeSpan.FromSeconds(30)), app.Output);
            }
            finally
            {
                relay.Stop();
            }
            var lines = app.Output.Split('\n');
            // Counted over the whole run: several tries have failed by now, yet the notice and the
            // "does not answer" line may each appear just once.
            Assert.Single(lines, l => l.Contains("Notice: error_relay_unreachable", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("does not answer", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        }
        finally
        {
            try
            {
                Directory.Delete(home, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
