using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Nodes.Show;

/// <summary>
/// Asks one player (or every device) a question in a dialog and holds the thread until an answer arrives as a player
/// action, so every device applies the same answer at the same point of the match.
/// </summary>
/// <remarks>A dialog closed without a button answers as its last button, and one that cannot be shown sends that
/// answer too, so the match never waits for an answer that will not come.</remarks>
[CreateNodeMenu("Flow/Show/Native Popup")]
public class ShowNativePopupNode : GenericStepNode
{
    public const string kPopupDisplayed = "kPopupDisplayed";
    public const string kHadPlayerInteraction = "kHadPlayerInteraction";
    public const string kResult = "kResult";

    public DataReference popupTitle = new(typeof(LocalizedString), "popupTitle");
    public DataReference popupMessage = new(typeof(LocalizedString), "popupMessage");
    public bool isBinary;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public bool result;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public string? playerID;

    /// <summary>Whether this device opened the dialog in this visit; kept with the device's own values, since only
    /// the asked devices open one.</summary>
    public bool PopupDisplayed
    {
        get => Controller?.deviceLocalData.GetValueOrDefault(GetDataKey(kPopupDisplayed)) is true;
        set
        {
            if (Controller is { } controller)
                controller.deviceLocalData[GetDataKey(kPopupDisplayed)] = value;
        }
    }

    public bool HadPlayerInteraction
    {
        get => GetDataValue<bool>(kHadPlayerInteraction, null);
        set => SetDataValue(kHadPlayerInteraction, value, null);
    }

    public bool Result
    {
        get => GetDataValue<bool>(kResult, null);
        set => SetDataValue(kResult, value, null);
    }

    public string? PlayerID => Convert.ToString(this.PortOr("playerID", playerID), System.Globalization.CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    public override bool WaitRpc => true;

    /// <inheritdoc/>
    public override bool HasInternalRPC => true;

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        HadPlayerInteraction = false;
        PopupDisplayed = false;
        DisplayPopupIfNeeded();
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context)
    {
        if (HadPlayerInteraction)
            return true;
        DisplayPopupIfNeeded();
        return false;
    }

    /// <summary>Opens the dialog on the asked device, once per visit and never while replaying.</summary>
    public void DisplayPopupIfNeeded()
    {
        var controller = Controller;
        if (controller == null || PopupDisplayed || controller.RunningInFastForward)
            return;
        var asked = PlayerID;
        if (!string.IsNullOrWhiteSpace(asked) && !string.Equals(asked, controller.LocalPlayer?.id, StringComparison.Ordinal))
            return;
        PopupDisplayed = true;
        var fresh = new ContextData(FlowStartNode);
        string Text(DataReference reference) => reference.GetValue(this, fresh) is LocalizedString text ? text.GetValue() : string.Empty;
        var title = Text(popupTitle);
        var message = Text(popupMessage);
        var actionId = NodeId;
        var sent = false;
        void Answer(bool answer)
        {
            if (sent)
                return;
            sent = true;
            using var _ = controller.Activate();
            SetResult(answer, actionId);
        }
        if (isBinary)
            NativeUtils.OpenDialog(title, message, new LocalizedString("button_affirmative").value, new LocalizedString("button_negative").value,
                () => Answer(true), () => Answer(false), () => Answer(false), _ => Answer(false));
        else
            NativeUtils.OpenAlert(title, message, new LocalizedString("button_confirm").value, () => Answer(true), _ => Answer(true));
    }

    /// <summary>Sends the local player's answer as this visit's node action.</summary>
    public void SetResult(bool answer) => SetResult(answer, NodeId);

    private void SetResult(bool answer, string actionId) =>
        Controller?.rpcHandler?.SendNodeRPC(actionId, new BoolRpcData(Controller.LocalPlayer?.id, answer));

    /// <inheritdoc/>
    public override bool HandleRPC(ContextData context, GameRpcData? data, string? threadId)
    {
        if (data is not BoolRpcData answer)
            return false;
        var asked = PlayerID;
        if (!string.IsNullOrWhiteSpace(asked) && !string.Equals(asked, answer.playerId, StringComparison.Ordinal))
            return false;
        SetDataValue(kHadPlayerInteraction, true, threadId);
        if (isBinary)
            SetDataValue(kResult, answer.value, threadId);
        return true;
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "result" ? Result : base.GetValueInternal(port);
}
