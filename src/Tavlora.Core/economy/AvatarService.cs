using Tavlora.Core.Utils;

namespace Tavlora.Core.Economy;

/// <summary>Avatar strings (current minimal form: the configured default avatars only).</summary>
public static partial class AvatarService
{
    private static readonly string[] DefaultAvatars =
    [
        "#avatar#body_1#eyes_1#mouth_1",
        "#avatar#body_2#eyes_2#mouth_1",
        "#avatar#body_3#eyes_1#mouth_2",
        "#avatar#body_4#eyes_3#mouth_3",
    ];

    /// <summary>A random avatar string.</summary>
    public static string GetRandomAvatarString(bool onlyDefaultParts) => RandomUtil.RandomFromList(DefaultAvatars)!;
}
