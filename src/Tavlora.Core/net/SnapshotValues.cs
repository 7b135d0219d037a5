/*
 * Turns loosely typed snapshot values into typed ones: a caller picks a position with At, then
 * passes the value to a reader along with a name for the error text. Null passes through the
 * optional readers and fails in the required ones.
 */
using System.Collections;

namespace Tavlora.Core.Net;

/// <summary>Typed reads of the positions of a snapshot array; a wrong type refuses the whole array.</summary>
internal static class SnapshotValues
{
    /// <summary>
    /// A position past the end reads as null, so a shorter array looks like one with missing
    /// values; a negative index still throws.
    /// </summary>
    public static object? At(object?[] array, int index) => index < array.Length ? array[index] : null;

    /// <summary>
    /// An object array, or a string[] through array covariance, comes back as the same instance;
    /// other lists, such as int[], are copied with their elements boxed.
    /// </summary>
    public static object?[]? Array(object? value, string what) => value switch
    {
        null => null,
        object?[] values => values,
        IList list => [.. list.Cast<object?>()],
        _ => throw new InvalidCastException($"{what} is a {value.GetType().Name}, not an array."),
    };

    /// <summary>
    /// Only null counts as missing; an empty array passes.
    /// </summary>
    public static object?[] RequiredArray(object? value, string what) =>
        Array(value, what) ?? throw new InvalidCastException($"{what} is missing.");

    public static string? Text(object? value, string what) => value switch
    {
        null => null,
        string text => text,
        _ => throw new InvalidCastException($"{what} is a {value.GetType().Name}, not a text."),
    };

    public static string[]? Texts(object? value, string what)
    {
        if (value == null)
            return null;
        return PlayerData.TryTextArray(value, out var texts) ? texts : throw new InvalidCastException($"{what} is not a text array.");
    }

    /// <summary>
    /// Nothing is converted: a boxed long 5 fails Required&lt;int&gt;, and null fails for every T.
    /// </summary>
    public static T Required<T>(object? value, string what) =>
        value is T typed ? typed : throw new InvalidCastException($"{what} is not a {typeof(T).Name}.");

    public static byte[]? Bytes(object? value, string what) => value switch
    {
        null => null,
        byte[] bytes => bytes,
        _ => throw new InvalidCastException($"{what} is a {value.GetType().Name}, not bytes."),
    };
}
