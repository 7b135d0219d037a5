using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tavlora.Server.Broker;
using Tavlora.Server.Documents;
using Tavlora.Server.Functions;
using Tavlora.Server.Records;
using Tavlora.Server.Relay;

namespace Tavlora.Server;

/// <summary>The local services running in this process; stop them with <see cref="StopAsync"/>.</summary>
public sealed class LocalServices : IAsyncDisposable
{
    private readonly WebApplication? _functions;

    internal LocalServices(ServerSettings settings, RelayServer? relay, WebApplication? functions = null, RoomListings? listings = null, LocalBroker? broker = null, SqliteRecordStore? records = null, SqliteDocumentStore? documents = null)
    {
        Broker = broker;
        Settings = settings;
        Relay = relay;
        _functions = functions;
        RoomListings = listings;
        Records = records ?? OpenRecords(settings);
        Documents = documents ?? OpenDocuments(settings);
    }

    /// <summary>The seeded record store of the settings, or null when they name none.</summary>
    internal static SqliteRecordStore? OpenRecords(ServerSettings settings)
    {
        if (settings.RecordsPath == null)
            return null;
        var records = SqliteRecordStore.OpenSeeded(settings.RecordsPath);
        EconomySeed.Apply(records, SqliteRecordStore.SeedTable);
        return records;
    }

    /// <summary>The connections the services hold at once, HTTP, broker and relay together.</summary>
    public ConnectionBudget? Budget { get; init; }

    /// <summary>The identity service, or null when it does not run here.</summary>
    internal Identity.IdentityService? Identity { get; init; }

    /// <summary>The document store of the settings, or null when they name none.</summary>
    internal static SqliteDocumentStore? OpenDocuments(ServerSettings settings) =>
        settings.DocumentsPath == null ? null : new SqliteDocumentStore(settings.DocumentsPath);

    /// <summary>The local document store, or null when it does not run here.</summary>
    public SqliteDocumentStore? Documents { get; }

    /// <summary>The MQTT broker, or null when it does not run here.</summary>
    public LocalBroker? Broker { get; }

    /// <summary>The local record store, or null when it does not run here.</summary>
    public SqliteRecordStore? Records { get; }

    public ServerSettings Settings { get; }

    /// <summary>The room relay, or null when it does not run here.</summary>
    public RelayServer? Relay { get; }

    /// <summary>The public room listings of the cloud functions, or null when they do not run here.</summary>
    public RoomListings? RoomListings { get; }

    /// <summary>The base address the cloud functions listen on (with the port picked), or null.</summary>
    public string? FunctionsAddress =>
        _functions?.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() is { } address
            ? address.TrimEnd('/') + "/"
            : null;

    /// <summary>Stops every service, each beside the others (they do not depend on each other); the devices are told that their relay links end.</summary>
    public async Task StopAsync()
    {
        var stopping = new List<Task>(3);
        if (_functions != null)
            stopping.Add(_functions.DisposeAsync().AsTask());
        if (Relay != null)
            stopping.Add(Relay.StopAsync());
        if (Broker != null)
            stopping.Add(Broker.DisposeAsync().AsTask());
        await Task.WhenAll(stopping);
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
