namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The glyph names of the icon fonts (current minimal form: the glyphs the interface elements name).</summary>
public enum AppIconEnum
{
    edit_solid = 23,
    play_solid = 47,
    apple_brand = 108,
}
