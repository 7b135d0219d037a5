namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The letter case a localised label shows its text in.</summary>
public enum FormatingStyle
{
    None = 0,
    AllCaps = 1,
    FirstLetterCaps = 2,
    AllLower = 3,
}

/// <summary>Case helpers of the labels (invariant culture).</summary>
public static class TextExtensions
{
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
