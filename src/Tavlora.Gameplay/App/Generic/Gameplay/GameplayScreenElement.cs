using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The base of the retained-mode panels a game places over a table: one document, hidden while the phone shows the
/// in-game menu, while its display hides its retained-mode screens or while its table is not the one shown;
/// handlers registered on it are removed when it is destroyed.
/// </summary>
public abstract class GameplayScreenElement : Behaviour, ISafeCallback
{
    public const string StopClickPropagationClass = "stop-click-propagation";

    /// <summary>The panel belongs to the phone; false for one on the second display.</summary>
    public bool isMainDisplay = true;

    /// <summary>The document host; made on the display's screen panel when the template gives none.</summary>
    public Document? uiDocument;

    public VisualElement? root;
    public Action? unsubscribeAction;
    public readonly List<VisualElement> stopClicksElements = [];
    public bool _isDirty;
    public TablePresenter? tablePresenter;
    public bool hasUpdatedOnce;
    public bool hideByFeedback;
    public bool hideByCurrentPlayer;
    private bool _ownDocument;

    public VisualElement Element => root!;

    public virtual StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public virtual bool canUpdate => true;

    /// <summary>Hidden under the phone's in-game menu, else shown unless the display or the table hides it.</summary>
    public virtual bool shouldBeVisible =>
        AppCore.Phone?.GetTopView() is not GameMenuData && !hideByFeedback && !hideByCurrentPlayer;

    public void AddUnsubCallback(Action action) => unsubscribeAction += action;

    public void SetAsDirty()
    {
        if (_isDirty || IsDestroyed)
            return;
        _isDirty = true;
    }

    /// <summary>Stops a click from reaching what lies below.</summary>
    public static void StopPropagation(ClickEvent click) => click.StopPropagation();

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnPlayerGainFocus()
    {
    }

    protected virtual void UpdateElement()
    {
    }

    protected virtual void UpdateOnce()
    {
    }

    protected override void Start()
    {
        var device = isMainDisplay ? (BaseDevice?)AppCore.Phone : AppCore.TV;
        if (uiDocument == null)
        {
            uiDocument = new Document(SceneObject.Name) { PanelSettings = device?.panelScreenSettings };
            device?.ScreenPanel?.Add(uiDocument);
            _ownDocument = true;
        }
        root = uiDocument.Root;
        root.Style.Display = true;
        root.Style.Width = Length.Auto;
        root.Style.Height = Length.Auto;
        root.Style.FlexGrow = 1f;
        if (device != null)
        {
            if (!isMainDisplay)
            {
                root.PickingMode = PickingMode.Ignore;
                foreach (var element in root.Query<RuntimeVisualElement>())
                    element.PickingMode = PickingMode.Ignore;
            }
            this.SafeRegisterListener(device.OnShowUIToolkitChange, OnFeedbackOccured);
            hideByFeedback = !device.showingUIToolkit;
        }
        SetAsDirty();
        foreach (var stopper in root.Query<VisualElement>(className: StopClickPropagationClass))
        {
            stopClicksElements.Add(stopper);
            this.SafeRegisterCallback<ClickEvent>(stopper, StopPropagation);
        }
        ShellMarkup.AddStyles(root).LogAndForget();
        root.AddToClassList(UIScreen.UIViewClass);
        OnCreate();
        tablePresenter = GetComponentInParent<TablePresenter>(includeInactive: true);
        if (tablePresenter != null)
        {
            root.Style.Display = tablePresenter.isTableVisible;
            this.SafeRegisterListener(tablePresenter.OnTableVisibilityChange, OnUpdateCurrentPlayer);
            hideByCurrentPlayer = !tablePresenter.isTableVisible;
            if (tablePresenter.isTableVisible)
                OnPlayerGainFocus();
        }
        SetAsDirty();
    }

    protected override void Update()
    {
        if (root == null)
            return;
        var visible = shouldBeVisible;
        root.Style.Display = visible;
        if (!visible || !_isDirty || !canUpdate)
            return;
        if (!hasUpdatedOnce)
            UpdateOnce();
        _isDirty = false;
        hasUpdatedOnce = true;
        UpdateElement();
    }

    protected override void OnDestroy()
    {
        var removals = unsubscribeAction;
        unsubscribeAction = null;
        removals?.Invoke();
        if (_ownDocument && uiDocument != null)
            uiDocument.Panel?.Remove(uiDocument);
        base.OnDestroy();
    }

    private void OnFeedbackOccured(bool shown)
    {
        hideByFeedback = !shown;
        SetAsDirty();
    }

    private void OnUpdateCurrentPlayer(bool visible)
    {
        hideByCurrentPlayer = !visible;
        if (visible)
            OnPlayerGainFocus();
        SetAsDirty();
    }
}
