using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Cloud;
using Tavlora.Server.Identity;
using Tavlora.Server.Records;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>
/// The records endpoint and the sign-in service on a free loopback port, over a fresh record store and account
/// file in a temporary folder; signed-in users get real tokens.
/// </summary>
public sealed class RecordsService : IAsyncDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-records-service-").FullName;
    private WebApplication _app = null!;

    private RecordsService()
    {
    }

    /// <summary>The store behind the endpoint (what an operator writes directly).</summary>
    public SqliteRecordStore Store { get; private set; } = null!;

    /// <summary>The file the store keeps its records in (what another writer of that file opens).</summary>
    public string StorePath => Path.Combine(_folder, "records.db");

    public HttpClient Http { get; private set; } = null!;

    /// <summary>
    /// Starts the service; its limits on how often a user writes go by <paramref name="time"/> (none: the real time).
    /// With <paramref name="address"/>, it serves there and its clients come from there, as devices of one network
    /// beyond loopback do.
    /// With <paramref name="seeded"/>, the store starts with the items the services ship (the catalogue, the configuration).
    /// </summary>
    public static async Task<RecordsService> StartAsync(TimeProvider? time = null, System.Net.IPAddress? address = null, bool seeded = false)
    {
        var service = new RecordsService();
        service.Store = seeded ? SqliteRecordStore.OpenSeeded(service.StorePath) : new SqliteRecordStore(service.StorePath);
        var identity = IdentityService.Open(Path.Combine(service._folder, "identity.db"));
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://" + (address?.ToString() ?? "127.0.0.1") + ":0");
        builder.Logging.ClearProviders();
        service._app = builder.Build();
        IdentityEndpoints.Map(service._app, identity);
        RecordsEndpoints.Map(service._app, service.Store, identity, null, time == null ? null : new Tavlora.Server.WindowQuota(time));
        await service._app.StartAsync();
        var served = service._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        service.Http = address == null
            ? new HttpClient { BaseAddress = new Uri(served.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(30) }
            : Tavlora.Testing.AddedAddresses.HttpFrom(address, address, new Uri(served).Port);
        return service;
    }

    /// <summary>A new anonymous account: its user id and identity token.</summary>
    public async Task<(string UserId, string Token)> SignInAsync()
    {
        using var response = await Http.PostAsync("auth/anonymous", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        var session = JObject.Parse(await response.Content.ReadAsStringAsync());
        return ((string)session["userId"]!, (string)session["idToken"]!);
    }

    /// <summary>
    /// Starts <paramref name="device"/> as a device of the signed-in <paramref name="userId"/> on this service: its
    /// settings store <paramref name="prefs"/> (a new one by default), fresh record state, the cloud reached with
    /// <paramref name="token"/>; the table client it uses.
    /// </summary>
    public CountingClient StartDevice(Tavlora.Testing.HarnessDevice device, string userId, string token, Tavlora.Core.Account.MemoryPrefsStore? prefs = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        var client = new CountingClient(Client(token));
        device.Run(() =>
        {
            Tavlora.Core.Account.PlayerPrefsService.Store = prefs ?? new Tavlora.Core.Account.MemoryPrefsStore();
            AppAws.Instance.ResetInstance();
            AppAws.Instance.Configure(new CloudSettings(), _ => client);
            AppDatabase.Instance.ResetInstance();
            Tavlora.Core.Account.AppLocal.Instance.LocalUser = new Tavlora.Core.Account.User { id = userId };
        });
        return client;
    }

    /// <summary>A table client that writes with <paramref name="token"/>.</summary>
    public ICloudTableClient Client(string? token) => new RecordsEndpointClient(Http, () => Task.FromResult(token));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
