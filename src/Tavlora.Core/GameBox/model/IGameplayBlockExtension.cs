using System.Reflection;
using System.Runtime.CompilerServices;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Model;

/// <summary>How the rules engine and the views name, list, send, invoke and allow a block's player actions.</summary>
public static class IGameplayBlockExtension
{
    public const string kRpcSep = "#";

    /// <summary>Action names per block object, computed once per block for the application's run.</summary>
    private static readonly ConditionalWeakTable<IGameplayBlock, string[]> actionsDict = new();

    /// <summary>The block's title, "#" and the action name; the name alone without a block.</summary>
    public static string GetActionRpcId(IGameplayBlock? block, string actionName) =>
        block is null ? actionName : block.GetTitle() + kRpcSep + actionName;

    /// <summary>Sends a player action through the queue of the block's match (or the current one).</summary>
    public static void SendActionRpc(IGameplayBlock? block, string actionName, GameRpcData? data)
    {
        var controller = block?.Controller ?? GameController.ActiveController;
        controller?.rpcHandler?.SendPlayerAction(GetActionRpcId(block, actionName), data);
    }

    /// <summary>The block's action names, in the presenter class's method order.</summary>
    public static string[] GetActionRpcs(IGameplayBlock? block)
    {
        if (block is null)
        {
            return Array.Empty<string>();
        }

        if (actionsDict.TryGetValue(block, out var cached))
        {
            return cached;
        }

        var type = block.GameplayObjectType;
        if (type is null)
        {
            return Array.Empty<string>();
        }

        var names = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Select(m => m.GetCustomAttribute<PlayerActionAttribute>(true)?.actionName)
            .Where(n => n is not null)
            .Select(n => n!)
            .ToArray();
        actionsDict.AddOrUpdate(block, names);
        return names;
    }

    public static string[] GetActionRpcIds(IGameplayBlock? block) =>
        GetActionRpcs(block).Select(name => GetActionRpcId(block, name)).ToArray();

    /// <summary>The payload record type of an action: the return type of the method marked with its name.</summary>
    public static Type? GetActionRpcType(IGameplayBlock? block, string actionName)
    {
        var type = block?.GameplayObjectType;
        if (type is null)
        {
            return null;
        }

        return type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(m => m.GetCustomAttributes<PlayerActionAttribute>(true).Any(a => string.Equals(a.actionName, actionName, StringComparison.Ordinal)))
            ?.ReturnType;
    }

    /// <summary>The visual actions of the block's presenter class, in the type's order.</summary>
    public static List<VisualAction> GetVisualActions(IGameplayBlock block)
    {
        var type = block.GameplayObjectType ?? throw new ArgumentException("The block has no gameplay object type", nameof(block));
        return type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.GetCustomAttribute<VisualActionAttribute>(true) is not null)
            .Select(m => new VisualAction(m.Name, m.GetParameters().Select(p => p.Name ?? string.Empty).ToArray()))
            .ToList();
    }

    /// <summary>The public presenter method of that name, cached in the block's method map.</summary>
    public static MethodInfo? GetMethod(IGameplayBlock block, string methodName)
    {
        if (block.MethodInfos.TryGetValue(methodName, out var cached))
        {
            return cached;
        }

        var method = block.GameplayObjectType?.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        block.MethodInfos[methodName] = method;
        return method;
    }

    /// <summary>Invokes a method on the block's presenters of a context; an empty list when there are none.</summary>
    public static List<IGameplayObject> InvokeAction(IGameplayBlock block, ContextData? contextData, MethodInfo method, string actionId, object?[] parameters) =>
        InvokeAction(block, block.GetGameplayObjects(contextData), method, actionId, parameters);

    public static List<IGameplayObject> InvokeAction(IGameplayBlock block, Dictionary<string, string> dictField, MethodInfo method, string actionId, object?[] parameters) =>
        InvokeAction(block, block.GetGameplayObjects(dictField), method, actionId, parameters);

    /// <summary>Teaches each presenter the action id, then invokes the method on it; a failure stops the loop.</summary>
    public static List<IGameplayObject> InvokeAction(IGameplayBlock block, List<IGameplayObject>? presenters, MethodInfo method, string actionId, object?[] parameters)
    {
        if (presenters is null || presenters.Count == 0)
        {
            return new List<IGameplayObject>();
        }

        foreach (var presenter in presenters)
        {
            presenter.AddActionId(actionId);
            try
            {
                method.Invoke(method.IsStatic ? null : presenter, parameters);
            }
            catch (TargetInvocationException exception) when (exception.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(exception.InnerException).Throw();
            }
        }

        return presenters;
    }

    /// <summary>Offers an action to the presenters of a context until one takes it.</summary>
    public static bool SetActionAllowed(IGameplayBlock block, string actionId, ContextData? contextData, object? condition)
    {
        foreach (var presenter in block.GetGameplayObjects(contextData))
        {
            if (presenter.SetActionAllowed(actionId, contextData, condition))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Withdraws an action from every presenter of a context.</summary>
    public static void ResetActionAllowed(IGameplayBlock block, string actionId, ContextData? contextData, object? condition)
    {
        foreach (var presenter in block.GetGameplayObjects(contextData))
        {
            presenter.ResetActionAllowed(actionId, contextData, condition);
        }
    }

    public static List<string> GetCreationFields(IGameplayBlock block) => GetCreationFields(block, block.GetCreationHistory());

    /// <summary>The context-field names of the levels of a creation history.</summary>
    public static List<string> GetCreationFields(IGameplayBlock? block, List<CreationRule>? history)
    {
        var names = new List<string>();
        var players = 0;
        var teams = 0;
        foreach (var rule in history ?? new List<CreationRule>())
        {
            switch (rule)
            {
                case CreationRule.Neutral:
                    break;
                case CreationRule.OnePerPlayer:
                    players++;
                    names.Add(players == 1 ? "PlayerId" : "PlayerId" + players.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    teams++;
                    names.Add(teams == 1 ? "TeamId" : "TeamId" + teams.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        return names;
    }
}
