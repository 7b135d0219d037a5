using System.Collections.Concurrent;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Economy;

public sealed partial class AvatarService
{
    /// <summary>The prefix of a composed avatar string; any other name is a stock sprite's.</summary>
    public const string kAvatarPrefix = kAvatarString;

    /// <summary>How long polling waits after a failed composition before it asks for the picture again.</summary>
    public static readonly TimeSpan DisplayRetryDelay = TimeSpan.FromSeconds(5);

    /// <summary>The pictures asked for by views that poll, with the time their composition failed, if it did.</summary>
    private readonly ConcurrentDictionary<string, DisplayRequest> _displayRequests = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether a view can show the picture of <paramref name="avatarName"/> now: an absent name or any name that is
    /// not a well-formed avatar string (a stock sprite's) at once, a composed avatar once its picture lies in the
    /// shared sprite cache under the name and the quality suffix (where the asset service looks it up). The first
    /// poll of an avatar string starts its composition; a failed one is logged and asked for again by a poll once
    /// <see cref="DisplayRetryDelay"/> has passed.
    /// </summary>
    public static bool CanDisplayAvatarSprite(string? avatarName) => Instance.CanDisplay(avatarName);

    private bool CanDisplay(string? avatarName)
    {
        if (string.IsNullOrEmpty(avatarName) || !avatarName.StartsWith(kAvatarPrefix, StringComparison.Ordinal))
            return true;
        var key = avatarName + "_" + AppQuality.GetQualitySuffix();
        if (AppAssets.Instance.cache.Contains(key))
            return true;
        if (!IsCorrectAvatarString(avatarName))
            return true;
        var now = MainLoop.Current?.Time.Realtime ?? TimeSpan.Zero;
        if (_displayRequests.TryGetValue(key, out var asked) && (asked.FailedAt is not { } failed || now - failed < DisplayRetryDelay))
            return false;
        var request = new DisplayRequest();
        _displayRequests[key] = request;
        Ask(avatarName, request).LogAndForget();
        return false;
    }

    private async Task Ask(string avatarName, DisplayRequest request)
    {
        try
        {
            await GetSpritefromString(avatarName);
        }
        catch
        {
            request.FailedAt = MainLoop.Current?.Time.Realtime ?? TimeSpan.Zero;
            throw;
        }
    }

    private sealed class DisplayRequest
    {
        public TimeSpan? FailedAt;
    }
}
