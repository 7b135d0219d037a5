using System.Numerics;
using Tavlora.Core.Table.Pieces;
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
    private readonly TableRenderer<SpriteRenderer> _look = new();

    /// <summary>The sprite's renderer, once the table lies in a display's world.</summary>
    public SpriteRenderer? renderer => _look.renderer;

    /// <summary>
    /// Shows the picture at a table-space position, turned by <paramref name="turn"/> about the table's normal,
    /// <paramref name="size"/> in world units; hides it when <paramref name="shown"/> is false or there is no
    /// sprite. Nothing happens while the table has no world object.
    /// </summary>
    public void Sync(TablePresenter? table, string name, Sprite? sprite, Vector3 position, Quaternion turn, Vector2 size,
        Color color, EngineDrawMode mode, bool shown, int order = 0)
    {
        if (_look.Sync(table?.worldObject, name, shown && sprite != null) is not { } r)
            return;
        if (!ReferenceEquals(r.Sprite, sprite))
            r.Sprite = sprite;
        if (r.Size != size)
            r.Size = size;
        r.DrawMode = mode;
        r.Color = color;
        r.SortingOrder = order;
        _look.Place(position, turn * Camera.TopDown);
    }

    /// <summary>Hides the picture, keeping its object.</summary>
    public void Hide() => _look.Hide();

    /// <summary>Removes the picture's object.</summary>
    public void Destroy() => _look.Destroy();
}
