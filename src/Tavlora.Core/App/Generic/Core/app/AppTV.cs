using Tavlora.Core.Account;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The second display (a TV), display 1: about once a second it notices whether a second screen appeared or
/// went away (the display setting or the toggle key connects it) and turns itself on or off behind the loading
/// screen, activating the screen at 1920 by 1080 and 60 Hz.
/// </summary>
public sealed class AppTV : BaseDevice
{
    /// <summary>The size and refresh rate the second screen is activated at.</summary>
    public const int Width = 1920, Height = 1080, RefreshRate = 60;

    /// <summary>How often the detection looks for a change.</summary>
    public static readonly TimeSpan DetectionInterval = TimeSpan.FromSeconds(1);

    private Task? detectionRoutine;
    private int _detectionGeneration;
    private TaskCompletionSource<bool>? activatingDisplayTask;

    /// <summary>The current device's second display (of its start scene).</summary>
    public static AppTV? Instance => AppDevice.Current.TV;

    /// <summary>The component that has the remote-control focus, or null.</summary>
    public object? CurrentSelected { get; private set; }

    /// <summary>Raised after the display was turned on or off.</summary>
    public EventTrigger OnConnectionChange { get; } = new();

    /// <summary>Raised for every remote-control command.</summary>
    public EventTrigger<TVControlEnum> OnControl { get; } = new();

    public override int DisplayNumber => 1;

    /// <summary>True while the detection runs.</summary>
    public bool IsDetecting => detectionRoutine != null;

    private static DisplaySystem? Displays => DisplaySystem.Current;

    protected override void Awake() => AppDevice.For(Loop).TV = this;

    protected override async Task _Load(bool force)
    {
        await base._Load(force);
        isActive = (Displays?.DisplayCount ?? 1) > 1;
        if (isActive && EngineDisplay != null && !EngineDisplay.IsActive)
            EngineDisplay.Activate(Width, Height, RefreshRate);
        ResumeApplication();
    }

    public override async Task UpdateDisplay(BaseViewData? viewData)
    {
        await Awaitables.SwitchToMainThread(Loop);
        var screen = (Displays?.DisplayCount ?? 1) >= 2 ? Displays!.Tv : Displays?.Phone ?? EngineDisplay;
        display = screen == null ? new DisplayData(Width, Height, false) : new DisplayData(screen.Width, screen.Height, false);
        await base.UpdateDisplay(viewData);
    }

    /// <summary>Every screen on the TV is laid out wide.</summary>
    public override bool ViewIsWideScreen(BaseViewData? viewData) => true;

    public override void GoBackOnFirst()
    {
        if (StackSize > 0 && isActive)
            GetTopView()?.view?.GoBack();
    }

    public override void UpdateCams()
    {
        base.UpdateCams();
        if (deviceCanvas != null)
            deviceCanvas.Display = EngineDisplay;
    }

    /// <summary>Starts the detection when it does not run.</summary>
    public void ResumeApplication()
    {
        if (detectionRoutine == null && isLoaded)
            detectionRoutine = Detect(++_detectionGeneration);
    }

    /// <summary>Stops the detection.</summary>
    public void LeaveApplication(bool closingApp)
    {
        _detectionGeneration++;
        detectionRoutine = null;
    }

    /// <summary>Turns the display on or off to follow whether a second screen is present.</summary>
    public Task ConnectTask(bool hasSecondDisplay)
    {
        if (hasSecondDisplay && !isActive)
            return TurnOn();
        if (!hasSecondDisplay && isActive)
            return TurnOff();
        return Task.CompletedTask;
    }

    /// <summary>Turns the display on: activates the screen, reports it and lets the state open its TV screens.</summary>
    public async Task TurnOn()
    {
        isActive = true;
        redimensionDetector?.UpdateDisplaySize(display.displaySize);
        Loop.Time.TargetFrameRate = 30;
        activatingDisplayTask = Awaitables.CompletionSource<bool>();
        ActivateDisplay().LogAndForget();
        await activatingDisplayTask.Task;
        await UpdateDisplay(null);
        AppAnalytics.ConnectedToTv(AppRoom.Instance.gameId, AppRoom.Instance.Lobby.Users.Count, PlatformDetector.GetCurrentPlatform().ToString());
        await InstantiateOverlays();
        await CleanHistory(false);
        await AppShellHooks.HandleTVConnected();
    }

    /// <summary>Turns the display off, keeping its bottom screen.</summary>
    public async Task TurnOff()
    {
        await CleanHistory(true);
        isActive = false;
    }

    /// <summary>Tells the room whether this player has two displays, and the listeners.</summary>
    public void TurnedOnOrOff()
    {
        var player = AppLocal.Instance.LocalPlayer;
        if (player != null)
        {
            player.hasTwoDisplays = isActive;
            player.BroadcastUpdate();
        }
        OnConnectionChange.Trigger();
    }

    /// <summary>Raises <see cref="OnControl"/> with a remote-control command.</summary>
    public void SendControl(TVControlEnum controlEnum) => OnControl.Trigger(controlEnum);

    /// <summary>Makes <paramref name="selectable"/> the focused component.</summary>
    public void ChangeSelection(object? selectable)
    {
        if (ReferenceEquals(selectable, CurrentSelected))
            return;
        (CurrentSelected as IDeselectable)?.Deselect();
        CurrentSelected = selectable;
    }

    /// <summary>Clears the focus when <paramref name="selectable"/> has it.</summary>
    public void Deselect(object? selectable)
    {
        if (ReferenceEquals(selectable, CurrentSelected))
            CurrentSelected = null;
    }

    protected override void Update()
    {
        base.Update();
        ResumeApplication();
    }

    protected override void OnDestroy()
    {
        LeaveApplication(true);
        base.OnDestroy();
        if (AppDevice.For(Loop).TV == this)
            AppDevice.For(Loop).TV = null;
    }

    private async Task Detect(int generation)
    {
        while (generation == _detectionGeneration && !IsDestroyed)
        {
            await Awaitables.WaitUntil(() => AppShellHooks.AllSystemsBooted() != false, loop: Loop);
            if (AppShellHooks.AllSystemsBooted() == null)
            {
                if (generation == _detectionGeneration)
                    detectionRoutine = null;
                return;
            }
            await Awaitables.Delay(DetectionInterval, loop: Loop);
            if (generation != _detectionGeneration || IsDestroyed)
                return;
            var has = (Displays?.DisplayCount ?? 1) >= 2;
            if (has == isActive)
                continue;
            await AppLoader.Load(ConnectTask(has));
            TurnedOnOrOff();
        }
    }

    private async Task ActivateDisplay()
    {
        var screen = Displays?.Tv ?? EngineDisplay;
        if (screen == null)
        {
            activatingDisplayTask?.TrySetResult(true);
            return;
        }
        EngineDisplay = screen;
        screen.Activate(Width, Height, RefreshRate);
        await Awaitables.WaitUntil(() => screen.IsActive, loop: Loop);
        await Awaitables.EndOfFrame(loop: Loop);
        UpdateCams();
        activatingDisplayTask?.TrySetResult(true);
    }

    /// <summary>A focusable component that can lose the remote-control focus.</summary>
    public interface IDeselectable
    {
        void Deselect();
    }
}
