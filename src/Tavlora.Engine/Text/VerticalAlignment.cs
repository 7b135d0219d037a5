namespace Tavlora.Engine.Text;

/// <summary>Vertical placement of a text block in its rectangle.</summary>
public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
