namespace Tavlora.Engine.Canvas;

/// <summary>
/// Sizes an element offers to layout groups and fitters, in canvas units. A flexible size below 0 means
/// "not flexible".
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}
