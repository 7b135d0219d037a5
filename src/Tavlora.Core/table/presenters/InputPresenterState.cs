namespace Tavlora.Core.Table.Presenters;

/// <summary>Where an input presenter's touch state machine stands.</summary>
public enum InputPresenterState
{
    Idle = 0,
    FocusBegin = 1,
    OnFocus = 2,
    OnRelease = 3,
    LostFocus = 4,
    Dragging = 5,
}
