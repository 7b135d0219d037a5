using Tavlora.Server.Relay;

namespace Tavlora.Server;

/// <summary>What the local services run and where; every address and port is a setting with a loopback default.</summary>
public sealed class ServerSettings
{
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

    /// <summary>The broker's loopback port ("Broker:Port"); 0 picks a free one.</summary>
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
        settings.MosquittoAddress = configuration["Mosquitto:Address"] is { Length: > 0 } mosquitto ? mosquitto : null;
        settings.MosquittoAdmin = configuration["Mosquitto:Admin"] is { Length: > 0 } admin ? admin : null;
        settings.MosquittoAdminPassword = configuration["Mosquitto:AdminPassword"] is { Length: > 0 } adminPassword ? adminPassword : null;
        return settings;
    }

    /// <summary>The host names the HTTP services answer, or null when they answer any (they listen on every address).</summary>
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
            var host = url.Contains("://", StringComparison.Ordinal) ? url[(url.IndexOf("://", StringComparison.Ordinal) + 3)..] : url;
            host = host.Split('/')[0];
            host = host.StartsWith('[') ? host[1..host.IndexOf(']', StringComparison.Ordinal)] : host.Split(':')[0];
            if (host is "*" or "+" or "0.0.0.0" or "::")
                return null;
            hosts.Add(host);
        }
        return hosts;
    }

    private static bool ReadBool(IConfiguration configuration, string key, bool fallback) =>
        configuration[key] switch
        {
            null => fallback,
            var text when bool.TryParse(text, out var value) => value,
            var text => throw new InvalidOperationException($"The value '{text}' at '{key}' is not true or false."),
        };
}
