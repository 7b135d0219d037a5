using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The base of every concrete interface element: its markup document comes from the asset group of its style
/// flags, it finds its display when it initialises on a panel, registers with that display's top screen, and
/// unbinds once it has been detached from its panel for 50 ms.
/// </summary>
public abstract class RuntimeVisualElement : BaseVisualElement
{
    /// <summary>How long an element may be away from its panel before it unbinds, in milliseconds.</summary>
    public const int UnbindDelayMs = 50;

    private int checkIfDisposedScheduled;
    private Engine.Loop.MainLoop? _loop;
    private bool _watchingAttach;
    private bool _watchingDetach;

    /// <summary>The markup document was cloned into the element.</summary>
    public bool hasClonedVisualTree { get; private set; }

    /// <summary>Run once at unbind, then cleared.</summary>
    public Action? OnUnbind { get; set; }

    /// <summary>The display whose panel holds the element.</summary>
    public BaseDevice? device { get; private set; }

    public override bool elementNotInBuilder => AppCore.Core != null && Panel != null;

    /// <summary>The markup document key of a path: "Assets/" + path + ".xml".</summary>
    public static string MarkupKey(string path) => "Assets/" + path + ".xml";

    /// <summary>Loads the element's markup document (once per key and group) and clones it into the element itself.</summary>
    protected override void CloneVisualTree()
    {
        var path = MarkupPath;
        if (string.IsNullOrEmpty(path))
            throw new InvalidOperationException($"{GetType().Name} names no markup document");
        var key = MarkupKey(path);
        var document = AppAssetGroups.LoadAssetSync<MarkupDocument>(key, assetgroupId)
            ?? throw new InvalidOperationException($"the markup document {key} could not be loaded from {assetgroupId}");
        document.CloneInto(this, UIMarkup.Registry);
        hasClonedVisualTree = true;
    }

    protected override void InitElement()
    {
        var main = this.isMainPanel();
        var overlay = this.isOverlayPanel();
        device = main ? AppCore.Phone : AppCore.TV;
        SafeBindFields();
        SetAsDirty();
        if (!_watchingDetach)
        {
            DetachedFromPanel += OnDetachFromPanel;
            _watchingDetach = true;
        }
        if (Panel == null)
            return;
        if (overlay)
        {
            PickingMode = PickingMode.Ignore;
            return;
        }
        device?.AddElementToView(this);
    }

    protected override void AddToUpdate()
    {
        if (AppCore.Core != null)
            AppCore.AddToUpdate(this, TryToUpdate, OnUpdateDropped);
        else
            OnUpdateDropped();
    }

    protected override void UnbindFields()
    {
        checkIfDisposedScheduled++;
        StopWatchingAttach();
        if (_watchingDetach)
        {
            DetachedFromPanel -= OnDetachFromPanel;
            _watchingDetach = false;
        }
        var unbind = OnUnbind;
        OnUnbind = null;
        unbind?.Invoke();
    }

    private void OnDetachFromPanel(VisualElement _)
    {
        ScheduleCheck(UnbindDelayMs);
        if (!_watchingAttach)
        {
            AttachedToPanel += CancelUnbindPanelCheck;
            _watchingAttach = true;
        }
    }

    private void CancelUnbindPanelCheck(VisualElement _)
    {
        checkIfDisposedScheduled++;
        StopWatchingAttach();
    }

    /// <summary>Checks after <paramref name="delayMs"/> on the main loop (a detached element's own scheduler does not run).</summary>
    private void ScheduleCheck(int delayMs)
    {
        var check = ++checkIfDisposedScheduled;
        _loop = Panel?.Loop ?? _loop;
        if (_loop is { } loop)
            loop.Run(() => CheckLater(check, delayMs, loop)).LogAndForget();
    }

    private async Task CheckLater(int check, int delayMs, Engine.Loop.MainLoop loop)
    {
        await Engine.Loop.Awaitables.Delay(TimeSpan.FromMilliseconds(delayMs), unscaled: true, loop: loop);
        if (check == checkIfDisposedScheduled)
            UnbindIfNotInPanel();
    }

    private void UnbindIfNotInPanel()
    {
        if (Panel != null)
            return;
        checkIfDisposedScheduled++;
        if (HasInit)
            SafeUnbindFields();
        else
            ScheduleCheck(100);
        StopWatchingAttach();
    }

    private void StopWatchingAttach()
    {
        if (!_watchingAttach)
            return;
        AttachedToPanel -= CancelUnbindPanelCheck;
        _watchingAttach = false;
    }
}
