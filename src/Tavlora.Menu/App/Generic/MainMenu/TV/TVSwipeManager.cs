using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.TV;

/// <summary>
/// A swipe list that takes the remote's focus: the arrows along its orientation step through its pages (at its
/// ends, without looping, they leave it), Enter raises <see cref="OnClick"/>, and while it has the focus its
/// current page carries "on-focus".
/// </summary>
public class TVSwipeManager : SwipeElement, ITVFocusElement
{
    public const string OnFocusClass = "on-focus";

    /// <summary>Raised by the remote's Enter while the list has the focus.</summary>
    public EventTrigger OnClick { get; } = new();

    /// <summary>The list has the focus.</summary>
    public bool isFocused;

    public void OnHitEnter() => OnClick.Trigger();

    public void UpdateFocus(bool isFocused)
    {
        this.isFocused = isFocused;
        MarkFocus();
        SetAsDirty();
    }

    public bool CanHandleControl(TVControlEnum control)
    {
        var (back, forward) = orientation == LayoutOrientation.Horizontal
            ? (TVControlEnum.Left, TVControlEnum.Right)
            : (TVControlEnum.Up, TVControlEnum.Down);
        if (control == back)
            return loop || Index >= 1;
        if (control == forward)
            return loop || !IsOnLastElement;
        return false;
    }

    public void HandleControl(TVControlEnum control)
    {
        if (control is TVControlEnum.Left or TVControlEnum.Up)
            MoveBy(-1);
        else if (control is TVControlEnum.Right or TVControlEnum.Down)
            MoveBy(1);
    }

    public override void SetToIndex(int newIndex)
    {
        base.SetToIndex(newIndex);
        MarkFocus();
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        MarkFocus();
    }

    /// <summary>"on-focus" on the current page exactly while the list has the focus.</summary>
    private void MarkFocus()
    {
        var pages = validChildrens;
        for (var i = 0; i < pages.Count; i++)
            pages[i].EnableInClassList(OnFocusClass, i == Index && isFocused);
    }

    /// <summary>The list's markup attributes: those of a swipe container.</summary>
    public static new class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("TVSwipeManager", static () => new TVSwipeManager(),
                (nameof(orientation), "orientation"), (nameof(maxSwipeCount), "max-swipe-count"), (nameof(deltaIndexThreshold), "delta-index-threshold"),
                (nameof(loop), "loop"), (nameof(keepElementsInBounds), "keep-elements-in-bounds"));
    }
}
