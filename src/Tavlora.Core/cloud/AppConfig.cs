using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>The server configuration (current minimal form: the ads settings with their defaults, one record per device).</summary>
public static class AppConfig
{
    /// <summary>The device's server configuration record.</summary>
    public static ServerConfig LoadOrCreateServerConfig() => AppDevice.Current.Scoped<ServerConfig>();
}

/// <summary>The server configuration record (current minimal form).</summary>
public sealed class ServerConfig
{
    public AdsConfig adsConfig = new();
}

/// <summary>The ads settings of the server configuration.</summary>
public sealed class AdsConfig
{
    /// <summary>Days before a game may be unlocked by an ad again.</summary>
    public int unlockMatchCooldownInDays = 1;
}
