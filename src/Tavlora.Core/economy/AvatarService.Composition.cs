using System.Collections.Concurrent;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Economy;

/// <summary>
/// Composing avatar pictures on the CPU: each part's image is laid over the canvas by its alpha, its six key colours
/// replaced by the palette's; one picture per key and quality in the asset system's shared cache.
/// </summary>
public sealed partial class AvatarService
{
    /// <summary>The key colours in channel order, as palettes name them.</summary>
    private static readonly string[] KeyColors = ["#FF0000", "#00FF00", "#0000FF", "#00FFFF", "#FF00FF", "#FFFF00"];

    private static readonly Color[] KeyColorValues =
    [
        new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(0, 1, 1), new(1, 0, 1), new(1, 1, 0),
    ];

    /// <summary>A transparent pixel array per pixel count, to clear new canvases.</summary>
    public readonly Dictionary<int, byte[]> clearColors = [];

    /// <summary>The composition under way (or done) for each picture key; two requests for one key share one.</summary>
    private readonly ConcurrentDictionary<string, Task<Sprite?>> _loadingAssetsTasks = new(StringComparer.Ordinal);

    /// <summary>The composed picture of an avatar string (repaired first when not well formed).</summary>
    public async Task<Sprite?> GetSpritefromString(string? avatarString)
    {
        await this.WaitLoading();
        var text = FixImageIfNeeded(avatarString);
        if (text == null)
            return null;
        var compositions = await GetAvatarCompositions(text);
        return await GetSpriteUsingCache(text, () => CreateSpriteFromComposition(text, compositions));
    }

    /// <summary>The cached picture of <paramref name="spriteName"/> in the device's quality, made once by <paramref name="loaderFunction"/>.</summary>
    /// <remarks>
    /// A composition that failed is forgotten, so that a later request composes again; so is a finished one whose
    /// picture the asset system's cache no longer holds (a new cache after the asset system loaded again).
    /// </remarks>
    public async Task<Sprite?> GetSpriteUsingCache(string? spriteName, Func<Task<Sprite?>> loaderFunction)
    {
        ArgumentNullException.ThrowIfNull(loaderFunction);
        await this.WaitLoading();
        if (spriteName == null)
            return null;
        var cache = AppAssets.Instance.cache;
        var key = spriteName + "_" + AppQuality.GetQualitySuffix();
        if (cache.Contains(key))
            return cache.GetValue<Sprite>(key);
        var task = _loadingAssetsTasks.GetOrAdd(key, _ => Store(key, loaderFunction));
        if (task.IsCompletedSuccessfully && !cache.Contains(key))
        {
            _loadingAssetsTasks.TryRemove(new KeyValuePair<string, Task<Sprite?>>(key, task));
            task = _loadingAssetsTasks.GetOrAdd(key, _ => Store(key, loaderFunction));
        }
        try
        {
            await task;
        }
        catch
        {
            _loadingAssetsTasks.TryRemove(new KeyValuePair<string, Task<Sprite?>>(key, task));
            throw;
        }
        return cache.GetValue<Sprite>(key);
    }

    private static async Task<Sprite?> Store(string key, Func<Task<Sprite?>> loader)
    {
        var sprite = await loader();
        AppAssets.Instance.cache.SetValue(key, sprite);
        return sprite;
    }

    /// <summary>
    /// Composes the compositions bottom to top in list order; a special part with an image file stands alone.
    /// None when no layer has an image.
    /// </summary>
    public async Task<Sprite?> CreateSpriteFromComposition(string spriteName, IList<AvatarComposition> compositions)
    {
        ArgumentNullException.ThrowIfNull(compositions);
        Canvas? canvas = null;
        var special = compositions.FirstOrDefault(c => c.bodyPart == AvatarPartEnum.special);
        if (special?.part is { } part && part.s3FileName is not ("0" or "none"))
            canvas = await AlphaBlend(null, special);
        else
        {
            foreach (var composition in compositions)
                canvas = await AlphaBlend(canvas, composition);
        }
        if (canvas == null)
            return null;
        var texture = Texture.CreateStreaming(spriteName, canvas.Width, canvas.Height);
        texture.WritePixels(canvas.Rgba);
        AppAssets.Instance.ScheduleUnloadUnusedAssets();
        return new Sprite(texture, name: spriteName) { Pivot = new(0.5f, 0.5f) };
    }

    private async Task<Canvas?> AlphaBlend(Canvas? source, AvatarComposition? avatarInfo)
    {
        if (avatarInfo?.part is not { } part)
            return source;
        var overlay = await part.GetTexture();
        if (overlay == null)
            return source;
        var width = (int)overlay.Region.Width;
        var height = (int)overlay.Region.Height;
        if (source == null)
        {
            if (!clearColors.TryGetValue(width * height, out var clear))
                clearColors[width * height] = clear = new byte[width * height * 4];
            source = new Canvas(width, height, (byte[])clear.Clone());
        }
        if (source.Width != width || source.Height != height)
        {
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "AlphaBlend only works with two equally sized images {0} {1}-{2} and {3} {4}-{5}", source.Name, source.Width, source.Height, part.s3FileName, width, height));
        }
        var channels = ChannelColors(avatarInfo.colorPalette);
        BlendOver(source, Pixels(overlay), channels);
        return source;
    }

    /// <summary>The six colours drawn in place of the key colours: the palette's (white where it lacks a key), or the keys themselves.</summary>
    private static Color[] ChannelColors(AvatarColorPalette? palette)
    {
        if (palette?.colors is not { } colors)
            return KeyColorValues;
        var result = new Color[KeyColors.Length];
        for (var i = 0; i < KeyColors.Length; i++)
            result[i] = colors.TryGetValue(KeyColors[i], out var hex) ? ColorExtensions.FromHex(hex) : Color.White;
        return result;
    }

    /// <summary>The sprite's region of its texture as RGBA bytes.</summary>
    private static byte[] Pixels(Sprite sprite)
    {
        var all = sprite.Texture.ReadRgba();
        var region = sprite.Region;
        int x0 = (int)region.X, y0 = (int)region.Y, w = (int)region.Width, h = (int)region.Height;
        if (x0 == 0 && y0 == 0 && w == sprite.Texture.Width && h == sprite.Texture.Height)
            return all;
        var result = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            Array.Copy(all, ((y0 + y) * sprite.Texture.Width + x0) * 4, result, y * w * 4, w * 4);
        return result;
    }

    /// <summary>
    /// Lays <paramref name="overlay"/> over the canvas by its alpha. A coloured pixel is recoloured by the key colour
    /// its strongest channels name (red, green, blue, or the pair cyan, magenta, yellow): the channel colour, darkened
    /// by the pixel's brightness and lightened by its grey share, so pure key colours become exactly the channel colour.
    /// Grey pixels (black, white, shades) keep their colour.
    /// </summary>
    private static void BlendOver(Canvas canvas, byte[] overlay, Color[] channels)
    {
        var dst = canvas.Rgba;
        for (var i = 0; i < overlay.Length; i += 4)
        {
            var a = overlay[i + 3];
            if (a == 0)
                continue;
            float r = overlay[i], g = overlay[i + 1], b = overlay[i + 2];
            var max = Math.Max(r, Math.Max(g, b));
            var min = Math.Min(r, Math.Min(g, b));
            if (max > min)
            {
                var mid = (max + min) / 2;
                var key = (r > mid, g > mid, b > mid) switch
                {
                    (true, false, false) => 0,
                    (false, true, false) => 1,
                    (false, false, true) => 2,
                    (false, true, true) => 3,
                    (true, false, true) => 4,
                    _ => 5,
                };
                var colour = channels[key];
                var shade = max / 255f;
                var grey = min / 255f;
                r = 255f * (colour.R * shade * (1 - grey) + grey);
                g = 255f * (colour.G * shade * (1 - grey) + grey);
                b = 255f * (colour.B * shade * (1 - grey) + grey);
            }
            if (a == 255)
            {
                // An opaque pixel replaces what lies under it.
                dst[i] = ToByte(r);
                dst[i + 1] = ToByte(g);
                dst[i + 2] = ToByte(b);
                dst[i + 3] = 255;
                continue;
            }
            var sa = a / 255f;
            var da = dst[i + 3] / 255f;
            var oa = sa + da * (1 - sa);
            dst[i] = Mix(r, dst[i], sa, da, oa);
            dst[i + 1] = Mix(g, dst[i + 1], sa, da, oa);
            dst[i + 2] = Mix(b, dst[i + 2], sa, da, oa);
            dst[i + 3] = (byte)Math.Clamp(MathF.Round(oa * 255f), 0, 255);
        }
    }

    private static byte Mix(float src, byte dst, float sa, float da, float oa) => ToByte((src * sa + dst * da * (1 - sa)) / oa);

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);

    private sealed class Canvas(int width, int height, byte[] rgba)
    {
        public string Name => "canvas";
        public int Width { get; } = width;
        public int Height { get; } = height;
        public byte[] Rgba { get; } = rgba;
    }
}
