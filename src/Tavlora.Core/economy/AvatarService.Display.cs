using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Economy;

public sealed partial class AvatarService
{
    /// <summary>The prefix of a composed avatar string; any other name is a stock sprite's.</summary>
    public const string kAvatarPrefix = kAvatarString;

    /// <summary>
    /// Whether a view can show the picture of <paramref name="avatarName"/> now: an absent name or a stock sprite's
    /// name at once, a composed avatar once its picture lies in the shared sprite cache under the name and the
    /// quality suffix (where the asset service looks it up).
    /// </summary>
    public static bool CanDisplayAvatarSprite(string? avatarName)
    {
        if (string.IsNullOrEmpty(avatarName) || !avatarName.StartsWith(kAvatarPrefix, StringComparison.Ordinal))
            return true;
        return AppAssets.Instance.cache.Contains(avatarName + "_" + AppQuality.GetQualitySuffix());
    }
}
