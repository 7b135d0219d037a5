using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Social;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Nodes.Show;

/// <summary>Posts an in-app notice with its picture on this device's main display (for the context's player only, when asked); it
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
            AppNotifications.ShowNotification(shown, customImage, mainDisplay: true);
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

/// <summary>Shows a tutorial block's text to the players on this device and, when asked, on the spectator display;
/// it never holds the flow and shows nothing while the match is replayed.</summary>
[CreateNodeMenu("Flow/Show/Show Tutorial")]
public class ShowTutorial : GenericStepNode
{
    public TutorialBlock? block;
    public ShowOnGameScreen screenRule = ShowOnGameScreen.PlayerOnly;
    public PlayerScreenRule playerRule = PlayerScreenRule.ContextPlayer;

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        var controller = Controller;
        if (controller == null || controller.RunningInFastForward || block is not { } tutorial)
            return;
        var message = Filled(tutorial.text, tutorial.textVariables, "textVariables", context);
        var tvMessage = tutorial.customizeTVText ? Filled(tutorial.tvText, tutorial.tvTextVariables, "tvTextVariables", context) : message;
        var sharing = SharedDeviceService.Instance;
        if (screenRule != ShowOnGameScreen.SpectatorOnly)
        {
            if (playerRule == PlayerScreenRule.AllPlayers)
            {
                foreach (var player in controller.playerDatas.Where(p => sharing.IsOnDevice(p.id)).ToList())
                {
                    if (tutorial.ShouldBeViewed(player.id))
                        SendTutorialToPlayer(player.id, message);
                }
            }
            else if (context.PlayerId is { } player && sharing.IsOnDevice(player) && tutorial.ShouldBeViewed(player))
            {
                SendTutorialToPlayer(player, message);
            }
        }
        var viewer = context.PlayerId ?? controller.LocalPlayer?.id;
        if (!tutorial.ShouldBeViewed(viewer) || screenRule == ShowOnGameScreen.PlayerOnly || playerRule != PlayerScreenRule.AllPlayers
            || controller.GetDisplayController(false) is not { } spectator)
            return;
        spectator.AddTutorialText(context.PlayerId ?? viewer, tutorial, tvMessage, Position(tutorial.focusOnTV, spectator), tutorial.overrideTVTextDuration);
    }

    /// <summary>Gives the message to the player on this device's main display, at the block's container when it has a place on the current table.</summary>
    public void SendTutorialToPlayer(string? playerId, string message)
    {
        if (Controller?.GetDisplayController(true) is { } main)
            main.AddTutorialText(playerId, block, message, Position(block?.focusOn, main), 0);
    }

    private static ContainerTransformData? Position(ContainerBlock? container, GameDisplayController display) =>
        container?.GetPositionForState(display.CurrentTable?.activeStateName)?.transformData;

    /// <summary>The text with each variable's value, evaluated in this context, as a format argument (a missing value gives an empty text).</summary>
    private string Filled(LocalizedString? text, List<DataReference> variables, string field, ContextData context)
    {
        if (text == null)
            return string.Empty;
        var values = variables.GetInputValues(block!, field, context);
        var filled = new LocalizedString(text) { objs = values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty).ToArray() };
        return filled.value;
    }

    /// <inheritdoc/>
    public override bool RequiredContextSignature(ContextField signature) =>
        playerRule == PlayerScreenRule.ContextPlayer ? signature.HasValue(ContextField.PlayerId) : base.RequiredContextSignature(signature);

    /// <inheritdoc/>
    public override ValidationBloc Validate() => block == null ? ValidationBloc.Error("No tutorial block selected") : base.Validate();

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        string.Format(CultureInfo.InvariantCulture, "Show tutorial: {0} on {1}", block?.text?.value, screenRule);
}
