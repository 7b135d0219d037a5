using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The behaviour on the root of an overlay template: a full-screen document on its display's overlay panel at a
/// sorting order. On the second display nothing of it takes pointers; elements marked "stop-click-propagation"
/// keep clicks from what lies behind them.
/// </summary>
public class FullScreenElement : Behaviour, ISafeCallback
{
    public const string StopClickClass = "stop-click-propagation";

    private Action? unsubscribeAction;
    private readonly List<VisualElement> stopClicksElements = [];

    /// <summary>True for elements the display destroys instead of showing (the debug screen).</summary>
    public virtual bool skipOnRelease { get; set; }

    /// <summary>The display the element was set up for.</summary>
    public BaseDevice? device { get; private set; }

    /// <summary>The element's document, filling the overlay panel.</summary>
    public Document document { get; } = new("overlay");

    /// <summary>The document's root element.</summary>
    public VisualElement root => document.Root;

    /// <summary>The path of the markup document cloned into the root at set-up (none: the root is built by code).</summary>
    public string? sourceAsset { get; set; }

    public virtual StyleType stylesToAdd => StyleType.Core;

    public VisualElement Element => root;

    public IReadOnlyList<VisualElement> StopClicksElements => stopClicksElements;

    public void AddUnsubCallback(Action action) => unsubscribeAction += action;

    /// <summary>Puts the element's document on the display's overlay panel with <paramref name="sortingOrder"/>.</summary>
    public virtual void Setup(BaseDevice device, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(device);
        this.device = device;
        if (!string.IsNullOrEmpty(sourceAsset))
        {
            var key = RuntimeVisualElement.MarkupKey(sourceAsset);
            var markup = AppAssetGroups.LoadAssetSync<MarkupDocument>(key, AppAssetGroups.CORE_TAG)
                ?? throw new InvalidOperationException($"the markup document {key} could not be loaded");
            markup.CloneInto(root, UIMarkup.Registry);
        }
        document.SortingOrder = sortingOrder;
        root.Style.Display = true;
        root.Style.FlexGrow = 1f;
        if (!device.isMainDisplay)
        {
            root.PickingMode = PickingMode.Ignore;
            foreach (var element in root.Query<RuntimeVisualElement>())
                element.PickingMode = PickingMode.Ignore;
        }
        stopClicksElements.Clear();
        stopClicksElements.AddRange(root.Query<VisualElement>(className: StopClickClass));
        foreach (var element in stopClicksElements)
            this.SafeRegisterCallback<ClickEvent>(element, StopPropagation);
        StyleUtils.AddStyles(root, stylesToAdd).LogAndForget();
        root.AddToClassList(UIScreen.UIViewClass);
        device.OverlayPanel?.Add(document);
        OnCreate();
    }

    /// <summary>Stops a click from travelling further.</summary>
    public static void StopPropagation(ClickEvent evt) => evt.StopPropagation();

    /// <summary>Run at the end of <see cref="Setup"/>.</summary>
    protected virtual void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
        var removals = unsubscribeAction;
        unsubscribeAction = null;
        removals?.Invoke();
        document.Panel?.Remove(document);
    }
}
