using System.Collections;
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>Turns a stored or computed value into the type a property, a piece field or a list expects.</summary>
/// <remarks>Texts become numbers (invariant culture), enumeration members, colours, images (by name), localised
/// texts and listeners; structure and widget blocks become the presenters of their templates (registered by the
/// blocks); sequences are converted item by item. An impossible conversion is logged and gives absent.</remarks>
public static class TypeCastExtensions
{
    // Conversions between a type another module owns and a target type, by (target, source); filled once by
    // the owning modules.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Target, Type Source), Func<object, object?>> Conversions = new();

    /// <summary>Makes values of <paramref name="source"/> convert to <paramref name="target"/> through <paramref name="convert"/>.</summary>
    public static void RegisterConversion(Type target, Type source, Func<object, object?> convert)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(convert);
        Conversions[(target, source)] = convert;
    }

    /// <summary>The value converted for a property of <paramref name="elementType"/>, or absent.</summary>
    /// <exception cref="FormatException">A number text that is not a number.</exception>
    /// <exception cref="ArgumentException">A text that names no member of the enumeration.</exception>
    public static object? ConvertTypeForProperty(Type elementType, object? value)
    {
        ArgumentNullException.ThrowIfNull(elementType);
        if (value == null)
        {
            return null;
        }

        if (value.GetType() == elementType)
        {
            return value;
        }

        object? converted = Convert(elementType, value);
        if (converted != null && converted.GetType().IsCastableTo(elementType, false))
        {
            return converted;
        }

        Log.Error("could not convert " + (converted?.GetType().Name ?? string.Empty) + " to " + elementType.Name + " for property");
        return null;
    }

    /// <summary>An array of <paramref name="elementType"/> holding each item converted; absent items become the
    /// element type's default.</summary>
    public static Array ConvertArrayForProperType(Type elementType, IEnumerable values)
    {
        ArgumentNullException.ThrowIfNull(elementType);
        ArgumentNullException.ThrowIfNull(values);
        var items = new List<object?>();
        foreach (object? item in values)
        {
            items.Add(item == null ? elementType.GetDefaultValue() : ConvertTypeForProperty(elementType, item));
        }

        var array = Array.CreateInstance(elementType, items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i], i);
        }

        return array;
    }

    /// <summary>An array of T holding each item converted; items that do not convert stay T's default.</summary>
    public static T?[] ConvertArrayForProperType<T>(IEnumerable values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var items = new List<T?>();
        foreach (object? item in values)
        {
            items.Add(item != null && ConvertTypeForProperty(typeof(T), item) is T converted ? converted : default);
        }

        return [.. items];
    }

    /// <summary>A sequence as a value of the sequence type <paramref name="type"/>: a new list when a list fits
    /// the type, otherwise an array; absent when either is not a sequence.</summary>
    public static object? CastToEnumerable(object? data, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (data is not IEnumerable items || data is string || !type.IsEnumerableButNotString())
        {
            return null;
        }

        Type? element = type.GetEnumerableType();
        if (element == null)
        {
            return null;
        }

        Array array = ConvertArrayForProperType(element, items);
        Type listType = typeof(List<>).MakeGenericType(element);
        if (type.IsArray || !type.IsAssignableFrom(listType))
        {
            return array;
        }

        var list = (IList)Activator.CreateInstance(listType, array.Length)!;
        foreach (object? item in array)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>Reads a text as a boolean ("true" or "false" in any case) or as a colour.</summary>
    public static bool TryCastForType(Type targetType, object? value, out object? result)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        result = null;
        if (value is not string text)
        {
            return false;
        }

        if (targetType == typeof(bool))
        {
            string lower = text.ToLowerInvariant();
            if (lower is "true" or "false")
            {
                result = lower == "true";
                return true;
            }

            return false;
        }

        if (targetType == typeof(Color) && text.Length > 0 && ColorExtensions.TryGetFromHex(text, out Color color))
        {
            result = color;
            return true;
        }

        return false;
    }

    /// <summary>The value through the conversion registered for <paramref name="target"/> and the value's type or
    /// the nearest type it derives from; false when none is registered.</summary>
    internal static bool TryConvertRegistered(Type target, object value, out object? result)
    {
        for (Type? source = value.GetType(); source != null; source = source.BaseType)
        {
            if (Conversions.TryGetValue((target, source), out var conversion))
            {
                result = conversion(value);
                return true;
            }
        }

        result = null;
        return false;
    }

    private static object? Convert(Type target, object value)
    {
        if (target == typeof(string))
        {
            return value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value.ToString();
        }

        if (TryConvertRegistered(target, value, out object? registered))
        {
            return registered;
        }

        if (value is string text)
        {
            if (target == typeof(Sprite))
            {
                return AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(text) : null;
            }

            if (target == typeof(int))
            {
                return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            }

            if (target == typeof(float))
            {
                return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            }

            if (target == typeof(double))
            {
                return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            }

            if (target.IsEnum)
            {
                return Enum.Parse(target, text, ignoreCase: false);
            }

            if (target == typeof(Color))
            {
                return ColorExtensions.TryGetFromHex(text, out Color color) ? color : null;
            }

            if (target == typeof(RpcListener))
            {
                return new RpcListener(text);
            }
        }

        if (target == typeof(LocalizedString))
        {
            return new LocalizedString(System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
        }

        if (target.IsEnumerableButNotString())
        {
            return CastToEnumerable(value, target);
        }

        return value;
    }
}
