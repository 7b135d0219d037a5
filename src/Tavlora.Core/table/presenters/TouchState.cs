namespace Tavlora.Core.Table.Presenters;

/// <summary>What a touch does in the current frame, as the input presenters see it.</summary>
public enum TouchState
{
    TouchBegin = 0,
    WhileBeingTouched = 1,
    TouchRelease = 2,
    LostTouchToOtherTarget = 3,
    NotActive = 4,
}
