using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The phone's own screen, display 0: always on, it follows the back action and turns the screen to the
/// orientation its top screen asks for, sizing the retained-mode panels from 375 by 812 in portrait.
/// </summary>
public sealed class AppPhone : BaseDevice
{
    /// <summary>The reference size of the panels in portrait.</summary>
    public static readonly Vector2 PortraitReference = new(375f, 812f);

    private DisplaySystem? _backSource;

    /// <summary>The current device's phone display (of its start scene).</summary>
    public static AppPhone? Instance => AppDevice.Current.Phone;

    public override int DisplayNumber => 0;

    protected override void Awake() => AppDevice.For(Loop).Phone = this;

    protected override async Task _Load(bool force)
    {
        await base._Load(force);
        isActive = true;
        display = ReadDisplay();
        _backSource = DisplaySystem.Current;
        if (_backSource != null)
            _backSource.Back += GoBackOnFirst;
        SetUIToolkitPanelOrientation(ScreenOrientation.Portrait);
        InstantiateOverlays().LogAndForget();
    }

    public override async Task UpdateDisplay(BaseViewData? viewData)
    {
        await Awaitables.WaitUntil(CanUpdateScreen, loop: Loop);
        await Awaitables.SwitchToMainThread(Loop);
        display = ReadDisplay();
        if (viewData == null)
        {
            SetScreenOrientation(ScreenOrientation.Portrait);
            SetUIToolkitPanelOrientation(ScreenOrientation.Portrait);
        }
        else
        {
            var wanted = viewData.ViewOrientation();
            if (IsPortrait(wanted) != IsPortrait(CurrentOrientation()))
            {
                await WaitScreenDimensionsChange(() => SetScreenOrientation(wanted));
                await Awaitables.SwitchToMainThread(Loop);
                UpdateCams();
            }
            SetUIToolkitPanelOrientation(wanted);
        }
        await base.UpdateDisplay(viewData);
    }

    /// <summary>The back action: the top screen's view goes back.</summary>
    public override void GoBackOnFirst()
    {
        // While a dialog is up the back key answers the dialog.
        if (Engine.UI.ModalDialog.IsAnyOpen)
            return;
        if (StackSize > 0 && isActive)
            GetTopView()?.view?.GoBack();
    }

    /// <summary>Applies the panel layout of an orientation: 375 by 812 matched by height, or 812 by 375 at 0.55.</summary>
    public void SetUIToolkitPanelOrientation(ScreenOrientation newOrientation)
    {
        if (panelScreenSettings == null || panelOverlaySettings == null)
            return;
        var portrait = newOrientation == ScreenOrientation.Portrait;
        var reference = portrait ? PortraitReference : new Vector2(PortraitReference.Y, PortraitReference.X);
        var match = portrait ? 1f : 0.55f;
        foreach (var settings in new[] { panelScreenSettings, panelOverlaySettings })
        {
            settings.ReferenceResolution = reference;
            settings.Match = match;
        }
    }

    /// <summary>Runs <paramref name="inBetweenAction"/> and waits until the screen's size changed, or one second.</summary>
    public async Task WaitScreenDimensionsChange(Action? inBetweenAction)
    {
        var changed = Awaitables.CompletionSource<bool>();
        void Changed() => changed.TrySetResult(true);
        var detector = redimensionDetector;
        if (detector != null)
        {
            detector.OnResolutionChange.subscribe -= UpdateCams;
            detector.OnResolutionChange.subscribe += Changed;
        }
        try
        {
            await Awaitables.SwitchToMainThread(Loop);
            inBetweenAction?.Invoke();
            await Task.WhenAny(changed.Task, Awaitables.Delay(TimeSpan.FromMilliseconds(1000), loop: Loop));
        }
        finally
        {
            if (detector != null)
            {
                detector.OnResolutionChange.subscribe -= Changed;
                detector.OnResolutionChange.subscribe += UpdateCams;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_backSource != null)
            _backSource.Back -= GoBackOnFirst;
        SetUIToolkitPanelOrientation(ScreenOrientation.Portrait);
        RemoveStaticHandlers();
        if (AppDevice.For(Loop).Phone == this)
            AppDevice.For(Loop).Phone = null;
    }

    private DisplayData ReadDisplay()
    {
        var screen = EngineDisplay;
        return screen == null ? new DisplayData() : new DisplayData(screen.Width, screen.Height, true);
    }

    private ScreenOrientation CurrentOrientation() =>
        EngineDisplay is { IsPortrait: false } ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    private void SetScreenOrientation(ScreenOrientation wanted)
    {
        EngineDisplay?.SetOrientation(IsPortrait(wanted));
        if (EngineDisplay != null)
            deviceCanvas?.UpdateCanvas(EngineDisplay.Size);
    }

    private static bool IsPortrait(ScreenOrientation orientation) =>
        orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
}
