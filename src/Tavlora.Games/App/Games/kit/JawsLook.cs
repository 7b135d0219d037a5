using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using static Tavlora.Games.App.Games.Kit.ShaderLookParts;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// A jaws shader as the canvas draws it, after every frame's other updates: its image's "_Completion" (0 open, 1
/// shut) closes two jaws of the image's colour from its top and bottom edges, and "_Rotate" turns them (0.5 level;
/// each tenth away from it a turn of 18°). The image itself draws nothing of its own.
/// </summary>
public sealed class JawsLook : Behaviour
{
    public const string kCompletion = "_Completion";
    public const string kRotate = "_Rotate";

    public Image? image;

    private Image? _upper;
    private Image? _lower;

    protected override void LateUpdate()
    {
        if (image?.Material is not { } material)
            return;
        var turn = material.HasVector(kRotate) ? (material.GetFloat(kRotate) - 0.5f) * 180f : 0f;
        Jaws(image, ref _upper, ref _lower, material.GetFloat(kCompletion) * 0.5f, turn);
    }
}
