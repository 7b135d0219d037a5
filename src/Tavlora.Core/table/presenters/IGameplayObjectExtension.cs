using System.Collections.Concurrent;
using System.Reflection;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The sending side of player actions: a presenter's marked payload method builds the payload of the action of
/// its name, which goes to the match under the block's title, "#" and the name. Methods are found by mark and
/// name once per presenter type and name (a miss is remembered too).
/// </summary>
public static class IGameplayObjectExtension
{
    // Filled lazily from types alone, so every device sees the same entries.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> actionRpcCache = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> actionFeedbackCache = new();

    /// <summary>The action id of that action on that object: its block's title, "#" and the name; the name alone without a block.</summary>
    public static string GetActionRpcId(this IGameplayObject obj, string actionName) =>
        IGameplayBlockExtension.GetActionRpcId(obj.GameplayBlock, actionName);

    /// <summary>
    /// Sends the object's player action of that name: its payload method's result (a payload only when it is
    /// one) through the match of its block, or of the current match. Nothing is sent when the object's type has
    /// no payload method for the name.
    /// </summary>
    public static void TriggerActionRpc(this IGameplayObject obj, string actionName)
    {
        var method = Find(actionRpcCache, obj.GetType(), actionName, static m => m.GetCustomAttribute<PlayerActionAttribute>(true)?.actionName);
        if (method == null)
            return;
        var payload = Invoke(method, obj, []) as GameRpcData;
        IGameplayBlockExtension.SendActionRpc(obj.GameplayBlock, actionName, payload);
    }

    /// <summary>Calls the presenter's feedback handler for the action with the payload followed by the parameters; nothing without one.</summary>
    public static void TriggerPlayerActionFeedback(this IGameplayObject presenter, string actionName, object? data, params object?[] parameters)
    {
        var handler = Find(actionFeedbackCache, presenter.GetType(), actionName, static m => m.GetCustomAttribute<PlayerActionFeedbackAttribute>(true)?.actionName);
        if (handler == null)
            return;
        Invoke(handler, presenter, new object?[] { data }.Concat(parameters).ToArray());
    }

    private static MethodInfo? Find(ConcurrentDictionary<(Type, string), MethodInfo?> cache, Type type, string actionName, Func<MethodInfo, string?> markedName) =>
        cache.GetOrAdd((type, actionName), key => key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => string.Equals(markedName(m), key.Item2, StringComparison.Ordinal)));

    private static object? Invoke(MethodInfo method, object target, object?[] arguments)
    {
        try
        {
            return method.Invoke(target, arguments);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(exception.InnerException).Throw();
            throw;
        }
    }
}
