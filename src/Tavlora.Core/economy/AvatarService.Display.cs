using System.Collections.Concurrent;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Economy;

public sealed partial class AvatarService
{
    /// <summary>The prefix of a composed avatar string; any other name is a stock sprite's.</summary>
    public const string kAvatarPrefix = kAvatarString;

    /// <summary>The pictures asked for by views that poll; a failed one is logged and not asked for again by polling.</summary>
    private readonly ConcurrentDictionary<string, Task> _displayRequests = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether a view can show the picture of <paramref name="avatarName"/> now: an absent name or a stock sprite's
    /// name at once, a composed avatar once its picture lies in the shared sprite cache under the name and the
    /// quality suffix (where the asset service looks it up). The first poll of a well-formed avatar string starts
    /// its composition.
    /// </summary>
    public static bool CanDisplayAvatarSprite(string? avatarName) => Instance.CanDisplay(avatarName);

    private bool CanDisplay(string? avatarName)
    {
        if (string.IsNullOrEmpty(avatarName) || !avatarName.StartsWith(kAvatarPrefix, StringComparison.Ordinal))
            return true;
        var key = avatarName + "_" + AppQuality.GetQualitySuffix();
        if (AppAssets.Instance.cache.Contains(key))
            return true;
        if (IsCorrectAvatarString(avatarName) && !_displayRequests.ContainsKey(key))
        {
            var request = GetSpritefromString(avatarName);
            _displayRequests[key] = request;
            request.LogAndForget();
        }
        return false;
    }
}
