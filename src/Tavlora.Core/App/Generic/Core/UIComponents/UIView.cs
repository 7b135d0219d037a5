using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The descriptor of a retained-mode screen or popup (current minimal form: show, hide and focus of its view's
/// document).
/// </summary>
public abstract class UIView : BaseViewData
{
    public override bool uiToolkit => true;

    public override bool isUnique => true;

    /// <summary>The view as a retained-mode screen, or null.</summary>
    public UIScreen? screen => HasView ? view as UIScreen : null;

    public override void ShowUIToolkit()
    {
        if (screen is { } open)
            open.uiDocument.Visible = true;
    }

    public override void HideUIToolkit()
    {
        if (screen is { } open)
            open.uiDocument.Visible = false;
    }

    public override void ResetFocusIfNeeded()
    {
        if (screen == null)
            return;
        if (device is { isMainDisplay: false } && AppPhone.Instance?.GetTopView() is UIView phoneTop && phoneTop != this)
            phoneTop.ResetFocusIfNeeded();
    }
}
