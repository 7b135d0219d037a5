using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavlora.Core.Utils;

/// <summary>Castability tests, sequence tests, neutral values and readable names of run-time types.</summary>
/// <remarks>
/// <see cref="IsCastableTo"/> remembers its answers for the life of the process; the cache is safe to use from
/// several threads at once (the restore-snapshot writer reaches it off the main loop).
/// </remarks>
public static class TypeExtensions
{
    private static readonly ConcurrentDictionary<(Type From, Type To, bool Implicitly), bool> CachedCacheSupport = new();

    // Implicit numeric conversions climb this ladder: a type converts implicitly to any rung above its own.
    private static readonly Type[][] NumericLadder =
    [
        [typeof(byte), typeof(sbyte), typeof(char)],
        [typeof(short), typeof(ushort)],
        [typeof(int), typeof(uint)],
        [typeof(long), typeof(ulong)],
        [typeof(float)],
        [typeof(double)],
    ];

    /// <summary>Whether a value of type <paramref name="from"/> can be cast to <paramref name="to"/>; false when either is missing.</summary>
    public static bool IsCastableTo(this Type? from, Type? to, bool implicitly)
    {
        if (from == null || to == null)
            return false;
        return CachedCacheSupport.GetOrAdd((from, to, implicitly), static key =>
            key.To.IsAssignableFrom(key.From) || HasCastDefined(key.From, key.To, key.Implicitly));
    }

    /// <summary>The conversion part of <see cref="IsCastableTo"/>: numeric casts and declared conversion functions.</summary>
    public static bool HasCastDefined(this Type from, Type to, bool implicitly)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if ((from.IsPrimitive || from.IsEnum) && (to.IsPrimitive || to.IsEnum))
        {
            if (!implicitly)
                return from == to || (from != typeof(bool) && to != typeof(bool));
            return ClimbsTo(from, to);
        }

        return HasCastOperator(to, f => f.GetParameters()[0].ParameterType, _ => from, implicitly, false)
            || HasCastOperator(from, _ => to, f => f.ReturnType, implicitly, true);
    }

    /// <summary>Whether <paramref name="type"/> declares a conversion function whose <paramref name="derivedType"/> fits its <paramref name="baseType"/>.</summary>
    public static bool HasCastOperator(this Type type, Func<MethodInfo, Type> baseType, Func<MethodInfo, Type> derivedType, bool implicitly, bool lookInBase)
    {
        ArgumentNullException.ThrowIfNull(type);
        var flags = BindingFlags.Public | BindingFlags.Static | (lookInBase ? BindingFlags.FlattenHierarchy : BindingFlags.DeclaredOnly);
        foreach (var function in type.GetMethods(flags))
        {
            var named = function.Name == "op_Implicit" || (!implicitly && function.Name == "op_Explicit");
            if (named && baseType(function).IsAssignableFrom(derivedType(function)))
                return true;
        }

        return false;
    }

    /// <summary>True for a sequence type with an element type that is not text.</summary>
    public static bool IsEnumerableButNotString(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.IsCastableTo(typeof(IEnumerable), false)
            && !type.IsCastableTo(typeof(string), false)
            && type.GetEnumerableType() != null;
    }

    /// <summary>A neutral value for a few known types (the empty text for text); null for the rest.</summary>
    public static object? CreateInstance(this Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t == typeof(float))
            return 0f;
        if (t == typeof(int))
            return 0;
        if (t == typeof(long))
            return 0L;
        if (t == typeof(double))
            return 0d;
        if (t == typeof(string))
            return string.Empty;
        if (t == typeof(bool))
            return false;
        if (t == typeof(byte))
            return (byte)0;
        return null;
    }

    /// <summary>The zero value of six primitive value types; null for every other type.</summary>
    public static object? GetDefaultValue(this Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.IsValueType && t.CreateInstance() != null ? Activator.CreateInstance(t) : null;
    }

    /// <summary>A short readable name: C# keywords for common types, generic arguments and array ranks spelled out.</summary>
    public static string PrettyName(this Type? type)
    {
        if (type == null)
            return "null";
        if (type == typeof(object))
            return "object";
        if (type == typeof(float))
            return "float";
        if (type == typeof(int))
            return "int";
        if (type == typeof(long))
            return "long";
        if (type == typeof(double))
            return "double";
        if (type == typeof(string))
            return "string";
        if (type == typeof(bool))
            return "bool";
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var head = definition == typeof(List<>) ? "List" : FullName(definition);
            return head + "<" + string.Join(", ", type.GetGenericArguments().Select(PrettyName)) + ">";
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var commas = new string(',', type.GetArrayRank() - 1);
            if (element.IsArray)
            {
                var inner = element.PrettyName();
                var at = inner.IndexOf('[', StringComparison.Ordinal);
                return inner[..at] + "[" + commas + "]" + inner[at..];
            }

            return element.PrettyName() + "[" + commas + "]";
        }

        return FullName(type);
    }

    /// <summary>Whether <paramref name="toCheck"/> or one of its bases is <paramref name="genericBase"/> or made from it.</summary>
    public static bool IsSubclassOfRawGeneric(this Type? toCheck, Type genericBase)
    {
        while (toCheck != null && toCheck != typeof(object))
        {
            var current = toCheck.IsGenericType ? toCheck.GetGenericTypeDefinition() : toCheck;
            if (current == genericBase)
                return true;
            toCheck = toCheck.BaseType;
        }

        return false;
    }

    /// <summary>Whether <paramref name="obj"/> is an instance of <typeparamref name="T"/> (false for null).</summary>
    public static bool IsType<T>(this object? obj) => obj is T;

    /// <summary>Number of remembered castability answers (for tests).</summary>
    internal static int CachedCount => CachedCacheSupport.Count;

    private static bool ClimbsTo(Type from, Type to)
    {
        for (var rung = 0; rung < NumericLadder.Length; rung++)
        {
            if (Array.IndexOf(NumericLadder[rung], to) < 0)
                continue;
            for (var below = 0; below < rung; below++)
            {
                if (Array.IndexOf(NumericLadder[below], from) >= 0)
                    return true;
            }

            return false;
        }

        return false;
    }

    private static string FullName(Type type) => type.FullName ?? type.Name;
}
