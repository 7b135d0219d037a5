using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The direction of a two-colour gradient.</summary>
public enum GradientOrientation
{
    Vertical = 0,
    ReverseVertical = 1,
    Horizontal = 2,
    ReverseHorizontal = 3,
    DiagonalTopLeft = 4,
    DiagonalTopRight = 5,
    None = 6,
}

/// <summary>
/// The app's angular panel: a filled parallelogram with slanted sides and the top-right and bottom-left corners cut
/// off. With the class "overflow-mask" it also keeps a mask image of the shape, redrawn when its size changes, and
/// clips its children to that shape.
/// </summary>
public class CutoutElement : RuntimeVisualElement
{
    public const string MaskClass = "overflow-mask";

    public Color color = Color.White;
    public GradientOrientation gradientOrientation = GradientOrientation.None;
    public Color gradientColor = Color.Black;
    public float cutOffSizeTopRight = 3f;
    public float cutOffSizeBottomLeft = 3f;
    public float sideAngle = 12f;
    private PixelBuffer? vectorImage;
    private Rect lastRect;

    public CutoutElement()
    {
        generateVisualContent += DrawShape;
    }

    public override bool hasVisualTree => false;

    public bool shouldMask => ClassListContains(MaskClass);

    /// <summary>The mask image of the shape, while masking.</summary>
    public PixelBuffer? MaskImage => vectorImage;

    public Rect GetRectGivenVisualTreeSetup() => new(0, 0, Layout.Width, Layout.Height);

    /// <summary>Asks for a repaint, which draws the shape again.</summary>
    public void ForceUpdate() => MarkDirtyRepaint();

    /// <summary>The outline for a box of <paramref name="w"/> by <paramref name="h"/>, element coordinates, y downwards.</summary>
    public Vector2[] Outline(float w, float h)
    {
        var tr = MathF.Min(cutOffSizeTopRight, MathF.Min(w / 2f, h / 2f));
        var bl = MathF.Min(cutOffSizeBottomLeft, MathF.Min(w / 2f, h / 2f));
        var s = MathF.Sin(sideAngle * MathF.PI / 180f);
        return
        [
            new(MathF.Min((h - bl) * s, w / 2f), 0), new(w - tr, 0), new(w, tr),
            new(w - MathF.Min((h - tr) * s, w / 2f), h), new(bl, h), new(0, h - bl),
        ];
    }

    protected override void UpdateElement()
    {
        var masking = vectorImage != null && shouldMask;
        Style.OverflowHidden = masking;
        // The toolkit clips the children to the shape the mask image was drawn from, not only to the box.
        ClipShape = masking ? Outline(lastRect.Width, lastRect.Height) : null;
    }

    protected override void UnbindFields()
    {
        base.UnbindFields();
        vectorImage = null;
        ClipShape = null;
    }

    private void DrawShape(MeshGenerationContext context)
    {
        var w = Layout.Width;
        var h = Layout.Height;
        if (w <= 0f || h <= 0f)
            return;
        var outline = Outline(w, h);
        // The outline is convex: a fan from its first corner fills it.
        var mesh = context.Allocate(outline.Length, (outline.Length - 2) * 3);
        foreach (var point in outline)
            mesh.SetNextVertex(new Vertex { position = new Vector3(point, 0f), tint = color });
        for (var i = 1; i + 1 < outline.Length; i++)
        {
            mesh.SetNextIndex(0);
            mesh.SetNextIndex((ushort)i);
            mesh.SetNextIndex((ushort)(i + 1));
        }
        RefreshMask();
    }

    /// <summary>With "overflow-mask", draws the shape into a new mask image when the size changed since the last one.</summary>
    public void RefreshMask()
    {
        var w = Layout.Width;
        var h = Layout.Height;
        if (!shouldMask || w <= 0f || h <= 0f)
            return;
        var rect = new Rect(0, 0, w, h);
        if (vectorImage != null && lastRect == rect)
            return;
        lastRect = rect;
        var outline = Outline(w, h);
        var painter = new Painter2D { fillColor = color };
        painter.BeginPath();
        painter.MoveTo(outline[0]);
        for (var i = 1; i < outline.Length; i++)
            painter.LineTo(outline[i]);
        painter.ClosePath();
        painter.Fill(FillRule.NonZero);
        vectorImage = painter.SaveToImage(Math.Max(1, (int)MathF.Ceiling(w)), Math.Max(1, (int)MathF.Ceiling(h)));
        SetAsDirty();
    }

    /// <summary>The cutout's markup attributes (named as its fields).</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("CutoutElement", static () => new CutoutElement(),
                (nameof(color), "color"), (nameof(gradientOrientation), "gradientOrientation"), (nameof(gradientColor), "gradientColor"),
                (nameof(cutOffSizeTopRight), "cutOffSizeTopRight"), (nameof(cutOffSizeBottomLeft), "cutOffSizeBottomLeft"), (nameof(sideAngle), "sideAngle"));
    }
}

/// <summary>
/// A background of a two-colour gradient, generated once per colours, curve and direction into a small texture that
/// every element of this device with the same settings shares.
/// </summary>
public class GradientElement : RuntimeVisualElement
{
    public const int Width = 16;
    public const int Height = 2;

    public GradientType gradientType = GradientType.Linear;
    public GradientDirection gradientDirection = GradientDirection.Horizontal;
    public Color color1 = Color.White;
    public Color color2 = Color.White;

    public enum GradientType
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
    }

    public enum GradientDirection
    {
        Horizontal = 0,
        Vertical = 1,
        DiagonalTop = 2,
        DiagonalBottom = 3,
    }

    public enum GradientColorPreset
    {
        orange = 0,
        purple = 1,
        blue = 2,
        gray = 3,
        lightBlue = 4,
        turquoiseCyan = 5,
    }

    private static readonly (Color, Color)[] Presets =
    [
        (Color.FromBytes(254, 157, 18), Color.FromBytes(255, 182, 37)),
        (Color.FromBytes(92, 68, 206), Color.FromBytes(115, 86, 253)),
        (Color.FromBytes(121, 231, 255), Color.FromBytes(192, 244, 255)),
        (Color.FromBytes(112, 127, 164), Color.FromBytes(173, 195, 220)),
        (Color.FromBytes(192, 244, 255), Color.FromBytes(220, 250, 255)),
        (Color.FromBytes(23, 171, 235), Color.FromBytes(130, 233, 255)),
    ];

    public override bool hasVisualTree => false;

    /// <summary>The texture drawn as the element's background.</summary>
    public Texture? gradientTexture { get; private set; }

    /// <summary>This device's gradient textures by settings key (kept for the whole run).</summary>
    public static IReadOnlyDictionary<string, Texture> cachedTextures => AppDevice.Current.Scoped<TextureCache>().ByKey;

    public void GenerateGradient()
    {
        gradientTexture = CreateTexture();
        SetAsDirty();
    }

    public void ChangeGradient(Color first, Color second)
    {
        color1 = first;
        color2 = second;
        GenerateGradient();
    }

    public void ChangeGradientPreset(GradientColorPreset preset)
    {
        if ((int)preset < 0 || (int)preset >= Presets.Length)
            return;
        (color1, color2) = Presets[(int)preset];
        GenerateGradient();
    }

    public Color EvaluateColor(float percent) => Lerp(color1, color2, Math.Clamp(percent, 0f, 1f));

    public string GetKey() => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", gradientType, gradientDirection, Text(color1), Text(color2));

    public Texture CreateTexture()
    {
        var cache = AppDevice.Current.Scoped<TextureCache>().ByKey;
        var key = GetKey();
        if (cache.TryGetValue(key, out var cached))
            return cached;
        var (width, height) = gradientDirection switch
        {
            GradientDirection.Horizontal => (Width, Height),
            GradientDirection.Vertical => (Height, Width),
            _ => (Width, Width),
        };
        var pixels = new Color[width * height];
        for (var i = 0; i < width; i++)
        {
            for (var j = 0; j < height; j++)
            {
                var x = i / (float)(width - 1);
                var a = j / (float)(height - 1);
                var y = gradientDirection == GradientDirection.DiagonalBottom ? 1f - a : a;
                // Row 0 is the bottom row as drawn; the texture's rows run from the top.
                pixels[(height - 1 - j) * width + i] = GetColor(x, y);
            }
        }
        var texture = Texture.FromPixels(key, width, height, pixels);
        cache[key] = texture;
        return texture;
    }

    public Color GetColor(float x, float y)
    {
        var t = gradientDirection switch
        {
            GradientDirection.Horizontal => x,
            GradientDirection.Vertical => y,
            _ => (x + y) / 2f,
        };
        var u = gradientType switch
        {
            GradientType.Linear => GetLinearColor(t),
            GradientType.EaseIn => GetEaseInColor(t),
            GradientType.EaseOut => GetEaseOutColor(t),
            _ => throw new NotImplementedException($"gradient type {gradientType}"),
        };
        return Lerp(color1, color2, u);
    }

    public static float GetLinearColor(float t) => Math.Clamp(t, 0f, 1f);

    public static float GetEaseInColor(float t) => Smooth(Math.Clamp(t, 0f, 1f));

    public static float GetEaseOutColor(float t) => 1f - Smooth(Math.Clamp(1f - t, 0f, 1f));

    protected override void BindFields()
    {
        base.BindFields();
        GenerateGradient();
    }

    protected override void UpdateElement() => MarkDirtyRepaint();

    protected override void DrawContent(Painter painter, Rect box, float scale, float opacity)
    {
        if (gradientTexture != null)
            painter.DrawSprite(new Sprite(gradientTexture), box, Color.White.WithAlpha(opacity));
    }

    private static float Smooth(float v) => 3f * v * v - 2f * v * v * v;

    private static Color Lerp(Color a, Color b, float u) =>
        new(a.R + (b.R - a.R) * u, a.G + (b.G - a.G) * u, a.B + (b.B - a.B) * u, a.A + (b.A - a.A) * u);

    private static string Text(Color c) => string.Format(CultureInfo.InvariantCulture, "{0:R},{1:R},{2:R},{3:R}", c.R, c.G, c.B, c.A);

    private sealed class TextureCache
    {
        public Dictionary<string, Texture> ByKey { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>The gradient's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("GradientElement", static () => new GradientElement(),
                (nameof(gradientType), "gradient-type"), (nameof(gradientDirection), "gradient-direction"),
                (nameof(color1), "color-1"), (nameof(color2), "color-2"));
    }
}
