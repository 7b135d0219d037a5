using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Displays;

/// <summary>
/// A component that is one layer of a display: it joins its display's layers while enabled and leaves them when
/// disabled, destroyed or moved to another display, and keeps the display's layer order when its own changes.
/// </summary>
public abstract class DisplayLayerBehaviour : Behaviour, IDisplayLayer
{
    private Display? _display;
    private int _sortOrder;

    /// <summary>A layer starting at <paramref name="sortOrder"/>.</summary>
    protected DisplayLayerBehaviour(int sortOrder = 0) => _sortOrder = sortOrder;

    /// <summary>The display the layer is shown on.</summary>
    public Display? Display
    {
        get => _display;
        set
        {
            if (_display == value)
                return;
            _display?.RemoveLayer(this);
            _display = value;
            if (IsActiveAndEnabled)
                _display?.AddLayer(this);
        }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            _display?.SortLayers();
        }
    }

    /// <summary>Sets the order before the layer joins a display, without re-sorting one.</summary>
    protected void SetInitialSortOrder(int sortOrder) => _sortOrder = sortOrder;

    public abstract void Layout(Vector2 pixels);

    public abstract void Draw(Painter painter);

    public abstract SceneObject? HitTest(Vector2 pixel);

    protected override void OnEnable() => _display?.AddLayer(this);

    protected override void OnDisable() => _display?.RemoveLayer(this);

    protected override void OnDestroy() => _display?.RemoveLayer(this);
}
