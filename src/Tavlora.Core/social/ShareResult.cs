namespace Tavlora.Core.Social;

/// <summary>How a share ended.</summary>
public enum ShareResult
{
    Unknown = 0,
    Shared = 1,
    NotShared = 2,
}
