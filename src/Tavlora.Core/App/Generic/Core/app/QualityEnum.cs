namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The render quality classes.</summary>
public enum QualityEnum
{
    Low = 0,
    Medium = 1,
    High = 2,
}
