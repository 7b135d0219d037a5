using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>
/// What the rainbow material draws with here: the image turns by its first wave's speed (ten degrees a second per
/// unit, clockwise for positive), shown in steps of <see cref="StepDegrees"/> so that the canvas redraws a few times a
/// second rather than every frame, each step a slow change.
/// </summary>
public sealed class RainbowSpin : Behaviour
{
    public const float StepDegrees = 10f;

    public RainbowImageWidget? widget;

    /// <summary>The turn so far, in degrees (clockwise positive).</summary>
    public float angle;

    private float _shown = float.NaN;

    protected override void Update()
    {
        base.Update();
        if (widget?.rainbow is not { } material || widget.rainbowImage is not { } image)
            return;
        angle = (angle + material.GetFloat(RainbowImageWidget.RAINBOW_WAVE1_SPEED) * 10f * Loop.Time.DeltaTime) % 360f;
        var step = MathF.Round(angle / StepDegrees) * StepDegrees;
        if (step == _shown)
            return;
        _shown = step;
        // A step of the turn is a slow change: a turning rainbow lets an idle window idle.
        Loop.Time.NoteSlowChange();
        image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -step * MathF.PI / 180f);
    }
}
