using System.Numerics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using EngineCanvas = Tavlora.Engine.Canvas.Canvas;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// A world-space canvas lying on a table object in the display's world: a holder under the table's world object
/// carries the canvas, made on first showing and moved to the object's table-space pose, so canvas elements put
/// under it draw over the object and follow it.
/// </summary>
public sealed class TableCanvas
{
    private SceneObject? _holder;

    /// <summary>The canvas, once the table lies in a display's world.</summary>
    public EngineCanvas? canvas;

    /// <summary>The canvas's object, under which its elements go, while it exists.</summary>
    public SceneObject? Root => canvas is { HasSceneObject: true } c && !c.SceneObject.IsDestroyed ? c.SceneObject : null;

    /// <summary>
    /// Shows the canvas centred at a table-space position, turned by <paramref name="turn"/> about the table's
    /// normal, <paramref name="canvasSize"/> canvas units of <paramref name="worldScale"/> world units each, at a
    /// sorting order among the world's renderers; hides it when <paramref name="shown"/> is false. Nothing happens
    /// while the table has no world object (<paramref name="world"/>).
    /// </summary>
    public void Sync(SceneObject? world, string name, Vector3 position, Quaternion turn, Vector2 canvasSize, float worldScale,
        bool shown, int order = 0)
    {
        if (world is not { IsDestroyed: false })
        {
            Hide();
            return;
        }
        // A piece view taken onto another table carries what lies on its canvas along.
        if (_holder is { IsDestroyed: false } && !ReferenceEquals(_holder.Parent, world))
            _holder.SetParent(world, worldPositionStays: false);
        if (_holder is not { IsDestroyed: false })
        {
            if (!shown)
                return;
            _holder = new SceneObject(name);
            _holder.SetParent(world, worldPositionStays: false);
            canvas = EngineCanvas.Create(name + " Canvas", null);
            canvas.IsWorldSpace = true;
            canvas.SceneObject.SetParent(_holder, worldPositionStays: false);
        }
        if (_holder.ActiveSelf != shown)
            _holder.SetActive(shown);
        if (!shown)
            return;
        var c = canvas!;
        if (c.RectTransform.SizeDelta != canvasSize)
            c.RectTransform.SizeDelta = canvasSize;
        c.WorldScale = worldScale;
        c.WorldSortingOrder = order;
        _holder.Transform.LocalPosition = position;
        _holder.Transform.LocalRotation = turn * Camera.TopDown;
    }

    /// <summary>Hides the canvas, keeping its object.</summary>
    public void Hide()
    {
        if (_holder is { IsDestroyed: false, ActiveSelf: true })
            _holder.SetActive(false);
    }

    /// <summary>Removes the canvas and what lies on it.</summary>
    public void Destroy()
    {
        if (_holder is { IsDestroyed: false })
            _holder.DestroyImmediate();
        _holder = null;
        canvas = null;
    }
}
