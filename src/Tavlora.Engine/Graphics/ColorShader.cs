using Raylib_cs;

namespace Tavlora.Engine.Graphics;

/// <summary>
/// The fragment shader of colour overrides: the drawn colour times a material colour, then moved toward its grey by
/// one minus the saturation. Made once per graphics context.
/// </summary>
internal static class ColorShader
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 overrideColor;
        uniform float saturation;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor * overrideColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(vec3(grey), c.rgb, saturation), c.a);
        }
        """;

    private static readonly object Gate = new();
    private static Shader _shader;
    private static int _colorLocation;
    private static int _saturationLocation;
    private static int _generation = -1;

    public static void Begin(Color color, float saturation)
    {
        Shader shader;
        int colorAt, saturationAt;
        lock (Gate)
        {
            if (_generation != GpuContext.Generation)
            {
                _shader = Raylib.LoadShaderFromMemory(null, Fragment);
                _colorLocation = Raylib.GetShaderLocation(_shader, "overrideColor");
                _saturationLocation = Raylib.GetShaderLocation(_shader, "saturation");
                _generation = GpuContext.Generation;
            }
            (shader, colorAt, saturationAt) = (_shader, _colorLocation, _saturationLocation);
        }
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, colorAt, new System.Numerics.Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, saturationAt, Math.Clamp(saturation, 0f, 1f), ShaderUniformDataType.Float);
    }

    public static void End() => Raylib.EndShaderMode();
}
