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
    public string HttpUrls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Whether the cloud-functions HTTP interface runs.</summary>
    public bool RunFunctions { get; set; } = true;

    /// <summary>The SQLite file of the local record store ("Records:Path"); none: no record store runs.</summary>
    public string? RecordsPath { get; set; }

    /// <summary>The SQLite file of the local document store ("Documents:Path"); none: no document store runs.</summary>
    public string? DocumentsPath { get; set; }

    /// <summary>Whether the MQTT broker runs ("RunBroker").</summary>
    public bool RunBroker { get; set; }

    /// <summary>The broker's loopback port ("Broker:Port"); 0 picks a free one.</summary>
    public int BrokerPort { get; set; } = 1883;

    /// <summary>The broker's user name ("Broker:UserName"); none: "tavlora".</summary>
    public string? BrokerUserName { get; set; }

    /// <summary>The broker's password ("Broker:Password"); none: a new random one at each start.</summary>
    public string? BrokerPassword { get; set; }

    /// <summary>The folder served as the content store and bucket ("Content:Path"); none: not served.</summary>
    public string? ContentPath { get; set; }

    /// <summary>Reads the settings from a configuration (command line "--Relay:Port=3001", environment "Relay__Port").</summary>
    public static ServerSettings FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var settings = new ServerSettings();
        configuration.GetSection("Relay").Bind(settings.Relay);
        if (configuration["RunRelay"] is { } runRelay && bool.TryParse(runRelay, out var run))
            settings.RunRelay = run;
        if (configuration["RunFunctions"] is { } runFunctions && bool.TryParse(runFunctions, out var functions))
            settings.RunFunctions = functions;
        if (configuration["Http:Urls"] is { Length: > 0 } urls)
            settings.HttpUrls = urls;
        if (configuration["Records:Path"] is { Length: > 0 } records)
            settings.RecordsPath = records;
        if (configuration["Documents:Path"] is { Length: > 0 } documents)
            settings.DocumentsPath = documents;
        if (configuration["RunBroker"] is { } runBroker && bool.TryParse(runBroker, out var broker))
            settings.RunBroker = broker;
        if (configuration["Broker:Port"] is { } brokerPort && int.TryParse(brokerPort, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var bp))
            settings.BrokerPort = bp;
        settings.BrokerUserName = configuration["Broker:UserName"] is { Length: > 0 } user ? user : null;
        settings.BrokerPassword = configuration["Broker:Password"] is { Length: > 0 } password ? password : null;
        if (configuration["Content:Path"] is { Length: > 0 } content)
            settings.ContentPath = content;
        return settings;
    }
}
