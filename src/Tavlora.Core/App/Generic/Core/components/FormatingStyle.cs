namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The letter case a localised label shows its text in.</summary>
public enum FormatingStyle
{
    None = 0,
    AllCaps = 1,
    FirstLetterCaps = 2,
    AllLower = 3,
}

/// <summary>How a counted number is written.</summary>
public enum CountFormat
{
    D3 = 0,
    Times = 1,
    Points = 2,
    AddOrSubtract = 3,
    None = 4,
}

/// <summary>Number formats, the counting number animation and case helpers of the labels.</summary>
public static class TextExtensions
{
    /// <summary>Steps per second of the counting animation.</summary>
    public const int kcountFPS = 30;

    /// <summary>Grouped thousands, no decimals, in the device's number format.</summary>
    public const string kNumberFormt = "N0";

    /// <summary>Writes <paramref name="value"/> into the text by <paramref name="countFormat"/>; nothing without a text.</summary>
    public static void SetNumberTextWithFormat(int value, CountFormat countFormat, Tavlora.Engine.Canvas.CanvasText? text)
    {
        if (text == null)
            return;
        var device = System.Globalization.CultureInfo.CurrentCulture;
        switch (countFormat)
        {
            case CountFormat.D3:
                text.Text = value.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
                break;
            case CountFormat.Times:
                text.Text = "x" + value.ToString(kNumberFormt, device);
                break;
            case CountFormat.Points:
                text.Text = value.ToString(kNumberFormt, device) + " Pts";
                break;
            case CountFormat.AddOrSubtract when value > 0:
                text.Text = "+" + value.ToString(kNumberFormt, device);
                break;
            case CountFormat.AddOrSubtract when value < 0:
                text.Text = "-" + Math.Abs((long)value).ToString(kNumberFormt, device);
                break;
            case CountFormat.None:
                text.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
        }
    }

    /// <summary>Counts the shown number from <paramref name="previousValue"/> to <paramref name="newValue"/> over about
    /// <paramref name="duration"/> seconds, one step every 33 ms; stops when the text is destroyed.</summary>
    public static async Task CountTextValue(Tavlora.Engine.Canvas.CanvasText text, int newValue, int previousValue, float duration, CountFormat countFormat)
    {
        ArgumentNullException.ThrowIfNull(text);
        var stepMs = (int)MathF.Round(1000f / kcountFPS);
        if (newValue == previousValue || !(duration > 0f))
        {
            SetNumberTextWithFormat(newValue, countFormat, text);
            return;
        }
        var raw = (newValue - (double)previousValue) / (duration * kcountFPS);
        var step = (long)(newValue > previousValue ? Math.Ceiling(raw) : Math.Floor(raw));
        long shown = previousValue;
        var loop = text.Loop;
        while (newValue > previousValue ? shown < newValue : shown > newValue)
        {
            shown = newValue > previousValue ? Math.Min(shown + step, newValue) : Math.Max(shown + step, newValue);
            SetNumberTextWithFormat((int)shown, countFormat, text);
            await Tavlora.Engine.Loop.Awaitables.Delay(TimeSpan.FromMilliseconds(stepMs), loop: loop);
            if (text.IsDestroyed)
                return;
        }
    }

    /// <summary>The text in the case <paramref name="style"/> asks; an empty text unchanged.</summary>
    public static string GetStringBasedOnStyle(FormatingStyle style, string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? "";
        return style switch
        {
            FormatingStyle.AllCaps => text.ToUpperInvariant(),
            FormatingStyle.FirstLetterCaps => char.ToUpperInvariant(text[0]) + text[1..],
            FormatingStyle.AllLower => text.ToLowerInvariant(),
            _ => text,
        };
    }
}
