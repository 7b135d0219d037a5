/*
 * Serves canned HTTP answers over a real loopback socket, so that download code can be tested
 * without an outside network. The constructor starts the listener and the background Serve loop,
 * which handles one connection at a time and closes it after the answer. Tests set Body and read
 * Requests while the loop runs; Dispose ends it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>A one-address HTTP server on 127.0.0.1 and an ephemeral port that answers every GET with a set body.</summary>
internal sealed class LoopbackHttp : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttp()
    {
        _listener.Start();
        _ = Serve();
    }

    /// <summary>The body of the next answers; none answers 404.</summary>
    public string? Body { get; set; }

    /// <summary>
    /// A field and not a property, since Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Requests;

    /// <summary>
    /// The port is known once the listener has started, which the constructor ensures.
    /// </summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/sheet.csv";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener makes the pending accept throw, which ends
                // the loop.
                return;
            }
            using (client)
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[4096];
                // The head may arrive in pieces, so the search covers all text received so far.
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer);
                    if (n == 0)
                        break;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                Interlocked.Increment(ref Requests);
                var body = Body;
                // Content-Length counts bytes, not characters: "é" is one character but two bytes.
                var bytes = Encoding.UTF8.GetBytes(body ?? "");
                var head = body == null
                    ? "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"
                    : $"HTTP/1.1 200 OK\r\nContent-Type: text/csv; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bytes);
            }
        }
    }
}
