namespace Tavlora.Core.Utils;

/// <summary>Integer clamping and rounding with halves to the even neighbour.</summary>
public static class MyMath
{
    /// <summary>min below min, else max above max, else the value (with min above max, max wins except below min).</summary>
    public static int Clamp(int value, int min, int max)
    {
        if (value < min)
            return min;
        return value > max ? max : value;
    }

    /// <summary>The nearest integer value, halves to even.</summary>
    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The nearest integer, halves to even, rounded in double precision.</summary>
    public static int RoundToInt(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);

    /// <summary>The value snapped to a multiple of <paramref name="step"/>.</summary>
    public static float Snap(float value, float step) => Round(value / step) * step;
}
