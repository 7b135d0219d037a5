namespace Tavlora.Core.GameBox.Model;

/// <summary>Where a field of an animation presenter gets its value.</summary>
public enum AnimationFieldSource
{
    FromScope = 0,
    FromFlow = 1,
}
