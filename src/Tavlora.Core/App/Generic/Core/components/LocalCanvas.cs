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

    /// <summary>The named sorting layers, lowest first: table backgrounds, table content, popups and overlays.</summary>
    public static readonly IReadOnlyList<string> SortingLayerNames = ["BG", "Default", "HUD"];

    // The number of the first named layer: "Default" is layer 0, the layer of a canvas that names none.
    private const int FirstNamedLayer = -1;

    public int sortingOrder;
    public int sortingLayer;
    public EngineCanvas? canvas;

    /// <summary>The layer's number of a sorting layer name; an unknown name is an error.</summary>
    public static int SortingLayerOf(string name)
    {
        for (var i = 0; i < SortingLayerNames.Count; i++)
        {
            if (string.Equals(SortingLayerNames[i], name, StringComparison.Ordinal))
                return FirstNamedLayer + i;
        }
        throw new ArgumentException("There is no sorting layer \"" + name + "\"; the layers are " + string.Join(", ", SortingLayerNames), nameof(name));
    }

    /// <summary>The name of the canvas's sorting layer (a layer between the named ones shows as its number); setting it re-sorts the canvas.</summary>
    public string sortingLayerName
    {
        get
        {
            var index = sortingLayer - FirstNamedLayer;
            return index >= 0 && index < SortingLayerNames.Count ? SortingLayerNames[index] : sortingLayer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        set
        {
            sortingLayer = SortingLayerOf(value);
            Apply();
        }
    }

    /// <summary>Sets the sorting order within the layer and re-sorts the canvas.</summary>
    public void SetSortingOrder(int order)
    {
        sortingOrder = order;
        Apply();
    }

    private void Apply()
    {
        if (canvas != null)
            canvas.SortOrder = SortKey;
    }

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
