using System.Numerics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// One engine renderer lying on a table: an object under the table's world object (so it
/// moves with the table), made when first shown and placed in table space.
/// </summary>
public sealed class TableRenderer<T> where T : Renderer, new()
{
    private SceneObject? _object;

    /// <summary>The renderer, once the table lies in a display's world and the look was first shown.</summary>
    public T? renderer;

    /// <summary>
    /// Shows or hides the look under the table's world object; the renderer to set while it shows, none while it is
    /// hidden or there is no world object.
    /// </summary>
    public T? Sync(SceneObject? tableWorld, string name, bool shown)
    {
        if (tableWorld is not { IsDestroyed: false } world)
        {
            Hide();
            return null;
        }
        if (_object is { IsDestroyed: false } && !ReferenceEquals(_object.Parent, world))
            Destroy();
        if (_object is not { IsDestroyed: false })
        {
            if (!shown)
                return null;
            _object = new SceneObject(name);
            _object.SetParent(world, worldPositionStays: false);
            renderer = _object.AddComponent<T>();
        }
        if (_object.ActiveSelf != shown)
            _object.SetActive(shown);
        return shown ? renderer : null;
    }

    /// <summary>Puts the look at a table-space position and turn.</summary>
    public void Place(Vector3 position, Quaternion turn)
    {
        if (_object is not { IsDestroyed: false } placed)
            return;
        placed.Transform.LocalPosition = position;
        placed.Transform.LocalRotation = turn;
    }

    /// <summary>Hides the look, keeping its object.</summary>
    public void Hide()
    {
        if (_object is { IsDestroyed: false, ActiveSelf: true })
            _object.SetActive(false);
    }

    /// <summary>Removes the look's object.</summary>
    public void Destroy()
    {
        if (_object is { IsDestroyed: false })
            _object.DestroyImmediate();
        _object = null;
        renderer = null;
    }
}
