/*
 * Runs the local services on a loopback port and adds devices already signed in to them, for
 * server tests to use. StartAsync comes first, as it makes the temporary folder and the services
 * the private constructor takes; Start then adds one named device at a time. The identity database
 * and a subfolder for each device name share that one folder, so DisposeAsync ends the devices and
 * the services before deleting it.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Testing;

namespace Tavlora.Server.Tests;

/// <summary>The local services with the identity service on loopback, and devices that sign in to them.</summary>
internal sealed class SignedInDevices : IAsyncDisposable
{
    private readonly string _folder;

    private SignedInDevices(string folder, LocalServices services)
    {
        _folder = folder;
        Services = services;
    }

    public LocalServices Services { get; }

    public DeviceHarness Harness { get; } = new();

    public string FunctionsAddress => Services.FunctionsAddress!;

    public static async Task<SignedInDevices> StartAsync(ServiceLimits? limits = null)
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-signed-in-").FullName;
        // Port 0 lets the system pick a free port, so the address is known only once the services
        // have started.
        var services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", IdentityPath = Path.Combine(folder, "identity.db"), Limits = limits ?? new ServiceLimits() });
        return new SignedInDevices(folder, services);
    }

    /// <summary>A device with a settings store of its own, signed in (anonymously) and with its local user loaded.</summary>
    public HarnessDevice Start(string name, Action? configure = null)
    {
        var device = Harness.Add(name);
        // These settings must be in place before the two waits below, which load the user and sign
        // in with them; configure runs last and can build on them.
        device.Run(() =>
        {
            PlayerPrefsService.Store = new MemoryPrefsStore();
            AppApi.BaseAddress = FunctionsAddress;
            AppCloudServices.Instance.Folder = Path.Combine(_folder, name, "analytics");
            AppAuth.Instance.Configure(() => new HttpAuthService(FunctionsAddress, Path.Combine(_folder, name, "session")));
            configure?.Invoke();
        });
        Harness.Await(device.Run(() => AppLocal.Instance.WaitLoading()), "the local user of " + name);
        Harness.Await(device.Run(() => AppAuth.Instance.WaitLoading()), "the sign-in of " + name);
        return device;
    }

    public async ValueTask DisposeAsync()
    {
        Harness.Dispose();
        await Services.StopAsync();
        // Pooled SQLite connections can keep identity.db open after the services stop, and on
        // Windows an open file makes the delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }
}
