using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The behaviour on the root of an overlay template: a document on its display's overlay panel.</summary>
public class FullScreenElement : Behaviour
{
    /// <summary>True for elements the display destroys instead of showing (the debug screen).</summary>
    public bool skipOnRelease { get; set; }

    /// <summary>The display the element was set up for.</summary>
    public BaseDevice? device { get; private set; }

    /// <summary>The element's document, filling the overlay panel.</summary>
    public Document document { get; } = new("overlay");

    /// <summary>Puts the element's document on the display's overlay panel with <paramref name="sortingOrder"/>.</summary>
    public virtual void Setup(BaseDevice device, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(device);
        this.device = device;
        document.SortingOrder = sortingOrder;
        device.OverlayPanel?.Add(document);
    }

    protected override void OnDestroy() => document.Panel?.Remove(document);
}
