using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;

namespace Tavlora.Engine.UI;

/// <summary>The inline style of an element (the subset the layout and drawing here understand).</summary>
public sealed class Style
{
    /// <summary>Absolute elements sit at Left/Top inside the parent; relative ones follow the parent's flow.</summary>
    public Position Position { get; set; } = Position.Relative;

    public Length Left { get; set; } = Length.Auto;
    public Length Top { get; set; } = Length.Auto;
    public Length Width { get; set; } = Length.Auto;
    public Length Height { get; set; } = Length.Auto;

    /// <summary>The direction children flow in.</summary>
    public FlexDirection FlexDirection { get; set; } = FlexDirection.Column;

    /// <summary>Share of the parent's spare room along its flow (0: none).</summary>
    public float FlexGrow { get; set; }

    public Align AlignItems { get; set; } = Align.Stretch;
    public Align JustifyContent { get; set; } = Align.Start;

    public float Padding { get; set; }
    public float Margin { get; set; }

    /// <summary>False takes the element out of layout and drawing (display: none).</summary>
    public bool Display { get; set; } = true;

    public Color BackgroundColor { get; set; } = Color.Clear;
    public Color Color { get; set; } = Color.White;
    public float BorderRadius { get; set; }
    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = Color.Clear;
    public float FontSize { get; set; } = 16f;
    public TextAlignment TextAlign { get; set; } = TextAlignment.Left;
    public float Opacity { get; set; } = 1f;

    /// <summary>Clips the children to the element's box.</summary>
    public bool OverflowHidden { get; set; }
}

public enum Position
{
    Relative,
    Absolute,
}

public enum FlexDirection
{
    Column,
    Row,
}

public enum Align
{
    Start,
    Center,
    End,
    Stretch,
}

/// <summary>Whether an element takes pointers.</summary>
public enum PickingMode
{
    Position,
    Ignore,
}
