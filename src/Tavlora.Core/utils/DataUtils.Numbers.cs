using System.Globalization;

namespace Tavlora.Core.Utils;

public static partial class DataUtils
{
    /// <summary>True for a numeric value (or, when given a type, a numeric type); false for null.</summary>
    public static bool IsNumeric(object? value) => value switch
    {
        null => false,
        Type type => _IsNumeric(type),
        _ => _IsNumeric(value.GetType()),
    };

    /// <summary>True for the eleven numeric type codes; an enumeration counts as its underlying integer type.</summary>
    public static bool _IsNumeric(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Type.GetTypeCode(type) switch
        {
            TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal => true,
            _ => false,
        };
    }

    /// <summary>A numeric value as a 32-bit integer: wide integers keep their low 32 bits, floats truncate and saturate.</summary>
    /// <remarks>
    /// Positive infinity gives <see cref="int.MinValue"/> and NaN gives 0 on every device; a decimal outside the
    /// 32-bit range is an overflow error; every other type gives 0.
    /// </remarks>
    public static int NumericToInt(object? value)
    {
        if (value is Enum enumValue)
            value = Convert.ChangeType(enumValue, enumValue.GetTypeCode(), CultureInfo.InvariantCulture);
        return value switch
        {
            sbyte v => v,
            byte v => v,
            short v => v,
            ushort v => v,
            int v => v,
            uint v => unchecked((int)v),
            long v => unchecked((int)v),
            ulong v => unchecked((int)v),
            float v => FloatingToInt(v),
            double v => FloatingToInt(v),
            decimal v => decimal.ToInt32(decimal.Truncate(v)),
            _ => 0,
        };
    }

    /// <summary>Any value as a 32-bit integer: numbers by <see cref="NumericToInt"/>, base-10 texts parsed, bools 1 or 0, else 0.</summary>
    public static int ToInt(object? value) => value switch
    {
        null => 0,
        string text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0,
        bool flag => flag ? 1 : 0,
        _ when IsNumeric(value) => NumericToInt(value),
        _ => 0,
    };

    /// <summary>The value converted to a numeric <paramref name="type"/>; null for a null value or a type that is not numeric.</summary>
    /// <remarks>Floats round halves to even; a text that does not parse or a value out of range raises the conversion's error.</remarks>
    public static object? ConvertToNumeric(object? value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (value == null || !_IsNumeric(type))
            return null;
        if (type.IsEnum)
            return Enum.ToObject(type, Convert.ChangeType(value, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture));
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    /// <summary>The value converted to <typeparamref name="T"/>; zero when the conversion yields nothing.</summary>
    public static T ConvertToNumeric<T>(object? value)
        where T : struct => ConvertToNumeric(value, typeof(T)) is T converted ? converted : default;

    private static int FloatingToInt(double value)
    {
        if (double.IsNaN(value))
            return 0;
        if (double.IsPositiveInfinity(value))
            return int.MinValue;
        if (value >= int.MaxValue)
            return int.MaxValue;
        if (value <= int.MinValue)
            return int.MinValue;
        return (int)value;
    }
}
