namespace Tavlora.Core.Utils;

/// <summary>A stored range of single-precision values; the bounds are kept as given, unordered.</summary>
[Serializable]
public struct RangedFloat
{
    public float Min;
    public float Max;

    /// <summary>Stores both bounds unchanged.</summary>
    public RangedFloat(float min, float max)
    {
        Min = min;
        Max = max;
    }
}
