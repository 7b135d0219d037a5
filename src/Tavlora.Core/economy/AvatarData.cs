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

    /// <summary>The avatar strings new users draw from before the avatar system has loaded, as the application ships them.</summary>
    public static readonly IReadOnlyList<string> ShippedAvatarStrings =
        ["#avatar--0#0--face_1#light--0#0--mouth_1#0--none#black--eyes_1#0--0#0--0#0--0#0--0#0--0#0--0#0"];

    /// <summary>
    /// The asset the application ships: the default avatar strings of the seeded free parts and a plain grey
    /// mannequin (a head on a neck) at each quality, in the sizes of the local services' part pictures.
    /// </summary>
    public static AvatarData CreateDefault() => new()
    {
        defaultAvatarStringsForNewUsers = [.. ShippedAvatarStrings],
        avatarMannequinSmall = Mannequin("mannequin_small", 64),
        avatarMannequinMedium = Mannequin("mannequin_medium", 128),
        avatarMannequinBig = Mannequin("mannequin_big", 256),
    };

    /// <summary>
    /// Gives a record that brings no mannequin at all the drawn ones of <see cref="CreateDefault"/>: the shipped
    /// record names only the avatar strings, and a part's preview without a mannequin shows the part alone, a hair
    /// as a blot with no head under it. A record with a mannequin of its own keeps what it brings.
    /// </summary>
    public void DrawMissingMannequins()
    {
        if (avatarMannequinSmall != null || avatarMannequinMedium != null || avatarMannequinBig != null)
            return;
        var drawn = CreateDefault();
        (avatarMannequinSmall, avatarMannequinMedium, avatarMannequinBig) = (drawn.avatarMannequinSmall, drawn.avatarMannequinMedium, drawn.avatarMannequinBig);
    }

    /// <summary>
    /// A light grey head and neck with a darker rim on a transparent square (drawn on a 128 grid, scaled). The greys
    /// are pure, so the composer keeps them: a tinge of any channel would recolour them as that key colour.
    /// </summary>
    private static Sprite Mannequin(string name, int size)
    {
        var fill = new Color(0.72f, 0.72f, 0.72f);
        var rim = new Color(0.5f, 0.5f, 0.5f);
        var pixels = new Color[size * size];
        var scale = size / 128f;
        // Neck first, then the head over it: centre, radii.
        (float X, float Y, float Rx, float Ry)[] shapes = [(64, 116, 18, 20), (64, 68, 44, 52)];
        foreach (var (cx, cy, rx, ry) in shapes)
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var dx = (x + 0.5f - cx * scale) / (rx * scale);
                    var dy = (y + 0.5f - cy * scale) / (ry * scale);
                    var d = dx * dx + dy * dy;
                    if (d <= 1)
                        pixels[y * size + x] = d > 0.85f ? rim : fill;
                }
            }
        }
        return new Sprite(Texture.FromPixels(name, size, size, pixels), name: name) { Pivot = new(0.5f, 0.5f) };
    }
}
