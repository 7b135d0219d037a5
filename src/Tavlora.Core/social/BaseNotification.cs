using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Social;

/// <summary>
/// A small clickable notice: shown for <see cref="showDurationMs"/> and then hidden, or hidden at once when clicked.
/// The component that displays it sets <see cref="showing"/> when it becomes visible.
/// </summary>
public class BaseNotification : ClickableComponent
{
    /// <summary>How long <see cref="Show"/> waits before hiding, in milliseconds of frame time.</summary>
    public int showDurationMs = 3000;

    /// <summary>True while the notice is visible; cleared by <see cref="Hide"/>.</summary>
    public bool showing;

    public virtual void OnPoolCreate()
    {
    }

    public virtual void OnPoolGet()
    {
    }

    public virtual void OnPoolRelease()
    {
    }

    public virtual void OnPoolDestroy()
    {
    }

    /// <summary>Waits <see cref="showDurationMs"/> on the frame timer, then hides the notice if it still shows.</summary>
    public virtual async Task Show()
    {
        await Awaitables.Delay(TimeSpan.FromMilliseconds(Math.Max(0, showDurationMs)));
        if (showing)
            Hide();
    }

    /// <summary>Hides the notice (its object goes inactive); nothing once the component is destroyed.</summary>
    public virtual void Hide()
    {
        if (IsDestroyed || SceneObject.IsDestroyed)
            return;
        showing = false;
        SceneObject.SetActive(false);
    }

    /// <inheritdoc />
    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        Hide();
    }
}
