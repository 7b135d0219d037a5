namespace Tavlora.Core.Utils;

/// <summary>A stored range of 32-bit integers; the bounds are kept as given, unordered.</summary>
[Serializable]
public struct RangedInt
{
    public int Min;
    public int Max;

    /// <summary>Stores both bounds unchanged.</summary>
    public RangedInt(int min, int max)
    {
        Min = min;
        Max = max;
    }
}
