using System.Numerics;
using Raylib_cs;

namespace Tavlora.Engine.Graphics;

/// <summary>
/// The fragment shader of colour overrides and shape masks: the drawn colour times a material colour, moved toward
/// its grey by one minus the saturation, and its alpha times the coverage of a convex mask (the pixel's signed
/// distance to each mask edge, smoothed over one pixel) and of a shape mask: a sprite's alpha over a rectangle, or a
/// rectangle with round corners. Made once per graphics context.
/// </summary>
internal static class ColorShader
{
    /// <summary>The most mask edges one draw can take (nested masks add theirs up).</summary>
    public const int MaxEdges = 32;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 overrideColor;
        uniform float saturation;
        uniform int edgeCount;
        uniform vec3 edges[32];
        uniform float surfaceHeight;
        uniform int shapeKind;
        uniform vec4 shapeRect;
        uniform vec4 shapeUv;
        uniform float shapeRadius;
        uniform sampler2D shapeTexture;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor * overrideColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec2 p = vec2(gl_FragCoord.x, surfaceHeight - gl_FragCoord.y);
            float cover = 1.0;
            for (int i = 0; i < edgeCount; i++)
                cover = min(cover, clamp(dot(edges[i].xy, p) + edges[i].z + 0.5, 0.0, 1.0));
            if (shapeKind == 1)
            {
                vec2 q = (p - shapeRect.xy) / shapeRect.zw;
                float inside = step(0.0, q.x) * step(q.x, 1.0) * step(0.0, q.y) * step(q.y, 1.0);
                cover *= inside * texture(shapeTexture, mix(shapeUv.xy, shapeUv.zw, clamp(q, 0.0, 1.0))).a;
            }
            else if (shapeKind == 2)
            {
                vec2 halfSize = shapeRect.zw * 0.5;
                vec2 d = abs(p - shapeRect.xy - halfSize) - (halfSize - vec2(shapeRadius));
                float outside = length(max(d, 0.0)) + min(max(d.x, d.y), 0.0) - shapeRadius;
                cover *= clamp(0.5 - outside, 0.0, 1.0);
            }
            finalColor = vec4(mix(vec3(grey), c.rgb, saturation), c.a * cover);
        }
        """;

    private static readonly object Gate = new();
    private static Shader _shader;
    private static int _colorLocation;
    private static int _saturationLocation;
    private static int _edgeCountLocation;
    private static int _edgesLocation;
    private static int _heightLocation;
    private static int _shapeKindLocation;
    private static int _shapeRectLocation;
    private static int _shapeUvLocation;
    private static int _shapeRadiusLocation;
    private static int _shapeTextureLocation;
    private static int _generation = -1;

    public static void Begin(Color color, float saturation) => Begin(color, saturation, [], 0f, null);

    /// <summary>
    /// Draws through the shader: <paramref name="edges"/> are (normal x, normal y, offset) in surface pixels, y
    /// downwards, inside where positive; <paramref name="shape"/>, when given, limits drawing to its shape as well.
    /// </summary>
    public static void Begin(Color color, float saturation, ReadOnlySpan<Vector3> edges, float surfaceHeight, ShapeMask? shape)
    {
        Shader shader;
        lock (Gate)
        {
            if (_generation != GpuContext.Generation)
            {
                _shader = Raylib.LoadShaderFromMemory(null, Fragment);
                _colorLocation = Raylib.GetShaderLocation(_shader, "overrideColor");
                _saturationLocation = Raylib.GetShaderLocation(_shader, "saturation");
                _edgeCountLocation = Raylib.GetShaderLocation(_shader, "edgeCount");
                _edgesLocation = Raylib.GetShaderLocation(_shader, "edges[0]");
                _heightLocation = Raylib.GetShaderLocation(_shader, "surfaceHeight");
                _shapeKindLocation = Raylib.GetShaderLocation(_shader, "shapeKind");
                _shapeRectLocation = Raylib.GetShaderLocation(_shader, "shapeRect");
                _shapeUvLocation = Raylib.GetShaderLocation(_shader, "shapeUv");
                _shapeRadiusLocation = Raylib.GetShaderLocation(_shader, "shapeRadius");
                _shapeTextureLocation = Raylib.GetShaderLocation(_shader, "shapeTexture");
                _generation = GpuContext.Generation;
            }
            shader = _shader;
        }
        var count = Math.Min(edges.Length, MaxEdges);
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, _colorLocation, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _saturationLocation, Math.Clamp(saturation, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _edgeCountLocation, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, _heightLocation, surfaceHeight, ShaderUniformDataType.Float);
        if (count > 0)
            Raylib.SetShaderValueV(shader, _edgesLocation, edges[..count].ToArray(), ShaderUniformDataType.Vec3, count);
        var kind = shape is not { } s ? 0 : s.Sprite != null ? 1 : 2;
        Raylib.SetShaderValue(shader, _shapeKindLocation, kind, ShaderUniformDataType.Int);
        if (shape is not { } mask)
            return;
        var area = mask.Area;
        Raylib.SetShaderValue(shader, _shapeRectLocation, new Vector4(area.X, area.Y, MathF.Max(area.Width, 1e-3f), MathF.Max(area.Height, 1e-3f)), ShaderUniformDataType.Vec4);
        var half = MathF.Min(area.Width, area.Height) / 2f;
        Raylib.SetShaderValue(shader, _shapeRadiusLocation, Math.Clamp(mask.Radius, 0f, MathF.Max(half, 0f)), ShaderUniformDataType.Float);
        if (mask.Sprite is not { } sprite)
            return;
        float width = sprite.Texture.Width, height = sprite.Texture.Height;
        var region = sprite.Region;
        Raylib.SetShaderValue(shader, _shapeUvLocation,
            new Vector4(region.X / width, region.Y / height, region.Right / width, region.Bottom / height), ShaderUniformDataType.Vec4);
        // The shape's texture sits on the second unit, which the batches leave bound (they bind only the first).
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(sprite.Texture.Gpu().Id);
        Rlgl.ActiveTextureSlot(0);
        Raylib.SetShaderValue(shader, _shapeTextureLocation, 1, ShaderUniformDataType.Int);
    }

    public static void End() => Raylib.EndShaderMode();
}

/// <summary>A shape drawing is limited to: <see cref="Sprite"/>'s alpha stretched over <see cref="Area"/>, or, without a sprite, the area with corners rounded by <see cref="Radius"/> (surface pixels).</summary>
internal readonly record struct ShapeMask(Sprite? Sprite, Rect Area, float Radius);
