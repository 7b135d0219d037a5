using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.Economy;

/// <summary>
/// The avatar defaults asset: the bare mannequin at three quality sizes, the blend material of the image composer,
/// the avatar strings new users draw from, and the shared picture store the asset system puts into it.
/// </summary>
public sealed class AvatarData
{
    public Sprite? avatarMannequinBig { get; set; }

    public Sprite? avatarMannequinMedium { get; set; }

    public Sprite? avatarMannequinSmall { get; set; }

    /// <summary>The shared store of composed avatar pictures by name.</summary>
    public GameData? cache { get; set; }

    /// <summary>The material that blends one coloured layer over the picture being composed.</summary>
    public Material? shaderMaterial { get; set; }

    /// <summary>Avatar strings drawn from when a random avatar is asked for before the avatar system has loaded.</summary>
    public List<string> defaultAvatarStringsForNewUsers { get; set; } = [];

    /// <summary>The asset the application ships: default avatar strings of the seeded free parts; pictures come with the composer.</summary>
    public static AvatarData CreateDefault() => new()
    {
        defaultAvatarStringsForNewUsers = ["#avatar--0#0--face_1#light--0#0--mouth_1#0--none#black--eyes_1#0--0#0--0#0--0#0--0#0--0#0--0#0"],
    };
}
