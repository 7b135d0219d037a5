using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The behaviour on the root of a screen's template: it reacts to being opened, reloaded and closed, and redraws
/// itself after it was marked dirty, at most once every two frames.
/// </summary>
public abstract class BaseAppView : Behaviour
{
    private RectTransform? _rect;

    /// <summary>The descriptor that created this view.</summary>
    public BaseViewData? BaseData { get; internal set; }

    /// <summary>A redraw is pending.</summary>
    public bool isDirty { get; protected set; }

    /// <summary>The view was opened or reloaded since it was created.</summary>
    public bool hasInit { get; protected set; }

    /// <summary>The view redrew in the last frame; the next frame is skipped.</summary>
    public bool justUpdated { get; protected set; }

    /// <summary>The descriptor's display.</summary>
    public BaseDevice? device => BaseData?.device;

    /// <summary>That display's record.</summary>
    public DisplayData? display => device?.display;

    /// <summary>Subclasses may hold redraws back.</summary>
    protected virtual bool canUpdate => true;

    /// <summary>Requests one redraw.</summary>
    public void SetAsDirty() => isDirty = true;

    /// <summary>Runs when the descriptor opened the view.</summary>
    public virtual Task OnScreenOpen()
    {
        hasInit = true;
        return Task.CompletedTask;
    }

    /// <summary>Runs when the descriptor reloaded the view.</summary>
    public virtual Task OnScreenReload()
    {
        hasInit = true;
        return Task.CompletedTask;
    }

    /// <summary>Runs before the descriptor deletes the view.</summary>
    public virtual Task OnScreenClose() => Task.CompletedTask;

    /// <summary>The back action: on the display's only screen the state's main screen, otherwise closes this screen.</summary>
    public virtual void GoBack()
    {
        var owner = device;
        if (owner == null)
            return;
        if (owner.IsLastViewOfStack())
            owner.GoBackActionWhenInLastScreen();
        else
            owner.Close(BaseData).LogAndForget();
    }

    /// <summary>Subclasses redraw here.</summary>
    protected virtual void UpdateScreen()
    {
    }

    protected override void Awake()
    {
        hasInit = false;
        _rect = Transform as RectTransform;
        if (_rect != null)
            _rect.SizeChanged += SetAsDirty;
    }

    protected override void Update()
    {
        if (justUpdated)
        {
            justUpdated = false;
            return;
        }
        if (!isDirty || !hasInit || !canUpdate || BaseData == null)
            return;
        isDirty = false;
        UpdateScreen();
        justUpdated = true;
    }

    protected override void OnDestroy()
    {
        if (_rect != null)
            _rect.SizeChanged -= SetAsDirty;
    }
}
