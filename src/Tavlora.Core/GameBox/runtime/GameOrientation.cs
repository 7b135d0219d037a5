namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Orientation of a match's views.</summary>
public enum GameOrientation
{
    Portrait = 0,
    Landscape = 1,
}
