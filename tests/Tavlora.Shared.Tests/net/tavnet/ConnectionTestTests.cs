/*
 * Drives the interactive ConnectionTest loop against scripted relays on loopback, with typed input
 * and captured output in place of a console. Each test starts the loop, accepts its connection,
 * then alternates between typing commands and checking the packets that reach the relay. The
 * loop's threads write output while the test polls it, so the writer is locked and expected text
 * is waited for. The last test uses Connection directly, to pin when and how often a disconnection
 * is reported.
 */
using System.Collections.Concurrent;
using System.Text;
using Tavlora.Shared.Net.Tavnet;
using Tavlora.Testing;

namespace Tavlora.Shared.Tests.Net.Tavnet;

public sealed class ConnectionTestTests
{
    [Fact]
    public async Task The_console_loop_sends_raw_packets_and_prints_what_the_relay_says()
    {
        using var relay = new ScriptedRelay();
        using var input = new LineFeed();
        var output = new LockedWriter();
        // The loop blocks on its input, so it gets a thread of its own rather than one of the pool's.
        var run = Task.Factory.StartNew(() => ConnectionTest.Run(input, output, "127.0.0.1", relay.Port),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var link = await relay.AcceptAsync();

        // Two lines are needed: the menu choice, then the answer to the room code prompt.
        input.Add("1", "QK7D");
        Assert.Equal("QK7D", (await link.ExpectAsync<ToServer_JoinRoom>()).roomCode);
        input.Add("3", "hello");
        Assert.Equal("hello"u8.ToArray(), (await link.ExpectAsync<ToServer_SendMessage>()).data);
        input.Add("2");
        await link.ExpectAsync<ToServer_LeaveRoom>();

        await link.SendAsync(new ToClient_Stablished(5, 1));
        await link.SendAsync(new ToClient_ReceiveMessage("hi all"u8.ToArray()));
        await link.SendAsync(new ToClient_NewHost(5));
        // A raw frame is sent because no packet class produces it: a little-endian length of 2,
        // then type 5, which Protocol.Decode does not know.
        await link.SendRawAsync([2, 0, 0, 0, 5, 0]);
        // The unknown frame was sent last, so once it is reported the earlier packets have been
        // handled too. Typing the exit command sooner could end the loop before they are printed.
        await WaitForAsync(output, "Received Unknown");
        // 7 is not on the menu and must only draw "Invalid command"; 4 then ends the loop.
        input.Add("7", "4");
        await run.WaitAsync(ScriptedRelay.Patience);
        // The listening thread may be the one that reports the close, a moment after the loop ended.
        await WaitForAsync(output, "Disconnected");

        var text = output.ToString();
        foreach (var expected in new[]
                 {
                     "\nCommands:", "1. Join Room", "2. Leave Room", "3. Send Message", "4. Exit", "Enter command: ",
                     "Enter Room Code: ", "Sent JoinRoom with RoomCode: QK7D", "Enter Message: ", "Sent Message: hello",
                     "Sent LeaveRoom", "Received ToClient_Stablished\n- Client ID: 5\n- Host ID: 1\n",
                     "Received ToClient_ReceiveMessage\n- Data: hi all\n", "Received ToClient_NewHost\n- Client ID: 5\n",
                     "Invalid command", "Exiting...", "Disconnected",
                 })
            Assert.Contains(expected, text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_relay_it_says_it_cannot_connect_and_ends()
    {
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        // Port 0 lets the system pick a free port. Stopping the listener afterwards leaves a port
        // number on which nothing is listening, so the connection is refused.
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var input = new LineFeed();
        var output = new LockedWriter();

        var code = await Task.Factory.StartNew(() => ConnectionTest.Run(input, output, "127.0.0.1", port),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).WaitAsync(ScriptedRelay.Patience);

        Assert.Equal(1, code);
        // The whole output is compared, so the menu must not appear when the connection fails.
        Assert.Equal($"cannot connect to 127.0.0.1:{port}", output.ToString().Trim());
    }

    [Fact]
    public async Task A_redirect_to_the_rooms_instance_is_followed_and_the_join_sent_there()
    {
        using var entry = new ScriptedRelay();
        using var owner = new ScriptedRelay();
        using var input = new LineFeed();
        var output = new LockedWriter();
        var run = Task.Factory.StartNew(() => ConnectionTest.Run(input, output, "127.0.0.1", entry.Port),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var first = await entry.AcceptAsync();

        input.Add("1", "QK7D");
        Assert.Equal("QK7D", (await first.ExpectAsync<ToServer_JoinRoom>()).roomCode);
        await first.SendAsync(new ToClient_RedirectServer("127.0.0.1", owner.Port));
        var second = await owner.AcceptAsync();
        // Nothing was typed since the redirect, so the client itself must remember the room code
        // and send the join again on the new connection.
        Assert.Equal("QK7D", (await second.ExpectAsync<ToServer_JoinRoom>()).roomCode);
        // A message typed now must arrive at the second relay, which shows that the loop's sending
        // side has switched over as well.
        input.Add("3", "there");
        Assert.Equal("there"u8.ToArray(), (await second.ExpectAsync<ToServer_SendMessage>()).data);
        input.Add("4");

        Assert.Equal(0, await run.WaitAsync(ScriptedRelay.Patience));
        Assert.Contains($"Following the redirect to 127.0.0.1:{owner.Port}", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Disconnect_has_reported_the_disconnection_when_it_returns()
    {
        // The listening thread, woken by the close, races the caller for the report; the caller must win.
        using var relay = new ScriptedRelay();
        // The outcome depends on thread timing, so one pass could succeed by luck; twenty make a
        // lost race more likely to show.
        for (var i = 0; i < 20; i++)
        {
            var reports = 0;
            // The report may come from the caller's thread or the listening one, hence the
            // interlocked count.
            var connection = new Connection("127.0.0.1", relay.Port, WaitAcks.No, (_, _) => { },
                _ => Interlocked.Increment(ref reports));
            var link = await relay.AcceptAsync();
            connection.Send(new ToServer_LeaveRoom().ToBytes());
            // Waiting for this packet makes sure the connection is in working use before it is
            // closed.
            await link.ExpectAsync<ToServer_LeaveRoom>();
            connection.Disconnect();
            // There is deliberately no wait here: the count must be 1 the moment Disconnect
            // returns.
            Assert.Equal(1, Volatile.Read(ref reports));
            // Neither a second Disconnect nor the relay closing its end may add another report.
            connection.Disconnect();
            link.Close();
            Assert.Equal(1, Volatile.Read(ref reports));
        }
    }

    private static async Task WaitForAsync(LockedWriter output, string text)
    {
        // When the patience runs out the token cancels the delay, so text that never comes fails
        // the test with an exception instead of hanging it.
        using var timeout = new CancellationTokenSource(ScriptedRelay.Patience);
        while (!output.ToString().Contains(text, StringComparison.Ordinal))
            await Task.Delay(20, timeout.Token);
    }

    /// <summary>Console output that the test may read while the loop's threads write.</summary>
    private sealed class LockedWriter : StringWriter
    {
        /// <summary>
        /// StringWriter is not thread-safe, so the Write overrides and ToString share one lock, the
        /// writer itself. An override added without it could corrupt the text while the test reads.
        /// </summary>
        public override void Write(char value)
        {
            lock (this)
                base.Write(value);
        }

        public override void Write(string? value)
        {
            lock (this)
                base.Write(value);
        }

        public override void Write(char[] buffer, int index, int count)
        {
            lock (this)
                base.Write(buffer, index, count);
        }

        public override void Write(ReadOnlySpan<char> buffer)
        {
            lock (this)
                base.Write(buffer);
        }

        public override string ToString()
        {
            lock (this)
                return base.ToString();
        }
    }

    /// <summary>Console input that the test types line by line while the loop waits for it.</summary>
    /// <remarks>
    /// The input ends only when the test ends it (disposal), never because the test was slow to type the next
    /// line: a loaded machine must not turn a pause into the end of the input. The test's own waits bound it.
    /// </remarks>
    private sealed class LineFeed : TextReader
    {
        /// <summary>
        /// Lines come out in the order they were added, which keeps a menu choice ahead of its
        /// answer.
        /// </summary>
        private readonly BlockingCollection<string> _lines = [];

        public void Add(params string[] lines)
        {
            foreach (var line in lines)
                _lines.Add(line);
        }

        public override string? ReadLine()
        {
            try
            {
                // Take blocks while the collection is empty, and throws InvalidOperationException
                // only once adding is complete and no line is left.
                return _lines.Take();
            }
            catch (InvalidOperationException)
            {
                // Null is how a TextReader signals the end of its input.
                return null;
            }
        }

        protected override void Dispose(bool disposing)
        {
            // Lines already queued can still be read after this, and a reader blocked in Take is
            // released.
            if (disposing)
                _lines.CompleteAdding();
            base.Dispose(disposing);
        }
    }
}
