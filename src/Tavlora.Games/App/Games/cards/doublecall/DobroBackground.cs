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
/// The double-call table's background: a felt on the "BG" layer driven by the background animation, whose values
/// drift slowly: its lights wander over the felt and breathe.
/// </summary>
public sealed class DobroBackground : BackgroundPresenter
{
    public Dobro_bganimation? animation;
    public Image? felt;
    private readonly Tavlora.Engine.Loop.SlowSteps _steps = new(1f);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        animation = null;
        felt = null;
    }

    protected override void Start()
    {
        base.Start();
        if (animation != null || !HasSceneObject)
            return;
        var back = HeartsTemplates.Box(SceneObject, "Back", Vector2.Zero, Vector2.One);
        back.AddComponent<Canvas>();
        var canvas = back.AddComponent<Tavlora.Core.App.Generic.Core.Components.LocalCanvas>();
        canvas.InitializeCanvas();
        canvas.sortingLayerName = Tavlora.Games.App.Games.Cards.Fireworks.BG_hanabi_background.kBGLayer;
        canvas.SetSortingOrder(-1);
        felt = HeartsTemplates.Picture(back, "Felt", DoubleCallTemplates.Felt, Vector2.Zero, Vector2.One);
        felt.RaycastTarget = false;
        var material = new Material("dobro-background", Dobro_bganimation.kCompletion, Dobro_bganimation.kSeed);
        felt.Material = material;
        animation = back.AddComponent<Dobro_bganimation>(a => a.material = material);
        back.AddComponent<DobroBackgroundLook>(l => l.felt = felt);
    }

    protected override void Update()
    {
        base.Update();
        // The template's own animation: completion breathes between 1 and 1.5, the seed creeps on.
        if (animation == null)
            return;
        // In one-second steps: the felt is the whole table (on the TV a whole large frame), and drawn anew every
        // frame it would keep an idle window at its full pace for a breath of twelve seconds.
        var t = _steps.Read(Loop);
        animation.completion = 1.24f + 0.25f * MathF.Sin(t * 0.5f);
        animation.seed = 448f + t * 0.1f;
    }
}
