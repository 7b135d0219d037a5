using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>An element moved by a <see cref="PointerEventTracker"/> of an element around it.</summary>
public interface IPointerEventReceiver
{
    VisualElement Element { get; }

    /// <summary>A tracked pointer moved while over the element.</summary>
    void OnPointerMove(PointerEventTracker.PointerInfos pointerInfos);

    /// <summary>A tracked pointer was released, cancelled, left or lost its capture.</summary>
    void OnPointerRelease(PointerEventTracker.PointerInfos pointerInfos);

    /// <summary>Whether the receiver wants the pointer captured now.</summary>
    bool ShouldCaptureMouse();

    /// <summary>A tracker drives the receiver (true) or no longer does (false).</summary>
    void SetIsUsingTracker(bool value);
}

/// <summary>
/// Follows the pointers pressed on one element on every <see cref="TrackPointer"/> and hands their movement to the
/// receivers inside it (swipe pages inside a scrolling view): the pointer is captured on the element while a
/// receiver under it asks for that, and released otherwise. Positions are the input system's current pointer, in
/// the element's panel units.
/// </summary>
public sealed class PointerEventTracker : IDisposable
{
    private VisualElement? target;
    private readonly Dictionary<int, TrackerInfos> pointerDownTasks = [];
    private readonly List<IPointerEventReceiver> childrens = [];
    private readonly List<int> capturedPointers = [];

    public PointerEventTracker(VisualElement element, int frameDelay = 1)
    {
        _ = frameDelay;
        target = element ?? throw new ArgumentNullException(nameof(element));
        target.RegisterCallback<PointerCaptureEvent>(OnPointerCapture);
        target.RegisterCallback<PointerCaptureOutEvent>(OnPointerCaptureOut);
        target.RegisterCallback<PointerDownEvent>(OnPointerDown);
        target.RegisterCallback<PointerUpEvent>(OnPointerEnd);
        target.RegisterCallback<PointerLeaveEvent>(OnPointerEnd);
        target.RegisterCallback<PointerCancelEvent>(OnPointerEnd);
    }

    /// <summary>Where the pointer is, in panel units of <paramref name="element"/>; by default the input system's pointer.</summary>
    public Func<VisualElement, Vector2?> PointerPosition { get; set; } = CurrentPointer;

    public IReadOnlyList<IPointerEventReceiver> Receivers => childrens;

    public IReadOnlyCollection<int> TrackedPointers => pointerDownTasks.Keys;

    public IReadOnlyList<int> CapturedPointers => capturedPointers;

    /// <summary>One tracking step (the owner calls it on every panel update).</summary>
    public void TrackPointer()
    {
        if (target == null)
        {
            ReleaseAllPointers();
            return;
        }
        if (target.enabledInHierarchy && target.IsVisible)
        {
            foreach (var id in pointerDownTasks.Keys.ToArray())
                WhilePointerDown(id);
        }
        else
            ReleaseAllPointers();
    }

    /// <summary>Rebuilds the list of receivers from what is inside the element now.</summary>
    public void UpdateChildrens()
    {
        foreach (var receiver in childrens)
            receiver.SetIsUsingTracker(false);
        childrens.Clear();
        if (target != null)
        {
            foreach (var element in target.Query<VisualElement>())
            {
                if (element is IPointerEventReceiver receiver)
                {
                    childrens.Add(receiver);
                    receiver.SetIsUsingTracker(true);
                }
            }
        }
        ReleaseAllPointers();
    }

    public void Dispose()
    {
        if (target == null)
            return;
        target.UnregisterCallback<PointerCaptureEvent>(OnPointerCapture);
        target.UnregisterCallback<PointerCaptureOutEvent>(OnPointerCaptureOut);
        target.UnregisterCallback<PointerDownEvent>(OnPointerDown);
        target.UnregisterCallback<PointerUpEvent>(OnPointerEnd);
        target.UnregisterCallback<PointerLeaveEvent>(OnPointerEnd);
        target.UnregisterCallback<PointerCancelEvent>(OnPointerEnd);
        target = null;
    }

    /// <summary>Captures the pointer on the element (tracking it from there) unless it is captured already.</summary>
    public void CapturePointer(int pointerId)
    {
        if (target?.Panel is not { } panel || capturedPointers.Contains(pointerId))
            return;
        panel.CapturePointer(pointerId, target);
        // The capture event has added it; a panel that already gave the element the capture sent none.
        if (!capturedPointers.Contains(pointerId))
            capturedPointers.Add(pointerId);
        AddPointerTracking(pointerId);
    }

    /// <summary>Releases the element's capture of the pointer; losing the capture ends the pointer's tracking.</summary>
    public void ReleasePointer(int pointerId)
    {
        if (!capturedPointers.Remove(pointerId))
            return;
        if (target?.Panel is { } panel && panel.GetCapturingElement(pointerId) == target)
            panel.ReleasePointer(pointerId);
        CancelPointerTask(pointerId);
    }

    private void OnPointerDown(PointerDownEvent evt) => AddPointerTracking(evt.pointerId);

    /// <summary>The element took the pointer (the tracker's own capture or anyone's): it is tracked from now on.</summary>
    private void OnPointerCapture(PointerCaptureEvent evt)
    {
        if (!capturedPointers.Contains(evt.pointerId))
            capturedPointers.Add(evt.pointerId);
        AddPointerTracking(evt.pointerId);
    }

    /// <summary>The element lost the pointer (released, or taken by another element, a scroll view's drag): its tracking ends.</summary>
    private void OnPointerCaptureOut(PointerCaptureOutEvent evt)
    {
        capturedPointers.Remove(evt.pointerId);
        CancelPointerTask(evt.pointerId);
    }

    private void OnPointerEnd(PointerEventBase evt)
    {
        // A leave while the element holds the capture is no end: the pointer is still the element's.
        if (evt is PointerLeaveEvent && capturedPointers.Contains(evt.pointerId))
            return;
        capturedPointers.Remove(evt.pointerId);
        CancelPointerTask(evt.pointerId);
    }

    private void AddPointerTracking(int pointerId)
    {
        if (pointerDownTasks.ContainsKey(pointerId) || target == null)
            return;
        var position = PointerPosition(target) ?? Vector2.Zero;
        pointerDownTasks[pointerId] = new TrackerInfos(pointerId, new PointerInfos(pointerId, position));
    }

    private void CancelPointerTask(int pointerId)
    {
        if (!pointerDownTasks.TryGetValue(pointerId, out var tracked))
            return;
        if (target != null && PointerPosition(target) is { } position)
            tracked.PointerInfos.UpdatePos(position, FrameOf(target));
        pointerDownTasks.Remove(pointerId);
        foreach (var receiver in childrens.ToArray())
            receiver.OnPointerRelease(tracked.PointerInfos);
        ReleasePointer(pointerId);
    }

    private void WhilePointerDown(int pointerId)
    {
        if (!pointerDownTasks.TryGetValue(pointerId, out var tracked) || target == null)
            return;
        var infos = tracked.PointerInfos;
        if (PointerPosition(target) is { } position)
            infos.UpdatePos(position, FrameOf(target));
        // Only the mouse and the first touch move receivers.
        if (pointerId > 1)
            return;
        var capture = false;
        foreach (var receiver in childrens.ToArray())
        {
            if (!ShouldTriggerElement(infos.CurrentPos, receiver.Element))
                continue;
            receiver.OnPointerMove(infos);
            capture |= receiver.ShouldCaptureMouse();
        }
        if (capture)
            CapturePointer(pointerId);
        else
            ReleasePointer(pointerId);
    }

    private void ReleaseAllPointers()
    {
        for (var i = capturedPointers.Count - 1; i >= 0; i--)
        {
            if (i < capturedPointers.Count)
                ReleasePointer(capturedPointers[i]);
        }
    }

    /// <summary>True when <paramref name="position"/> (panel units) lies inside the element's drawn box.</summary>
    public static bool ShouldTriggerElement(Vector2 position, VisualElement element)
    {
        var bounds = element.worldBound;
        return bounds.X <= position.X && position.X < bounds.X + bounds.Width
            && bounds.Y <= position.Y && position.Y < bounds.Y + bounds.Height;
    }

    private static int FrameOf(VisualElement element) => (element.Panel?.Loop ?? MainLoop.Current)?.Time.FrameCount ?? 0;

    /// <summary>The input system's pointer in the panel units of <paramref name="element"/>, or null when unknown.</summary>
    private static Vector2? CurrentPointer(VisualElement element)
    {
        if (element.Panel is not { } panel || DisplaySystem.Current is not { } displays || displays.Input.PointerPosition is not { } window)
            return null;
        var viewport = displays.ViewportOf(panel.Display);
        if (viewport.Width <= 0 || viewport.Height <= 0)
            return null;
        var pixel = (window - viewport.Position) * new Vector2(panel.Display.Width / viewport.Width, panel.Display.Height / viewport.Height);
        return panel.ScreenToPanel(pixel, element);
    }

    /// <summary>One tracked pointer: where it started, where it was at the last earlier frame, and where it is.</summary>
    public sealed class PointerInfos(int pointerId, Vector2 startPos)
    {
        public int PointerId { get; } = pointerId;
        public Vector2 StartPos { get; } = startPos;
        public Vector2 LastPos { get; private set; } = startPos;
        public Vector2 CurrentPos { get; private set; } = startPos;
        public int lastUpdateFrame { get; private set; } = -1;

        /// <summary>The movement since the last earlier frame.</summary>
        public Vector2 Delta => CurrentPos - LastPos;

        public Vector2 TotalDelta => CurrentPos - StartPos;

        /// <summary>Records a position in <paramref name="frame"/>; updates within one frame keep the earlier frame's position as the last.</summary>
        public void UpdatePos(Vector2 position, int frame)
        {
            if (lastUpdateFrame < frame)
                LastPos = CurrentPos;
            CurrentPos = position;
            lastUpdateFrame = frame;
        }
    }

    /// <summary>A pointer and its positions.</summary>
    public sealed record TrackerInfos(int PointerId, PointerInfos PointerInfos);
}
