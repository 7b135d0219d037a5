using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu.TV;

/// <summary>
/// An element of a TV screen that can hold the remote's focus. It must also be a toolkit element, since the focus
/// moves by the elements' bounds on the screen.
/// </summary>
public interface ITVFocusElement
{
    /// <summary>The remote's Enter reached the element.</summary>
    void OnHitEnter();

    /// <summary>Whether the element consumes the direction <paramref name="control"/> itself (to step inside a list).</summary>
    bool CanHandleControl(TVControlEnum control);

    /// <summary>Consumes a direction the element said it handles.</summary>
    void HandleControl(TVControlEnum control);

    /// <summary>Shows or hides the element's focus.</summary>
    void UpdateFocus(bool isFocused);
}
