namespace Tavlora.Engine.Text;

/// <summary>Style flags of a text: bold draws with the bold face, the case flags change the letters.</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    LowerCase = 8,
    UpperCase = 16,
    SmallCaps = 32,
    Strikethrough = 64,
}
