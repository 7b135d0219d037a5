namespace Tavlora.Core.GameBox.Blocks.Layouts;

/// <summary>How many pieces an axis layout plans room for.</summary>
public enum LayoutVariation
{
    FixedLayout = 0,
    LayoutPerPlayerCount = 1,
    LayoutPerTeamCount = 2,
}

/// <summary>The strength of an attention request.</summary>
public enum AttentionEnum
{
    Strong = 0,
    Soft = 1,
}

/// <summary>The axis along which the piles of a list-of-lists layout stand.</summary>
public enum LayoutOrientation
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>The direction in which the pieces of a pile overlap.</summary>
public enum LayoutDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
