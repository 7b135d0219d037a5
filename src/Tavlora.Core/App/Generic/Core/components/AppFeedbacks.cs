using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The haptic presets.</summary>
public enum FeedbackType
{
    Custom = 0,
    Light = 1,
    Selection = 2,
    Heavy = 3,
    Medium = 4,
}

/// <summary>
/// The full-screen feedback sequences of each display (current minimal form: a controller per display that
/// reports whether a feedback runs and lets the display wait for it; no feedback runs yet).
/// </summary>
public static class AppFeedbacks
{
    private static readonly FeedbackController Main = new();
    private static readonly FeedbackController Second = new();

    /// <summary>The feedback controller of the main display or of the second display.</summary>
    public static FeedbackController GetFeedbackController(bool mainDisplay) => mainDisplay ? Main : Second;

    /// <summary>Stops every feedback running on the display.</summary>
    public static void StopAnyFeedbacksOnScreen(bool mainDisplay) => GetFeedbackController(mainDisplay).Finish();

    /// <summary>Closes the feedbacks on the display that wait for a tap.</summary>
    public static void CloseClickableFeedbacksOnScreen(bool mainDisplay) => GetFeedbackController(mainDisplay).Finish();

    /// <summary>
    /// One haptic feedback of the type's preset. The desktop has no haptics, so nothing plays; the request is kept as
    /// this device's last one.
    /// </summary>
    public static void Vibrate(FeedbackType feed, float intensity, float sharpness, float duration) =>
        AppDevice.Current.Scoped<HapticState>().Last = new HapticRequest(feed, intensity, sharpness, duration);

    /// <summary>This device's last haptic request, or null.</summary>
    public static HapticRequest? LastVibration => AppDevice.Current.Scoped<HapticState>().Last;

    /// <summary>One haptic request.</summary>
    public sealed record HapticRequest(FeedbackType Feed, float Intensity, float Sharpness, float Duration);

    private sealed class HapticState
    {
        public HapticRequest? Last;
    }

    /// <summary>The feedbacks of one display.</summary>
    public sealed class FeedbackController
    {
        private TaskCompletionSource? _running;

        /// <summary>True while a feedback plays.</summary>
        public bool isRunning => _running is { Task.IsCompleted: false };

        /// <summary>Completes when the running feedback ends (at once when none runs).</summary>
        public Task Task => _running?.Task ?? Task.CompletedTask;

        /// <summary>Marks a feedback as playing until <see cref="Finish"/>.</summary>
        public void Begin() => _running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Ends the running feedback.</summary>
        public void Finish() => _running?.TrySetResult();
    }
}
