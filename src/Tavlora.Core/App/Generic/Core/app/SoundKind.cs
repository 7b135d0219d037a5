namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>What a sound the application makes for itself stands for, and so how it sounds.</summary>
public enum SoundKind
{
    /// <summary>A soft tap: something picked or selected.</summary>
    Tap,

    /// <summary>A short bright click: a button pressed.</summary>
    Click,

    /// <summary>A card's slap on the table: a card placed.</summary>
    Slap,

    /// <summary>Dice rattling against each other and the tray.</summary>
    Rattle,

    /// <summary>A dull knock: something coming to rest.</summary>
    Knock,

    /// <summary>A two-note bell: a notice, a result shown.</summary>
    Chime,

    /// <summary>A high glitter: a star or a point won.</summary>
    Sparkle,

    /// <summary>Air moving: something sliding in or passed on.</summary>
    Whoosh,

    /// <summary>A motor's buzz: the blender running.</summary>
    Whirr,

    /// <summary>A heavy low hit.</summary>
    Thud,

    /// <summary>A short brass call: a round begins.</summary>
    Fanfare,

    /// <summary>A rising figure: a win.</summary>
    Rise,

    /// <summary>A falling figure: a loss.</summary>
    Fall,
}
