using System.Globalization;

namespace Tavlora.Engine.UI;

/// <summary>A size in the retained-mode layout: pixels, a percentage of the parent's content box, or automatic.</summary>
public readonly record struct Length(float Value, LengthUnit Unit)
{
    public static readonly Length Auto = new(0f, LengthUnit.Auto);

    public bool IsAuto => Unit == LengthUnit.Auto;

    public static Length Pixels(float value) => new(value, LengthUnit.Pixel);
    public static Length Percent(float value) => new(value, LengthUnit.Percent);

    public static implicit operator Length(float pixels) => Pixels(pixels);

    /// <summary>The length against a parent extent of <paramref name="parent"/>; <paramref name="auto"/> when automatic.</summary>
    public float Resolve(float parent, float auto) => Unit switch
    {
        LengthUnit.Pixel => Value,
        LengthUnit.Percent => parent * Value / 100f,
        _ => auto,
    };

    public override string ToString() => Unit switch
    {
        LengthUnit.Pixel => Value.ToString(CultureInfo.InvariantCulture) + "px",
        LengthUnit.Percent => Value.ToString(CultureInfo.InvariantCulture) + "%",
        _ => "auto",
    };
}

/// <summary>The unit of a <see cref="Length"/>.</summary>
public enum LengthUnit
{
    Auto,
    Pixel,
    Percent,
}
