namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The kinds of haptic pulse.</summary>
public enum FeedbackType
{
    Custom = 0,
    Light = 1,
    Selection = 2,
    Heavy = 3,
    Medium = 4,
}
