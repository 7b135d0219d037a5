using System.Collections.Concurrent;
using System.Reflection;

namespace Tavlora.Core.Utils;

/// <summary>A method, property, delegate type or constructor reached once, then invoked without looking it up again.</summary>
/// <remarks>
/// Methods and properties named by text resolve only when opened in <see cref="MemberAccessRegistry"/>; a name
/// that is not opened is refused like a missing member. Invokers are remembered for the life of the process.
/// </remarks>
public sealed class EfficientInvoker
{
    private static readonly ConcurrentDictionary<ConstructorInfo, Func<object?[], object>> ConstructorToWrapperMap = new();
    private static readonly ConcurrentDictionary<Type, EfficientInvoker> TypeToWrapperMap = new();
    private static readonly ConcurrentDictionary<MethodKey, EfficientInvoker?> MethodToWrapperMap = new(MethodKeyComparer.Instance);

    private readonly Func<object?, object?[], object?>? _func;

    private EfficientInvoker(Func<object?, object?[], object?> func) => _func = func;

    /// <summary>The invoker of the public method <paramref name="methodName"/> of <paramref name="type"/>.</summary>
    /// <remarks>No such method, several overloads, or a method not opened to access by name is an error.</remarks>
    public static EfficientInvoker? ForMethod(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        return Cached(type, methodName, () => BuildMethod(type, methodName));
    }

    /// <summary>The invoker that reads the public property <paramref name="propertyName"/> of <paramref name="type"/>.</summary>
    public static EfficientInvoker? ForProperty(Type type, string propertyName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(propertyName);
        return Cached(type, propertyName, () => BuildProperty(type, propertyName));
    }

    /// <summary>The invoker shared by every delegate of the type of <paramref name="del"/>; the target is the delegate to call.</summary>
    public static EfficientInvoker ForDelegate(Delegate del)
    {
        ArgumentNullException.ThrowIfNull(del);
        return TypeToWrapperMap.GetOrAdd(del.GetType(), static delegateType =>
        {
            var parameters = delegateType.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray();
            return new EfficientInvoker((target, args) =>
            {
                var callee = (Delegate)MemberValueConversion.CastTarget(target, delegateType, false)!;
                return MemberValueConversion.Call(callee, MemberValueConversion.Arguments(args, parameters));
            });
        });
    }

    /// <summary>A function that converts its arguments and creates an object with <paramref name="constructor"/>.</summary>
    public static Func<object?[], object> ForConstructor(ConstructorInfo constructor)
    {
        ArgumentNullException.ThrowIfNull(constructor);
        return ConstructorToWrapperMap.GetOrAdd(constructor, static ctor =>
        {
            var parameters = ctor.GetParameters().Select(p => p.ParameterType).ToArray();
            return args => MemberValueConversion.Call(ctor, null, MemberValueConversion.Arguments(args, parameters))!;
        });
    }

    /// <summary>The invoker's result for <paramref name="target"/> and <paramref name="args"/>; null when it has no function.</summary>
    public object? Invoke(object? target, params object?[] args) => _func?.Invoke(target, args);

    private static EfficientInvoker? Cached(Type type, string name, Func<EfficientInvoker> build)
    {
        var key = new MethodKey(type, name);
        if (MethodToWrapperMap.TryGetValue(key, out var cached))
            return cached;
        if (!MemberAccessRegistry.IsAllowed(type, name))
            throw new MissingMemberException(type.Name, name);
        return MethodToWrapperMap.GetOrAdd(key, build());
    }

    private static EfficientInvoker BuildMethod(Type type, string name)
    {
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition)
            .ToArray();
        if (candidates.Length == 0)
            throw new MissingMethodException(type.Name, name);
        if (candidates.Length > 1)
            throw new AmbiguousMatchException($"{type.Name}.{name} has {candidates.Length} overloads.");
        var method = candidates[0];
        var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
        return new EfficientInvoker((target, args) =>
            MemberValueConversion.Call(method, MemberValueConversion.CastTarget(target, type, method.IsStatic), MemberValueConversion.Arguments(args, parameters)));
    }

    private static EfficientInvoker BuildProperty(Type type, string name)
    {
        var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        var getter = property?.GetGetMethod() ?? throw new MissingMemberException(type.Name, name);
        return new EfficientInvoker((target, _) => MemberValueConversion.Call(getter, MemberValueConversion.CastTarget(target, type, getter.IsStatic), null));
    }

    /// <summary>A type and a member name.</summary>
    public readonly record struct MethodKey(Type Type, string Name);

    /// <summary>Compares method keys by type identity and ordinal name.</summary>
    public sealed class MethodKeyComparer : IEqualityComparer<MethodKey>
    {
        /// <summary>The shared comparer.</summary>
        public static readonly MethodKeyComparer Instance = new();

        private MethodKeyComparer()
        {
        }

        public bool Equals(MethodKey x, MethodKey y) => x.Type == y.Type && string.Equals(x.Name, y.Name, StringComparison.Ordinal);

        public int GetHashCode(MethodKey key) => CombineHashCodes(key.Type.GetHashCode(), StringComparer.Ordinal.GetHashCode(key.Name));

        private static int CombineHashCodes(int h1, int h2) => unchecked((h1 * 33) ^ h2);
    }
}
