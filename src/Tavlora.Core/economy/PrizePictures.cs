using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.Economy;

/// <summary>
/// The pictures of the daily missions' prizes, drawn in code and served by the asset loader under the addresses the
/// store's coin packs and the loot cube ask for: a gold coin and a violet cube; and the advertisement icon of the
/// lobby's play button, a violet plate with a white play mark.
/// </summary>
public static class PrizePictures
{
    /// <summary>The picture of the small coin pack, which the coin prizes show.</summary>
    public const string CoinsKey = "App/Generic/Core/Sprites/Store/coins_small";

    /// <summary>The loot cube's picture.</summary>
    public const string CubeKey = "Assets/App/Generic/MainMenu/Textures/Images/lootbox_icon.png";

    /// <summary>The advertisement icon: a match paid for by watching an advertisement.</summary>
    public const string AdIconKey = "Assets/App/Generic/Core/Textures/UI/ad_icon.png";

    private const int Size = 96;

    /// <summary>Registers the pictures the loader does not already have (a build that ships them keeps its own).</summary>
    public static void Register(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (loader.Catalogue.Find(CoinsKey) == null)
            loader.RegisterBuiltIn(CoinsKey, Coin(), AppAssetGroups.CORE_TAG);
        if (loader.Catalogue.Find(CubeKey) == null)
            loader.RegisterBuiltIn(CubeKey, Cube(), AppAssetGroups.CORE_TAG);
        if (loader.Catalogue.Find(AdIconKey) == null)
            loader.RegisterBuiltIn(AdIconKey, AdIcon(), AppAssetGroups.CORE_TAG);
    }

    /// <summary>A violet plate with rounded corners and a white play triangle in its middle.</summary>
    public static Sprite AdIcon() => Draw("ad-icon", (x, y) =>
    {
        const float margin = 6f;
        const float radius = 18f;
        var cx = Math.Clamp(x, margin + radius, Size - margin - radius);
        var cy = Math.Clamp(y, margin + radius, Size - margin - radius);
        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > radius * radius)
            return null;
        // The triangle points right: its left edge at 38 % of the width, its tip at 68 %.
        var u = (x - Size * 0.38f) / (Size * 0.3f);
        var half = Size * 0.18f * (1f - u);
        return u is >= 0f and <= 1f && MathF.Abs(y - Size / 2f) <= half ? new Color(1f, 1f, 1f) : new Color(0.78f, 0.47f, 0.94f);
    });

    /// <summary>A gold disc with a darker rim and a lighter inner ring.</summary>
    public static Sprite Coin() => Draw("prize-coins", (x, y) =>
    {
        var dx = x - Size / 2f;
        var dy = y - Size / 2f;
        var d = MathF.Sqrt(dx * dx + dy * dy) / (Size / 2f - 2f);
        if (d > 1f)
            return null;
        if (d > 0.86f)
            return new Color(0.72f, 0.5f, 0.08f);
        return d is > 0.62f and < 0.7f ? new Color(1f, 0.9f, 0.45f) : new Color(0.98f, 0.76f, 0.16f);
    });

    /// <summary>A cube seen from above a corner: a light top face and two shaded sides.</summary>
    public static Sprite Cube() => Draw("prize-cube", (x, y) =>
    {
        var cx = Size / 2f;
        var u = MathF.Abs(x - cx) / (Size / 2f - 4f);
        var top = Size * 0.06f;
        var middle = Size * 0.3f;
        var bottom = Size * 0.94f;
        if (u > 1f)
            return null;
        // The top face is a diamond between the top point and the middle line's sides.
        var topEdge = top + u * (middle - top);
        var waist = middle + (middle - top) - u * (middle - top);
        if (y < topEdge)
            return null;
        if (y < waist)
            return new Color(0.7f, 0.55f, 1f);
        var lowEdge = bottom - u * (middle - top);
        if (y > lowEdge)
            return null;
        return x < cx ? new Color(0.42f, 0.24f, 0.82f) : new Color(0.3f, 0.14f, 0.62f);
    });

    private static Sprite Draw(string name, Func<float, float, Color?> pixel)
    {
        var pixels = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
                pixels[y * Size + x] = pixel(x + 0.5f, y + 0.5f) ?? default;
        }
        return new Sprite(Texture.FromPixels(name, Size, Size, pixels), name: name) { Pivot = new(0.5f, 0.5f) };
    }
}
