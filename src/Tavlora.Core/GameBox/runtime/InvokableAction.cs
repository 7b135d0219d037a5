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

    /// <summary>The parameters of the method of that name; a new empty list without a target kind.</summary>
    public List<ParameterInfo> GetParameters()
    {
        if (targetType?.ValueType is not { } type)
            return new List<ParameterInfo>();
        return parametersCache ??= (type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            ?? throw new InvalidOperationException(type.Name + " has no method " + method)).GetParameters().ToList();
    }
}
