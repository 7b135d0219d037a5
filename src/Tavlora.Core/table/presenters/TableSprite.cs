using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using EngineDrawMode = Tavlora.Engine.Rendering.SpriteDrawMode;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A picture of a table object drawn as a sprite lying on its table in the display's world: an object under the
/// table's world object, on the "Structure" layer, made on first use and moved to the object's table-space pose.
/// </summary>
public sealed class TableSprite
{
    private SceneObject? _object;

    /// <summary>The sprite's renderer, once the table lies in a display's world.</summary>
    public SpriteRenderer? renderer;

    /// <summary>
    /// Shows the picture at a table-space position, turned by <paramref name="turn"/> about the table's normal,
    /// <paramref name="size"/> in world units; hides it when <paramref name="shown"/> is false or there is no
    /// sprite. Nothing happens while the table has no world object.
    /// </summary>
    public void Sync(TablePresenter? table, string name, Sprite? sprite, Vector3 position, Quaternion turn, Vector2 size,
        Color color, EngineDrawMode mode, bool shown, int order = 0)
    {
        if (table?.worldObject is not { IsDestroyed: false } world)
        {
            Hide();
            return;
        }
        if (_object is { IsDestroyed: false } && !ReferenceEquals(_object.Parent, world))
            Destroy();
        if (_object is not { IsDestroyed: false })
        {
            if (!shown || sprite == null)
                return;
            _object = new SceneObject(name);
            _object.SetParent(world, worldPositionStays: false);
            renderer = _object.AddComponent<SpriteRenderer>();
        }
        var visible = shown && sprite != null;
        if (_object.ActiveSelf != visible)
            _object.SetActive(visible);
        if (!visible)
            return;
        var r = renderer!;
        if (!ReferenceEquals(r.Sprite, sprite))
            r.Sprite = sprite;
        if (r.Size != size)
            r.Size = size;
        r.DrawMode = mode;
        r.Color = color;
        r.SortingOrder = order;
        _object.Transform.LocalPosition = position;
        _object.Transform.LocalRotation = turn * Camera.TopDown;
    }

    /// <summary>Hides the picture, keeping its object.</summary>
    public void Hide()
    {
        if (_object is { IsDestroyed: false, ActiveSelf: true })
            _object.SetActive(false);
    }

    /// <summary>Removes the picture's object.</summary>
    public void Destroy()
    {
        if (_object is { IsDestroyed: false })
            _object.DestroyImmediate();
        _object = null;
        renderer = null;
    }
}
