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
        return settings;
    }
}
