using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Nodes.Actions;

/// <summary>
/// Turn cues of a wait: handing a shared phone to the player who must act, the your-turn animation and the idle
/// reminder.
/// </summary>
/// <remarks>
/// The cues differ from device to device (only shared phones hand over, only allowed local players see the turn
/// animation), so their clocks, counters and flags are this device's own values, kept outside the match data, and
/// the hand-over reads the actions' allowed flags without storing a default.
/// </remarks>
public partial class PlayerActionContext
{
    private bool PlaysTurnAnim => useTurnAnim && (actionType == PlayerActionType.FromContext || countType == PlayerActionCount.Total);

    private SharedDeviceService Sharing => SharedDeviceService.Instance;

    private TimeSpan IdleThreshold => TimeSpan.FromSeconds(overrideIdleSeconds ? maxIdleSeconds : kDefaultIdleSeconds);

    /// <summary>The id of the action whose wait the idle reminder watches; none without an idle action.</summary>
    private string? IdleActionId => (this.GetOutputNode("idleAction") as PlayerAction ?? idleAction)?.actionId;

    private Dictionary<string, object?>? Local => Controller?.deviceLocalData;

    private string MatchKey(string key) => GetDataKey(key, GameController.kNoThread);

    /// <summary>The clock's reading; the first read starts it at now.</summary>
    private DateTime Clock(string key)
    {
        var controller = Controller!;
        if (controller.deviceLocalData.GetValueOrDefault(MatchKey(key)) is DateTime at)
            return at;
        var now = controller.serverNow();
        controller.deviceLocalData[MatchKey(key)] = now;
        return now;
    }

    private void Stamp(string key)
    {
        if (Controller is { } controller)
            controller.deviceLocalData[MatchKey(key)] = controller.serverNow();
    }

    private bool Stale(string key) => Controller!.serverNow() - Clock(key) > IdleThreshold;

    private bool WaitsForIdleFromLocal(string idle) =>
        Controller is { LocalPlayer.id: { } local, turnListener: { } listener } && listener.IsWaitingForActionAndPlayer(idle, local);

    private bool WaitsForIdle(string idle) => Controller?.turnListener?.IsWaitingForAction(idle) == true;

    private void RestartStaleIdleClocks()
    {
        if (!useIdleAnim || Controller == null || IdleActionId is not { } idle)
            return;
        if (WaitsForIdleFromLocal(idle) && Stale(kLastAction))
            Stamp(kLastAction);
        if (WaitsForIdle(idle) && Stale(kAnyLastAction))
            Stamp(kAnyLastAction);
    }

    private void PlayReadinessCues(ContextData context)
    {
        if (PlayerToHoldDevice(context) is { } holder)
            Sharing.TryHandDeviceTo(holder).LogAndForget();
        if (PlaysTurnAnim)
            SetupAndPlayTurnAnim(context);
        if (!useIdleAnim || Controller is not { } controller || IdleActionId is not { } idle
            || Local!.GetValueOrDefault(MatchKey(kIdleAnimationActive)) is true)
            return;
        if (WaitsForIdleFromLocal(idle) && Stale(kLastAction))
        {
            SetupAndPlayIdleAnim(true);
            Stamp(kLastAction);
        }
        if (controller.tvDisplay != null && WaitsForIdle(idle) && Stale(kAnyLastAction))
        {
            SetupAndPlayIdleAnim(false);
            Stamp(kAnyLastAction);
        }
    }

    /// <summary>
    /// Who should hold this shared phone now: the holder while one of its main actions is allowed, else the first
    /// allowed player with an allowed main action; none on a phone that is not shared.
    /// </summary>
    public string? PlayerToHoldDevice(ContextData contextData)
    {
        ArgumentNullException.ThrowIfNull(contextData);
        var sharing = Sharing;
        if (!sharing.IsSharingDevice())
            return null;
        var main = ChildActions.Where(a => a.isMainAction).ToList();
        var allowed = GetAllowedPlayers();
        var contextPlayer = contextData.PlayerId;
        var holder = sharing.HoldingDevicePlayerId;
        bool In(string? player) => player != null && allowed.Contains(player, StringComparer.Ordinal);
        bool MainAllowed(string player, bool unset) =>
            main.Any(a => a.PeekAllowedForContext(new PlayerContextData(player, contextData.startNode), unset));
        if (In(holder) && MainAllowed(holder!, false))
            return holder;
        if (allowed.FirstOrDefault(p => MainAllowed(p, true)) is { } first)
            return first;
        if (In(holder) && string.Equals(holder, contextPlayer, StringComparison.Ordinal))
            return holder;
        if (In(contextPlayer))
            sharing.TryHandDeviceTo(contextPlayer).LogAndForget();
        return null;
    }

    /// <summary>The your-turn animation of this wait, at most once per thread, for an allowed local player on this phone's main display.</summary>
    public void SetupAndPlayTurnAnim(ContextData contextData)
    {
        var controller = Controller;
        var handled = GetDataKey(kTurnAnimationSetup, null);
        if (controller == null || Sharing.IsSharingDevice() || controller.RunningInFastForward
            || AnimationsUtils.Presenters(controller) == null || controller.deviceLocalData.GetValueOrDefault(handled) is true)
            return;
        var allowed = GetAllowedPlayers();
        if (skipTurnAnimRepetitions)
        {
            var last = controller.deviceLocalData.GetValueOrDefault(MatchKey(kLastPlayerId)) as List<string> ?? allowed;
            controller.deviceLocalData[MatchKey(kLastPlayerId)] = new List<string>(allowed);
            if (last.Count == allowed.Count && last.All(p => allowed.Contains(p, StringComparer.Ordinal))
                && allowed.All(p => last.Contains(p, StringComparer.Ordinal)))
                return;
        }
        if (controller.LocalPlayer is { MainDisplayIsSpectator: false, id: { } local } && allowed.Contains(local, StringComparer.Ordinal)
            && controller.gameDisplays.FirstOrDefault(d => d.displayData.mainDisplay) is { } display)
        {
            var key = NodeId + "/turn#" + display.Title;
            if (SetupCue(turnAnim, display, key))
                PlayAnimation(key, false, true).LogAndForget();
        }
        controller.deviceLocalData[handled] = true;
    }

    /// <summary>The idle reminder on the main display (true) or the second display (false); nothing during fast-forward.</summary>
    public void SetupAndPlayIdleAnim(bool mainDisplay)
    {
        var controller = Controller;
        if (controller == null || controller.RunningInFastForward
            || controller.gameDisplays.FirstOrDefault(d => d.displayData.mainDisplay == mainDisplay) is not { } display)
            return;
        var key = NodeId + "/idle#" + display.Title;
        if (SetupCue(idleAnim, display, key))
            PlayAnimation(key, true, mainDisplay).LogAndForget();
    }

    /// <summary>Makes the cue's animation next to the display's screen holder and registers it under the key.</summary>
    private bool SetupCue(TemplateComponent<AnimationPresenter>? template, GameDisplayController display, string key)
    {
        if (template?.behaviour is not { } prototype || display.ScreenHolder is not { IsDestroyed: false } holder
            || AnimationsUtils.Presenters(Controller) is not { } registry)
            return false;
        var presenter = prototype.Instantiate(holder.parent);
        presenter.gameController = Controller;
        presenter.display = display;
        presenter.key = key;
        presenter.SetupAnimation(!display.displayData.mainDisplay);
        registry[key] = presenter;
        return true;
    }

    /// <summary>
    /// Plays a registered cue and releases it once done. Each turn animation of the node in the match plays 5 hundredths
    /// faster than the one before; an idle reminder restarts both idle clocks when it ends.
    /// </summary>
    public async Task PlayAnimation(string key, bool idle, bool mainDisplay)
    {
        var controller = Controller;
        if (controller == null)
            return;
        var local = controller.deviceLocalData;
        if (!idle)
        {
            var speed = local.GetValueOrDefault(MatchKey(kAnimSpeed)) is int s ? s : 100;
            local[MatchKey(kAnimSpeed)] = speed + 5;
            await AnimationsUtils.PlayAnimation(controller, key, speed / 100f, [mainDisplay, new List<string>(GetAllowedPlayers())]);
            AnimationsUtils.CleanupAnimation(controller, key);
            return;
        }
        local[MatchKey(kIdleAnimationActive)] = true;
        var waited = IdleActionId is { } id ? controller.turnListener?.GetPlayersForAction(id) ?? [] : [];
        await AnimationsUtils.PlayAnimation(controller, key, 1f, [mainDisplay, waited, controller, idleActionText]);
        local[MatchKey(kIdleAnimationActive)] = false;
        Stamp(kLastAction);
        Stamp(kAnyLastAction);
        AnimationsUtils.CleanupAnimation(controller, key);
    }
}
