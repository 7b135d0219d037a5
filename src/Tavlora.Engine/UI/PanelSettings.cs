using System.Numerics;

namespace Tavlora.Engine.UI;

/// <summary>How a panel scales from its reference resolution to the display (shared by its documents).</summary>
public sealed class PanelSettings
{
    public Vector2 ReferenceResolution { get; set; } = new(375f, 812f);

    /// <summary>0 scales with the width, 1 with the height.</summary>
    public float Match { get; set; } = 1f;

    /// <summary>Pixels per panel unit on a display of <paramref name="pixels"/>.</summary>
    public float ScaleFor(Vector2 pixels)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || pixels.X <= 0 || pixels.Y <= 0)
            return 1f;
        var byWidth = MathF.Log2(pixels.X / ReferenceResolution.X);
        var byHeight = MathF.Log2(pixels.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, byWidth + (byHeight - byWidth) * Math.Clamp(Match, 0f, 1f));
    }
}
