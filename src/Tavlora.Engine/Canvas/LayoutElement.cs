using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>Overrides the sizes an element offers to layout (values below 0 leave the element's own).</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Leaves this element out of its parent's layout group.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}
