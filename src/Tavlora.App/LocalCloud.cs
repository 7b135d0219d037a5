using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Server;
using Tavlora.Server.Documents;
using Tavlora.Server.Records;

namespace Tavlora.App;

/// <summary>
/// Chooses the cloud back ends: the table service and bucket given by the environment (TAVLORA_TABLE_SERVICE_URL,
/// TAVLORA_AWS_ACCESS_KEY_ID, TAVLORA_AWS_SECRET_ACCESS_KEY, TAVLORA_AWS_REGION, TAVLORA_BUCKET_ENDPOINT) when
/// set, and the broker given by TAVLORA_MQTT_HOST, TAVLORA_MQTT_PORT, TAVLORA_MQTT_USER and TAVLORA_MQTT_PASSWORD;
/// otherwise the local services running in this process.
/// </summary>
internal static class LocalCloud
{
    /// <summary>Sets up the current device's cloud: the environment's back ends where it names them, else the local services'.</summary>
    public static void Configure(LocalServices? services)
    {
        var cloudConfigured = UseConfiguredCloud();
        if (services != null)
            UseLocalServices(services, cloudConfigured);
        else if (!cloudConfigured)
            UseDeviceRecords();
    }

    /// <summary>
    /// Without a cloud back end (a relay elsewhere, the local services off), the records live in this device's copy:
    /// the record file the local services use, seeded as they seed it. Said once, naming the settings to give.
    /// </summary>
    private static void UseDeviceRecords(CloudSettings? settings = null)
    {
        var path = DeviceFolders.Current.Persistent(RecordsFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var records = SqliteRecordStore.OpenSeeded(path);
        EconomySeed.Apply(records, SqliteRecordStore.SeedTable);
        AppAws.Instance.Configure(settings ?? new CloudSettings(), _ => new LocalRecordClient(records));
        Log.Warning("No cloud back end: give TAVLORA_AWS_ACCESS_KEY_ID and TAVLORA_AWS_SECRET_ACCESS_KEY (and TAVLORA_TABLE_SERVICE_URL " +
                    "for a table service of your own) to reach one; until then the records are this device's copy");
    }

    /// <summary>The broker the environment names (TAVLORA_MQTT_HOST, TAVLORA_MQTT_PORT, TAVLORA_MQTT_USER, TAVLORA_MQTT_PASSWORD).</summary>
    private static void UseConfiguredBroker() =>
        AppMqtt.Instance.Configure(new MqttSettings
        {
            Host = Environment.GetEnvironmentVariable("TAVLORA_MQTT_HOST"),
            Port = int.TryParse(Environment.GetEnvironmentVariable("TAVLORA_MQTT_PORT"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) ? port : 1883,
            UserName = Environment.GetEnvironmentVariable("TAVLORA_MQTT_USER"),
            Password = Environment.GetEnvironmentVariable("TAVLORA_MQTT_PASSWORD"),
        });

    /// <summary>The record file of this device, under its persistent folder.</summary>
    public const string RecordsFile = "local-services/records.db";

    /// <summary>Uses the cloud of the environment when it names credentials; true when it did.</summary>
    public static bool UseConfiguredCloud()
    {
        var settings = new CloudSettings
        {
            AccessKeyId = Environment.GetEnvironmentVariable("TAVLORA_AWS_ACCESS_KEY_ID"),
            SecretAccessKey = Environment.GetEnvironmentVariable("TAVLORA_AWS_SECRET_ACCESS_KEY"),
        };
        if (string.IsNullOrEmpty(settings.AccessKeyId) || string.IsNullOrEmpty(settings.SecretAccessKey))
            return false;
        if (Environment.GetEnvironmentVariable("TAVLORA_AWS_REGION") is { Length: > 0 } region)
            settings.Region = region;
        if (Uri.TryCreate(Environment.GetEnvironmentVariable("TAVLORA_TABLE_SERVICE_URL"), UriKind.Absolute, out var tables))
            settings.TableServiceUrl = tables;
        if (Uri.TryCreate(Environment.GetEnvironmentVariable("TAVLORA_BUCKET_ENDPOINT"), UriKind.Absolute, out var bucket))
            settings.BucketEndpoint = bucket;
        AppAws.Instance.Configure(settings);
        return true;
    }

    /// <summary>The broker login of the device's signed-in user: the user id and the session's identity token.</summary>
    private static async Task<MqttLogin?> SignedInLogin()
    {
        await Tavlora.Core.Account.AppAuth.Instance.WaitLoading();
        return Tavlora.Core.Account.AppAuth.UserId is { Length: > 0 } userId && await Tavlora.Core.Account.AppAuth.FreshIdToken() is { Length: > 0 } token
            ? new MqttLogin(userId, token)
            : null;
    }

    /// <summary>
    /// The record store as this device reaches it: through the records service, which checks each write against the
    /// signed-in user, when the sign-in service runs; in-process otherwise.
    /// </summary>
    private static Func<CloudSettings, ICloudTableClient> RecordClient(LocalServices services, SqliteRecordStore records)
    {
        if (services.Settings.IdentityPath == null || services.FunctionsAddress is not { } functions)
            return _ => new LocalRecordClient(records);
        var token = Tavlora.Core.Account.AppAuth.Instance.RecordsToken();
        var http = Tavlora.Core.Net.ServerHttp.Client(new Uri(functions), TimeSpan.FromSeconds(30));
        return _ => new RecordsEndpointClient(http, token);
    }

    /// <summary>
    /// Uses the shared server for whatever the environment did not configure: the records through its records
    /// service (each write checked against the signed-in user), its content bucket, and its broker with the user's
    /// identity token, and its document store for the match counters. A server without a records service leaves the
    /// records in this device's copy.
    /// </summary>
    public static void UseSharedServer(Tavlora.Core.Net.SharedServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!UseConfiguredCloud())
        {
            var settings = new CloudSettings { BucketEndpoint = server.BucketEndpoint, ContentDeliveryUrl = server.ContentDeliveryUrl };
            if (server.Description.Records)
            {
                var token = Tavlora.Core.Account.AppAuth.Instance.RecordsToken();
                var http = Tavlora.Core.Net.ServerHttp.Client(new Uri(server.FunctionsAddress), TimeSpan.FromSeconds(30));
                AppAws.Instance.Configure(settings, _ => new RecordsEndpointClient(http, token));
            }
            else
            {
                UseDeviceRecords(settings);
            }
        }
        if (server.Description.Documents)
        {
            var token = Tavlora.Core.Account.AppAuth.Instance.RecordsToken();
            var http = Tavlora.Core.Net.ServerHttp.Client(new Uri(server.FunctionsAddress), TimeSpan.FromSeconds(30));
            AppDatabase.Instance.Configure(() => new DocumentsEndpointClient(http, token));
        }
        if (Environment.GetEnvironmentVariable("TAVLORA_MQTT_HOST") is { Length: > 0 })
            UseConfiguredBroker();
        else if (server.Broker is { } broker)
            AppMqtt.Instance.Configure(new MqttSettings { Host = broker.Host, Port = broker.Port, Login = SignedInLogin });
    }

    /// <summary>Uses the local services for whatever the environment did not configure.</summary>
    public static void UseLocalServices(LocalServices services, bool cloudConfigured)
    {
        if (!cloudConfigured && services.Records is { } records)
        {
            var settings = new CloudSettings();
            if (services.FunctionsAddress is { } functions && services.Settings.ContentPath != null)
            {
                settings.BucketEndpoint = new Uri(functions + "bucket/");
                settings.ContentDeliveryUrl = new Uri(functions + "content/");
            }
            AppAws.Instance.Configure(settings, RecordClient(services, records));
        }
        if (services.Documents is { } documents)
            AppDatabase.Instance.Configure(() => new LocalDocumentStore(documents));
        if (Environment.GetEnvironmentVariable("TAVLORA_MQTT_HOST") is { Length: > 0 })
            UseConfiguredBroker();
        else if (services.Broker is { } broker)
        {
            AppMqtt.Instance.Configure(services.Settings.IdentityPath == null
                ? new MqttSettings { Host = "127.0.0.1", Port = broker.Port, UserName = broker.UserName, Password = broker.Password }
                : new MqttSettings { Host = "127.0.0.1", Port = broker.Port, Login = SignedInLogin });
        }
    }
}

/// <summary>The local record store of the local services as the application's table client.</summary>
internal sealed class LocalRecordClient(SqliteRecordStore store) : ICloudTableClient
{
    public ICloudTable OpenTable(string tableName) => new LocalRecordTable(store, tableName);

    private sealed class LocalRecordTable(SqliteRecordStore store, string name) : ICloudTable
    {
        public string TableName => name;

        public Task PutItem(string json) => Task.Run(() => store.Put(name, json));

        public Task<bool> PutItemIfAbsent(string json) => Task.Run(() => store.PutIf(name, json, stored => stored == null));

        public Task<bool> PutItemIfAttribute(string json, string attribute, string? expected) =>
            Task.Run(() => store.PutIf(name, json, stored => stored != null && SqliteRecordStore.TextMember(stored, attribute) == expected));

        public Task<string?> GetItem(string pk, string sk) => Task.Run(() => store.Get(name, pk, sk));

        public Task DeleteItem(string pk, string sk) => Task.Run(() => store.Delete(name, pk, sk));

        public Task<CloudPage> Query(string pk, string? skPrefix, bool backwards, string? startToken) => Task.Run(() =>
        {
            var (items, next) = store.Query(name, pk, skPrefix, backwards, startToken);
            return new CloudPage(items, next);
        });

        public Task IncrementCounter(string pk, string sk, IReadOnlyList<string> path, long value) =>
            Task.Run(() => store.Increment(name, pk, sk, path, value));

        public Task<bool> RaiseNumber(string pk, string sk, IReadOnlyList<string> path, ulong value) =>
            Task.Run(() => store.Raise(name, pk, sk, path, value));
    }
}

/// <summary>The local document store of the local services as the application's document database.</summary>
internal sealed class LocalDocumentStore(SqliteDocumentStore store) : IDocumentStore
{
    public Task<string?> Get(string collection, string id) => Task.Run(() => store.Get(collection, id));

    public Task Set(string collection, string id, string fieldsJson) => Task.Run(() => store.Set(collection, id, fieldsJson));

    public Task Delete(string collection, string id) => Task.Run(() => store.Delete(collection, id));

    public Task Merge(string collection, string id, string values, IReadOnlyDictionary<string, long> increments) =>
        Task.Run(() => store.Merge(collection, id, values, increments));
}
