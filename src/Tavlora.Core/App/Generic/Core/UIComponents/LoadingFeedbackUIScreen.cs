using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The loading feedback on a display's overlay: background, progress bar and dice, shown while the application
/// loads and faded out over 200 ms once it stops; while shown a click on it goes no further, and while it fades
/// taps go through it to what shows behind.
/// </summary>
public class LoadingFeedbackUIScreen : RuntimeVisualElement
{
    public const string AnimateFadeClass = "animate-fade";

    /// <summary>How long the fade-out takes (the opacity transition of "animate-fade").</summary>
    public const int FadeMs = 200;

    private VisualElement? bg;
    private ProgressBarElement? loadingBar;
    private AnimatedDiceElement? diceAnim;

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Loading/LoadingFeedbackUIScreen";

    public override StyleType stylesToAdd => StyleType.Core;

    public override bool canUpdateWhenHidden => true;

    public override bool hideWhileLoading => false;

    public VisualElement? Background => bg;

    public ProgressBarElement? LoadingBar => loadingBar;

    public AnimatedDiceElement? DiceAnim => diceAnim;

    /// <summary>The feedback is displayed (shown or fading).</summary>
    public bool IsDisplayed => Style.Display;

    /// <summary>One fade at a time on a device: both displays' feedbacks share it.</summary>
    private static SemaphoreSlim FileLock => AppDevice.Current.Scoped<FadeLock>().Lock;

    public void StartLoading()
    {
        loadingBar?.SetCurrentValue(0f);
        ShowScreen();
    }

    public void FinishLoading()
    {
        if (Style.Display)
            HideScreen().LogAndForget();
    }

    public void ShowScreen()
    {
        Style.Display = true;
        Style.Opacity = 1f;
        PickingMode = BlocksTaps ? PickingMode.Position : PickingMode.Ignore;
        if (diceAnim != null)
        {
            diceAnim.Style.Opacity = 1f;
            diceAnim.Play();
        }
    }

    /// <summary>Fades out and hides, unless loading goes on or starts again meanwhile.</summary>
    public async Task HideScreen()
    {
        var loop = Panel?.Loop ?? MainLoop.Current;
        var fileLock = FileLock;
        await fileLock.WaitAsync();
        try
        {
            await Awaitables.SwitchToMainThread(loop);
            if (AppLoader.IsLoading || !Style.Display)
                return;
            Style.Opacity = 0f;
            // The screen behind shows through as it fades: a tap on it is meant for it.
            PickingMode = PickingMode.Ignore;
            await Awaitables.Delay(TimeSpan.FromMilliseconds(FadeMs), unscaled: true, loop: loop);
            if (AppLoader.IsLoading)
                return;
            Style.Display = false;
            // Hidden dice stop rolling, so that an idle display has nothing to redraw.
            if (diceAnim != null)
            {
                diceAnim.Style.Opacity = 0f;
                diceAnim.Stop();
            }
        }
        finally
        {
            fileLock.Release();
        }
    }

    /// <summary>Follows the loading state: shown while loading, fading once it stopped; the bar shows the progress.</summary>
    public void UpdateVisibility()
    {
        var loading = AppLoader.IsLoading;
        if (loading)
            ShowScreen();
        else if (Style.Display)
            HideScreen().LogAndForget();
        if (!Style.Display)
        {
            // Dice that bound after the feedback hid start rolling on their own: a hidden feedback stops them.
            if (diceAnim is { IsPlaying: true } dice)
                dice.Stop();
            return;
        }
        if (bg != null)
            bg.Style.Display = loading;
        if (loadingBar != null)
        {
            loadingBar.Style.Display = loading;
            if (loading)
                loadingBar.SetCurrentValue(AppLoader.loadingPercent);
        }
    }

    // Only the phone's feedback takes taps.
    private bool BlocksTaps => device?.isMainDisplay == true;

    protected override void InitElement()
    {
        base.InitElement();
        // Overlay elements let pointers through; the phone's loading feedback takes them, so that nothing behind it is tapped.
        if (BlocksTaps)
            PickingMode = PickingMode.Position;
    }

    protected override void BindFields()
    {
        base.BindFields();
        this.SafeRegisterCallback<ClickEvent>(this, static e => e.StopPropagation());
        Style.Opacity = 0f;
        Style.Display = false;
        AddToClassList(AnimateFadeClass);
        bg = Q("bg");
        loadingBar = this.Q<ProgressBarElement>("loading-bar");
        diceAnim = this.Q<AnimatedDiceElement>();
        diceAnim?.Stop();
        this.SafeRegisterListener(AppLoader.OnStartLoading, StartLoading);
        this.SafeRegisterListener(AppLoader.OnFinishLoading, FinishLoading);
    }

    private sealed class FadeLock
    {
        public readonly SemaphoreSlim Lock = new(1, 1);
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("LoadingFeedbackUIScreen", static () => new LoadingFeedbackUIScreen());
    }
}
