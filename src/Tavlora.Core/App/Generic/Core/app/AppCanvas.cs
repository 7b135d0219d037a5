using System.Numerics;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The canvas root of a display: watches the canvas rectangle and the screen's safe area, raises
/// <see cref="OnOrientationChange"/> as soon as the safe area turns, and <see cref="OnResolutionChange"/> 500 ms
/// after a change, merging the changes in between into one event.
/// </summary>
public sealed class AppCanvas : Behaviour
{
    /// <summary>How long after a change the resolution event is raised.</summary>
    public static readonly TimeSpan NotificationDelay = TimeSpan.FromMilliseconds(500);

    private Task? tryingRoutine;
    private UniTracker? resolutionTracker;

    /// <summary>Raised 500 ms after the resolution changed.</summary>
    public EventTrigger OnResolutionChange { get; } = new();

    /// <summary>Raised when the safe area turned from portrait to landscape or back.</summary>
    public EventTrigger OnOrientationChange { get; } = new();

    /// <summary>The size of the canvas rectangle last seen.</summary>
    public Vector2 resolution { get; private set; }

    /// <summary>The physical display's size; (0, 0) until the display reports it.</summary>
    public Vector2 displaySize { get; private set; }

    /// <summary>The screen's safe area last seen.</summary>
    public Rect cachedSafeArea { get; private set; }

    /// <summary>The current orientation.</summary>
    public GameOrientation orientation { get; set; }

    private RectTransform? rectTransform { get; set; }

    private Engine.Displays.Display? Screen => GetComponent<Canvas>()?.Display;

    /// <summary>Stores the physical display's size.</summary>
    public void UpdateDisplaySize(Vector2 size) => displaySize = size;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        if (rectTransform != null)
        {
            resolution = rectTransform.Size;
            rectTransform.SizeChanged += OnRectTransformDimensionsChange;
        }
        var screen = Screen;
        orientation = screen != null && screen.Width > screen.Height ? GameOrientation.Landscape : GameOrientation.Portrait;
    }

    protected override void Update()
    {
        var screen = Screen;
        if (screen == null)
            return;
        var safeArea = screen.SafeArea;
        if (safeArea == cachedSafeArea)
            return;
        cachedSafeArea = safeArea;
        ScheduleEventTrigger();
        SetOrientationFromSafeArea();
    }

    protected override void OnDestroy()
    {
        if (rectTransform != null)
            rectTransform.SizeChanged -= OnRectTransformDimensionsChange;
    }

    /// <summary>The engine reported that the canvas rectangle changed its dimensions.</summary>
    internal void OnRectTransformDimensionsChange()
    {
        if (rectTransform == null || tryingRoutine != null || !SceneObject.ActiveInHierarchy)
            return;
        var size = rectTransform.Size;
        if (size == resolution)
            return;
        resolution = size;
        if (displaySize.X != 0 && displaySize.Y != 0 && size.X != 0 && size.Y != 0)
        {
            var aspect = size.X / size.Y;
            if (MathF.Abs(aspect - displaySize.X / displaySize.Y) > 0.01f && MathF.Abs(aspect - displaySize.Y / displaySize.X) > 0.01f)
                return;
        }
        tryingRoutine = TryTrigger();
    }

    private async Task TryTrigger()
    {
        while (true)
        {
            await Awaitables.EndOfFrame(loop: Loop);
            if (IsDestroyed)
                return;
            if (displaySize.X != 0 && displaySize.Y != 0)
                break;
        }
        ScheduleEventTrigger();
        tryingRoutine = null;
        SetOrientationFromSafeArea();
    }

    private void SetOrientationFromSafeArea()
    {
        var next = cachedSafeArea.Width > cachedSafeArea.Height ? GameOrientation.Landscape : GameOrientation.Portrait;
        if (next == orientation)
            return;
        orientation = next;
        OnOrientationChange.Trigger();
    }

    private void ScheduleEventTrigger()
    {
        if (!resolutionTracker.ShouldStart())
            return;
        resolutionTracker = new UniTracker(CallResolutionChange().Then(() => resolutionTracker = null));
    }

    private async Task CallResolutionChange()
    {
        await Awaitables.Delay(NotificationDelay, loop: Loop);
        await Awaitables.SwitchToMainThread(Loop);
        if (!IsDestroyed)
            OnResolutionChange.Trigger();
    }
}
