using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// Tells a sticker picture's shader where in its texture the sticker lies: at start, the image's own material gets
/// "_start" (the rectangle's lower corner) and "_end" (its upper corner), both as fractions of the texture's size.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public sealed class RUV_FindStickerAnchor : Behaviour
{
    public const string kStart = "_start";
    public const string kEnd = "_end";

    public Image? image;

    protected override void Start()
    {
        base.Start();
        Anchor();
    }

    /// <summary>Sets the two vectors from the image's sprite; nothing for an image without one.</summary>
    public void Anchor()
    {
        if (image?.Sprite is not { } sprite || sprite.Texture.Width <= 0 || sprite.Texture.Height <= 0)
            return;
        // The image gets a material of its own, so pictures sharing one never read each other's corners.
        var material = image.Material?.Clone() ?? new Material("burger_sticker", kStart, kEnd);
        image.Material = material;
        var (start, end) = Corners(sprite.Region, sprite.Texture.Width, sprite.Texture.Height);
        material.SetVector(kStart, start);
        material.SetVector(kEnd, end);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sticker anchor {start} {end}"));
    }

    /// <summary>The corners of a rectangle in a texture of width by height pixels, as fractions.</summary>
    public static (Vector4 Start, Vector4 End) Corners(Tavlora.Engine.Graphics.Rect region, int width, int height) =>
        (new Vector4(region.X / width, region.Y / height, 0f, 0f), new Vector4((region.X + region.Width) / width, (region.Y + region.Height) / height, 0f, 0f));
}
