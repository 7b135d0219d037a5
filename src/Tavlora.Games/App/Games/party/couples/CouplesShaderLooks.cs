using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Games.App.Games.Kit;
using static Tavlora.Games.App.Games.Kit.ShaderLookParts;

namespace Tavlora.Games.App.Games.Party.Couples;

/// <summary>
/// The couples reveal's background shader as the canvas draws it, after every frame's other updates: over the
/// backdrop its image's "_Jaw" (0 open, 1 shut) closes two dark jaws from the top and bottom edges, and "_Offset" (0 to
/// 1) runs a pale sheen across the whole backdrop from the left to the right (off both edges at 0 and 1).
/// </summary>
public sealed class VovResultsBackgroundLook : ShaderLook
{
    /// <summary>The sheen's width, as a share of the backdrop's.</summary>
    public const float SheenWidth = 0.18f;

    public static readonly Color Jaw = Color.FromBytes(20, 6, 26);
    public static readonly Color Sheen = Color.FromBytes(255, 190, 230, 70);

    public Image? image;

    private Image? _upper;
    private Image? _lower;
    private Image? _sheen;

    protected override Image? Target => image;

    protected override void MakeParts(Image image)
    {
        _sheen = Part(image.SceneObject, "Sheen", Sheen);
        _upper = Part(image.SceneObject, "UpperJaw", Jaw);
        _lower = Part(image.SceneObject, "LowerJaw", Jaw);
    }

    protected override void Draw(Image image, Material material)
    {
        Close(_upper!, _lower!, Math.Clamp(material.GetFloat(VovResultsAnimation.kJaw), 0f, 1f) * 0.5f);
        // Within the backdrop: the part of the sheen that has not left it yet.
        var x = Sweep(material.GetFloat(VovResultsAnimation.kOffset), SheenWidth);
        var (from, to) = (Math.Max(x, 0f), Math.Min(x + SheenWidth, 1f));
        _sheen!.SceneObject.SetActive(to > from);
        if (to > from)
            Anchor(_sheen, new Vector2(from, 0f), new Vector2(to, 1f));
    }
}

/// <summary>
/// A couples background wave's shader as the canvas draws it, after every frame's other updates: the wave's image
/// draws in its material's "_Color", and a crest along its top <see cref="Crest"/> takes the material's "_HighlightColor".
/// </summary>
public sealed class CouplesWaveLook : ShaderLook
{
    /// <summary>The crest's depth, as a share of the wave's height.</summary>
    public const float Crest = 0.3f;

    public Image? wave;

    private Image? _crest;

    protected override Image? Target => wave;

    protected override void MakeParts(Image image)
    {
        _crest = Part(image.SceneObject, "Crest", Color.White);
        Anchor(_crest, new Vector2(0f, 1f - Crest), Vector2.One);
    }

    protected override void Draw(Image image, Material material) => _crest!.Color = material.GetColor(VovBgController.kHighlightColor);
}
