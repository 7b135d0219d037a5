using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// Deep links into the application (current minimal form: "tavlora://game/ID" links handed in by the host, whose
/// game id is given out once).
/// </summary>
public sealed class AppDeepLink : AppBaseSceneSystem
{
    private const string GamePrefix = "tavlora://game/";
    private string? _gameId;

    /// <summary>The current device's deep-link system (of its start scene), or none.</summary>
    public static AppDeepLink? Instance
    {
        get => AppDevice.Current.Scoped<Registration>().Instance;
        private set => AppDevice.Current.Scoped<Registration>().Instance = value;
    }

    /// <summary>Takes a link; a game link's id is kept for <see cref="ConsumeDeepLinkGameId"/>. Other links are ignored.</summary>
    public void HandleLink(string? url)
    {
        if (url == null || !url.StartsWith(GamePrefix, StringComparison.Ordinal))
            return;
        var id = url[GamePrefix.Length..];
        if (id.Length > 0 && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            _gameId = id;
    }

    /// <summary>The game id of the last game link, or none; each id is given out once.</summary>
    public string? ConsumeDeepLinkGameId()
    {
        var id = _gameId;
        _gameId = null;
        return id;
    }

    /// <summary>Forgets the current device's deep-link system.</summary>
    public static void ResetInstance() => Instance = null;

    /// <inheritdoc />
    protected override void Awake() => AppDevice.For(Loop).Scoped<Registration>().Instance = this;

    private sealed class Registration
    {
        public AppDeepLink? Instance;
    }
}
