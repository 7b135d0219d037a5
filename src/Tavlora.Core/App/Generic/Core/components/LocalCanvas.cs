using Tavlora.Engine.Scenes;
using EngineCanvas = Tavlora.Engine.Canvas.Canvas;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// Makes the canvas of its object draw as a layer of its own above or below the rest of its display, by
/// <see cref="sortingLayer"/> first and <see cref="sortingOrder"/> second, while keeping its place in the
/// outer canvas.
/// </summary>
public sealed class LocalCanvas : Behaviour
{
    // Orders within one sorting layer stay below this, so layers never interleave.
    private const int OrdersPerLayer = 1 << 16;

    public int sortingOrder;
    public int sortingLayer;
    public EngineCanvas? canvas;

    /// <summary>The key the display sorts the canvas's layer by.</summary>
    public int SortKey => sortingLayer * OrdersPerLayer + sortingOrder;

    /// <summary>Takes the object's canvas and applies the sorting to it.</summary>
    public void InitializeCanvas()
    {
        canvas = GetComponent<EngineCanvas>();
        if (canvas == null)
            return;
        canvas.OverrideSorting = true;
        canvas.SortOrder = SortKey;
        canvas.Display ??= canvas.SceneObject.Parent?.GetComponentInParent<EngineCanvas>(includeInactive: true)?.Display;
    }

    protected override void Start() => InitializeCanvas();
}
