namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The named text styles of the design system.</summary>
public enum AppTextEnum
{
    displayLarge = 0,
    displayMedium = 1,
    displaySmall = 2,
    headingLarge = 3,
    headingMedium = 4,
    bodyLarge_medium = 5,
    bodyLarge_light = 6,
    bodyMedium_medium = 7,
    bodyMedium_light = 8,
    bodySmall_medium = 9,
    bodySmall_light = 10,
    labelMedium = 11,
    labelSmall = 12,
    buttonMedium = 13,
    buttonSmall = 14,
}

/// <summary>Whether a text stays on one line or wraps.</summary>
public enum TextWrapRule
{
    SingleLine = 0,
    MultiLine = 1,
}

/// <summary>The alternative display fonts.</summary>
public enum FontName
{
    Awesome = 0,
    Avenir = 1,
    Hanoded = 2,
    Lato = 3,
    Linotype = 4,
    Skranji = 5,
    ThirstyRough = 6,
    Trykker = 7,
    FuturaHeavy = 8,
    JapanWave = 9,
    EggRoll = 10,
    DIN = 11,
    Oxfor = 12,
    Bestoom = 13,
    MyCoffee = 14,
    Sheldon = 15,
    CurseCasual = 16,
    CurseCasualOutline = 17,
    Mogra = 18,
    Futura = 19,
    MikaneJellie = 20,
    AbrilFatface = 21,
    GermaniaOne = 22,
    JustSans = 23,
    JustSansEB = 24,
    LiberationsSans = 25,
}

/// <summary>Where a text sits in its box: the kit's three placements.</summary>
public enum AppTextAlignment
{
    /// <summary>Left-aligned, vertically centred.</summary>
    MidlineLeft = 0,

    /// <summary>From the top-left corner.</summary>
    TopLeft = 1,

    /// <summary>Centred both ways.</summary>
    Center = 2,
}
