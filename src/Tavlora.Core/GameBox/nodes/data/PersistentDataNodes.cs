/*
 * Reads and writes values that outlive a match, in a store chosen by scope: one per player or a
 * neutral one. Both nodes build their key from the same list of parts in the base class and leave
 * their result under kValue for the output port. The getter falls back through several stores and
 * then to a default value. The setter changes the store in memory on each device that runs it, and
 * then saves it only where the device owns that store.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Data;

public enum PersistentDataScope
{
    /// <summary>
    /// The store is found by the player id in the context.
    /// </summary>
    Player = 0,
    Neutral = 1,
}

/// <summary>What both persistent data nodes share: the key, the scope's context need and the caption.</summary>
public abstract class PersistentDataNode : GenericStepNode
{
    public PersistentDataScope scope = PersistentDataScope.Neutral;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public List<DataReference> keys = new();

    /// <summary>
    /// Per-thread data key under which Execute leaves the value that the output port returns.
    /// </summary>
    public const string kValue = "kValue";

    /// <summary>The key: the text forms of the parts, concatenated without separator; absent parts are skipped.</summary>
    public string GetKey(ContextData context) =>
        string.Concat(keys.GetInputValues(this, "keys", context).Where(v => v != null).Select(v => v switch
        {
            FixedPoint f => f.ToString(),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v!.ToString(),
        }));

    /// <summary>
    /// Joins the descriptions of the key parts, not their values, so it suits captions and messages
    /// but is not the key used in the store.
    /// </summary>
    public string GetKeyLabel() => string.Concat(keys.Select(k => k.GetContext().GetDescription()));

    public Type GetValueType() => typeof(string);

    /// <summary>
    /// Player scope adds the demand for a player id; neutral scope asks only what the base asks.
    /// </summary>
    public override bool RequiredContextSignature(ContextField signature) =>
        (scope != PersistentDataScope.Player || signature.HasValue(ContextField.PlayerId)) && base.RequiredContextSignature(signature);

    /// <summary>
    /// Null outside a match, and also until the node has run in this thread.
    /// </summary>
    protected object? StoredValue => Controller != null && ContainsData(kValue, null) ? GetDataValue<object?>(kValue, null) : null;
}

/// <summary>Reads one value of the game's persistent data; a missing key reads the default value.</summary>
[CreateNodeMenu("Data/Get Persistent Data")]
public class GetPersistentData : PersistentDataNode
{
    public DataReference? defaultValue;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? value;

    public override string? GetDefaultDescription() => "Get " + GetKeyLabel();

    public override void Execute(ContextData context)
    {
        base.Execute(context);
        var controller = Controller ?? throw new InvalidOperationException("No match");
        // The player's own store comes first, then the one kept for this match only. If neither
        // exists, or the context names no player, the neutral store is read.
        var store = scope == PersistentDataScope.Player && context.PlayerId is { } player
            ? controller.playersPersistentData.GetValueOrDefault(player) ?? controller.matchOnlyPersistentData.GetValueOrDefault(player)
            : null;
        store ??= controller.neutralPersistentData;
        var key = GetKey(context);
        // Presence is tested rather than the value, so a key stored with null reads as null and
        // not as the default.
        SetDataValue(kValue, store.Contains(key) ? store.GetValue(key) : defaultValue?.GetValue(this, context), null);
    }

    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "value" ? StoredValue : base.GetValueInternal(port);
}

/// <summary>Writes one value of the game's persistent data on every device; the owner of the store also saves it.</summary>
[CreateNodeMenu("Data/Set Persistent Data")]
public class SetPersistentData : PersistentDataNode
{
    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public DataReference? value;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? output;

    public override string? GetDefaultDescription() => "Set " + GetKeyLabel();

    public override void Execute(ContextData context)
    {
        base.Execute(context);
        // A refused write ends here, before the store or the output value is touched.
        if (this.RefusesMatchWrite("the persistent data " + GetKeyLabel()))
            return;
        var controller = Controller ?? throw new InvalidOperationException("No match");
        PersistentData store;
        bool save;
        if (scope == PersistentDataScope.Neutral)
        {
            store = controller.neutralPersistentData;
            // The neutral store is shared, so only the host's device saves it; without a room
            // nobody does.
            save = controller.room?.IsHost == true;
        }
        else
        {
            // Unlike reading, writing in player scope has no neutral fallback and needs a player.
            var player = context.PlayerId ?? throw new InvalidOperationException(title + " needs a player in its context");
            if (controller.playersPersistentData.TryGetValue(player, out var owned))
            {
                store = owned;
                // Every device updates its copy, but only the one whose local player owns the
                // store saves it.
                save = string.Equals(controller.LocalPlayer?.id, player, StringComparison.Ordinal);
            }
            else
            {
                // A player who brought no store (a bot) writes into one kept for the match only.
                if (!controller.matchOnlyPersistentData.TryGetValue(player, out store!))
                    controller.matchOnlyPersistentData[player] = store = new PersistentData(controller.neutralPersistentData.gameId, true);
                save = false;
            }
        }
        // A connected input wins even when it yields null; the value set on the node serves only
        // when nothing is connected.
        var written = this.GetInputNode("value") != null ? GetPort("value")?.GetInputValue() : value?.GetValue(this, context);
        store.SetValue(GetKey(context), written);
        // Stored before the save, so the output is right on devices that do not save and also when
        // saving fails.
        SetDataValue(kValue, written, null);
        if (!save)
            return;
        // Only file and access errors are caught: they are logged and reported, and the value in
        // memory stands. Other exceptions stop the node.
        try
        {
            store.Save();
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Exception(failure, "Failed to save the persistent data of " + store.gameId + "; the match goes on");
            controller.ReportException(failure);
        }
    }

    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "output" ? StoredValue : base.GetValueInternal(port);
}
