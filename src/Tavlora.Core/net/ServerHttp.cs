namespace Tavlora.Core.Net;

/// <summary>
/// The application's HTTP connections to its servers: one pool for the clients that reach a server's services
/// (identity, records, documents, content and its listing), holding a few connections to each server at a time and
/// queueing the requests past them. A burst (a first start fetching every game's pictures) then waits its turn on
/// those few instead of opening a connection per request, and the devices of a household stay within what a server
/// gives one network address.
/// </summary>
public static class ServerHttp
{
    /// <summary>Connections held to one server at once.</summary>
    public const int ConnectionsPerServer = 6;

    /// <summary>
    /// How long a connection is kept unused: less than a server waits before it closes a silent connection (10 s), so
    /// that a request does not go out on one the server is closing.
    /// </summary>
    public static readonly TimeSpan IdleConnection = TimeSpan.FromSeconds(5);

    // A pool of connections, shared by the devices of the process (phone and TV) as one machine's connections are.
    private static readonly SocketsHttpHandler Pool = new()
    {
        MaxConnectionsPerServer = ConnectionsPerServer,
        PooledConnectionIdleTimeout = IdleConnection,
        AllowAutoRedirect = false,
    };

    /// <summary>A client over the pool with <paramref name="baseAddress"/> (none) and the time-out; disposing it leaves the pool open.</summary>
    public static HttpClient Client(Uri? baseAddress, TimeSpan timeout) =>
        new(Pool, disposeHandler: false) { BaseAddress = baseAddress, Timeout = timeout };
}
