using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// Waits until every human player's device has reached the node, while each display shows a full-screen
/// animation (a countdown held frozen until all are there), then lets the countdown run.
/// </summary>
/// <remarks>
/// Each device sends one message for its local player; that message counts for every human seat its device
/// plays (its own and the seats it controls on a shared device), and each seat counts once, so a match with
/// shared devices is not left waiting for messages that never come.
/// </remarks>
[CreateNodeMenu("Flow/Sync Players")]
public sealed class SyncPlayersNode : BaseShowDecoration
{
    public const string kPlayersReady = "kPlayersReady";
    public const string kReadyPlayerIds = "kReadyPlayerIds";
    public const string kNonBotPlayers = "kNonBotPlayers";
    public const string kHasSent = "kHasSent";
    public const string kStartedAnim = "kStartedAnim";
    public const string kCountDownAnimations = "kCountDownAnimations";
    public const string kIsWaitingRPC = "kIsWaitingRPC";
    public const string kPlaysAnimation = "kPlaysAnimation";

    public FullScreenBlock? animationBlock;

    /// <inheritdoc/>
    public override FullScreenBlock? vfxBlock => animationBlock;

    /// <inheritdoc/>
    public override bool HasInternalRPC => true;

    /// <inheritdoc/>
    public override bool WaitRpc => !ContainsData(kIsWaitingRPC, null) || GetDataValue<bool>(kIsWaitingRPC, null);

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        SetReadyToExecuteForThread(false, null);
        SetDataValue(kNonBotPlayers, Controller?.playerDatas.Count(p => !p.isBot) ?? 0, null);
        SetDataValue(kPlayersReady, 0, null);
        SetDataValue(kReadyPlayerIds, new List<string>(), null);
        SetDataValue(kHasSent, false, null);
        SetDataValue(kStartedAnim, false, null);
        SetDataValue(kIsWaitingRPC, true, null);
        SetDataValue(kCountDownAnimations, new List<FullscreenGameCountdown>(), null);
        SetDataValue(kPlaysAnimation, false, null);
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context)
    {
        var controller = Controller;
        if (GetDataValue<bool>(kHasSent, null) || controller?.RunningInFastForward == true)
            return GetReadyToExecuteForThread(null);
        SetDataValue(kHasSent, true, null);
        if (GetDataValue<int>(kNonBotPlayers, null) < 1)
        {
            SetReadyToExecuteForThread(true, null);
            return true;
        }
        var played = new List<Task>();
        var countdowns = GetDataValue<List<FullscreenGameCountdown>>(kCountDownAnimations, null) ?? new List<FullscreenGameCountdown>();
        if (animationBlock != null && controller != null)
        {
            foreach (var display in controller.gameDisplays)
            {
                InjectParameters(display, context);
                var countdown = animationBlock.SetupAnimation(display, null, NodeId)?.countdown;
                if (countdown != null)
                    countdowns.Add(countdown);
                played.Add(animationBlock.PlayAnimation(display, NodeId));
                // Frozen until every player is here; when all already are, it runs at once.
                if (GetDataValue<bool>(kStartedAnim, null))
                    countdown?.StartCountdown();
                else
                    countdown?.PauseAnim();
            }
        }
        SetDataValue(kPlaysAnimation, played.Count > 0, null);
        var local = LocalPlayerId;
        if (local != null && controller?.IsPlayer(local) == true)
            controller.rpcHandler?.SendNodeRPC(NodeId, new GameRpcData(local));
        var threadId = controller?.CurrentThread;
        if (played.Count > 0)
            ReadyWhenFirstPlayed(played, threadId).LogAndForget();
        else if (GetDataValue<bool>(kStartedAnim, null))
            SetReadyToExecuteForThread(true, null);
        return GetReadyToExecuteForThread(null);
    }

    /// <inheritdoc/>
    public override bool HandleRPC(ContextData context, GameRpcData? data, string? threadId)
    {
        var ready = GetDataValue<List<string>>(kReadyPlayerIds, threadId) ?? new List<string>();
        foreach (var seat in SeatsOf(data?.playerId))
            if (!ready.Contains(seat, StringComparer.Ordinal))
                ready.Add(seat);
        SetDataValue(kReadyPlayerIds, ready, threadId);
        SetDataValue(kPlayersReady, ready.Count, threadId);
        if (ready.Count < GetDataValue<int>(kNonBotPlayers, threadId) || GetDataValue<bool>(kStartedAnim, threadId))
            return true;
        SetDataValue(kStartedAnim, true, threadId);
        // Without an animation to wait for (no block, no display to show it) the last arrival ends the wait.
        if (Controller?.RunningInFastForward == true || (GetDataValue<bool>(kHasSent, threadId) && !GetDataValue<bool>(kPlaysAnimation, threadId)))
            SetReadyToExecuteForThread(true, threadId);
        else
            foreach (var countdown in GetDataValue<List<FullscreenGameCountdown>>(kCountDownAnimations, threadId) ?? new List<FullscreenGameCountdown>())
                countdown.StartCountdown();
        SetDataValue(kIsWaitingRPC, false, threadId);
        return true;
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        if (Controller is { } controller && animationBlock != null)
            foreach (var display in controller.gameDisplays)
            {
                CleanupAnimationInjection(display, context);
                animationBlock.CleanupAnimation(display, NodeId);
            }
        base.Cleanup(context);
    }

    private string? LocalPlayerId => Controller?.LocalPlayer?.id ?? AppLocal.Instance.LocalPlayer?.id;

    /// <summary>The human seats a device plays when its local player is <paramref name="playerId"/>.</summary>
    private IEnumerable<string> SeatsOf(string? playerId)
    {
        var controller = Controller;
        if (controller?.GetPlayer(playerId) is not { isBot: false } player)
            yield break;
        yield return player.id;
        foreach (var seat in controller.playerDatas)
            if (!seat.isBot && seat.sharedUserId != null && !ReferenceEquals(seat, player)
                && (string.Equals(seat.sharedUserId, player.userId, StringComparison.Ordinal) || string.Equals(seat.sharedUserId, player.id, StringComparison.Ordinal)))
                yield return seat.id;
    }

    private async Task ReadyWhenFirstPlayed(List<Task> played, string? threadId)
    {
        var controller = Controller;
        var first = await Task.WhenAny(played);
        await first;
        using var _ = controller?.Activate();
        SetReadyToExecuteForThread(true, threadId);
    }
}
