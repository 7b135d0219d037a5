using System.Net;
using System.Net.NetworkInformation;
using Tavlora.Server.Relay;

namespace Tavlora.Server;

/// <summary>What the local services run and where; every address and port is a setting with a loopback default.</summary>
public sealed class ServerSettings
{
    /// <summary>
    /// The one address every service listens on ("Bind"), to serve other machines: the relay, the HTTP services (on
    /// port 5080) and the broker, unless their own settings say otherwise; none: each its own (loopback) address.
    /// </summary>
    [SettingKey("Bind")]
    public string? Bind { get; set; }

    /// <summary>
    /// The data folder of a complete server ("Data"): its records, documents, content and accounts, each unless its
    /// own path is given. A server that serves others keeps them in "tavlora-data" in the working folder by default.
    /// </summary>
    [SettingKey("Data")]
    public string? DataPath { get; set; }

    /// <summary>Whether the room relay runs.</summary>
    public bool RunRelay { get; set; } = true;

    /// <summary>The room relay ("Relay" section).</summary>
    public RelaySettings Relay { get; set; } = new();

    /// <summary>Where the HTTP services (the cloud functions) listen ("Http:Urls"); port 0 picks a free one.</summary>
    [SettingKey("Http:Urls")]
    public string HttpUrls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>
    /// The host names the HTTP services answer ("Http:AllowedHosts", separated by ";"), so that a web page cannot
    /// reach them under a name of its own (DNS rebinding); none: the hosts of <see cref="HttpUrls"/> and "localhost".
    /// </summary>
    [SettingKey("Http:AllowedHosts")]
    public string? HttpAllowedHosts { get; set; }

    /// <summary>Whether the cloud-functions HTTP interface runs.</summary>
    public bool RunFunctions { get; set; } = true;

    /// <summary>The SQLite file of the local record store ("Records:Path"); none: no record store runs.</summary>
    [SettingKey("Records:Path")]
    public string? RecordsPath { get; set; }

    /// <summary>The SQLite file of the local document store ("Documents:Path"); none: no document store runs.</summary>
    [SettingKey("Documents:Path")]
    public string? DocumentsPath { get; set; }

    /// <summary>Whether the MQTT broker runs ("RunBroker").</summary>
    public bool RunBroker { get; set; }

    /// <summary>The address the broker listens on ("Broker:Address").</summary>
    [SettingKey("Broker:Address")]
    public string BrokerAddress { get; set; } = "127.0.0.1";

    /// <summary>The broker's port ("Broker:Port"); 0 picks a free one.</summary>
    [SettingKey("Broker:Port")]
    public int BrokerPort { get; set; } = 1883;

    /// <summary>The broker's user name ("Broker:UserName"); none: "tavlora".</summary>
    [SettingKey("Broker:UserName")]
    public string? BrokerUserName { get; set; }

    /// <summary>The broker's password ("Broker:Password", best from the environment as Broker__Password); none: a new random one at each start.</summary>
    [SettingKey("Broker:Password")]
    public string? BrokerPassword { get; set; }

    /// <summary>The folder served as the content store and bucket ("Content:Path"); none: not served.</summary>
    [SettingKey("Content:Path")]
    public string? ContentPath { get; set; }

    /// <summary>The SQLite file of the identity service ("Identity:Path"); its signing key is made beside it, owner-only; none: not run.</summary>
    [SettingKey("Identity:Path")]
    public string? IdentityPath { get; set; }

    /// <summary>The folder of the identity service's password-reset mails ("Identity:Outbox"); none: "outbox" beside its file.</summary>
    [SettingKey("Identity:Outbox")]
    public string? IdentityOutbox { get; set; }

    /// <summary>
    /// The SQLite file of the counts that bound a caller's day ("Quotas:Path": new accounts, documents and referrals
    /// of an address), kept across restarts; none: kept in memory.
    /// </summary>
    [SettingKey("Quotas:Path")]
    public string? QuotasPath { get; set; }

    /// <summary>
    /// An external mosquitto whose dynamic-security plugin is given each signed-in user's login and topic role
    /// ("Mosquitto:Address", host:port); none: not fed. Needs the identity service.
    /// </summary>
    [SettingKey("Mosquitto:Address")]
    public string? MosquittoAddress { get; set; }

    /// <summary>The plugin's administrator ("Mosquitto:Admin").</summary>
    [SettingKey("Mosquitto:Admin")]
    public string? MosquittoAdmin { get; set; }

    /// <summary>The administrator's password ("Mosquitto:AdminPassword", best from the environment as Mosquitto__AdminPassword).</summary>
    [SettingKey("Mosquitto:AdminPassword")]
    public string? MosquittoAdminPassword { get; set; }

    /// <summary>What one caller of the services may do ("Limits" section).</summary>
    public ServiceLimits Limits { get; set; } = new();

    /// <summary>Reads the settings from a configuration (command line "--Relay:Port=3001", environment "Relay__Port").</summary>
    public static ServerSettings FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var settings = new ServerSettings();
        configuration.GetSection("Relay").Bind(settings.Relay);
        configuration.GetSection("Limits").Bind(settings.Limits);
        settings.RunRelay = ReadBool(configuration, "RunRelay", settings.RunRelay);
        settings.RunFunctions = ReadBool(configuration, "RunFunctions", settings.RunFunctions);
        if (configuration["Http:Urls"] is { Length: > 0 } urls)
            settings.HttpUrls = urls;
        if (configuration["Http:AllowedHosts"] is { Length: > 0 } hosts)
            settings.HttpAllowedHosts = hosts;
        if (configuration["Records:Path"] is { Length: > 0 } records)
            settings.RecordsPath = records;
        if (configuration["Documents:Path"] is { Length: > 0 } documents)
            settings.DocumentsPath = documents;
        settings.RunBroker = ReadBool(configuration, "RunBroker", settings.RunBroker);
        if (configuration["Broker:Port"] is { } brokerPort)
        {
            settings.BrokerPort = int.TryParse(brokerPort, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var bp) && bp <= 65535
                ? bp
                : throw new InvalidOperationException($"The value '{brokerPort}' at 'Broker:Port' is not a port.");
        }
        settings.BrokerUserName = configuration["Broker:UserName"] is { Length: > 0 } user ? user : null;
        settings.BrokerPassword = configuration["Broker:Password"] is { Length: > 0 } password ? password : null;
        if (configuration["Content:Path"] is { Length: > 0 } content)
            settings.ContentPath = content;
        if (configuration["Identity:Path"] is { Length: > 0 } identity)
            settings.IdentityPath = identity;
        if (configuration["Identity:Outbox"] is { Length: > 0 } outbox)
            settings.IdentityOutbox = outbox;
        if (configuration["Quotas:Path"] is { Length: > 0 } quotas)
            settings.QuotasPath = quotas;
        settings.MosquittoAddress = configuration["Mosquitto:Address"] is { Length: > 0 } mosquitto ? mosquitto : null;
        settings.MosquittoAdmin = configuration["Mosquitto:Admin"] is { Length: > 0 } admin ? admin : null;
        settings.MosquittoAdminPassword = configuration["Mosquitto:AdminPassword"] is { Length: > 0 } adminPassword ? adminPassword : null;
        if (configuration["Broker:Address"] is { Length: > 0 } brokerAddress)
            settings.BrokerAddress = brokerAddress;
        if (configuration["Data"] is { Length: > 0 } data)
            settings.DataPath = data;
        if (configuration["Bind"] is { Length: > 0 } bind)
        {
            settings.Bind = bind;
            if (configuration["Relay:Address"] is not { Length: > 0 })
                settings.Relay.Address = bind;
            if (configuration["Http:Urls"] is not { Length: > 0 })
                settings.HttpUrls = "http://" + (bind.Contains(':', StringComparison.Ordinal) ? "[" + bind + "]" : bind) + ":" + DefaultHttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (configuration["Broker:Address"] is not { Length: > 0 })
                settings.BrokerAddress = bind;
        }
        if (settings.IsComplete)
        {
            // One command starts a complete server: what a device keeps in the cloud lives here, under one folder.
            var folder = Path.GetFullPath(settings.DataPath ?? DefaultDataFolder);
            settings.RecordsPath ??= Path.Combine(folder, "records.db");
            settings.DocumentsPath ??= Path.Combine(folder, "documents.db");
            settings.ContentPath ??= Path.Combine(folder, "content");
            settings.IdentityPath ??= Path.Combine(folder, "identity.db");
            settings.QuotasPath ??= Path.Combine(folder, "quotas.db");
            if (configuration["RunBroker"] == null)
                settings.RunBroker = true;
        }
        return settings;
    }

    /// <summary>The HTTP port of a server bound with <see cref="Bind"/>.</summary>
    public const int DefaultHttpPort = 5080;

    /// <summary>The data folder of a complete server whose <see cref="DataPath"/> is not given.</summary>
    public const string DefaultDataFolder = "tavlora-data";

    /// <summary>
    /// Whether this is a complete server for several devices: bound with <see cref="Bind"/>, given a data folder, or
    /// listening beyond loopback. Such a server runs identity, records, documents, content and the broker by default.
    /// </summary>
    public bool IsComplete =>
        Bind != null || DataPath != null || !IsLoopback(Relay.Address) || !IsLoopback(BrokerAddress)
        || HttpUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Any(url => !IsLoopback(UrlHost(url)));

    /// <summary>
    /// Whether another machine can reach a part of this server: the HTTP services, the relay or the broker listen
    /// beyond loopback. Such a server does not run the stand-in for the social network, whose page anyone who
    /// reaches it could answer.
    /// </summary>
    public bool ServesOtherMachines =>
        (RunRelay && !IsLoopback(Relay.Address)) || (RunBroker && !IsLoopback(BrokerAddress))
        || HttpUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Any(url => !IsLoopback(UrlHost(url)));

    private static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));

    /// <summary>
    /// The host names the HTTP services answer: those given, else the hosts they listen on and "localhost" (for a
    /// server on every address, this machine's own names and addresses), with the relay's public address.
    /// </summary>
    public IReadOnlySet<string>? AllowedHosts()
    {
        var hosts = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (HttpAllowedHosts != null)
        {
            foreach (var host in HttpAllowedHosts.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                hosts.Add(host.Trim('[', ']'));
            return hosts;
        }
        hosts.Add("localhost");
        foreach (var url in HttpUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var host = UrlHost(url);
            if (host is "*" or "+" or "0.0.0.0" or "::")
                AddOwnNames(hosts);
            else
                hosts.Add(host);
        }
        if (!string.IsNullOrEmpty(Relay.PublicAddress))
            hosts.Add(Relay.PublicAddress.Trim('[', ']'));
        return hosts;
    }

    /// <summary>The host of a listening address "scheme://host:port/...", brackets of an IPv6 address taken off.</summary>
    private static string UrlHost(string url)
    {
        var host = url.Contains("://", StringComparison.Ordinal) ? url[(url.IndexOf("://", StringComparison.Ordinal) + 3)..] : url;
        host = host.Split('/')[0];
        return host.StartsWith('[') && host.IndexOf(']', StringComparison.Ordinal) > 0 ? host[1..host.IndexOf(']', StringComparison.Ordinal)] : host.Split(':')[0];
    }

    /// <summary>
    /// The names a server listening on every address answers to: this machine's name (short and full), its
    /// addresses on every interface and loopback. A page that reaches it under a name of its own is still refused.
    /// </summary>
    private static void AddOwnNames(HashSet<string> hosts)
    {
        hosts.Add("127.0.0.1");
        hosts.Add("::1");
        try
        {
            var name = Dns.GetHostName();
            hosts.Add(name);
            hosts.Add(name.Split('.')[0]);
            if (IPGlobalProperties.GetIPGlobalProperties() is { DomainName.Length: > 0 } global)
                hosts.Add(name.Split('.')[0] + "." + global.DomainName);
            foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (var address in network.GetIPProperties().UnicastAddresses)
                {
                    var text = address.Address.ToString();
                    hosts.Add(text.Split('%')[0]);
                }
            }
        }
        catch (Exception e) when (e is NetworkInformationException or System.Net.Sockets.SocketException or PlatformNotSupportedException)
        {
            // Without the machine's own names it answers loopback and the names given in Http:AllowedHosts.
        }
    }

    private static bool ReadBool(IConfiguration configuration, string key, bool fallback) =>
        configuration[key] switch
        {
            null => fallback,
            var text when bool.TryParse(text, out var value) => value,
            var text => throw new InvalidOperationException($"The value '{text}' at '{key}' is not true or false."),
        };
}
