using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tavlora.Server.Broker;
using Tavlora.Server.Content;
using Tavlora.Shared.Net.Tavnet;
using Tavlora.Server.Functions;
using Tavlora.Server.Relay;

namespace Tavlora.Server;

/// <summary>Starts and stops the local services: alone from the command line or inside the application.</summary>
public static class ServerHost
{
    /// <summary>Command-line word that runs the relay exerciser instead of the services.</summary>
    public const string ConnectionTestCommand = "connection-test";

    /// <summary>
    /// Runs the services until the process is asked to stop; "connection-test [host] [port]" runs the relay
    /// exerciser on the console instead. Returns 2, after one line on the error output, when the command line is
    /// refused or a service cannot listen.
    /// </summary>
    public static Task<int> RunAsync(string[] args) => RunAsync(args, Console.Out, Console.Error);

    /// <summary>Runs the services as <see cref="RunAsync(string[])"/> does, writing to the given outputs.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Length > 0 && string.Equals(args[0], ConnectionTestCommand, StringComparison.Ordinal))
            return RunConnectionTest(args);
        if (!ServerCommandLine.TryParse(args, out var values, out var help, out var refusal))
            return Refuse(error, refusal + " (see --help)");
        if (help)
        {
            await output.WriteAsync(ServerCommandLine.Help());
            return 0;
        }
        // Building the web host opens the runtime's assemblies: under a low open-file limit that fails with a trace
        // before the budget below is reckoned, so the limit is looked at first.
        Relay.OpenFiles.RaiseToHard();
        if (ConnectionBudget.ShortfallBeforeStart(Relay.OpenFiles.Limit(), Relay.OpenFiles.Open()) is { } early)
            return Refuse(error, early);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Configuration.AddInMemoryCollection(values);
        ServerSettings settings;
        try
        {
            settings = ServerSettings.FromConfiguration(builder.Configuration);
        }
        catch (InvalidOperationException e)
        {
            return Refuse(error, e.Message);
        }
        if (ServerCommandLine.Validate(settings) is { } invalid)
            return Refuse(error, invalid);
        builder.WebHost.UseUrls(settings.HttpUrls);
        var budget = ConnectionBudget.ForProcess(settings.Limits);
        if (budget.Shortfall is { } shortfall)
            return Refuse(error, shortfall);
        TakeFrom(builder, budget, settings.Limits);
        builder.Services.AddSingleton(settings);
        // A failed start is reported below in one line; the host's own report is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // Paths carry secrets (reset links, push tokens, voice sessions): requests are logged by their route instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        LocalServices? services = null;
        try
        {
            if (settings.IsComplete)
                PrepareDataFolders(settings);
            var records = LocalServices.OpenRecords(settings);
            // The relay and the broker listen before the HTTP services, which describe where they are.
            services = await StartAsync(settings, false, records, budget);
            await using var app = builder.Build();
            LogRequestsByRoute(app);
            MapHttpServices(app, new RoomListings(), settings, budget, services.Identity, records, services.Broker, services.Relay, services.Documents);
            await app.StartAsync();
            if (settings.IsComplete)
                await output.WriteLineAsync(Listening(settings, services));
            await app.WaitForShutdownAsync();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return Refuse(error, $"the relay cannot listen on {settings.Relay.Address}:{settings.Relay.Port.ToString(CultureInfo.InvariantCulture)}: the port is in use");
        }
        catch (IOException e) when (e.InnerException is StackExchange.Redis.RedisException)
        {
            return Refuse(error, e.Message);
        }
        catch (InvalidDataException e)
        {
            // A file of the services refused as it stands (a signing key others may read, or not the service's).
            return Refuse(error, FirstLine(e.Message));
        }
        catch (BrokerListenException e)
        {
            return Refuse(error, e.Message);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            return Refuse(error, $"the services cannot listen ({settings.HttpUrls}): {FirstLine(e.Message)}");
        }
        catch (UnauthorizedAccessException e)
        {
            return Refuse(error, $"the data folder cannot be written: {FirstLine(e.Message)}");
        }
        finally
        {
            if (services != null)
                await services.StopAsync();
        }
        return 0;
    }

    /// <summary>The line a complete server prints once it listens: where each part is, for the players' devices.</summary>
    private static string Listening(ServerSettings settings, LocalServices services)
    {
        var parts = new List<string> { "HTTP " + settings.HttpUrls };
        if (services.Relay is { } relay)
            parts.Add($"relay {settings.Relay.Address}:{relay.Port.ToString(CultureInfo.InvariantCulture)}");
        if (services.Broker is { } broker)
            parts.Add($"broker {settings.BrokerAddress}:{broker.Port.ToString(CultureInfo.InvariantCulture)}");
        return "Tavlora.Server: serving " + string.Join(", ", parts) + "; data in " + Path.GetDirectoryName(settings.RecordsPath ?? settings.IdentityPath ?? ".");
    }

    /// <summary>Makes the folders of a complete server's files.</summary>
    private static void PrepareDataFolders(ServerSettings settings)
    {
        foreach (var file in new[] { settings.RecordsPath, settings.DocumentsPath, settings.IdentityPath })
        {
            if (Path.GetDirectoryName(file) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
        }
        if (!string.IsNullOrEmpty(settings.ContentPath))
            Directory.CreateDirectory(settings.ContentPath);
    }

    /// <summary>Starts the services of <paramref name="settings"/> in this process; returns once they listen.</summary>
    public static Task<LocalServices> StartAsync(ServerSettings settings) => StartAsync(settings, settings?.RunFunctions ?? false);

    private static async Task<LocalServices> StartAsync(ServerSettings settings, bool runFunctions, Records.SqliteRecordStore? openRecords = null, ConnectionBudget? processBudget = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var budget = processBudget ?? ConnectionBudget.ForProcess(settings.Limits);
        RelayServer? relay = null;
        if (settings.RunRelay)
        {
            relay = new RelayServer(settings.Relay) { Budget = budget };
            relay.Start();
        }
        var identity = string.IsNullOrEmpty(settings.IdentityPath) ? null : Identity.IdentityService.Open(settings.IdentityPath, settings.IdentityOutbox);
        LocalBroker? broker = null;
        if (settings.RunBroker)
        {
            var address = IPAddress.TryParse(settings.BrokerAddress, out var parsed) ? parsed : IPAddress.Loopback;
            try
            {
                broker = await LocalBroker.StartAsync(settings.BrokerPort, settings.BrokerUserName, settings.BrokerPassword, identity == null ? null : async token => (await identity.ValidateAsync(token))?.UserId, settings.Limits, address, budget);
            }
            catch (SocketException e)
            {
                if (relay != null)
                    await relay.StopAsync();
                throw new BrokerListenException($"the broker cannot listen on {settings.BrokerAddress}:{settings.BrokerPort.ToString(CultureInfo.InvariantCulture)}: {(e.SocketErrorCode == SocketError.AddressAlreadyInUse ? "the port is in use" : e.Message)}", e);
            }
        }
        var records = openRecords ?? LocalServices.OpenRecords(settings);
        var documents = LocalServices.OpenDocuments(settings);
        if (!runFunctions)
            return new LocalServices(settings, relay, broker: broker, records: records, documents: documents) { Identity = identity, Budget = budget };
        // The embedded services take no settings file: the host does not watch the working folder (and all below it) for one.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        builder.WebHost.UseUrls(settings.HttpUrls);
        TakeFrom(builder, budget, settings.Limits);
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var functions = builder.Build();
        var listings = new RoomListings();
        MapHttpServices(functions, listings, settings, budget, identity, records, broker, relay, documents);
        await functions.StartAsync();
        return new LocalServices(settings, relay, functions, listings, broker, records, documents) { Identity = identity, Budget = budget };
    }

    /// <summary>
    /// Makes every HTTP connection take its share of <paramref name="budget"/>, one it has no room for closed as it is
    /// accepted, and closes a connection that stays silent (between requests, or amid a request's headers) as long as
    /// <paramref name="limits"/> allow.
    /// </summary>
    private static void TakeFrom(WebApplicationBuilder builder, ConnectionBudget budget, ServiceLimits limits) =>
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.KeepAliveTimeout = limits.SilentConnection;
            kestrel.Limits.RequestHeadersTimeout = limits.SilentConnection;
            kestrel.ConfigureEndpointDefaults(endpoint => endpoint.Use(next => async connection =>
            {
                if (budget.TryTake(connection.RemoteEndPoint) is not { } lease)
                {
                    connection.Abort();
                    return;
                }
                using (lease)
                    await next(connection);
            }));
        });

    /// <summary>
    /// Notes in <paramref name="budget"/> the addresses of requests that carry a valid identity token (checked again
    /// at most once a minute an address), so that their connections may use the share kept for signed-in players.
    /// </summary>
    private static void NoteSignedIn(WebApplication app, ConnectionBudget budget, Identity.IdentityService identity) =>
        app.Use(async (context, next) =>
        {
            var remote = context.Connection.RemoteIpAddress;
            if (NetworkShares.Of(remote) != null && JsonRequests.Bearer(context.Request) is { Length: > 0 } token
                && budget.SignedInLeft(remote) < Identity.IdentityService.TokenLifetime - TimeSpan.FromMinutes(1)
                && await identity.ValidateAsync(token) != null)
                budget.NoteSignedIn(remote);
            await next(context);
        });

    /// <summary>The HTTP services: the connectivity check and the cloud functions.</summary>
    private static void MapHttpServices(WebApplication app, RoomListings listings, ServerSettings settings, ConnectionBudget budget, Identity.IdentityService? identity = null, Records.SqliteRecordStore? records = null, LocalBroker? broker = null, RelayServer? relay = null, Documents.SqliteDocumentStore? documents = null)
    {
        var rooms = broker?.Rooms;
        if (settings.AllowedHosts() is { } hosts)
        {
            app.Use((context, next) => hosts.Contains(context.Request.Host.Host.Trim('[', ']'))
                ? next(context)
                : Results.Text("The host name is not one of this service's.", statusCode: StatusCodes.Status400BadRequest).ExecuteAsync(context));
        }
        if (identity == null && !string.IsNullOrEmpty(settings.IdentityPath))
            identity = Identity.IdentityService.Open(settings.IdentityPath, settings.IdentityOutbox);
        if (identity != null)
            NoteSignedIn(app, budget, identity);
        app.MapConnectivityCheck();
        ServiceDescriptionEndpoint.Map(app, Describe(settings, identity, records, broker, relay, documents));
        Functions.DateTimeEndpoint.Map(app, Relay.RelayClock.Real);
        if (!string.IsNullOrEmpty(settings.ContentPath))
        {
            AvatarPartPictures.Seed(settings.ContentPath);
            GamePictures.Seed(settings.ContentPath);
            EmojiPictures.Seed(settings.ContentPath);
            ContentEndpoints.Map(app, settings.ContentPath);
        }
        if (identity == null)
        {
            RoomsEndpoints.Map(app, listings, null, settings.Limits);
        }
        else
        {
            var service = identity;
            var quotas = new WindowQuota(Relay.RelayClock.Real, settings.QuotasPath);
            Identity.IdentityEndpoints.Map(app, service, settings.Limits, socialStandIn: !settings.ServesOtherMachines, quotas: quotas,
                sessionIssued: request => budget.NoteSignedIn(request.HttpContext.Connection.RemoteIpAddress));
            // Devices reach the record store over HTTP only where their writes can be checked against a signed-in user.
            if (records != null)
                Records.RecordsEndpoints.Map(app, records, service, settings.Limits, quotas);
            if (documents != null)
                Documents.DocumentsEndpoints.Map(app, documents, service, settings.Limits, quotas: quotas);
            async Task<string?> UserOf(string? token) => (await service.ValidateAsync(token))?.UserId;
            RoomsEndpoints.Map(app, listings, UserOf, settings.Limits, rooms == null ? null : rooms.HeldBy, relay == null ? null : relay.IsMadeAt);
            Func<string, string, bool>? areFriends = records == null ? null : (a, b) => Records.RecordAccess.AreFriends(records, a, b);
            Functions.PushEndpoints.Map(app, new Functions.PushService(), UserOf, settings.Limits, areFriends);
            // With the embedded broker the voice service knows who is in which room: a room's channel is for its users.
            // Channels are rooms' codes, each for its room's users, and a user the room drops leaves its channel.
            Func<string, string, bool>? mayJoin = rooms == null ? null : (user, channel) => BrokerRooms.IsRoomChat(channel) && rooms.IsMember(user, channel);
            var voice = new Voice.VoiceService(mayJoin: mayJoin, sessionLifetime: settings.Limits.VoiceSessionIdle, sessionsPerUser: settings.Limits.VoiceSessions);
            if (rooms != null)
            {
                rooms.Renamed += voice.Recheck;
                // A room listed publicly is its lister's: only that user names its members on the broker.
                rooms.KnownHost = listings.HostOf;
                // A room whose relay room is served here is the maker's: only a user at its address names it first.
                if (relay != null)
                    rooms.MadeAt = relay.IsMadeAt;
            }
            Voice.VoiceEndpoints.Map(app, voice, new Voice.VoiceAudioRelay(voice, settings.Limits.VoicePacketsPerSecond, settings.Limits.VoiceBytesPerSecond), UserOf, settings.Limits.SilentConnection);
            if (!string.IsNullOrEmpty(settings.MosquittoAddress))
                MosquittoLogins.Attach(app, service, settings.MosquittoAddress, settings.MosquittoAdmin ?? "", settings.MosquittoAdminPassword ?? "");
        }
    }

    /// <summary>
    /// Where this server's parts are, for devices pointed at it: the relay and (for signed-in users) the broker on
    /// the host the device asked, unless the relay's public address names another, and the services that run here.
    /// </summary>
    private static Tavlora.Shared.Net.ServiceDescription Describe(ServerSettings settings, Identity.IdentityService? identity, Records.SqliteRecordStore? records, LocalBroker? broker, RelayServer? relay, Documents.SqliteDocumentStore? documents)
    {
        var host = string.IsNullOrEmpty(settings.Relay.PublicAddress) ? null : settings.Relay.PublicAddress;
        var identityRuns = identity != null || !string.IsNullOrEmpty(settings.IdentityPath);
        return new Tavlora.Shared.Net.ServiceDescription(
            relay != null ? new Tavlora.Shared.Net.ServicePart(host, relay.Port) : null,
            // The broker's service login is never handed out: devices log in there with their identity token.
            broker != null && identityRuns ? new Tavlora.Shared.Net.ServicePart(host, broker.Port) : null,
            identityRuns,
            records != null && identityRuns,
            documents != null && identityRuns,
            !string.IsNullOrEmpty(settings.ContentPath));
    }

    /// <summary>Logs each request by its method, the route it matched (never its path or query) and its status.</summary>
    /// <remarks>
    /// A request the server cannot read to its end (a body sent too slowly, cut short or past Kestrel's bounds) is
    /// answered with the status Kestrel gives it, logged in that one line like any refused request, never as a fault
    /// with its trace: a stranger's slow bodies must not fill the log.
    /// </remarks>
    private static void LogRequestsByRoute(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlora.Server.Requests");
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException unread) when (!context.Response.HasStarted)
            {
                context.Response.StatusCode = unread.StatusCode;
            }
            var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
            log.LogInformation("{Method} {Route} answered {Status}", context.Request.Method, route, context.Response.StatusCode);
        });
    }

    private static int Refuse(TextWriter error, string? reason)
    {
        error.WriteLine("Tavlora.Server: " + reason);
        return 2;
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].TrimEnd('\r');

    private static int RunConnectionTest(string[] args)
    {
        var host = args.Length > 1 ? args[1] : new RelaySettings().Address;
        var port = Protocol.DefaultRelayPort;
        if (args.Length > 2 && !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out port))
        {
            Console.Error.WriteLine("Usage: connection-test [host] [port]");
            return 2;
        }
        return ConnectionTest.Run(Console.In, Console.Out, host, port);
    }

    /// <summary>The broker could not listen where its settings say.</summary>
    private sealed class BrokerListenException(string message, Exception inner) : IOException(message, inner);
}
