/*
 * Gives the flow two steps that play effects: a score on whole displays and a reaction on single
 * table objects. The score step lowers its ready flag in Setup, starts the animations on the first
 * ReadyToExecute pass, and raises the flag at once or when the first animation ends; its Cleanup
 * then undoes the setup. These flags are kept per thread, so code that resumes after an await must
 * name the thread it started on. The reaction step does all its work in Setup, turning its input
 * ports into a map of ids that selects the target block's objects.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Show;

/// <summary>Plays a score animation on the chosen displays and, when asked, holds the flow until the first display's
/// animation has ended. A context-player rule means this device's local player.</summary>
[CreateNodeMenu("Flow/Show/Show Animated Score")]
public class ShowAnimatedScore : BaseShowDecoration
{
    public ShowOnGameScreen screenRule;
    public PlayerScreenRule playerRule;
    public bool shouldWait = true;
    public ScoreBlock? scoreBlock;

    /// <inheritdoc/>
    public override BaseVFXBlock? vfxBlock => scoreBlock;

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
    /// Called on every ReadyToExecute pass, but gets past the kAnimationSet check once per visit,
    /// since Cleanup removes that mark.
    /// </summary>
    private void SetupAnimations(ContextData context)
    {
        var controller = Controller;
        if (controller == null || controller.RunningInFastForward || scoreBlock is not { CanPlay: true } block)
        {
            // With nothing to play, no animation will end and raise the flag lowered in Setup, so
            // it has to be raised here.
            SetReadyToExecuteForThread(true, null);
            return;
        }
        if (GetDataValue<bool>(ShowDisplays.kAnimationSet, null))
            return;
        SetDataValue(ShowDisplays.kAnimationSet, true, null);
        // Kept for ReleaseAfterFirst, which resumes after an await, when the controller's current
        // thread may be a different one.
        var thread = controller.CurrentThread;
        var plays = new List<Task>();
        foreach (var display in ShowDisplays.Choose(controller, screenRule, playerRule, context, controller.LocalPlayer?.id).ToList())
        {
            // Marked before SetupAnimation can refuse, so parameters injected into a display that
            // then plays nothing are still cleaned up.
            SetDataValue(ShowDisplays.kShouldBeCleaned, true, null);
            InjectParameters(display, context);
            if (block.SetupAnimation(display) == null)
                continue;
            var play = block.PlayAnimation(display);
            plays.Add(play);
            // Without waiting, Cleanup may run while the animation is still playing, so each play
            // cleans up after itself instead.
            if (!shouldWait)
                CleanupWhenPlayed(block, display, play).LogAndForget();
        }
        // If no display accepted the setup, plays is empty and the step is released at once. With
        // two animations of 2 and 3 seconds it is released after 2.
        if (shouldWait && plays.Count > 0)
            ReleaseAfterFirst(controller, plays, thread).LogAndForget();
        else
            SetReadyToExecuteForThread(true, null);
    }

    private static async Task CleanupWhenPlayed(ScoreBlock block, GameDisplayController display, Task play)
    {
        await play;
        block.CleanupAnimation(display);
    }

    private async Task ReleaseAfterFirst(GameController controller, List<Task> plays, string? thread)
    {
        try
        {
            // WhenAny hands back the first finished task without throwing; the second await
            // rethrows that task's failure, which is logged so that the flag is still raised
            // below.
            await await Task.WhenAny(plays);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        using var _ = controller.Activate();
        SetReadyToExecuteForThread(true, thread);
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        RemoveDataValue(ShowDisplays.kAnimationSet, null);
        if (!GetDataValue<bool>(ShowDisplays.kShouldBeCleaned, null))
            return;
        foreach (var display in Controller?.gameDisplays ?? [])
        {
            CleanupAnimationInjection(display, context);
            // When not waiting, CleanupWhenPlayed does this, and doing it here could cut a running
            // animation short.
            if (shouldWait)
                scoreBlock?.CleanupAnimation(display);
        }
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() => scoreBlock == null ? ValidationBloc.Error("scoreBlock cannot be null") : base.Validate();

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Show " + scoreBlock?.title;
}

/// <summary>Plays a reaction bubble on the live widgets or structures of a block that the inputs name; it never holds the flow.</summary>
[CreateNodeMenu("Flow/Show/Show Reaction")]
public class ShowReaction : BaseShowDecoration
{
    public const string kPlayerId2 = "Player id2";

    public ReactionBlock? reactionBlock;
    public VisualBlock? targetBlock;

    /// <inheritdoc/>
    public override BaseVFXBlock? vfxBlock => reactionBlock;

    /// <summary>
    /// The same names become ports in Refresh and map keys in Setup, so both must read them from
    /// here.
    /// </summary>
    private List<string> TargetFields
    {
        get
        {
            var fields = targetBlock == null ? new List<string>() : IGameplayBlockExtension.GetCreationFields(targetBlock);
            if (targetBlock is StructureBlock)
                fields.Add(kPlayerId2);
            return fields;
        }
    }

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        foreach (var field in TargetFields)
            if (GetPort(field) is not { IsDynamic: true })
                AddDynamicInput(typeof(object), ConnectionType.Multiple, TypeConstraint.None, field);
    }

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        if (Controller is not { RunningInFastForward: false } || reactionBlock is not { CanPlay: true } reaction || targetBlock == null)
            return;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        string? id = null;
        foreach (var field in TargetFields)
        {
            // An unconnected input gives null and stays out of the map; a connected one that
            // yields null becomes an empty string and is kept. After the loop id holds the last
            // field's value: with A = 7 and B unconnected, the map has only A and id is null.
            id = this.GetInputNode(field) != null ? Convert.ToString(GetPort(field)?.GetInputValue(), CultureInfo.InvariantCulture) : null;
            if (id != null)
                map[field] = id;
        }
        foreach (var target in targetBlock.GetGameplayObjects(map))
        {
            if (target is not (WidgetPresenter or StructurePresenter))
                continue;
            var presenter = (VisualPresenter)target;
            // A piece handed to the reaction is drawn from the table the reaction plays on.
            reaction.InjectParameters(presenter, context, variableLabels, variables, this);
            // A null result means there is nothing to play on this object; the play is not
            // awaited, so the flow moves on.
            if (reaction.SetupAnimation(presenter, id) != null)
                reaction.PlayAnimation(presenter);
        }
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() => targetBlock switch
    {
        null => ValidationBloc.Error("targetNode cannot be null!"),
        TableBlock => ValidationBloc.Error("targetNode cannot be a table!"),
        _ => reactionBlock == null ? ValidationBloc.Error("reactionBlock cannot be null") : base.Validate(),
    };
}
