using System.Globalization;

namespace Tavlora.Core.Utils;

/// <summary>Tests and texts of integer ranges.</summary>
public static class RangedIntExtensions
{
    /// <summary>Whether <c>Min</c> ≤ <paramref name="value"/> ≤ <c>Max</c>.</summary>
    public static bool IsInRange(this RangedInt range, int value) => range.Min <= value && value <= range.Max;

    /// <summary>"2" for a one-value range, "2-4" otherwise.</summary>
    public static string DisplayText(this RangedInt range) => range.Min == range.Max
        ? range.Min.ToString(CultureInfo.InvariantCulture)
        : string.Format(CultureInfo.InvariantCulture, "{0}-{1}", range.Min, range.Max);
}
