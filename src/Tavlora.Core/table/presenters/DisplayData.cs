using System.Numerics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>One physical display: its size in pixels and its role.</summary>
public sealed class DisplayData
{
    public Vector2 displaySize;
    public bool mainDisplay;
    public DisplayControlType displayType;

    /// <summary>A display not measured yet: the main one, of no size.</summary>
    public DisplayData()
        : this(0, 0, true)
    {
    }

    /// <summary>A display of <paramref name="width"/> by <paramref name="height"/> pixels as measured.</summary>
    public DisplayData(float width, float height, bool mainDisplay)
    {
        displaySize = new Vector2(width, height);
        this.mainDisplay = mainDisplay;
        displayType = mainDisplay ? DisplayControlType.Player : DisplayControlType.Support;
    }

    public float smallerSize => MathF.Min(displaySize.X, displaySize.Y);

    public float biggerSize => MathF.Max(displaySize.X, displaySize.Y);

    /// <summary>(width, height) as measured.</summary>
    public Vector2 GetOriginalSize() => displaySize;

    /// <summary>(longer, shorter) when landscape, (shorter, longer) otherwise, whatever the display's own orientation.</summary>
    public Vector2 GetLandscapeSize(bool isLandscape) =>
        isLandscape ? new Vector2(biggerSize, smallerSize) : new Vector2(smallerSize, biggerSize);
}
