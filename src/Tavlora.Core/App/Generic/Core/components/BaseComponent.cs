using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The base of the kit's canvas components: a change marks the component dirty and the late-frame pass redraws
/// it; <see cref="UpdateImmediately"/> redraws at once when it can, <see cref="UpdateOnNextFrame"/> in the next
/// frame; a resolution change of either display and a change of the component's own size mark it again.
/// </summary>
/// <remarks>
/// Derived components say how to gather their parts (<see cref="GetRequiredComponents"/>), how to draw
/// (<see cref="UpdateComponent"/>) and how to take a tint (<see cref="TintComponent(Color)"/>); overrides of
/// the lifecycle methods call the base first.
/// </remarks>
public abstract class BaseComponent : Behaviour, ICanvasVisibilityHandler
{
    public bool hasInit;
    public bool isDirty = true;
    public bool isVisible;
    public bool justUpdated;
    public bool isBeingDestroyed;

    /// <summary>The frame in which a pending <see cref="UpdateOnNextFrame"/> request was made; none when no request is pending.</summary>
    public int? updateNextFrameJob;

    private AppPhone? _phone;
    private AppTV? _tv;

    /// <summary>How many times the component drew (<see cref="UpdateComponent"/> ran).</summary>
    public int RedrawCount { get; private set; }

    /// <summary>Whether the component can draw now.</summary>
    public virtual bool isReadyToUpdate => true;

    /// <summary>Gathers the engine parts the component draws into.</summary>
    public virtual void GetRequiredComponents() => hasInit = true;

    /// <summary>Draws the component from its fields.</summary>
    public virtual void UpdateComponent()
    {
        if (!hasInit)
            GetRequiredComponents();
        justUpdated = true;
        RedrawCount++;
    }

    /// <summary>Gives the component a plain colour.</summary>
    public virtual void TintComponent(Color color) => isDirty = true;

    /// <summary>Gives the component a palette colour.</summary>
    public void TintComponent(AppColor color) => TintComponent(color.color);

    /// <summary>Redraws now when the component is ready, active and visible; otherwise leaves it dirty.</summary>
    public void UpdateImmediately()
    {
        if (IsDestroyed)
            return;
        if (isReadyToUpdate && SceneObject.ActiveInHierarchy && isVisible)
        {
            UpdateComponent();
            isDirty = false;
        }
        else
        {
            isDirty = true;
        }
    }

    /// <summary>Redraws in the next frame; a second request while one is pending is absorbed.</summary>
    public void UpdateOnNextFrame()
    {
        if (updateNextFrameJob != null || IsDestroyed || SceneObject.IsDestroyed || !SceneObject.ActiveInHierarchy)
            return;
        updateNextFrameJob = Loop.Time.FrameCount;
    }

    /// <summary>Gathers the parts of this component and of every component below it, then redraws them all.</summary>
    public virtual void UpdateComponentOnEditor()
    {
        var found = GetComponentsInChildren<BaseComponent>(includeInactive: true);
        GetRequiredComponents();
        foreach (var component in found)
            component.GetRequiredComponents();
        UpdateComponent();
        foreach (var component in found)
            component.UpdateComponent();
    }

    protected override void Awake()
    {
        hasInit = false;
        isVisible = true;
        GetRequiredComponents();
        hasInit = true;
        if (Transform is RectTransform rect)
            rect.SizeChanged += OnRectTransformDimensionsChange;
        var device = AppDevice.Current;
        _phone = device.Phone;
        _tv = device.TV;
        if (_phone?.OnResolutionChange is { } phone)
            phone.subscribe += UpdateOnNextFrame;
        if (_tv?.OnResolutionChange is { } tv)
            tv.subscribe += UpdateOnNextFrame;
    }

    protected override void Start()
    {
        UpdateImmediately();
        justUpdated = false;
    }

    protected override void OnEnable()
    {
        justUpdated = false;
        isDirty = true;
    }

    protected override void OnDisable() => isDirty = true;

    protected override void LateUpdate()
    {
        SetDirtyOnEndOfFrame();
        if (!isVisible)
            return;
        if (isDirty && isReadyToUpdate)
        {
            isDirty = false;
            UpdateImmediately();
        }
        else if (justUpdated)
        {
            justUpdated = false;
        }
    }

    protected override void OnDestroy()
    {
        isBeingDestroyed = true;
        if (Transform is RectTransform rect)
            rect.SizeChanged -= OnRectTransformDimensionsChange;
        if (!Exists(_phone))
            return;
        if (_phone!.OnResolutionChange is { } phone)
            phone.subscribe -= UpdateOnNextFrame;
        if (_tv?.OnResolutionChange is { } tv)
            tv.subscribe -= UpdateOnNextFrame;
    }

    public virtual void OnBecameVisible()
    {
        isDirty = true;
        isVisible = true;
        UpdateComponent();
    }

    public virtual void OnBecameInvisible()
    {
        if (!justUpdated)
            isDirty = true;
        isVisible = false;
    }

    /// <summary>The component's own rectangle changed size.</summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
        if (!justUpdated && isVisible)
            isDirty = true;
    }

    // A request made in an earlier frame has seen that frame end: the component is marked for this pass.
    private void SetDirtyOnEndOfFrame()
    {
        if (updateNextFrameJob is not { } requested || Loop.Time.FrameCount <= requested)
            return;
        updateNextFrameJob = null;
        justUpdated = false;
        isDirty = true;
    }
}
