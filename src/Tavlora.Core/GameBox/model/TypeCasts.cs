using System.Collections;
using System.Reflection;

namespace Tavlora.Core.GameBox.Model;

/// <summary>The type questions the value encoding asks: sequences, their element types and castability.</summary>
internal static class TypeCasts
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, Type), bool> Castable = new();

    /// <summary>The type argument of the first generic sequence interface the type implements (the type itself
    /// is not considered), or none.</summary>
    public static Type? EnumerableElementType(Type type)
    {
        foreach (Type candidate in type.GetInterfaces())
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            {
                return candidate.GetGenericArguments()[0];
            }
        }

        return null;
    }

    /// <summary>A sequence that is not text and implements a generic sequence interface.</summary>
    public static bool IsEnumerableButNotString(Type type) =>
        typeof(IEnumerable).IsAssignableFrom(type) && !typeof(string).IsAssignableFrom(type) && EnumerableElementType(type) != null;

    /// <summary>True when <paramref name="to"/> is assignable from <paramref name="from"/>, or a conversion is
    /// defined between them (numeric widenings, conversion operators on either type). Cached per pair.</summary>
    public static bool IsCastableTo(Type from, Type to) => Castable.GetOrAdd((from, to), static pair => Compute(pair.Item1, pair.Item2));

    private static bool Compute(Type from, Type to)
    {
        if (to.IsAssignableFrom(from))
        {
            return true;
        }

        if (IsWidening(from, to))
        {
            return true;
        }

        return HasOperator(from, from, to) || HasOperator(to, from, to);
    }

    private static bool HasOperator(Type owner, Type from, Type to) =>
        owner.GetMethods(BindingFlags.Public | BindingFlags.Static).Any(method =>
            (method.Name == "op_Implicit" || method.Name == "op_Explicit") && method.ReturnType == to
            && method.GetParameters() is [{ } parameter] && parameter.ParameterType.IsAssignableFrom(from));

    private static bool IsWidening(Type from, Type to)
    {
        TypeCode source = Type.GetTypeCode(from), target = Type.GetTypeCode(to);
        if (from.IsEnum || to.IsEnum)
        {
            return false;
        }

        return source switch
        {
            TypeCode.Byte => target is TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Char,
            TypeCode.SByte => target is TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
            TypeCode.Char => target is TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double,
            TypeCode.Int16 => target is TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
            TypeCode.UInt16 => target is TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double,
            TypeCode.Int32 => target is TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
            TypeCode.UInt32 => target is TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double,
            TypeCode.Int64 or TypeCode.UInt64 => target is TypeCode.Single or TypeCode.Double,
            TypeCode.Single => target is TypeCode.Double,
            _ => false,
        };
    }
}
