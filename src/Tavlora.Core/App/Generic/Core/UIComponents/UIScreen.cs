using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The side a screen slides in from (<see cref="None"/>: no slide).</summary>
public enum Direction
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
    None = 4,
}

/// <summary>
/// The view of a retained-mode screen or popup: its document, shown on its display's screen panel above the
/// screens below it, sliding in by style classes, with the style sheets of its flags, click stoppers, and the
/// unbinding of all its elements when it is destroyed.
/// </summary>
public abstract class UIScreen : BaseAppView, ISafeCallback
{
    /// <summary>The class of elements whose clicks must not reach what lies behind them.</summary>
    public const string StopClickPropagationClass = "stop-click-propagation";

    public const string ScreenAnimatedClass = "screen-animated";
    public const string InstantClass = "instant";
    public const string UIViewClass = "ui-view";

    private Action? unsubscribeAction;

    /// <summary>The screen's retained-mode document; the display writes its sorting order.</summary>
    public Document uiDocument { get; } = new("screen");

    public Document document => uiDocument;

    /// <summary>The document's root element.</summary>
    public VisualElement root => uiDocument.Root;

    public VisualElement Element => root;

    /// <summary>The document's sorting order when the screen was made.</summary>
    public float originalSortOrder { get; private set; }

    public virtual StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public virtual Direction screenOpenDirection => Direction.None;

    /// <summary>A markup document cloned into the root when the screen is made (none: the screen builds its own).</summary>
    public virtual string? MarkupPath => null;

    protected override bool canUpdate => base.canUpdate && root.Panel != null;

    /// <summary>The slide-in class of a direction ("hidden-bottom"...), null for none.</summary>
    public static string? SlideClass(Direction direction) => direction switch
    {
        Direction.Top => "hidden-top",
        Direction.Bottom => "hidden-bottom",
        Direction.Left => "hidden-left",
        Direction.Right => "hidden-right",
        _ => null,
    };

    public void AddUnsubCallback(Action action) => unsubscribeAction += action;

    public void ShowDocument(bool show) => root.Style.Display = show;

    /// <summary>On the main display, focuses the root when its panel has no focus or the focus lies elsewhere.</summary>
    public void ResetFocusIfNeeded()
    {
        if (device is not { isMainDisplay: true } || root.Panel is not { } panel)
            return;
        if (panel.FocusedElement == null || panel.FocusedElement.Panel != panel)
        {
            root.focusable = true;
            root.Focus();
        }
    }

    /// <summary>Called for every element initialised on this screen's panel while it is the top view.</summary>
    public void RegisterElement(VisualElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (device is { isMainDisplay: false })
        {
            element.PickingMode = PickingMode.Ignore;
            element.focusable = false;
            return;
        }
        if (element.ClassListContains(StopClickPropagationClass))
        {
            element.PickingMode = PickingMode.Position;
            this.SafeClickCallback(element, (Action?)null);
        }
    }

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        if (MainLoop.Current != null)
            await Awaitables.SwitchToMainThread();
        Attach();
        var owner = device;
        if (owner?.panelScreenSettings is { } screenSettings)
        {
            var settings = uiDocument.PanelSettings ??= new PanelSettings();
            settings.Match = screenSettings.Match;
            settings.ReferenceResolution = screenSettings.ReferenceResolution;
            uiDocument.PanelSettings = settings;
        }
        uiDocument.SortingOrder = (int)originalSortOrder + (owner?.StackSize ?? 0) + (owner?.viewsToDeleteCount ?? 0) + 1;
        root.Style.Display = true;
        root.Style.Width = Length.Percent(100);
        root.Style.Height = Length.Percent(100);
        root.AddToClassList(ScreenAnimatedClass);
        root.AddToClassList(InstantClass);
        if (SlideClass(screenOpenDirection) is { } slide)
            root.AddToClassList(slide);
        foreach (var stopper in root.Query<VisualElement>(className: StopClickPropagationClass).ToList())
            this.SafeClickCallback(stopper, (Action?)null);
        StyleUtils.AddStyles(root, stylesToAdd).LogAndForget();
        root.AddToClassList(UIViewClass);
    }

    public override async Task OnScreenReload()
    {
        await base.OnScreenReload();
        Attach();
        ShowDocument(true);
    }

    public override async Task OnScreenClose()
    {
        if (MainLoop.Current != null)
            await Awaitables.SwitchToMainThread();
        ShowDocument(false);
        uiDocument.SortingOrder = (int)originalSortOrder;
        await base.OnScreenClose();
    }

    protected override void Awake()
    {
        base.Awake();
        if (MarkupPath is { Length: > 0 } path)
        {
            var key = RuntimeVisualElement.MarkupKey(path);
            var markup = AppAssetGroups.LoadAssetSync<MarkupDocument>(key, BaseVisualElement.AssetGroupOf(stylesToAdd))
                ?? throw new InvalidOperationException($"the markup document {key} could not be loaded");
            markup.CloneInto(root, UIMarkup.Registry);
        }
        originalSortOrder = uiDocument.SortingOrder;
    }

    /// <summary>Removes what was registered with the screen as owner, then unbinds every element of the document.</summary>
    protected override void OnDestroy()
    {
        var removals = unsubscribeAction;
        unsubscribeAction = null;
        removals?.Invoke();
        foreach (var element in root.Query<RuntimeVisualElement>().ToList())
            element.SafeUnbindFields();
        uiDocument.Panel?.Remove(uiDocument);
        base.OnDestroy();
    }

    protected override void UpdateScreen()
    {
        base.UpdateScreen();
        root.RemoveFromClassList(InstantClass);
        if (SlideClass(screenOpenDirection) is { } slide)
            root.RemoveFromClassList(slide);
    }

    private void Attach()
    {
        var panel = device?.ScreenPanel;
        if (panel == null || uiDocument.Panel == panel)
            return;
        panel.Add(uiDocument);
    }
}
