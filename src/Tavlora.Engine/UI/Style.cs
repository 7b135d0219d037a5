/*
 * Holds one element's style values in typed fields, with one bit per property telling whether it
 * was written. Public setters go through Write, which skips repeated values, stores the new one,
 * marks its bit and raises Changed. Bulk copies use CopyProperty, which touches only the field, so
 * its callers settle the bits and the event themselves. The number of a StyleProperty is at once
 * the bit position, the loop index and the key of GetValue, SetValue and CopyProperty, so a new
 * property needs a field, a setter, an enum member and a case in all three switches.
 */
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;

namespace Tavlora.Engine.UI;

/// <summary>
/// A set of style values of an element. As an element's inline style it remembers which properties were set,
/// so that only those override the style sheets; the resolved style holds every property after the cascade.
/// </summary>
public sealed class Style
{
    /// <summary>
    /// Bit n stands for the StyleProperty numbered n: writing Top, number 2, turns on 1UL &lt;&lt;
    /// 2, which is 4. There is room for 64 properties; a shift of a ulong uses only the low six
    /// bits of its count, so a property numbered 64 would share the bit of Position.
    /// </summary>
    private ulong _set;

    /// <summary>
    /// These initializers are the default values. They fill the fields directly and leave _set at
    /// zero, and Defaults is simply a Style to which nothing else has happened, so changing one
    /// here also changes what Unset and Clear bring back.
    /// </summary>
    private Position _position = Position.Relative;
    private Length _left = Length.Auto;
    private Length _top = Length.Auto;
    private Length _right = Length.Auto;
    private Length _bottom = Length.Auto;
    private Length _width = Length.Auto;
    private Length _height = Length.Auto;
    private Length _minWidth = Length.Auto;
    private Length _minHeight = Length.Auto;
    private Length _maxWidth = Length.Auto;
    private Length _maxHeight = Length.Auto;
    private FlexDirection _flexDirection = FlexDirection.Column;
    private FlexWrap _flexWrap = FlexWrap.NoWrap;
    /// <summary>
    /// Grow 0 with shrink 1 means that an untouched element takes no spare room but gives way when
    /// room is missing.
    /// </summary>
    private float _flexGrow = 0f;
    private float _flexShrink = 1f;
    private Align _alignItems = Align.Stretch;
    private Align _alignSelf = Align.Auto;
    private Align _justifyContent = Align.Start;
    private float _paddingLeft = 0f;
    private float _paddingTop = 0f;
    private float _paddingRight = 0f;
    private float _paddingBottom = 0f;
    private float _marginLeft = 0f;
    private float _marginTop = 0f;
    private float _marginRight = 0f;
    private float _marginBottom = 0f;
    private bool _display = true;
    private bool _visible = true;
    private Color _backgroundColor = Color.Clear;
    private Color _color = Color.White;
    private float _borderRadius = 0f;
    private float _borderWidth = 0f;
    private Color _borderColor = Color.Clear;
    private float _fontSize = 16f;
    private TextAlignment _textAlign = TextAlignment.Left;
    private float _opacity = 1f;
    private bool _overflowHidden = false;
    private float _rotate = 0f;
    private float _scale = 1f;
    private float _translateX = 0f;
    private float _translateY = 0f;
    private Color _imageTint = Color.White;
    private ScaleMode _imageScaleMode = ScaleMode.StretchToFill;
    /// <summary>
    /// With the default duration of 0 a change takes effect at once, whatever the two strings below
    /// say. Those are kept as text and not checked here.
    /// </summary>
    private float _transitionDuration = 0f;
    private string _transitionProperty = "all";
    private string _transitionEase = "ease";

    /// <summary>Raised after any property was written.</summary>
    internal event Action? Changed;

    /// <summary>Absolute elements sit at Left/Top/Right/Bottom inside the parent; relative ones follow the parent's flow.</summary>
    public Position Position
    {
        get => _position;
        // The field goes in by reference so that one generic method can compare and store every
        // type. The enum member has to name the same property as the field, or the wrong bit would
        // be marked.
        set => Write(ref _position, value, StyleProperty.Position);
    }

    /// <summary>
    /// The four offsets are lengths, so each can be Auto, a number of pixels or a percentage.
    /// </summary>
    public Length Left
    {
        get => _left;
        set => Write(ref _left, value, StyleProperty.Left);
    }

    public Length Top
    {
        get => _top;
        set => Write(ref _top, value, StyleProperty.Top);
    }

    public Length Right
    {
        get => _right;
        set => Write(ref _right, value, StyleProperty.Right);
    }

    public Length Bottom
    {
        get => _bottom;
        set => Write(ref _bottom, value, StyleProperty.Bottom);
    }

    /// <summary>
    /// Sizes and their limits start as Auto like the offsets. The bit in _set, not the value, tells
    /// an Auto that was written from one that was never touched.
    /// </summary>
    public Length Width
    {
        get => _width;
        set => Write(ref _width, value, StyleProperty.Width);
    }

    public Length Height
    {
        get => _height;
        set => Write(ref _height, value, StyleProperty.Height);
    }

    public Length MinWidth
    {
        get => _minWidth;
        set => Write(ref _minWidth, value, StyleProperty.MinWidth);
    }

    public Length MinHeight
    {
        get => _minHeight;
        set => Write(ref _minHeight, value, StyleProperty.MinHeight);
    }

    public Length MaxWidth
    {
        get => _maxWidth;
        set => Write(ref _maxWidth, value, StyleProperty.MaxWidth);
    }

    public Length MaxHeight
    {
        get => _maxHeight;
        set => Write(ref _maxHeight, value, StyleProperty.MaxHeight);
    }

    /// <summary>The direction children flow in.</summary>
    public FlexDirection FlexDirection
    {
        get => _flexDirection;
        set => Write(ref _flexDirection, value, StyleProperty.FlexDirection);
    }

    /// <summary>Whether children that do not fit start a new line.</summary>
    public FlexWrap FlexWrap
    {
        get => _flexWrap;
        set => Write(ref _flexWrap, value, StyleProperty.FlexWrap);
    }

    /// <summary>Share of the parent's spare room along its flow (0: none).</summary>
    public float FlexGrow
    {
        get => _flexGrow;
        set => Write(ref _flexGrow, value, StyleProperty.FlexGrow);
    }

    /// <summary>Share of the parent's missing room taken off this element (weighted by its size).</summary>
    public float FlexShrink
    {
        get => _flexShrink;
        set => Write(ref _flexShrink, value, StyleProperty.FlexShrink);
    }

    public Align AlignItems
    {
        get => _alignItems;
        set => Write(ref _alignItems, value, StyleProperty.AlignItems);
    }

    /// <summary>Overrides the parent's AlignItems for this element unless Auto.</summary>
    public Align AlignSelf
    {
        get => _alignSelf;
        set => Write(ref _alignSelf, value, StyleProperty.AlignSelf);
    }

    public Align JustifyContent
    {
        get => _justifyContent;
        set => Write(ref _justifyContent, value, StyleProperty.JustifyContent);
    }

    /// <summary>
    /// Paddings and margins are bare floats without a unit, unlike the sizes above, so they cannot
    /// hold a percentage; CssValues.Px refuses one for that reason.
    /// </summary>
    public float PaddingLeft
    {
        get => _paddingLeft;
        set => Write(ref _paddingLeft, value, StyleProperty.PaddingLeft);
    }

    public float PaddingTop
    {
        get => _paddingTop;
        set => Write(ref _paddingTop, value, StyleProperty.PaddingTop);
    }

    public float PaddingRight
    {
        get => _paddingRight;
        set => Write(ref _paddingRight, value, StyleProperty.PaddingRight);
    }

    public float PaddingBottom
    {
        get => _paddingBottom;
        set => Write(ref _paddingBottom, value, StyleProperty.PaddingBottom);
    }

    public float MarginLeft
    {
        get => _marginLeft;
        set => Write(ref _marginLeft, value, StyleProperty.MarginLeft);
    }

    public float MarginTop
    {
        get => _marginTop;
        set => Write(ref _marginTop, value, StyleProperty.MarginTop);
    }

    public float MarginRight
    {
        get => _marginRight;
        set => Write(ref _marginRight, value, StyleProperty.MarginRight);
    }

    public float MarginBottom
    {
        get => _marginBottom;
        set => Write(ref _marginBottom, value, StyleProperty.MarginBottom);
    }

    /// <summary>False takes the element out of layout and drawing (display: none).</summary>
    public bool Display
    {
        get => _display;
        set => Write(ref _display, value, StyleProperty.Display);
    }

    /// <summary>False keeps the element's place but does not draw it (visibility: hidden).</summary>
    public bool Visible
    {
        get => _visible;
        set => Write(ref _visible, value, StyleProperty.Visible);
    }

    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => Write(ref _backgroundColor, value, StyleProperty.BackgroundColor);
    }

    public Color Color
    {
        get => _color;
        set => Write(ref _color, value, StyleProperty.Color);
    }

    /// <summary>
    /// One radius serves the whole element; a style sheet fills it from the top left corner.
    /// </summary>
    public float BorderRadius
    {
        get => _borderRadius;
        set => Write(ref _borderRadius, value, StyleProperty.BorderRadius);
    }

    /// <summary>
    /// One width for the whole border, taken from border-width or the top side in a style sheet.
    /// </summary>
    public float BorderWidth
    {
        get => _borderWidth;
        set => Write(ref _borderWidth, value, StyleProperty.BorderWidth);
    }

    public Color BorderColor
    {
        get => _borderColor;
        set => Write(ref _borderColor, value, StyleProperty.BorderColor);
    }

    /// <summary>
    /// A style sheet can give this in pixels or without a unit, but not as a percentage or in em.
    /// </summary>
    public float FontSize
    {
        get => _fontSize;
        set => Write(ref _fontSize, value, StyleProperty.FontSize);
    }

    public TextAlignment TextAlign
    {
        get => _textAlign;
        set => Write(ref _textAlign, value, StyleProperty.TextAlign);
    }

    public float Opacity
    {
        get => _opacity;
        set => Write(ref _opacity, value, StyleProperty.Opacity);
    }

    /// <summary>Clips the children to the element's box.</summary>
    public bool OverflowHidden
    {
        get => _overflowHidden;
        set => Write(ref _overflowHidden, value, StyleProperty.OverflowHidden);
    }

    /// <summary>Tint of the element's image.</summary>
    public Color ImageTint
    {
        get => _imageTint;
        set => Write(ref _imageTint, value, StyleProperty.ImageTint);
    }

    /// <summary>How the element's image fills its box.</summary>
    public ScaleMode ImageScaleMode
    {
        get => _imageScaleMode;
        set => Write(ref _imageScaleMode, value, StyleProperty.ImageScaleMode);
    }

    /// <summary>Rotation in degrees about the element's centre.</summary>
    public float Rotate
    {
        get => _rotate;
        set => Write(ref _rotate, value, StyleProperty.Rotate);
    }

    /// <summary>Uniform scale about the element's centre.</summary>
    public float Scale
    {
        get => _scale;
        set => Write(ref _scale, value, StyleProperty.Scale);
    }

    /// <summary>
    /// A sheet's translate sets both offsets together, with 0 for Y when it has only one part.
    /// </summary>
    public float TranslateX
    {
        get => _translateX;
        set => Write(ref _translateX, value, StyleProperty.TranslateX);
    }

    public float TranslateY
    {
        get => _translateY;
        set => Write(ref _translateY, value, StyleProperty.TranslateY);
    }

    /// <summary>Seconds a change of a transitioned property takes (0: at once).</summary>
    public float TransitionDuration
    {
        get => _transitionDuration;
        set => Write(ref _transitionDuration, value, StyleProperty.TransitionDuration);
    }

    /// <summary>The transitioned properties, comma separated, or "all".</summary>
    public string TransitionProperty
    {
        get => _transitionProperty;
        set => Write(ref _transitionProperty, value, StyleProperty.TransitionProperty);
    }

    /// <summary>The named ease of transitions.</summary>
    public string TransitionEase
    {
        get => _transitionEase;
        set => Write(ref _transitionEase, value, StyleProperty.TransitionEase);
    }

    /// <summary>All four paddings at once (reads the left one).</summary>
    public float Padding
    {
        get => PaddingLeft;
        // The chain runs from right to left and hands on value itself, not what a getter returns.
        // It is four separate writes, PaddingBottom first and PaddingLeft last, each marking its
        // own bit and raising Changed when needed, so a handler can run while the sides still
        // differ.
        set => PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = value;
    }

    /// <summary>All four margins at once (reads the left one).</summary>
    public float Margin
    {
        get => MarginLeft;
        // Works as Padding does: up to four Changed events for one assignment, and none when all
        // four margins were already set to this value.
        set => MarginLeft = MarginTop = MarginRight = MarginBottom = value;
    }

    /// <summary>True when <paramref name="property"/> was written since the last <see cref="Clear"/>.</summary>
    public bool IsSet(StyleProperty property) => (_set & (1UL << (int)property)) != 0;

    /// <summary>Forgets that <paramref name="property"/> was set and gives it back its default value.</summary>
    public void Unset(StyleProperty property)
    {
        // The bit decides, not the value: what ApplySet alone brought in has no bit and is not
        // reset here.
        if (!IsSet(property))
            return;
        // Copies the field instead of using the setter, which would mark the property as set
        // again. Value and bit are both settled before Changed is raised, so handlers see the
        // finished state.
        CopyProperty(property, Defaults);
        _set &= ~(1UL << (int)property);
        Changed?.Invoke();
    }

    /// <summary>Every property back to its default, none set.</summary>
    public void Clear()
    {
        // Resets each field, set or not, so values left by ApplySet go too. Changed is raised
        // once, even when nothing was set; going through the setters would raise it per property
        // and mark them all.
        for (var p = 0; p < PropertyCount; p++)
            CopyProperty((StyleProperty)p, Defaults);
        _set = 0;
        Changed?.Invoke();
    }

    /// <summary>Copies the properties set on <paramref name="other"/> onto this style.</summary>
    public void ApplySet(Style other)
    {
        // Properties that other does not set keep their present value, so applying styles in turn
        // builds a cascade where the last one to set a property wins: with FontSize 16 here, a
        // style setting 20 and then one setting only Opacity leave 20. The bits of this style stay
        // as they are and Changed is not raised.
        for (var p = 0; p < PropertyCount; p++)
        {
            if (other.IsSet((StyleProperty)p))
                CopyProperty((StyleProperty)p, other);
        }
    }

    /// <summary>Copies every property of <paramref name="other"/> without raising <see cref="Changed"/>.</summary>
    internal void CopyAll(Style other)
    {
        for (var p = 0; p < PropertyCount; p++)
            CopyProperty((StyleProperty)p, other);
        // Takes over the bits too, so IsSet answers the same on both styles; a bit that was set
        // only here is lost.
        _set = other._set;
    }

    /// <summary>
    /// One more than the number of the last member, 45 + 1 = 46. It bounds the loops above, so
    /// TransitionEase has to stay last in StyleProperty: a member placed after it would be skipped
    /// by Clear, ApplySet and CopyAll.
    /// </summary>
    internal const int PropertyCount = (int)StyleProperty.TransitionEase + 1;

    /// <summary>Shared default values; never written.</summary>
    internal static readonly Style Defaults = new();

    /// <summary>
    /// Reads a property by its number, boxing value types. The boxed type is that of the field,
    /// which is what SetValue casts to, so a value read from one style can be written to another. A
    /// number outside the enum throws, whereas SetValue and CopyProperty do nothing for it.
    /// </summary>
    internal object GetValue(StyleProperty property) => property switch
    {

        StyleProperty.Position => _position,
        StyleProperty.Left => _left,
        StyleProperty.Top => _top,
        StyleProperty.Right => _right,
        StyleProperty.Bottom => _bottom,
        StyleProperty.Width => _width,
        StyleProperty.Height => _height,
        StyleProperty.MinWidth => _minWidth,
        StyleProperty.MinHeight => _minHeight,
        StyleProperty.MaxWidth => _maxWidth,
        StyleProperty.MaxHeight => _maxHeight,
        StyleProperty.FlexDirection => _flexDirection,
        StyleProperty.FlexWrap => _flexWrap,
        StyleProperty.FlexGrow => _flexGrow,
        StyleProperty.FlexShrink => _flexShrink,
        StyleProperty.AlignItems => _alignItems,
        StyleProperty.AlignSelf => _alignSelf,
        StyleProperty.JustifyContent => _justifyContent,
        StyleProperty.PaddingLeft => _paddingLeft,
        StyleProperty.PaddingTop => _paddingTop,
        StyleProperty.PaddingRight => _paddingRight,
        StyleProperty.PaddingBottom => _paddingBottom,
        StyleProperty.MarginLeft => _marginLeft,
        StyleProperty.MarginTop => _marginTop,
        StyleProperty.MarginRight => _marginRight,
        StyleProperty.MarginBottom => _marginBottom,
        StyleProperty.Display => _display,
        StyleProperty.Visible => _visible,
        StyleProperty.BackgroundColor => _backgroundColor,
        StyleProperty.Color => _color,
        StyleProperty.BorderRadius => _borderRadius,
        StyleProperty.BorderWidth => _borderWidth,
        StyleProperty.BorderColor => _borderColor,
        StyleProperty.FontSize => _fontSize,
        StyleProperty.TextAlign => _textAlign,
        StyleProperty.Opacity => _opacity,
        StyleProperty.OverflowHidden => _overflowHidden,
        StyleProperty.Rotate => _rotate,
        StyleProperty.Scale => _scale,
        StyleProperty.TranslateX => _translateX,
        StyleProperty.TranslateY => _translateY,
        StyleProperty.ImageTint => _imageTint,
        StyleProperty.ImageScaleMode => _imageScaleMode,
        StyleProperty.TransitionDuration => _transitionDuration,
        StyleProperty.TransitionProperty => _transitionProperty,
        StyleProperty.TransitionEase => _transitionEase,
        _ => throw new ArgumentOutOfRangeException(nameof(property)),
    };

    /// <summary>
    /// Goes through the public setters, so unlike CopyProperty it marks the property as set, can
    /// raise Changed and throws on Defaults. The casts unbox and need the exact type: FlexGrow
    /// takes a boxed 1f, while a boxed int 1 throws InvalidCastException.
    /// </summary>
    internal void SetValue(StyleProperty property, object value)
    {
        switch (property)
        {

            case StyleProperty.Position: Position = (Position)value; break;
            case StyleProperty.Left: Left = (Length)value; break;
            case StyleProperty.Top: Top = (Length)value; break;
            case StyleProperty.Right: Right = (Length)value; break;
            case StyleProperty.Bottom: Bottom = (Length)value; break;
            case StyleProperty.Width: Width = (Length)value; break;
            case StyleProperty.Height: Height = (Length)value; break;
            case StyleProperty.MinWidth: MinWidth = (Length)value; break;
            case StyleProperty.MinHeight: MinHeight = (Length)value; break;
            case StyleProperty.MaxWidth: MaxWidth = (Length)value; break;
            case StyleProperty.MaxHeight: MaxHeight = (Length)value; break;
            case StyleProperty.FlexDirection: FlexDirection = (FlexDirection)value; break;
            case StyleProperty.FlexWrap: FlexWrap = (FlexWrap)value; break;
            case StyleProperty.FlexGrow: FlexGrow = (float)value; break;
            case StyleProperty.FlexShrink: FlexShrink = (float)value; break;
            case StyleProperty.AlignItems: AlignItems = (Align)value; break;
            case StyleProperty.AlignSelf: AlignSelf = (Align)value; break;
            case StyleProperty.JustifyContent: JustifyContent = (Align)value; break;
            case StyleProperty.PaddingLeft: PaddingLeft = (float)value; break;
            case StyleProperty.PaddingTop: PaddingTop = (float)value; break;
            case StyleProperty.PaddingRight: PaddingRight = (float)value; break;
            case StyleProperty.PaddingBottom: PaddingBottom = (float)value; break;
            case StyleProperty.MarginLeft: MarginLeft = (float)value; break;
            case StyleProperty.MarginTop: MarginTop = (float)value; break;
            case StyleProperty.MarginRight: MarginRight = (float)value; break;
            case StyleProperty.MarginBottom: MarginBottom = (float)value; break;
            case StyleProperty.Display: Display = (bool)value; break;
            case StyleProperty.Visible: Visible = (bool)value; break;
            case StyleProperty.BackgroundColor: BackgroundColor = (Color)value; break;
            case StyleProperty.Color: Color = (Color)value; break;
            case StyleProperty.BorderRadius: BorderRadius = (float)value; break;
            case StyleProperty.BorderWidth: BorderWidth = (float)value; break;
            case StyleProperty.BorderColor: BorderColor = (Color)value; break;
            case StyleProperty.FontSize: FontSize = (float)value; break;
            case StyleProperty.TextAlign: TextAlign = (TextAlignment)value; break;
            case StyleProperty.Opacity: Opacity = (float)value; break;
            case StyleProperty.OverflowHidden: OverflowHidden = (bool)value; break;
            case StyleProperty.Rotate: Rotate = (float)value; break;
            case StyleProperty.Scale: Scale = (float)value; break;
            case StyleProperty.TranslateX: TranslateX = (float)value; break;
            case StyleProperty.TranslateY: TranslateY = (float)value; break;
            case StyleProperty.ImageTint: ImageTint = (Color)value; break;
            case StyleProperty.ImageScaleMode: ImageScaleMode = (ScaleMode)value; break;
            case StyleProperty.TransitionDuration: TransitionDuration = (float)value; break;
            case StyleProperty.TransitionProperty: TransitionProperty = (string)value; break;
            case StyleProperty.TransitionEase: TransitionEase = (string)value; break;
        }
    }

    /// <summary>
    /// Moves one value between two styles without boxing, without the event and without touching
    /// _set on either side. A property missing from this switch would be passed over by Unset,
    /// Clear, ApplySet and CopyAll with no error to show it.
    /// </summary>
    private void CopyProperty(StyleProperty property, Style from)
    {
        switch (property)
        {

            case StyleProperty.Position: _position = from._position; break;
            case StyleProperty.Left: _left = from._left; break;
            case StyleProperty.Top: _top = from._top; break;
            case StyleProperty.Right: _right = from._right; break;
            case StyleProperty.Bottom: _bottom = from._bottom; break;
            case StyleProperty.Width: _width = from._width; break;
            case StyleProperty.Height: _height = from._height; break;
            case StyleProperty.MinWidth: _minWidth = from._minWidth; break;
            case StyleProperty.MinHeight: _minHeight = from._minHeight; break;
            case StyleProperty.MaxWidth: _maxWidth = from._maxWidth; break;
            case StyleProperty.MaxHeight: _maxHeight = from._maxHeight; break;
            case StyleProperty.FlexDirection: _flexDirection = from._flexDirection; break;
            case StyleProperty.FlexWrap: _flexWrap = from._flexWrap; break;
            case StyleProperty.FlexGrow: _flexGrow = from._flexGrow; break;
            case StyleProperty.FlexShrink: _flexShrink = from._flexShrink; break;
            case StyleProperty.AlignItems: _alignItems = from._alignItems; break;
            case StyleProperty.AlignSelf: _alignSelf = from._alignSelf; break;
            case StyleProperty.JustifyContent: _justifyContent = from._justifyContent; break;
            case StyleProperty.PaddingLeft: _paddingLeft = from._paddingLeft; break;
            case StyleProperty.PaddingTop: _paddingTop = from._paddingTop; break;
            case StyleProperty.PaddingRight: _paddingRight = from._paddingRight; break;
            case StyleProperty.PaddingBottom: _paddingBottom = from._paddingBottom; break;
            case StyleProperty.MarginLeft: _marginLeft = from._marginLeft; break;
            case StyleProperty.MarginTop: _marginTop = from._marginTop; break;
            case StyleProperty.MarginRight: _marginRight = from._marginRight; break;
            case StyleProperty.MarginBottom: _marginBottom = from._marginBottom; break;
            case StyleProperty.Display: _display = from._display; break;
            case StyleProperty.Visible: _visible = from._visible; break;
            case StyleProperty.BackgroundColor: _backgroundColor = from._backgroundColor; break;
            case StyleProperty.Color: _color = from._color; break;
            case StyleProperty.BorderRadius: _borderRadius = from._borderRadius; break;
            case StyleProperty.BorderWidth: _borderWidth = from._borderWidth; break;
            case StyleProperty.BorderColor: _borderColor = from._borderColor; break;
            case StyleProperty.FontSize: _fontSize = from._fontSize; break;
            case StyleProperty.TextAlign: _textAlign = from._textAlign; break;
            case StyleProperty.Opacity: _opacity = from._opacity; break;
            case StyleProperty.OverflowHidden: _overflowHidden = from._overflowHidden; break;
            case StyleProperty.Rotate: _rotate = from._rotate; break;
            case StyleProperty.Scale: _scale = from._scale; break;
            case StyleProperty.TranslateX: _translateX = from._translateX; break;
            case StyleProperty.TranslateY: _translateY = from._translateY; break;
            case StyleProperty.ImageTint: _imageTint = from._imageTint; break;
            case StyleProperty.ImageScaleMode: _imageScaleMode = from._imageScaleMode; break;
            case StyleProperty.TransitionDuration: _transitionDuration = from._transitionDuration; break;
            case StyleProperty.TransitionProperty: _transitionProperty = from._transitionProperty; break;
            case StyleProperty.TransitionEase: _transitionEase = from._transitionEase; break;
        }
    }

    /// <summary>
    /// The one way in for the public setters. The first write counts even when the value equals the
    /// default: FlexShrink = 1 on a new style leaves the field at 1 but marks the bit and raises
    /// Changed, because an inline style must be able to override a sheet that says otherwise.
    /// </summary>
    private void Write<T>(ref T field, T value, StyleProperty property)
    {
        // Guards the shared instance that Unset and Clear copy from. Building it is not affected,
        // as field initializers do not pass through here.
        if (ReferenceEquals(this, Defaults))
            throw new InvalidOperationException("The default style is read-only.");
        // Writing what is already set changes nothing: the element is not restyled nor laid out again for it (views
        // that write their state every frame would otherwise keep an idle screen busy).
        if (IsSet(property) && EqualityComparer<T>.Default.Equals(field, value))
            return;
        // Field and bit are stored before the event, so a handler that reads the style gets the
        // new state. One that writes the same value again is stopped by the check above and does
        // not recurse.
        field = value;
        _set |= 1UL << (int)property;
        Changed?.Invoke();
    }
}

/// <summary>The properties of a <see cref="Style"/>.</summary>
public enum StyleProperty
{

    /// <summary>
    /// Numbers start at 0 and follow this order. Inserting a member shifts those after it, which
    /// Style follows by itself since it refers to them by name.
    /// </summary>
    Position,
    Left,
    Top,
    Right,
    Bottom,
    Width,
    Height,
    MinWidth,
    MinHeight,
    MaxWidth,
    MaxHeight,
    FlexDirection,
    FlexWrap,
    FlexGrow,
    FlexShrink,
    AlignItems,
    AlignSelf,
    JustifyContent,
    PaddingLeft,
    PaddingTop,
    PaddingRight,
    PaddingBottom,
    MarginLeft,
    MarginTop,
    MarginRight,
    MarginBottom,
    Display,
    Visible,
    BackgroundColor,
    Color,
    BorderRadius,
    BorderWidth,
    BorderColor,
    FontSize,
    TextAlign,
    Opacity,
    OverflowHidden,
    Rotate,
    Scale,
    TranslateX,
    TranslateY,
    ImageTint,
    ImageScaleMode,
    TransitionDuration,
    TransitionProperty,
    TransitionEase,
}

/// <summary>
/// In a style sheet only the word absolute gives Absolute; any other word gives Relative, the
/// default of a Style.
/// </summary>
public enum Position
{
    Relative,
    Absolute,
}

/// <summary>
/// Column is the default of a Style and also what CssValues falls back to for a word it does not
/// know.
/// </summary>
public enum FlexDirection
{
    Column,
    Row,
    ColumnReverse,
    RowReverse,
}

/// <summary>
/// Only the word wrap gives Wrap; wrap-reverse, for one, becomes NoWrap.
/// </summary>
public enum FlexWrap
{
    NoWrap,
    Wrap,
}

/// <summary>
/// Shared by three properties with different defaults: AlignItems starts as Stretch, AlignSelf as
/// Auto and JustifyContent as Start. The type does not restrict which member goes with which
/// property.
/// </summary>
public enum Align
{
    Start,
    Center,
    End,
    Stretch,
    SpaceBetween,
    Auto,
}

/// <summary>Whether an element takes pointers.</summary>
public enum PickingMode
{
    Position,
    Ignore,
}
