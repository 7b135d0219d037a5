namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// A colour as designers pick it: a palette entry with a transparency factor (current minimal form: the entry
/// and its transparency only; resolution to channels comes with the palette).
/// </summary>
public struct AppColor : IEquatable<AppColor>
{
    public AppColorsEnum colorEnum;
    public float alphaInverseBecauseOfStructStartingAt0;

    public AppColor(AppColorsEnum colorEnum)
        : this(colorEnum, 1f)
    {
    }

    public AppColor(AppColorsEnum colorEnum, float transparency)
    {
        this.colorEnum = colorEnum;
        alphaInverseBecauseOfStructStartingAt0 = 1f - transparency;
    }

    public static implicit operator AppColor(AppColorsEnum colorEnum) => new(colorEnum);

    public static implicit operator AppColorsEnum(AppColor color) => color.colorEnum;

    public readonly bool Equals(AppColor other) =>
        colorEnum == other.colorEnum && alphaInverseBecauseOfStructStartingAt0.Equals(other.alphaInverseBecauseOfStructStartingAt0);

    public override readonly bool Equals(object? obj) => obj is AppColor other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(colorEnum, alphaInverseBecauseOfStructStartingAt0);

    public static bool operator ==(AppColor a, AppColor b) => a.Equals(b);

    public static bool operator !=(AppColor a, AppColor b) => !a.Equals(b);

    public override readonly string ToString() => colorEnum.ToString();
}
