using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Games.App.Games.Kit;
using static Tavlora.Games.App.Games.Kit.ShaderLookParts;

namespace Tavlora.Games.App.Games.Party.Couples;

/// <summary>
/// The couples transition's shader as the canvas draws it, after every frame's other updates: its image's "_Jaw" (0
/// open, 1 shut) closes two jaws of the image's colour from its top and bottom edges, and "_Offset" (0 to 1) runs a
/// light band across the middle of each jaw from the left to the right. The image itself draws nothing of its own.
/// </summary>
public sealed class CouplesTransitionLook : ShaderLook
{
    /// <summary>The band's width, as a share of the image's.</summary>
    public const float BandWidth = 0.2f;

    public static readonly Color Band = Color.FromBytes(255, 200, 230);

    public Image? image;

    private Image? _upper;
    private Image? _lower;
    private Image? _upperBand;
    private Image? _lowerBand;

    protected override Image? Target => image;

    protected override void MakeParts(Image image)
    {
        _upper = Part(image.SceneObject, "UpperJaw", image.Color);
        _lower = Part(image.SceneObject, "LowerJaw", image.Color);
        _upperBand = Part(_upper.SceneObject, "Band", Band);
        _lowerBand = Part(_lower.SceneObject, "Band", Band);
        image.Color = image.Color.WithAlpha(0f);
    }

    protected override void Draw(Image image, Material material)
    {
        Close(_upper!, _lower!, Math.Clamp(material.GetFloat(VOV_transition.kJaw), 0f, 1f) * 0.5f);
        var x = Sweep(material.GetFloat(VOV_transition.kOffset), BandWidth);
        Anchor(_upperBand!, new Vector2(x, 0.42f), new Vector2(x + BandWidth, 0.58f));
        Anchor(_lowerBand!, new Vector2(x, 0.42f), new Vector2(x + BandWidth, 0.58f));
    }
}
