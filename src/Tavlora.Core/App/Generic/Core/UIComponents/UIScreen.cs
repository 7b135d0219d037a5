using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The view of a retained-mode screen (current minimal form): it holds a document that it shows on its
/// display's screen panel while open, above the screens stacked below it.
/// </summary>
public abstract class UIScreen : BaseAppView
{
    /// <summary>The class of elements whose clicks must not reach what lies behind them.</summary>
    public const string StopClickPropagationClass = "stop-click-propagation";

    /// <summary>The screen's retained-mode document; the display writes its sorting order.</summary>
    public Document uiDocument { get; } = new("screen");

    /// <summary>Makes an element of the stop-propagation class take the clicks on it; on the second display it ignores pointers.</summary>
    public void RegisterElement(VisualElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (device is { isMainDisplay: false })
        {
            element.PickingMode = PickingMode.Ignore;
            return;
        }
        if (element.ClassListContains(StopClickPropagationClass))
            element.PickingMode = PickingMode.Position;
    }

    public override Task OnScreenOpen()
    {
        Attach();
        return base.OnScreenOpen();
    }

    public override Task OnScreenReload()
    {
        Attach();
        return base.OnScreenReload();
    }

    protected override void OnDestroy()
    {
        uiDocument.Panel?.Remove(uiDocument);
        base.OnDestroy();
    }

    private void Attach()
    {
        var panel = device?.ScreenPanel;
        if (panel == null || uiDocument.Panel == panel)
            return;
        uiDocument.SortingOrder = (device?.StackSize ?? 0) + 1;
        panel.Add(uiDocument);
    }
}
