/*
 * Keeps a clickable's selected flag in step with the shared AppTV instance. Select and Deselect do
 * nothing when the flag already holds the wanted value; otherwise they set it, tell AppTV, fire
 * their trigger and ask for a redraw next frame.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>A clickable the second display's remote selects; a click on it also clicks its linked clickable.</summary>
public class SelectableCompoment : ClickableComponent, AppTV.IDeselectable
{
    public ClickableComponent? linkedClickable;
    public EventTrigger<SelectableCompoment> OnSelected = new();
    public EventTrigger<SelectableCompoment> OnDeselected = new();
    public bool isSelected;
    public bool setLink;

    public virtual void Select()
    {
        if (isSelected)
            return;
        // Set before AppTV is told, so that a call back into Select during ChangeSelection returns
        // at once.
        isSelected = true;
        AppTV.Instance?.ChangeSelection(this);
        OnSelected.Trigger(this);
        UpdateOnNextFrame();
    }

    public virtual void Deselect()
    {
        if (!isSelected)
            return;
        isSelected = false;
        AppTV.Instance?.Deselect(this);
        OnDeselected.Trigger(this);
        UpdateOnNextFrame();
    }

    public void SetSelectedAs(bool selected)
    {
        if (selected)
            Select();
        else
            Deselect();
    }

    public void Toogle()
    {
        if (isSelected)
            Deselect();
        else
            Select();
    }

    protected override void Awake()
    {
        base.Awake();
        if (linkedClickable != null)
        {
            // The link is read once here; a linkedClickable assigned after Awake isn't hooked up.
            OnClicked += linkedClickable.OnClicked.Trigger;
            setLink = true;
        }
    }
}
