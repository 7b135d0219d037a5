using System.Globalization;
using System.Text;

namespace Tavlora.Core.GameBox.Model;

/// <summary>An exact decimal with three fraction digits, kept as the number times 1000 in a 64-bit integer.</summary>
/// <remarks>
/// Every fractional game value is one of these, so that every device of a room computes the same results.
/// Addition, subtraction, negation, multiplication and division wrap on overflow (two's complement) and never
/// raise. Division by zero gives zero: a rules formula that divides by an empty count keeps running the same
/// way on every device instead of failing on some of them.
/// </remarks>
[Serializable]
public struct FixedPoint : IEquatable<FixedPoint>, IComparable<FixedPoint>, IComparable
{
    /// <summary>The number of fraction digits.</summary>
    public const int decimalDigits = 3;

    private const long Scale = 1000;
    private const float TwoTo63 = 9223372036854775808f;

    /// <summary>The raw value: the number times 1000.</summary>
    public long value;

    /// <summary>A number from its raw value (the number times 1000).</summary>
    public FixedPoint(long raw)
    {
        value = raw;
    }

    /// <summary>Zero.</summary>
    public static FixedPoint Zero => default;

    /// <summary>One.</summary>
    public static FixedPoint One => new(Scale);

    /// <summary>A number from its raw value.</summary>
    public static FixedPoint FromRaw(long raw) => new(raw);

    public static FixedPoint operator +(FixedPoint a) => a;

    public static FixedPoint operator -(FixedPoint a) => new(unchecked(-a.value));

    public static FixedPoint operator +(FixedPoint a, FixedPoint b) => new(unchecked(a.value + b.value));

    public static FixedPoint operator -(FixedPoint a, FixedPoint b) => new(unchecked(a.value - b.value));

    /// <summary>The 64-bit product of the raw values (wrapping), divided by 1000 toward zero.</summary>
    public static FixedPoint operator *(FixedPoint a, FixedPoint b) => new(unchecked(a.value * b.value) / Scale);

    /// <summary>The dividend's raw value times 1000 (wrapping), divided by the divisor's raw value toward zero.</summary>
    /// <remarks>A zero divisor gives zero; the one quotient that overflows (smallest raw value over raw -1) wraps.</remarks>
    public static FixedPoint operator /(FixedPoint a, FixedPoint b)
    {
        if (b.value == 0)
        {
            return default;
        }

        long scaled = unchecked(a.value * Scale);
        return b.value == -1 ? new(unchecked(-scaled)) : new(scaled / b.value);
    }

    public static bool operator ==(FixedPoint a, FixedPoint b) => a.value == b.value;

    public static bool operator !=(FixedPoint a, FixedPoint b) => a.value != b.value;

    public static bool operator <(FixedPoint a, FixedPoint b) => a.value < b.value;

    public static bool operator >(FixedPoint a, FixedPoint b) => a.value > b.value;

    public static bool operator <=(FixedPoint a, FixedPoint b) => a.value <= b.value;

    public static bool operator >=(FixedPoint a, FixedPoint b) => a.value >= b.value;

    /// <summary>Every 32-bit integer converts exactly.</summary>
    public static implicit operator FixedPoint(int x) => new((long)x * Scale);

    /// <summary>The integer part (toward zero), its low 32 bits taken as a signed integer.</summary>
    public static explicit operator int(FixedPoint a) => unchecked((int)(a.value / Scale));

    /// <summary>The float times 1000 in single precision, truncated.</summary>
    /// <remarks>NaN and products outside the 64-bit range (infinities included) give the smallest raw value,
    /// as every device of a room has always produced.</remarks>
    public static explicit operator FixedPoint(float x)
    {
        float scaled = x * Scale;
        if (float.IsNaN(scaled) || scaled >= TwoTo63 || scaled < -TwoTo63)
        {
            return new(long.MinValue);
        }

        return new((long)scaled);
    }

    /// <summary>The raw value in single precision, divided by 1000 in single precision.</summary>
    public static implicit operator float(FixedPoint a)
    {
        float raw = a.value;
        return raw / Scale;
    }

    /// <summary>The exact value as a platform decimal.</summary>
    public static explicit operator decimal(FixedPoint a) => a.value / 1000m;

    /// <summary>The decimal times 1000, truncated; outside the 64-bit range it is an overflow error.</summary>
    public static implicit operator FixedPoint(decimal x)
    {
        decimal scaled = decimal.Truncate(x * 1000m);
        if (scaled < long.MinValue || scaled > long.MaxValue)
        {
            throw new OverflowException($"{x.ToString(CultureInfo.InvariantCulture)} is outside the range of {nameof(FixedPoint)}.");
        }

        return new((long)scaled);
    }

    /// <summary>The number a text spells: "." (else the first ",") separates at most three fraction digits.</summary>
    /// <remarks>An absent or empty text is 0; fraction digits past the third are dropped, not rounded.</remarks>
    /// <exception cref="FormatException">The text is not a number of that form.</exception>
    public static FixedPoint Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return default;
        }

        int separator = text.IndexOf('.');
        if (separator < 0)
        {
            separator = text.IndexOf(',');
        }

        string joined;
        if (separator < 0)
        {
            joined = text + "000";
        }
        else
        {
            string fraction = text[(separator + 1)..];
            fraction = fraction.Length > decimalDigits ? fraction[..decimalDigits] : fraction.PadRight(decimalDigits, '0');
            joined = text[..separator] + fraction;
        }

        if (!long.TryParse(joined, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long raw))
        {
            throw new FormatException($"'{text}' is not a {nameof(FixedPoint)} number.");
        }

        return new(raw);
    }

    /// <summary>The shortest text of the number: no trailing fraction zeros; negative values under 1 have no 0
    /// before the point (raw -5 is "-.005"), positive ones do (raw 5 is "0.005").</summary>
    public override string ToString()
    {
        bool negative = value < 0;
        ulong magnitude = negative ? unchecked((ulong)-value) : (ulong)value;
        ulong integer = magnitude / Scale;
        ulong fraction = magnitude % Scale;
        var text = new StringBuilder(24);
        if (negative)
        {
            text.Append('-');
        }

        if (!negative || integer != 0)
        {
            text.Append(integer.ToString(CultureInfo.InvariantCulture));
        }

        if (fraction != 0)
        {
            text.Append('.').Append(fraction.ToString("D3", CultureInfo.InvariantCulture).TrimEnd('0'));
        }

        return text.ToString();
    }

    public readonly bool Equals(FixedPoint other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is FixedPoint other && value == other.value;

    /// <summary>The low 32 bits of the raw value exclusive-or its high 32 bits.</summary>
    public override readonly int GetHashCode() => unchecked((int)value ^ (int)(value >> 32));

    public readonly int CompareTo(FixedPoint other) => value.CompareTo(other.value);

    public readonly int CompareTo(object? obj) => obj is FixedPoint other
        ? CompareTo(other)
        : throw new ArgumentException($"Not a {nameof(FixedPoint)}.", nameof(obj));
}
