/*
 * Chooses the displays an effect plays on and gives the flow two steps that use that choice, a
 * full-screen animation and a banner. Both start their effects from ReadyToExecute, which may be
 * called many times per visit, so a mark in the node's per-thread data lets only the first pass
 * start them, and Cleanup removes the mark for the next visit. The animation step can also hold
 * its thread through a ready flag, lowered in Setup and raised by a continuation when the first
 * animation ends. The banner step has no such flag and reports ready on every path.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Show;

/// <summary>On which of the match's displays a show node plays.</summary>
public enum ShowOnGameScreen
{
    /// <summary>
    /// Being zero, this is what a node plays on when its screenRule is never set.
    /// </summary>
    BothScreens = 0,
    PlayerOnly = 1,
    SpectatorOnly = 2,
}

/// <summary>Which players' displays a show node plays on.</summary>
public enum PlayerScreenRule
{
    AllPlayers = 0,
    ContextPlayer = 1,
}

/// <summary>The display choice shared by the show nodes.</summary>
public static class ShowDisplays
{
    /// <summary>
    /// Set when a visit has started its effects, so that later passes start nothing twice.
    /// </summary>
    public const string kAnimationSet = "kAnimationSet";
    /// <summary>
    /// Set once a display has been given parameters; the score and banner steps skip their display
    /// cleanup without it.
    /// </summary>
    public const string kShouldBeCleaned = "kShouldBeCleaned";

    /// <summary>The displays a node with these rules plays on, in the match's order.</summary>
    /// <param name="thisDevicePlayer">This device's player: whose context a <see cref="PlayerScreenRule.ContextPlayer"/> node plays for.</param>
    public static IEnumerable<GameDisplayController> Choose(GameController controller, ShowOnGameScreen screenRule, PlayerScreenRule playerRule,
        ContextData context, string? thisDevicePlayer)
    {
        // The body runs lazily, as the result is enumerated; the show nodes call ToList first, so
        // the choice is fixed before any animation starts.
        foreach (var display in controller.gameDisplays)
        {
            var spectator = display.displayData.displayType == DisplayControlType.Support;
            if ((screenRule == ShowOnGameScreen.PlayerOnly && spectator) || (screenRule == ShowOnGameScreen.SpectatorOnly && !spectator))
                continue;
            // The player rule never filters a spectator display. With BothScreens and
            // ContextPlayer, a context player "a" and a device player "b", the player display is
            // skipped and the spectator display still plays. Two null ids count as equal.
            if (!spectator && playerRule == PlayerScreenRule.ContextPlayer && !string.Equals(context.PlayerId, thisDevicePlayer, StringComparison.Ordinal))
                continue;
            yield return display;
        }
    }

    /// <summary>The player holding this device, else its local player.</summary>
    public static string? HoldingPlayer(GameController controller) =>
        SharedDeviceService.Instance.HoldingDevicePlayerId ?? controller.LocalPlayer?.id;
}

/// <summary>Plays a full-screen animation on the chosen displays and, when asked, holds the flow until the first
/// display's animation has ended. Nothing plays and nothing waits while the match is replayed.</summary>
/// <remarks>A display without a current table or owner is skipped with a logged error, so the flow is never held by
/// an animation that cannot start.</remarks>
[CreateNodeMenu("Flow/Show/Show Animation")]
public class ShowAnimation : BaseShowDecoration
{
    /// <summary>
    /// Holds the table owners already shown this animation. Cleanup leaves it in place, so showOnce
    /// also works across visits.
    /// </summary>
    public const string kTableHasSeen = "kTableHasSeen";

    public ShowOnGameScreen screenRule;
    public PlayerScreenRule playerRule;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public LocalizedString? subtitles;

    public bool shouldWait = true;
    public bool showOnce;
    public FullScreenBlock? animationBlock;

    /// <inheritdoc/>
    public override BaseVFXBlock? vfxBlock => animationBlock;

    /// <summary>
    /// Creates the dictionary when none is stored yet; SetupAnimations writes it back after adding
    /// owners.
    /// </summary>
    private Dictionary<string, bool> TableHasSeen =>
        GetOrGenerateDataValue(kTableHasSeen, () => new Dictionary<string, bool>(StringComparer.Ordinal), null);

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        SetReadyToExecuteForThread(false, null);
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context)
    {
        SetupAnimations(context);
        return base.ReadyToExecute(context);
    }

    /// <summary>
    /// Starts the animations on the first pass of a visit and decides when the thread is released:
    /// at once when nothing plays or no wait is asked, otherwise through ReleaseAfterFirst.
    /// </summary>
    private void SetupAnimations(ContextData context)
    {
        var controller = Controller;
        var thread = controller?.CurrentThread;
        if (controller == null || controller.RunningInFastForward || animationBlock == null)
        {
            SetReadyToExecuteForThread(true, null);
            return;
        }
        if (GetDataValue<bool>(ShowDisplays.kAnimationSet, null))
            return;
        SetDataValue(ShowDisplays.kAnimationSet, true, null);
        var seen = TableHasSeen;
        var plays = new List<Task>();
        foreach (var display in ShowDisplays.Choose(controller, screenRule, playerRule, context, ShowDisplays.HoldingPlayer(controller)).ToList())
        {
            var owner = display.CurrentTable?.ownerId;
            // A missing owner passes this check on purpose of the code below, where it throws and
            // is logged. Only the key's presence counts, not its value.
            if (showOnce && owner != null && seen.ContainsKey(owner))
                continue;
            SetDataValue(ShowDisplays.kShouldBeCleaned, true, null);
            // The try is inside the loop so that one failing display does not keep the others from
            // playing. PlayOn is not async, so its setup errors surface here, and a display that
            // fails adds no task to wait for.
            try
            {
                if (owner == null)
                    throw new ArgumentException(display.CurrentTable == null ? "CurrentTable" : "ownerId");
                plays.Add(PlayOn(display, owner, seen, context));
            }
            catch (Exception e)
            {
                Log.Exception(e, "The animation of " + BlockName + " cannot play on " + display.Title);
            }
        }
        SetDataValue(kTableHasSeen, seen, null);
        // With animations of 2 and 5 seconds the thread is released after 2; if every display was
        // skipped or failed, it is released at once.
        if (shouldWait && plays.Count > 0)
            ReleaseAfterFirst(controller, plays, thread).LogAndForget();
        else
            SetReadyToExecuteForThread(true, null);
    }

    private Task PlayOn(GameDisplayController display, string owner, Dictionary<string, bool> seen, ContextData context)
    {
        var block = animationBlock!;
        // A run of this same node may still occupy the display, for instance when the flow returns
        // without having waited, so it is cleared before the key is used again.
        if (block.IsKeyOccupied(display, NodeId))
        {
            CleanupAnimationInjection(display, context);
            block.CleanupAnimation(display, NodeId);
        }
        // Recorded before the setup, so an owner counts as having seen the animation even if
        // starting it then fails. It is recorded with showOnce off as well.
        seen[owner] = true;
        InjectParameters(display, context);
        // A connected port may deliver localized or plain text; any other value gives null, and
        // the animation is set up without subtitles.
        var text = this.PortOr("subtitles", subtitles) switch
        {
            LocalizedString localized => localized.value,
            string plain => plain,
            _ => null,
        };
        block.SetupAnimation(display, text, NodeId);
        var play = block.PlayAnimation(display, NodeId);
        // The step will not stay until the end in this case, so the play has to clean up after
        // itself.
        if (!shouldWait)
            CleanupWhenPlayed(block, display, NodeId, play).LogAndForget();
        return play;
    }

    private static async Task CleanupWhenPlayed(FullScreenBlock block, GameDisplayController display, string nodeId, Task play)
    {
        await play;
        block.CleanupAnimation(display, nodeId);
    }

    private async Task ReleaseAfterFirst(GameController controller, List<Task> plays, string? thread)
    {
        try
        {
            // The inner await gives the first finished task and the outer one rethrows its
            // failure. Logging that failure lets the release below happen anyway, so a broken
            // animation cannot hold the thread.
            await await Task.WhenAny(plays);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // The continuation makes the controller active before it changes node data, and names the
        // thread captured at the start because the current one may have changed.
        using var _ = controller.Activate();
        SetReadyToExecuteForThread(true, thread);
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        foreach (var display in Controller?.gameDisplays ?? [])
        {
            CleanupAnimationInjection(display, context);
            // Only a waiting step cleans the animation here, and a display for which IsProceedFlow
            // is true is left alone; without waiting, CleanupWhenPlayed does it.
            if (shouldWait && animationBlock != null && !animationBlock.IsProceedFlow(display, NodeId))
                animationBlock.CleanupAnimation(display, NodeId);
        }
        base.Cleanup(context);
        RemoveDataValue(ShowDisplays.kAnimationSet, null);
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() => animationBlock == null ? ValidationBloc.Error("animationBlock cannot be null") : base.Validate();

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Show " + animationBlock?.title + " Animation";
}

/// <summary>Plays a banner on the chosen displays; it never holds the flow.</summary>
[CreateNodeMenu("Flow/Show/Show Animated Banner")]
public class ShowAnimatedBanner : BaseShowDecoration
{
    public ShowOnGameScreen screenRule;
    public PlayerScreenRule playerRule;
    public BannerBlock? bannerBlock;

    /// <inheritdoc/>
    public override BaseVFXBlock? vfxBlock => bannerBlock;

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context)
    {
        var controller = Controller;
        if (controller == null || controller.RunningInFastForward || GetDataValue<bool>(ShowDisplays.kAnimationSet, null)
            || bannerBlock is not { CanPlay: true } banner)
            return true;
        foreach (var display in ShowDisplays.Choose(controller, screenRule, playerRule, context, ShowDisplays.HoldingPlayer(controller)).ToList())
        {
            InjectParameters(display, context);
            // The display's title keeps the runs apart: node "n1" on a display titled "TV" uses
            // the key "n1#TV".
            var key = NodeId + "#" + display.Title;
            if (banner.SetupAnimation(display, key))
                banner.PlayAnimation(display, key);
            // Set even when the banner refused the setup, because the parameters were already
            // injected.
            SetDataValue(ShowDisplays.kShouldBeCleaned, true, null);
        }
        SetDataValue(ShowDisplays.kAnimationSet, true, null);
        return true;
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        RemoveDataValue(ShowDisplays.kAnimationSet, null);
        // Only the injected parameters are cleaned here; the banner itself gets no cleanup call,
        // and may still be playing since the step did not wait.
        if (GetDataValue<bool>(ShowDisplays.kShouldBeCleaned, null))
            foreach (var display in Controller?.gameDisplays ?? [])
                CleanupAnimationInjection(display, context);
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() => bannerBlock == null ? ValidationBloc.Error("bannerBlock cannot be null") : base.Validate();

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Show " + bannerBlock?.title + " Banner";
}
