/*
 * Draws a rainbow picture whose turning follows the direction of play. Setting IsSpinningClockwise
 * writes signed wave speeds into the material; the RainbowSpin added on scene entry reads the
 * first of them back at each update and rotates the image. Since the material is shared, the last
 * widget to write it sets the direction for every widget holding it.
 */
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

/// <summary>The rainbow around the pile: its shared material's two waves run one way or the other with the direction of play.</summary>
public sealed class RainbowImageWidget : WidgetPresenter
{
    public const string RAINBOW_WAVE1_SPEED = "_WaveSpeed1";
    public const string RAINBOW_WAVE2_SPEED = "_WaveSpeed2";

    private bool _clockwise;

    /// <summary>The material every rainbow image shares; the widget writes it, not a copy.</summary>
    public Material? rainbow;

    public Image? rainbowImage;

    public override float contentAspect => 1f;

    [VisualField]
    public bool IsSpinningClockwise
    {
        get => _clockwise;
        set
        {
            _clockwise = value;
            UpdatePresenter();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        rainbowImage = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // When NeedsParts answers false the method ends here, so neither a second picture nor a
        // second RainbowSpin is added.
        if (!Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.NeedsParts(this, rainbowImage))
            return;
        rainbowImage = HeartsTemplates.Picture(SceneObject, "Rainbow", Color.White, Vector2.Zero, Vector2.One);
        rainbowImage.Sprite = DoubleCallFaces.Rainbow();
        rainbowImage.PreserveAspect = true;
        rainbowImage.RaycastTarget = false;
        rainbowImage.Material = rainbow;
        SceneObject.AddComponent<RainbowSpin>(s => s.widget = this);
        UpdatePresenter();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (rainbow == null)
            return;
        // Clockwise gives 3, which RainbowSpin turns into 3 × 10 = 30 degrees a second; otherwise
        // -3 turns it back at the same rate. The second wave runs against the first at a sixth of
        // its speed.
        rainbow.SetFloat(RAINBOW_WAVE1_SPEED, _clockwise ? 3f : -3f);
        rainbow.SetFloat(RAINBOW_WAVE2_SPEED, _clockwise ? -0.5f : 0.5f);
    }
}
