using System.Numerics;
using Raylib_cs;

namespace Tavlora.Engine.Graphics;

/// <summary>
/// The fragment shader of colour overrides and shape masks: the drawn colour times a material colour, moved toward
/// its grey by one minus the saturation, and its alpha times the coverage of a convex mask (the pixel's signed
/// distance to each mask edge, smoothed over one pixel). Made once per graphics context.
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
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor * overrideColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec2 p = vec2(gl_FragCoord.x, surfaceHeight - gl_FragCoord.y);
            float cover = 1.0;
            for (int i = 0; i < edgeCount; i++)
                cover = min(cover, clamp(dot(edges[i].xy, p) + edges[i].z + 0.5, 0.0, 1.0));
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
    private static int _generation = -1;

    public static void Begin(Color color, float saturation) => Begin(color, saturation, [], 0f);

    /// <summary>Draws through the shader: <paramref name="edges"/> are (normal x, normal y, offset) in surface pixels, y downwards, inside where positive.</summary>
    public static void Begin(Color color, float saturation, ReadOnlySpan<Vector3> edges, float surfaceHeight)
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
    }

    public static void End() => Raylib.EndShaderMode();
}
