/*
 * Checks a local channel that hands text lines from one sender to one listener through a Unix
 * socket file. Listen starts the receiving side and passes each accepted line to a callback;
 * TrySend delivers one line and returns whether it went through. Received lines land in a blocking
 * collection, so a test can wait for them with a time limit. Send writes raw bytes to the socket
 * to reach the listener with input that TrySend would not produce.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Tavlora.Engine.Device;

namespace Tavlora.Engine.Tests.Device;

/// <summary>The local link socket over a real Unix socket.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LinkChannelTests : IDisposable
{
    /// <summary>
    /// Eight characters of the identifier keep the path short, because a Unix socket address holds
    /// only about a hundred bytes.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tvl-" + Guid.NewGuid().ToString("N")[..8]);

    private string SocketPath => Path.Combine(_folder, "links", "socket");

    [Fact]
    public void A_sent_link_arrives_once_the_socket_is_owner_only_and_a_second_listener_is_refused()
    {
        var received = new BlockingCollection<string>();
        using var channel = LinkChannel.Listen(SocketPath, received.Add);
        Assert.NotNull(channel);
        // Owner-only rights on the folder as well as on the socket keep other users from reaching
        // it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(SocketPath)!));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));

        Assert.True(LinkChannel.TrySend(SocketPath, "https://tavlora.app/join?roomcode=ABCD"));
        Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(30)));
        Assert.Equal("https://tavlora.app/join?roomcode=ABCD", link);
        // While the first channel is listening, a second gets null and not an exception.
        Assert.Null(LinkChannel.Listen(SocketPath, _ => { }));
    }

    [Fact]
    public void Lines_that_are_too_long_not_text_or_unfinished_are_dropped_and_the_next_one_still_arrives()
    {
        var received = new BlockingCollection<string>();
        using var channel = LinkChannel.Listen(SocketPath, received.Add)!;
        // The sender refuses an overlong line itself, so the listener's own limit is tested with
        // raw bytes on the next line.
        Assert.False(LinkChannel.TrySend(SocketPath, new string('a', LinkChannel.MaxLineBytes + 1)));
        Send([.. Encoding.ASCII.GetBytes(new string('b', LinkChannel.MaxLineBytes + 100)), (byte)'\n']);
        // In UTF-8, 0xC3 must be followed by a continuation byte, which 0x28 is not, so this line
        // is not valid text.
        Send([0xC3, 0x28, (byte)'\n']);
        Send(Encoding.ASCII.GetBytes("no line end"));
        Assert.True(LinkChannel.TrySend(SocketPath, "after"));
        Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(30)));
        Assert.Equal("after", link);
        // The good line was sent last yet came out first, and nothing follows it, so none of the
        // bad ones were passed on.
        Assert.Empty(received);
    }

    [Fact]
    public void A_socket_file_left_by_an_ended_run_is_replaced_and_removed_at_the_end()
    {
        using (var dead = LinkChannel.Listen(SocketPath, _ => { }))
        {
        }
        // Binding fails if the folder is missing; creating one that exists does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(SocketPath)!);
        using (var stale = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            stale.Bind(new UnixDomainSocketEndPoint(SocketPath));
        // With nobody listening, sending returns false and does not throw.
        Assert.False(LinkChannel.TrySend(SocketPath, "nobody listens"));
        // A folder so deep that no socket address can name it: nothing listens and nothing fails.
        var deep = Path.Combine(_folder, new string('d', 120), "socket");
        Assert.Null(LinkChannel.Listen(deep, _ => { }));
        Assert.False(LinkChannel.TrySend(deep, "too deep"));
        var channel = LinkChannel.Listen(SocketPath, _ => { });
        Assert.NotNull(channel);
        // Disposed by hand and not through a using declaration, because the removal of the socket
        // file is checked afterwards.
        channel!.Dispose();
        Assert.False(File.Exists(SocketPath));
    }

    private void Send(byte[] bytes)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(SocketPath));
        socket.Send(bytes);
        // Closing the sending half tells the listener that no more bytes come, which is how it
        // sees an unfinished line.
        socket.Shutdown(SocketShutdown.Send);
        socket.ReceiveTimeout = 30_000;
        try
        {
            // Receive returns 0 once the listener has closed the connection, so the line has been
            // dealt with before the caller sends the next. The timeout bounds each wait.
            while (socket.Receive(new byte[16]) > 0)
            {
            }
        }
        catch (SocketException)
        {
            // The channel may reset a refused sender.
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }
}
