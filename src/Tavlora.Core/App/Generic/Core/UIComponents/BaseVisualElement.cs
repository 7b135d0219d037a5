using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The base of the application's interface elements: the element clones its markup document when made, waits
/// for a panel on a later update step, binds its fields once, redraws from the app core's update queue after
/// <see cref="SetAsDirty"/>, and unbinds (every safe registration removed) once detached for 50 ms.
/// </summary>
public abstract class BaseVisualElement : VisualElement, IDisposable, ISafeCallback
{
    /// <summary>The class that hides an element until its first draw.</summary>
    public const string LoadingHiddenClass = "loading-hidden-class";

    private Action? unsubscribeAction;
    private readonly VisualElement? customContentContainer;
    private bool _isDirty;
    private bool _initHasCompleted;
    internal bool? cachedIsHidden;

    protected BaseVisualElement()
    {
        if (hasVisualTree)
        {
            CloneVisualTree();
            OnVisualTreeCloned();
        }
        this.SafeRegisterCallback<GeometryChangedEvent>(this, ResetCache);
        if (hideWhileLoading && !canUpdate)
            AddToClassList(LoadingHiddenClass);
        if (hasCustomContentContainer)
            customContentContainer = Q(customContetContainerName);
        AttachedToPanel += OnFirstAttach;
    }

    /// <summary>The fields are bound (BindFields ran and no unbind followed).</summary>
    public bool hasBindedFields { get; private set; }

    /// <summary>UpdateOnce ran (an element may clear it to have it run again).</summary>
    public bool hasUpdatedOnce { get; protected set; }

    public bool updatingInBuilder => false;

    public bool HasInit => _initHasCompleted;

    /// <summary>Completes once the element has initialised on a panel.</summary>
    public Task initTask => Awaitables.WaitUntil(() => _initHasCompleted);

    public override VisualElement contentContainer => customContentContainer ?? this;

    public VisualElement Element => this;

    public virtual StyleType stylesToAdd => StyleType.Core;

    public virtual bool hasVisualTree => true;

    public virtual bool hideWhileLoading => true;

    /// <summary>The element's markup document path, without asset folder and extension.</summary>
    public virtual string? MarkupPath => null;

    public virtual bool canUpdate => hasBindedFields && (!VisualElementExtensions.IsParentOrSelfHidden(this) || canUpdateWhenHidden);

    public virtual bool canUpdateWhenHidden => false;

    public abstract bool elementNotInBuilder { get; }

    /// <summary>The name of the descendant that receives added children (empty: the element itself).</summary>
    public virtual string customContetContainerName => "";

    public bool hasCustomContentContainer => !string.IsNullOrEmpty(customContetContainerName);

    /// <summary>The asset group of the element's markup document by its style flags.</summary>
    public string assetgroupId => AssetGroupOf(stylesToAdd);

    public static string AssetGroupOf(StyleType styles) =>
        (styles & StyleType.Gameplay) != 0 ? AppAssetGroups.GAMEPLAY_TAG
        : (styles & StyleType.MainMenu) != 0 ? AppAssetGroups.APP_MENU_TAG
        : AppAssetGroups.CORE_TAG;

    public bool IsDirty() => _isDirty;

    public void AddUnsubCallback(Action action) => unsubscribeAction += action;

    /// <summary>Requests a redraw on a coming frame (ignored while not bound or already queued).</summary>
    public void SetAsDirty()
    {
        if (!hasBindedFields || _isDirty)
            return;
        _isDirty = true;
        AddToUpdate();
    }

    public void SafeBindFields()
    {
        if (hasBindedFields)
            return;
        BindFields();
        hasBindedFields = true;
        SetAsDirty();
    }

    /// <summary>Runs the removal actions and <see cref="UnbindFields"/> once; the element stays inert afterwards.</summary>
    public virtual void SafeUnbindFields()
    {
        if (!hasBindedFields)
            return;
        var removals = unsubscribeAction;
        unsubscribeAction = null;
        removals?.Invoke();
        UnbindFields();
        _initHasCompleted = false;
        hasBindedFields = false;
    }

    public virtual void Dispose()
    {
        SafeUnbindFields();
        GC.SuppressFinalize(this);
    }

    /// <summary>The queued update: binds when needed, waits while it cannot update, draws.</summary>
    public bool TryToUpdate()
    {
        try
        {
            if (!hasBindedFields)
            {
                BindFields();
                hasBindedFields = true;
                SetAsDirty();
            }
            if (!canUpdate)
                return false;
            if (!hasUpdatedOnce)
            {
                UpdateOnce();
                hasUpdatedOnce = true;
                RemoveFromClassList(LoadingHiddenClass);
            }
        }
        catch
        {
            // A failed bind or first update must not leave the element marked queued forever.
            _isDirty = false;
            throw;
        }
        _isDirty = false;
        UpdateElement();
        return true;
    }

    /// <summary>The queue dropped the element's entry (it left its panel): a later SetAsDirty queues it again.</summary>
    internal void OnUpdateDropped() => _isDirty = false;

    protected abstract void CloneVisualTree();

    protected abstract void InitElement();

    protected abstract void AddToUpdate();

    protected virtual void OnVisualTreeCloned()
    {
    }

    protected virtual void BindFields()
    {
    }

    protected virtual void UpdateOnce()
    {
    }

    protected virtual void UpdateElement()
    {
    }

    protected virtual void UnbindFields()
    {
    }

    private void ResetCache(GeometryChangedEvent evt) => cachedIsHidden = null;

    /// <summary>
    /// The element waits for a panel however long it takes; it initialises on the frame after it is first found
    /// on one (so values set right after construction or attachment land first), on that panel's loop.
    /// </summary>
    private void OnFirstAttach(VisualElement _)
    {
        AttachedToPanel -= OnFirstAttach;
        if (Panel?.Loop is { } loop)
            loop.Run(() => InternalInitElement(loop)).LogAndForget();
    }

    private async Task InternalInitElement(MainLoop loop)
    {
        await Awaitables.NextFrame(loop: loop);
        if (Panel == null)
        {
            AttachedToPanel += OnFirstAttach;
            return;
        }
        if (!elementNotInBuilder)
            RemoveFromClassList(LoadingHiddenClass);
        else
            InitElement();
        _initHasCompleted = true;
    }
}
