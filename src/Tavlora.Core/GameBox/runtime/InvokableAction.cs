using System.Reflection;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A reference to a method of a kind by name, resolved once through the cached member access.</summary>
/// <remarks>Only methods opened to access by name resolve, so a definition cannot call any other method.</remarks>
[Serializable]
public sealed class InvokableAction
{
    public string? parent;
    public string method;
    public string[] parameters;
    public SerializedType? targetType;
    private EfficientInvoker? actionCache;
    [NonSerialized]
    private MethodInfo? overloadCache;
    private List<ParameterInfo>? parametersCache;

    public InvokableAction(SerializedType? targetType, string name, string[] parameters, string? parent)
    {
        this.targetType = targetType;
        method = name;
        this.parameters = parameters;
        this.parent = parent;
    }

    public InvokableAction(SerializedType? targetType, MethodInfo methodInfo, string? parent)
        : this(targetType, methodInfo.Name, methodInfo.GetParameters().Select(p => p.Name ?? string.Empty).ToArray(), parent) { }

    /// <summary>The parent, "|" and the method, or the method alone without a parent.</summary>
    public string FullName => string.IsNullOrEmpty(parent) ? method : parent + "|" + method;

    /// <summary>Calls the method on the target; none when it cannot be resolved.</summary>
    public object? InvokeAction(object? target, params object?[] arguments)
    {
        if (actionCache == null && overloadCache == null && targetType?.ValueType is { } kindNamed)
        {
            OpenMarkedAction(kindNamed, method);
            overloadCache = MarkedOverload(kindNamed);
        }
        if (overloadCache is { } overload)
        {
            var kind = targetType!.ValueType!;
            return MemberValueConversion.Call(overload, MemberValueConversion.CastTarget(target, kind, overload.IsStatic),
                MemberValueConversion.Arguments(arguments, overload.GetParameters().Select(p => p.ParameterType).ToArray()));
        }
        if (actionCache == null && targetType?.ValueType is { } type)
        {
            try
            {
                actionCache = EfficientInvoker.ForMethod(type, method);
            }
            catch (Exception exception) when (exception is MissingMemberException or AmbiguousMatchException or InvalidOperationException or MemberAccessException)
            {
                Log.Warning("Cannot call " + type.Name + "." + method + ": " + exception.Message);
                return null;
            }
        }
        return actionCache?.Invoke(target, arguments);
    }

    /// <summary>
    /// A method the kind's code marks as a visual action is meant to be called by definitions: it is opened to
    /// access by name on that kind the first time a definition names it. Any other name still needs its kind to
    /// have opened it.
    /// </summary>
    private static void OpenMarkedAction(Type type, string name)
    {
        if (MemberAccessRegistry.IsAllowed(type, name))
            return;
        var marked = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Any(m => string.Equals(m.Name, name, StringComparison.Ordinal) && m.GetCustomAttribute<VisualActionAttribute>(true) != null);
        if (marked)
            MemberAccessRegistry.Allow(type, name);
    }

    /// <summary>
    /// Among several public methods of the action's name, the one marked as a visual action whose parameter names
    /// are the action's; none when the name is not overloaded (or no marked overload has those names).
    /// </summary>
    private MethodInfo? MarkedOverload(Type type)
    {
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(m => string.Equals(m.Name, method, StringComparison.Ordinal) && !m.IsGenericMethodDefinition)
            .ToArray();
        if (candidates.Length < 2)
            return null;
        return Array.Find(candidates, m => m.GetCustomAttribute<VisualActionAttribute>(true) != null
            && m.GetParameters().Select(p => p.Name ?? string.Empty).SequenceEqual(parameters, StringComparer.Ordinal));
    }

    /// <summary>The parameters of the method of that name (of the overload with the action's parameter names); a new empty list without a target kind.</summary>
    public List<ParameterInfo> GetParameters()
    {
        if (targetType?.ValueType is not { } type)
            return new List<ParameterInfo>();
        return parametersCache ??= (MarkedOverload(type) ?? type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            ?? throw new InvalidOperationException(type.Name + " has no method " + method)).GetParameters().ToList();
    }
}
