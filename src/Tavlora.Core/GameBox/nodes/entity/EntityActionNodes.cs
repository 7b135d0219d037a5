/*
 * Runs an action on the pieces or the pool that an entity step has found. Refresh looks up the
 * chosen action in the entity block and fits the node's ports to its parameters. Setup lets the
 * base step find the targets; PieceActionNode then makes a built-in change itself or, like
 * PoolActionNode, passes the targets to InvokeActions. That starts Run, which calls the entities
 * one after another by reflection. A ready flag per thread, lowered before Run and raised when it
 * ends, is what ReadyToExecute reports.
 */
using System.Globalization;
using System.Reflection;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Entity;

/// <summary>
/// Base of the steps that run an action of the pieces or the pool they find: one of the entity block's controller
/// actions, awaited entity by entity (not in fast-forward), holding the thread until they have ended.
/// </summary>
public abstract class EntityActionNode : EntityStepNode
{
    /// <summary>
    /// Refresh compares this with the FullName of the block's methods; in PieceActionNode it may
    /// also hold one of the built-in names.
    /// </summary>
    public string actionName = string.Empty;
    public InvokableAction? TargetMethod;
    public List<string> MethodNames = new();

    public const string kReadyToExecute = "kReadyToExecute";

    public abstract IEntityBlock? EntityBlock { get; }

    /// <summary>
    /// A thread with no stored flag counts as ready, so a node that has not started an action holds
    /// nothing up.
    /// </summary>
    public bool GetReadyToExecuteForThread(string? threadId) => GetOrGenerateDataValue(kReadyToExecute, () => true, threadId);

    public void SetReadyToExecuteForThread(bool value, string? threadId) => SetDataValue(kReadyToExecute, value, threadId);

    public override bool ReadyToExecute(ContextData context) => GetReadyToExecuteForThread(null);

    public override void Refresh()
    {
        base.Refresh();
        // Without a block, the names, the target and the ports stay as they are.
        if (EntityBlock is not { } block)
            return;
        (block as BaseBlock)?.Refresh();
        // Copied so that a subclass can insert its own names without changing the block's list.
        if (block.MethodNames is { } names)
            MethodNames = names.ToList();
        else
            Log.Error("Something went wrong, refresh the game's blocks (not nodes!).");
        // Null when the block lists no method of that name; the branches below then decide which
        // ports go.
        TargetMethod = block.Methods?.FirstOrDefault(m => string.Equals(m.FullName, actionName, StringComparison.Ordinal));
        if (TargetMethod != null)
        {
            var kept = new List<NNodePort>();
            // A dynamic port that already has the parameter's name is kept together with its
            // connections; only a missing one is added.
            foreach (var name in TargetMethod.parameters)
                kept.Add(GetPort(name) is { IsDynamic: true } port ? port : AddDynamicInput(typeof(object), ConnectionType.Multiple, TypeConstraint.None, name));
            // The remaining dynamic ports go, including those that IsOwnListPort would claim,
            // since a controller action takes only its parameters. ToList makes a snapshot, so
            // ports can be removed during the loop.
            foreach (var port in DynamicPorts.Where(p => !kept.Contains(p)).ToList())
                RemoveDynamicPort(port);
        }
        else if (block.Methods != null)
        {
            // Without a target, only inputs that the subclass does not claim are removed. If the
            // block has no method list at all, neither branch runs and the ports survive.
            foreach (var port in DynamicPorts.Where(p => p.IsInput && !IsOwnListPort(p)).ToList())
                RemoveDynamicPort(port);
        }
    }

    /// <summary>Dynamic ports that a subclass keeps for its own settings.</summary>
    protected virtual bool IsOwnListPort(NNodePort port) => false;

    /// <summary>The argument values: each parameter's connected input, else its declared default; texts in the current language.</summary>
    public object?[]? GetParamValues(IReadOnlyList<ParameterInfo>? parameters)
    {
        if (parameters == null)
            return null;
        return parameters.Select(p =>
        {
            // The connection decides, not the value: a connected input that yields null passes
            // null even where the parameter has a default. An unconnected parameter without a
            // default also gets null.
            var value = this.GetInputNode(p.Name ?? string.Empty) != null ? GetPort(p.Name!)?.GetInputValue() : p.HasDefaultValue ? p.DefaultValue : null;
            return value is LocalizedString text ? text.value : value;
        }).ToArray();
    }

    /// <summary>Runs the target action on each entity in turn; the thread is ready again when all have ended.</summary>
    public void InvokeActions(IEnumerable<object?> entities)
    {
        var targets = entities.Where(e => e != null).ToList();
        // Read here and passed on, because another thread may be the current one by the time Run
        // finishes.
        var thread = Controller?.CurrentThread;
        // With nothing to run, the thread is marked ready at once, as no Run will start that could
        // do it later.
        if (targets.Count == 0 || TargetMethod == null)
        {
            SetReadyToExecuteForThread(true, thread);
            return;
        }
        // Lowered before Run starts, since Run can finish without awaiting anything and raise the
        // flag itself; in the other order the thread would stay held.
        SetReadyToExecuteForThread(false, thread);
        Run(targets, thread).LogAndForget();
    }

    private async Task Run(List<object?> targets, string? thread)
    {
        var controller = Controller;
        try
        {
            var method = TargetMethod!;
            // Evaluated once before the loop, so the entities all receive the same argument
            // values.
            var arguments = GetParamValues(method.GetParameters());
            foreach (var entity in targets)
            {
                object? result;
                // Covers the call itself and not the await after it, which is why the end of the
                // method activates the controller again.
                using (controller?.Activate())
                    result = Invoke(method, entity!, arguments);
                // In fast-forward a returned task is not waited for, so the next entity is called
                // straight away.
                if (controller?.RunningInFastForward != true && result is Task task)
                    await task;
                // The match may have ended while the action ran.
                if (controller?.gameGraphs == null)
                    return;
            }
        }
        catch (Exception exception)
        {
            // An exception ends the loop, so the entities after the failing one are not called.
            Log.Exception(exception, thread + ": Error on " + title);
        }
        // A failed action must not hold its thread for ever: the failure is logged and the thread moves on.
        using (controller?.Activate())
            SetReadyToExecuteForThread(true, thread);
    }

    /// <remarks>The name comes from the game definition: only a method that the controller's code marks as a visual
    /// action may be called by it.</remarks>
    private static object? Invoke(InvokableAction method, object entity, object?[]? arguments)
    {
        // Looked up on the entity's runtime type, so a method declared by a derived controller is
        // found too.
        var info = entity.GetType().GetMethod(method.method, BindingFlags.Public | BindingFlags.Instance);
        // The true argument also accepts an override whose base method carries the mark. The
        // exception thrown here ends up in Run, which logs it.
        if (info == null || info.GetCustomAttribute<VisualActionAttribute>(true) == null)
            throw new MissingMethodException(entity.GetType().Name, method.method);
        try
        {
            return info.Invoke(entity, arguments);
        }
        catch (TargetInvocationException wrapped) when (wrapped.InnerException != null)
        {
            // Reflection wraps what the action throws. Rethrowing the inner exception with its
            // stack trace lets Run log the real cause; the throw after it is not reached but
            // closes this path for the language's return rule.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(wrapped.InnerException).Throw();
            throw;
        }
    }
}

/// <summary>Changes the pieces it finds: a state, fields, owner, tooltip, rotation, a rules function, or a controller action.</summary>
[CreateNodeMenu("Entity/Piece Action")]
public class PieceActionNode : EntityActionNode, IDynamicPortLabel
{
    public PieceStateManipulation pieceStateManipulation = new(null, null, BoolManipulation.True);
    public string nameOfField = string.Empty;
    public string[] otherFields = [];

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public string? newTooltip;

    /// <summary>
    /// This and the next two settings hold enum member names as text, so a renamed member no longer
    /// matches a text stored under its old name.
    /// </summary>
    public string rotationMethod = nameof(RotationMethod.Free);
    public string degree = nameof(RotationDegree._90);
    public string direction = nameof(RotationDirection.Clockwise);
    public int rotationAmount;
    public string functionField = string.Empty;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public string newOwnerId = string.Empty;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public object? newValue;

    /// <summary>
    /// Derived from actionName by SetFlags. As each flag compares with a different constant, at
    /// most one is true, and none is true for a controller action.
    /// </summary>
    public bool isSettingState, isSettingField, isSettingOwnerId, isSettingTooltip, isCallingTooltip, isAddingRotation, isCallingFunction;

    public List<string> pieceFieldOptions = new();
    public List<string> RotationMethods = new();
    public List<string> RotationDegrees = new();
    public List<string> RotationDirections = new();
    public List<string> FunctionNames = new();
    public CustomFieldType? pieceFieldType;

    public const string kSetState = "kSetState";
    public const string kSetField = "kSetField";
    public const string kSetOwnerId = "kSetOwnerId";
    public const string kSetTooltip = "kSetTooltip";
    public const string kAddRotation = "kAddRotation";
    public const string kCallTooltip = "kCallTooltip";
    public const string kCallFunction = "kCallFunction";

    /// <summary>
    /// Refresh inserts these at the head of MethodNames in this order.
    /// </summary>
    private static readonly string[] BuiltIns = [kSetState, kSetField, kSetTooltip, kCallTooltip, kAddRotation, kCallFunction, kSetOwnerId];

    public override EntityType entityType => EntityType.Piece;

    /// <summary>
    /// The piece type comes from the pool block when the pool is chosen by block, and from the
    /// node's own setting otherwise; null when the needed block is missing.
    /// </summary>
    public override IEntityBlock? EntityBlock => scopeFont == ScopeFont.FromBlockList ? poolBlock?.pieceType : pieceTypeBlock;

    private PieceTypeBlock? PieceType => EntityBlock as PieceTypeBlock;

    /// <summary>
    /// A dynamic input named after an entry of otherFields is kept by the base Refresh as long as
    /// no controller action is the target.
    /// </summary>
    protected override bool IsOwnListPort(NNodePort port) => otherFields.Contains(port.fieldName, StringComparer.Ordinal);

    public override void Refresh()
    {
        base.Refresh();
        SetFlags();
        // The base call normally replaces MethodNames with the block's names, so the built-ins are
        // put back each time. The Contains test prevents a second set when the base left the old
        // list in place; an empty list gets none.
        if (MethodNames.Count > 0 && !MethodNames.Contains(kSetState, StringComparer.Ordinal))
            MethodNames.InsertRange(0, BuiltIns);
        RefreshChoices();
    }

    private void SetFlags()
    {
        isSettingState = actionName == kSetState;
        isSettingField = actionName == kSetField;
        isSettingOwnerId = actionName == kSetOwnerId;
        isSettingTooltip = actionName == kSetTooltip;
        isCallingTooltip = actionName == kCallTooltip;
        isAddingRotation = actionName == kAddRotation;
        isCallingFunction = actionName == kCallFunction;
    }

    private void RefreshChoices()
    {
        if (PieceType is not { } type)
            return;
        pieceStateManipulation.stateOptions = type.pieceStates.ToList();
        pieceFieldOptions = type.GetAllPieceFieldNames();
        // Reads isSettingField, so SetFlags has to run before this method. An unknown field name
        // leaves the previous type in place.
        if (isSettingField && type.AllPieceFields?.FirstOrDefault(f => f.name == nameOfField) is { } field)
            pieceFieldType = field.fieldType;
    }

    public override ValidationBloc Validate()
    {
        // Flags and choices are rebuilt in this method because its checks read them, and
        // actionName may have changed since the last Refresh.
        SetFlags();
        if (PieceType is not { } type)
            return ValidationBloc.Error("Missing piece type or pool.");
        RefreshChoices();
        RotationMethods = Enum.GetNames<RotationMethod>().ToList();
        RotationDegrees = Enum.GetNames<RotationDegree>().ToList();
        RotationDirections = Enum.GetNames<RotationDirection>().ToList();
        FunctionNames = (type.AllPieceFields ?? []).Where(f => f.fieldType == CustomFieldTypeEnum.Function).Select(f => f.name).ToList();
        if (isSettingField && !pieceFieldOptions.Contains(nameOfField, StringComparer.Ordinal))
            return ValidationBloc.Error("Needs a Valid Field");
        if (isCallingFunction && !FunctionNames.Contains(functionField, StringComparer.Ordinal))
            return ValidationBloc.Error("Needs a Valid Fucntion Field");
        return base.Validate();
    }

    /// <summary>
    /// A connected port that yields null gives null; the fallback serves only an unconnected one.
    /// </summary>
    private object? Input(string port, object? fallback) => this.GetInputNode(port) != null ? GetPort(port)?.GetInputValue() : fallback;

    public override void Setup(ContextData context)
    {
        // Has to come first, as it stores the pieces that ThreadPieces returns below.
        base.Setup(context);
        if (this.RefusesMatchWrite("the pieces of " + (EntityBlock as BaseBlock)?.title))
            return;
        SetFlags();
        // ToList makes a separate list, so an action that changes the stored pieces does not
        // disturb the loops. A rule that finds no piece gives null, which the filter removes,
        // leaving no targets.
        var targets = (piecesRule == SelectPieceRule.All ? ThreadPieces.ToList() : [GetPieceFromPieces(piecesRule)!]).Where(p => p != null).ToList();
        var thread = Controller?.CurrentThread;
        if (isSettingState)
        {
            targets.ForEach(pieceStateManipulation.ManipulatePiece);
        }
        else if (isSettingField)
        {
            // Read once, so the same value goes to each target.
            var value = Input("newValue", newValue);
            targets.ForEach(p => p.SetCustomValue(nameOfField, value));
            foreach (var field in otherFields)
            {
                // There is no fallback here: an unconnected port sets its field to null.
                var other = Input(field, null);
                targets.ForEach(p => p.SetCustomValue(field, other));
            }
        }
        else if (isSettingOwnerId)
        {
            var owner = Input("newOwnerId", newOwnerId);
            // Null is tested first because Convert.ToString would turn a null object into an empty
            // text and SetOwner would not receive null.
            var text = owner == null ? null : Convert.ToString(owner, CultureInfo.InvariantCulture);
            targets.ForEach(p => p.SetOwner(text));
        }
        else if (isSettingTooltip)
        {
            // Without a connection the text is null, which clears an earlier override.
            var text = this.GetInputNode("newTooltip") != null ? Convert.ToString(GetPort("newTooltip")?.GetInputValue(), CultureInfo.InvariantCulture) : null;
            targets.ForEach(p => p.tooltipOverride = text);
        }
        else if (isCallingTooltip)
        {
            targets.FirstOrDefault()?.CallTooltipForPlayer(context.PlayerId, true);
        }
        else if (isAddingRotation)
        {
            // True only when the method is SnapToDegree and the degree text parses, so the
            // Enum.Parse calls below cannot fail.
            var snap = rotationMethod == nameof(RotationMethod.SnapToDegree) && Enum.TryParse<RotationDegree>(degree, out var snapped);
            foreach (var piece in targets)
            {
                // A rotation that does not snap, or whose direction has neither name, ends in
                // AddRotation, which takes rotationAmount and passes Clockwise whatever the
                // direction field holds.
                if (snap && direction == nameof(RotationDirection.Clockwise))
                    piece.RotateClockise(Enum.Parse<RotationDegree>(degree));
                else if (snap && direction == nameof(RotationDirection.CounterClockwise))
                    piece.RotateCounterClockise(Enum.Parse<RotationDegree>(degree));
                else
                    piece.AddRotation(rotationAmount, RotationDirection.Clockwise);
            }
        }
        else if (isCallingFunction)
        {
            // Needs a first piece, a FunctionHeaderNode in its field and a controller; if one is
            // missing, the step does nothing.
            if (targets.FirstOrDefault() is { } piece && piece.GetCustomValue(functionField) is FunctionHeaderNode function && Controller is { } controller)
            {
                // The function sees the piece as its subject: player and team are those of the
                // piece's owner, not of the calling context, from which only the start node is
                // carried over.
                var call = new ContextData(context.startNode)
                {
                    PlayerId = piece.ownerId,
                    TeamId = controller.GetTeamIdFromPlayerId(piece.ownerId),
                    PoolController = piece.pool,
                    PieceController = piece,
                };
                controller.StartFunctionThread(function, call, null);
            }
            // This branch did not lower the ready flag, so it leaves without setting it.
            return;
        }
        else
        {
            // InvokeActions and Run look after the flag. Going on to the end of this method would
            // mark the thread ready while an action is still running.
            InvokeActions(targets);
            return;
        }
        // The built-in changes are finished by now, so the thread can go on at once.
        SetReadyToExecuteForThread(true, thread);
    }

    /// <summary>
    /// With Cost at index 2 of otherFields the label is "2 - Cost". Another field name, or an index
    /// out of range, gives the name unchanged.
    /// </summary>
    public string GetDynamicPortLabelName(string fieldName, int index) =>
        fieldName == "otherFields" && index >= 0 && index < otherFields.Length
            ? string.Format(CultureInfo.InvariantCulture, "{0} - {1}", index, otherFields[index])
            : fieldName;

    public override string? GetDefaultDescription()
    {
        // Recomputed because the flags may be older than the current actionName when no Refresh
        // has run in between.
        SetFlags();
        return isSettingState ? "Setting " + pieceStateManipulation.pieceState + " on Pieces List"
            : isSettingField ? "Setting " + nameOfField + " on Pieces List"
            : isSettingTooltip ? "Setting tooltip on Pieces List"
            : isCallingTooltip ? "Calling tooltip on Pieces List"
            : isAddingRotation ? "Adding rotation on Pieces List"
            : isCallingFunction ? "Calling function on first piece of List"
            : isSettingOwnerId ? "Setting OwnerId on Pieces List"
            : "Pieces List: " + actionName;
    }

    public override string GetNodeTooltip()
    {
        SetFlags();
        return isSettingState ? "This node is setting a PieceController State.\nAfter the change, all PiecePresenters\nOnStateChanged will be called"
            : isSettingField ? "This node is setting a PieceController Custom Field\ndefined in the Scope. After the change,\nall PiecePresenters OnStateChanged will be called"
            : isCallingTooltip ? "This node is calling the tooltip of the first PieceController in the list."
            : isAddingRotation ? "This node is adding rotation to all PiecePresenters in the list."
            : isCallingFunction ? "This node is calling function to first Piece in the list."
            : "This node calls an action of the PieceController.\nLook it up there by its function name\nto see what it does.";
    }
}

/// <summary>Runs one of the pool controller's actions on the pool it finds.</summary>
[CreateNodeMenu("Entity/Pool Action")]
public class PoolActionNode : EntityActionNode
{
    public override EntityType entityType => EntityType.Pool;

    /// <summary>
    /// poolBlock supplies the list of actions even when the pool itself comes from the context or
    /// an input.
    /// </summary>
    public override IEntityBlock? EntityBlock => poolBlock;

    public override void Setup(ContextData context)
    {
        base.Setup(context);
        if (this.RefusesMatchWrite("the pool " + poolBlock?.title))
            return;
        // A pool that was not found is null; InvokeActions filters it out and marks the thread
        // ready.
        InvokeActions([ThreadPool]);
    }

    public override string? GetDefaultDescription() => "Pool: " + actionName;

    public override string GetNodeTooltip() =>
        "This node calls an action of the PoolController.\nLook it up there by its function name\nto see what it does.";
}
