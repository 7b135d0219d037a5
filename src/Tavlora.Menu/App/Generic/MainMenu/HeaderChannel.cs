using Tavlora.Core.Utils;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// What the menu header and the scroll views under it share on one display: the scroll offsets the views report,
/// the header's height and the screen type the main screen announces.
/// </summary>
public sealed class HeaderChannel
{
    private float _currentTopPadding;

    /// <summary>Scroll offsets reported by the scroll views.</summary>
    public EventTrigger<float> OnScrollValueChanges { get; } = new();

    /// <summary>Raised with the header's new height.</summary>
    public EventTrigger<float> OnTopPaddingChanges { get; } = new();

    /// <summary>Raised by the main screen on each tab change.</summary>
    public EventTrigger<HeaderElement.ScreenType> OnChangeScreenType { get; } = new();

    /// <summary>The height of the header's moving part, in pixels; a change is announced.</summary>
    public float CurrentTopPadding
    {
        get => _currentTopPadding;
        set
        {
            if (value.Equals(_currentTopPadding))
                return;
            _currentTopPadding = value;
            OnTopPaddingChanges.Trigger(value);
        }
    }
}
