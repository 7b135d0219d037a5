namespace Tavlora.Core.Utils;

/// <summary>A stored range of 32-bit integers (current minimal form: the two bounds).</summary>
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
