using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Social;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Nodes.Show;

/// <summary>Posts an in-app notice on this device's main display (for the context's player only, when asked); it
/// never holds the flow and shows nothing while the match is replayed.</summary>
[CreateNodeMenu("Flow/Show/Show Notification")]
public class ShowNotification : GenericStepNode
{
    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public LocalizedString? text;

    public Sprite? customImage;
    public bool PlayerContextOnly;

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        var controller = Controller;
        if (PlayerContextOnly && !string.Equals(controller?.LocalPlayer?.id, context.PlayerId, StringComparison.Ordinal))
            return;
        if (controller?.RunningInFastForward == true)
            return;
        var shown = this.PortOr("text", text) switch
        {
            LocalizedString localized => localized,
            string plain => new LocalizedString(plain),
            _ => null,
        };
        if (shown != null)
            AppNotifications.ShowNotification(shown);
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        PlayerContextOnly && !GetContextSignature(this, null).signature.HasValue(ContextField.PlayerId)
            ? ValidationBloc.Error("No player context to pick!")
            : base.Validate();

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Notifify: " + text?.value;
}

/// <summary>Opens the game's statistics full-screen and holds the flow until this device's player closes it.</summary>
/// <remarks>The wait is local: each device's flow holds until its own player closes the screen, so whether it waits
/// and whether it shows the screen are kept with the device's own values, outside the match data.</remarks>
[CreateNodeMenu("Flow/Show/Show Stats Screen")]
public class ShowStatsScreen : GenericStepNode
{
    public const string kWaiting = "kWaiting";
    public const string kDisplayedScreen = "kDisplayedScreen";

    private GameStatsBlock? Stats => TuringGraph?.graphs?.scopeEngine?.statsBlock;

    private bool Local(GameController? controller, string key, string? thread) =>
        controller?.deviceLocalData.GetValueOrDefault(GetDataKey(key, thread)) is true;

    private void SetLocal(GameController? controller, string key, string? thread, bool value)
    {
        if (controller != null)
            controller.deviceLocalData[GetDataKey(key, thread)] = value;
    }

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        var controller = Controller;
        if (controller == null || controller.RunningInFastForward || Stats is not { } stats)
            return;
        var thread = controller.CurrentThread;
        Action close = () => OnClickToClose(controller, thread);
        controller.deviceLocalData[GetDataKey(kListener, thread)] = close;
        stats.OnClickToClose.subscribe += close;
        SetLocal(controller, kWaiting, GameController.kNoThread, false);
        SetLocal(controller, kDisplayedScreen, thread, true);
        stats.ShowFullScreen();
    }

    private const string kListener = "kCloseListener";

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context)
    {
        var controller = Controller;
        if (controller?.RunningInFastForward == true)
        {
            if (Local(controller, kDisplayedScreen, null))
            {
                SetLocal(controller, kDisplayedScreen, null, false);
                Stats?.HideFullScreen();
            }
            return true;
        }
        return Stats == null || Local(controller, kWaiting, GameController.kNoThread);
    }

    /// <summary>This device's player closed the statistics screen.</summary>
    public void OnClickToClose() => OnClickToClose(Controller, Controller?.CurrentThread);

    private void OnClickToClose(GameController? controller, string? thread)
    {
        SetLocal(controller, kDisplayedScreen, thread, false);
        Stats?.HideFullScreen();
        SetLocal(controller, kWaiting, GameController.kNoThread, true);
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        var controller = Controller;
        var key = GetDataKey(kListener);
        if (controller != null && controller.deviceLocalData.GetValueOrDefault(key) is Action close && Stats is { } stats)
        {
            stats.OnClickToClose.subscribe -= close;
            controller.deviceLocalData.Remove(key);
        }
        base.Cleanup(context);
    }
}
