/*
 * Makes a full-size back and front canvas on Start when no back canvas is set, then gives each
 * canvas that exists the shared layer and its own order.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>The fireworks table's background: two canvases on the "BG" layer, the back one below the front one.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class BG_hanabi_background : BackgroundPresenter
{
    public const string kBGLayer = "BG";

    public LocalCanvas? bgCanvas;
    public LocalCanvas? foregroundCanvas;
    /// <summary>
    /// Only the order separates the two canvases on their common layer, so this value must stay
    /// below foregroundOrder.
    /// </summary>
    public int bgOrder = -1;
    public int foregroundOrder = 1;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // With the references cleared on instantiation, Start makes a new pair under this object.
        bgCanvas = foregroundCanvas = null;
    }

    protected override void Start()
    {
        base.Start();
        // The back canvas decides for both: if it is already set, no front canvas is made either.
        if (bgCanvas == null && HasSceneObject)
        {
            var back = FireworksTemplates.Box(SceneObject, "Back", Vector2.Zero, Vector2.One);
            back.AddComponent<Canvas>();
            bgCanvas = back.AddComponent<LocalCanvas>();
            var front = FireworksTemplates.Box(SceneObject, "Front", Vector2.Zero, Vector2.One);
            front.AddComponent<Canvas>();
            foregroundCanvas = front.AddComponent<LocalCanvas>();
        }
        foreach (var (canvas, order) in new[] { (bgCanvas, bgOrder), (foregroundCanvas, foregroundOrder) })
        {
            // Without a scene object nothing was built, and a missing canvas is simply skipped.
            if (canvas == null)
                continue;
            canvas.InitializeCanvas();
            canvas.sortingLayerName = kBGLayer;
            canvas.SetSortingOrder(order);
        }
    }
}
