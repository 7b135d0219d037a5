using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Actions;

/// <summary>
/// Asks a player to choose one of several options, as a child of a player-action context: a player who plays on
/// this device gets a popup, the tap travels as the action "SelectOptionAction", and the chosen text is the
/// "selectedOption" output of the steps that follow.
/// </summary>
[CreateNodeMenu("Flow/Select Options")]
public class SelectOptionsNode : PlayerAction
{
    public const string kContextData = "contextData";
    public const string kPopupObject = "PopupObject";
    public const string kSelectedOptionValue = "selectedOptionValue";
    public const string kSelectOptionAction = SelectOptionsPopup.kSelectOptionAction;

    public List<SelectOptionInfo> options = new();
    public LocalizedString? label;
    public bool listFormat = true;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? actionCondition;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? selectedOption;

    private ConditionNode? Condition => this.GetOutputNode("actionCondition") as ConditionNode ?? actionCondition;

    /// <inheritdoc/>
    public override string actionId => kSelectOptionAction;

    /// <summary>The open popup of this thread, or none.</summary>
    /// <remarks>Only the device of the choosing player opens one, so it is kept with this device's own values,
    /// outside the match data that every device holds alike.</remarks>
    public SelectOptionsPopup? Popup
    {
        get => Controller?.deviceLocalData.GetValueOrDefault(GetDataKey(kPopupObject)) as SelectOptionsPopup;
        set
        {
            if (Controller is not { } controller)
                return;
            if (value == null)
                controller.deviceLocalData.Remove(GetDataKey(kPopupObject));
            else
                controller.deviceLocalData[GetDataKey(kPopupObject)] = value;
        }
    }

    /// <inheritdoc/>
    public override void AddAllowed(ContextData context)
    {
        if (Condition is { } condition)
        {
            // Asked again on each device's idle frames, as often as each device idles: the answer is this device's
            // own reading and stays out of the match's recorded history.
            var allowed = condition.EvalCondition(context, true);
            AddContextList(context);
            SetIsAllowedForContext(allowed, context);
            if (!allowed)
                return;
        }
        if (PlaysOnThisDevice(context.PlayerId) && Popup == null)
            SetupPopup(context);
    }

    /// <summary>Whether the player is this device's local player or one shared from its user.</summary>
    private bool PlaysOnThisDevice(string? playerId)
    {
        var controller = Controller;
        var local = controller?.LocalPlayer;
        if (controller == null || local == null || playerId == null)
            return false;
        if (string.Equals(local.id, playerId, StringComparison.Ordinal))
            return true;
        return controller.GetPlayer(playerId) is { isSharedPlayer: true } player && local.userId != null
            && string.Equals(player.sharedUserId, local.userId, StringComparison.Ordinal);
    }

    /// <summary>
    /// Opens the popup for the context's player, on the main display of the match (see <see cref="SelectOptionsPopup.Open"/>).
    /// </summary>
    public void SetupPopup(ContextData context)
    {
        var popup = SelectOptionsPopup.Open(Controller, BlockName);
        popup.Setup(label, listFormat, options, OnOptionSelected, context, this);
        Popup = popup;
    }

    /// <summary>The popup's selection handler; the choice itself travels as an action.</summary>
    public void OnOptionSelected(string option)
    {
    }

    /// <summary>The context after a choice: its payload, player and team; the chosen text is kept for the output.</summary>
    public ContextData GetNextContextData(ContextData current, GameRpcData? data)
    {
        var next = current.Copy();
        next.GameRpcData = data;
        next.PlayerId = data?.playerId;
        next.TeamId = Controller?.GetTeamIdFromPlayerId(data?.playerId);
        SetDataValue(kSelectedOptionValue, (data as StringValueRpcData)?.stringValue, null);
        return next;
    }

    /// <inheritdoc/>
    public override bool ActionAllowed(ContextData context, GameRpcData? data)
    {
        if (!IsAllowedForContext(context))
            return false;
        if (Condition is not { } condition)
            return true;
        if (data is StringValueRpcData)
            return condition.EvalCondition(GetNextContextData(context, data), true);
        Log.Error("Invalid rpc data type on " + BlockName);
        return false;
    }

    /// <inheritdoc/>
    public override void ActionFeedback(ContextData context)
    {
    }

    /// <inheritdoc/>
    public override void ResetFeedback(ContextData context)
    {
    }

    /// <inheritdoc/>
    public override void ResetAllowed(ContextData context)
    {
        if (Condition != null)
            ResetContextList();
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        SetDataValue(kContextData, context, null);
        base.Execute(context);
    }

    /// <inheritdoc/>
    public override ContextData? GetNextContextData(ContextData current)
    {
        var stored = GetDataValue<ContextData?>(kContextData, null) ?? current;
        return GetNextContextData(stored, stored.GameRpcData);
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        if (Popup is { } popup)
            popup.CleanUp().LogAndForget();
        Popup = null;
        base.Cleanup(context);
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) =>
        port.fieldName == "selectedOption" ? GetDataValue<string?>(kSelectedOptionValue, null) : base.GetValueInternal(port);
}
