using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Tavlora.Core.Utils;

/// <summary>The conversions shared by the accessors of cached member access.</summary>
internal static class MemberValueConversion
{
    /// <summary>The target as <paramref name="type"/>; a target of another type is a cast error.</summary>
    public static object? CastTarget(object? target, Type type, bool isStatic)
    {
        if (isStatic)
            return null;
        if (target == null || !type.IsInstanceOfType(target))
            throw new InvalidCastException($"The target is a {target?.GetType().Name ?? "null"}, not a {type.Name}.");
        return target;
    }

    /// <summary>The value converted to <paramref name="type"/>; a value that does not convert is a conversion error.</summary>
    public static object? To(object? value, Type type)
    {
        if (value == null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value))
            return value;
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum)
            return Enum.ToObject(underlying, Convert.ChangeType(value, Enum.GetUnderlyingType(underlying), CultureInfo.InvariantCulture));
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(underlying))
            return Convert.ChangeType(value, underlying, CultureInfo.InvariantCulture);
        throw new InvalidCastException($"A {value.GetType().Name} cannot be converted to {type.Name}.");
    }

    /// <summary>Calls <paramref name="method"/>, letting its own exceptions through unwrapped.</summary>
    public static object? Call(MethodBase method, object? target, object?[]? args) => method is ConstructorInfo constructor
        ? constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, CultureInfo.InvariantCulture)
        : method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, CultureInfo.InvariantCulture);

    /// <summary>Calls <paramref name="callee"/>, letting its own exceptions through unwrapped.</summary>
    public static object? Call(Delegate callee, object?[] args)
    {
        try
        {
            return callee.DynamicInvoke(args);
        }
        catch (TargetInvocationException wrapped) when (wrapped.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(wrapped.InnerException).Throw();
            throw;
        }
    }

    /// <summary>The arguments converted to the parameter types; a short argument array is an index error.</summary>
    public static object?[] Arguments(object?[] args, Type[] parameterTypes)
    {
        ArgumentNullException.ThrowIfNull(args);
        var converted = new object?[parameterTypes.Length];
        for (var i = 0; i < parameterTypes.Length; i++)
            converted[i] = To(args[i], parameterTypes[i]);
        return converted;
    }
}
