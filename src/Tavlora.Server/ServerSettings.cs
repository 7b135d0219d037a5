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

    /// <summary>Whether the cloud-functions HTTP interface runs.</summary>
    public bool RunFunctions { get; set; } = true;

    /// <summary>Reads the settings from a configuration (command line "--Relay:Port=3001", environment "Relay__Port").</summary>
    public static ServerSettings FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var settings = new ServerSettings();
        configuration.GetSection("Relay").Bind(settings.Relay);
        settings.RunRelay = ReadBool(configuration, "RunRelay", settings.RunRelay);
        settings.RunFunctions = ReadBool(configuration, "RunFunctions", settings.RunFunctions);
        if (configuration["Http:Urls"] is { Length: > 0 } urls)
            settings.HttpUrls = urls;
        return settings;
    }

    private static bool ReadBool(IConfiguration configuration, string key, bool fallback) =>
        configuration[key] switch
        {
            null => fallback,
            var text when bool.TryParse(text, out var value) => value,
            var text => throw new InvalidOperationException($"The value '{text}' at '{key}' is not true or false."),
        };
}
