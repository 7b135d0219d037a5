using Tavlora.Engine.Rendering;

namespace Tavlora.Core.Utils;

/// <summary>Identifiers of the shader properties "Enabled", "Tint" and "TintColor", obtained once.</summary>
public static class ShaderPropertyIds
{
    public static readonly int Enabled = ShaderProperty.ToId("Enabled");
    public static readonly int Tint = ShaderProperty.ToId("Tint");
    public static readonly int TintColor = ShaderProperty.ToId("TintColor");
}
