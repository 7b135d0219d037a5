/*
 * Prepares one context on first entry and runs its step chains with it. Setup edits the entering
 * context or builds a new one and stores it under kContext; GetStepContextData returns the stored
 * object for each step, and Cleanup clears it once the steps are used up. While the game runs, the
 * ContextValue port reads the scope's field from that same stored context. GetStepSignature
 * declares the matching fields, so it must change together with Add and Set.
 */
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Sets (in a new context) or adds (to the entering context) one player, team, piece or pool taken from its input.</summary>
[CreateNodeMenu("Flow/Context/Set Context")]
public sealed class SetContextNode : ContextNode<ContextData>
{
    public const string kContext = "kContext";

    /// <summary>
    /// Picks the field to fill; Add and Set handle TeamId, PlayerId, PieceController and
    /// PoolController, and any other value fills none.
    /// </summary>
    public ContextField scope = ContextField.PlayerId;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public string value = string.Empty;

    public ContextEditOptions options;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public object? ContextValue;

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        // Read before base.Setup so that it shows the state on entry. Only a first entry stores a
        // context; later ones keep it, so the input is not read again between steps.
        var first = !hasBeenSet;
        base.Setup(context);
        if (first)
            SetDataValue(kContext, options == ContextEditOptions.Add ? Add(context) : Set(context), null);
    }

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current) =>
        GetOrGenerateDataValue<ContextData>(kContext, () => new ContextData(ConnectedStartNode), null);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        // Worked out before base.Cleanup, from the state as the node is left. The test is strict:
        // with two steps, Step must have reached 3 before the stored context is dropped.
        var leaving = hasBeenSet && Step > GetSteps().Length;
        base.Cleanup(context);
        if (leaving)
            SetDataValue<ContextData?>(kContext, null, null);
    }

    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack)
    {
        if (options == ContextEditOptions.Add)
        {
            // Adding keeps what the earlier nodes provide, so a PlayerId signature with scope
            // PieceController becomes both flags.
            var previous = GetPrevSignature("previous", target, stack);
            return new ContextSignature(previous.startNode, previous.signature | scope);
        }
        // The player case also promises the team fields, because Set fills both lists and derives
        // the team from the player.
        return new ContextSignature(ConnectedStartNode, scope switch
        {
            ContextField.TeamId => ContextField.TeamList | ContextField.TeamId,
            ContextField.PieceController => ContextField.PieceController,
            ContextField.PoolController => ContextField.PoolController,
            _ => ContextField.PlayerList | ContextField.PlayerId | ContextField.TeamList | ContextField.TeamId,
        });
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        if (port.fieldName != nameof(ContextValue) || Controller is not { GameRunning: true })
            return base.GetValueInternal(port);
        // Reads without creating a context, so it can be null before the first entry or after
        // Cleanup; the scope cases then give null.
        var context = GetDataValue<ContextData?>(kContext, null);
        return scope switch
        {
            ContextField.TeamId => context?.TeamId,
            ContextField.PlayerId => context?.PlayerId,
            ContextField.PoolController => context?.PoolController,
            ContextField.PieceController => context?.PieceController,
            _ => base.GetValueInternal(port),
        };
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => (options == ContextEditOptions.Add ? "Add " : "Set ") + scope + " context";

    private object? Input => GetPort("value") is { IsConnected: true } port ? port.GetInputValue() : null;

    /// <summary>
    /// Changes the entering object itself and returns it, so whoever else holds that context sees
    /// the new value. Only the scope's own field is written.
    /// </summary>
    private ContextData Add(ContextData context)
    {
        var input = Input;
        switch (scope)
        {
            case ContextField.PoolController:
                context.PoolController = input as PoolController;
                break;
            case ContextField.PieceController:
                context.PieceController = input as PieceController;
                break;
            case ContextField.TeamId:
                context.TeamId = input as string;
                break;
            case ContextField.PlayerId:
                context.PlayerId = input as string;
                break;
        }
        return context;
    }

    /// <summary>
    /// Carries over nothing but the start node; other fields of the entering context do not reach
    /// the steps.
    /// </summary>
    private ContextData Set(ContextData context)
    {
        var controller = Controller;
        var created = new ContextData(context.startNode);
        // A connected port wins even when it yields null; the typed setting counts only without a
        // connection.
        var input = GetPort("value") is { IsConnected: true } port ? port.GetInputValue() : value;
        // Ids are compared as text, so a number 3 becomes "3" in any culture; pieces and pools use
        // the raw input instead.
        var text = input == null ? null : Convert.ToString(input, System.Globalization.CultureInfo.InvariantCulture);
        var teams = controller?.teamDatas.Select(t => (string?)t.id).ToList() ?? new List<string?>();
        switch (scope)
        {
            case ContextField.TeamId:
                created.TeamList = teams;
                created.TeamId = text;
                break;
            case ContextField.PlayerId:
                created.PlayerList = controller?.playerDatas.Select(p => (string?)p.id).ToList() ?? new List<string?>();
                created.PlayerId = text;
                created.TeamList = teams;
                // A player the controller cannot find leaves the team null, while PlayerId still
                // keeps the given text.
                created.TeamId = controller?.GetPlayer(text) is { } player ? player.teamId : null;
                break;
            case ContextField.PieceController:
                created.PieceController = input as PieceController;
                break;
            case ContextField.PoolController:
                created.PoolController = input as PoolController;
                break;
        }
        return created;
    }
}
