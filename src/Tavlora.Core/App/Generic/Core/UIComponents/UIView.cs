using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The descriptor of a retained-mode screen or popup: one per display stack; shows, hides and refocuses its
/// screen's document.
/// </summary>
public abstract class UIView : BaseViewData
{
    public override bool uiToolkit => true;

    public override bool isUnique => true;

    /// <summary>The view as a retained-mode screen, or null.</summary>
    public UIScreen? screen => HasView ? view as UIScreen : null;

    public override void ShowUIToolkit() => screen?.ShowDocument(true);

    public override void HideUIToolkit() => screen?.ShowDocument(false);

    /// <summary>On the main display the screen's own check; on another display the phone's top screen's.</summary>
    public override void ResetFocusIfNeeded()
    {
        if (screen == null)
            return;
        if (device is not { isMainDisplay: false })
        {
            screen.ResetFocusIfNeeded();
            return;
        }
        if (AppCore.Phone?.GetTopView() is { } phoneTop && phoneTop != this)
            phoneTop.ResetFocusIfNeeded();
    }
}
