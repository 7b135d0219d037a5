using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// Base of the nodes that stand for one action a player may take while the flow waits for players:
/// per thread and player, whether the action is allowed, and the contexts it was offered in.
/// </summary>
public abstract class PlayerAction : GenericStepNode<PlayerActionData>
{
    public const string kIsAllowed = "kIsAllowed";
    public const string kContextList = "kContextList";

    /// <summary>Whether the action counts when deciding who should hold a shared device.</summary>
    public bool isMainAction;

    /// <summary>The action id the node answers to.</summary>
    public abstract string actionId { get; }

    /// <summary>Whether a received action with this payload may be taken in this context.</summary>
    public abstract bool ActionAllowed(ContextData context, GameRpcData? data);

    /// <summary>Whether the same action with the same payload, sent again while the first is recorded, takes the first back (the rule for most actions).</summary>
    public virtual bool RepeatTakesBack(GameRpcData data) => true;

    public abstract void ActionFeedback(ContextData context);

    public abstract void ResetFeedback(ContextData context);

    /// <summary>Offers the action in a context: decides and records whether it is allowed.</summary>
    public abstract void AddAllowed(ContextData context);

    /// <summary>Withdraws the offers.</summary>
    public abstract void ResetAllowed(ContextData context);

    /// <summary>The flag of the context's player; true is stored when none is.</summary>
    public bool IsAllowedForContext(ContextData context) =>
        GetOrGenerateDataValue(kIsAllowed + context.PlayerId, () => true, null);

    /// <summary>The flag of the context's player; false is stored when none is.</summary>
    public bool IsAllowedForContextDefaultFail(ContextData context) =>
        GetOrGenerateDataValue(kIsAllowed + context.PlayerId, () => false, null);

    /// <summary>The flag of the context's player, <paramref name="unset"/> when none is; stores nothing.</summary>
    /// <remarks>For checks that only some devices make, which must leave the match data as every device has it.</remarks>
    public bool PeekAllowedForContext(ContextData context, bool unset) =>
        ContainsData(kIsAllowed + context.PlayerId, null) ? GetDataValue<bool>(kIsAllowed + context.PlayerId, null) : unset;

    public void SetIsAllowedForContext(bool value, ContextData context) => SetDataValue(kIsAllowed + context.PlayerId, value, null);

    public List<ContextData> ContextList => GetOrGenerateDataValue(kContextList, () => new List<ContextData>(), null);

    public void AddContextList(ContextData context) => ContextList.Add(context);

    public void ResetContextList() => SetDataValue(kContextList, new List<ContextData>(), null);

    /// <summary>True without offers; otherwise whether any offered context's player is allowed.</summary>
    public bool hasAllowed
    {
        get
        {
            var list = ContextList;
            return list.Count == 0 || list.Any(IsAllowedForContext);
        }
    }

    /// <inheritdoc/>
    public override bool RequiredContextSignature(ContextField signature) =>
        signature.HasValue(PlayerActionData.DefaultSignature(null).signature);
}
