/*
 * Reads style sheet text into rules that can be matched against elements. Parse lets ExCSS split
 * the text, then turns declarations into typed values with CssValues.TryConvert and selectors into
 * chains of compounds with Selector.TryParse, dropping what those refuse. For an element,
 * Candidates narrows the rules through an index over the last part of their selectors. Its caller
 * still has to ask Selector.Matches and rank the hits by Specificity and Order, as neither happens
 * here.
 */
using System.Globalization;
using ExCSS;
using Tavlora.Engine.Text;
using Color = Tavlora.Engine.Graphics.Color;

namespace Tavlora.Engine.UI;

/// <summary>
/// A parsed style sheet: rules of type, class and name selectors (with descendant and child combinators and
/// the pseudo-states hover, active, focus, disabled and checked), each with the declarations it sets.
/// </summary>
/// <remarks>Declarations of properties this toolkit does not draw are kept out; unknown selectors drop their rule.</remarks>
public sealed class StyleSheet
{
    /// <summary>Largest sheet text accepted, in characters.</summary>
    public const int MaxLength = 1 << 20;

    private StyleSheet(string name, IReadOnlyList<StyleRule> rules)
    {
        Name = name;
        Rules = rules;
    }

    public string Name { get; }

    /// <summary>
    /// In sheet order with one entry per selector, so a rule written for two selectors appears
    /// twice. The Order of an entry equals its index here.
    /// </summary>
    public IReadOnlyList<StyleRule> Rules { get; }

    /// <summary>
    /// Rules keyed by Selector.Subject, null until Candidates first runs. It is not rebuilt later,
    /// which holds because Rules is fixed at construction.
    /// </summary>
    private Dictionary<(char, string), List<StyleRule>>? _bySubject;

    /// <summary>
    /// The rules that may match <paramref name="element"/>, by what their last part asks of the element itself
    /// (its name, one of its classes, one of its type names, or nothing); each rule is listed at most once.
    /// </summary>
    internal IEnumerable<StyleRule> Candidates(VisualElement element)
    {
        // As this is an iterator, nothing runs until the result is enumerated. Rules come bucket
        // by bucket, not in sheet order, and are only a first choice: .a.b is looked up by class a
        // alone, so Matches must still decide.
        var index = _bySubject ??= Index();
        if (index.Count == 0)
            yield break;
        // Selectors whose last part offers nothing to look up, such as * or :hover alone, have to
        // be tried on every element.
        if (index.TryGetValue(('*', ""), out var universal))
        {
            foreach (var rule in universal)
                yield return rule;
        }
        if (!string.IsNullOrEmpty(element.Name) && index.TryGetValue(('#', element.Name), out var named))
        {
            foreach (var rule in named)
                yield return rule;
        }
        foreach (var name in element.Classes)
        {
            if (index.TryGetValue(('.', name), out var classed))
            {
                foreach (var rule in classed)
                    yield return rule;
            }
        }
        // Climbs the base classes so that a rule for a base type is also offered for elements
        // derived from it. Type.Name carries no namespace, so selectors use the bare type name.
        for (var type = element.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            if (index.TryGetValue(('t', type.Name), out var typed))
            {
                foreach (var rule in typed)
                    yield return rule;
            }
        }
    }

    /// <summary>
    /// Puts each rule in exactly one list, which keeps Candidates from yielding it again under
    /// another kind of key. A list keeps the sheet order.
    /// </summary>
    private Dictionary<(char, string), List<StyleRule>> Index()
    {
        var index = new Dictionary<(char, string), List<StyleRule>>();
        foreach (var rule in Rules)
        {
            var subject = rule.Selector.Subject;
            if (!index.TryGetValue(subject, out var list))
                index[subject] = list = [];
            list.Add(rule);
        }
        return index;
    }

    /// <summary>Parses <paramref name="css"/>; <paramref name="name"/> names the sheet in errors.</summary>
    public static StyleSheet Parse(string name, string css)
    {
        ArgumentNullException.ThrowIfNull(css);
        if (css.Length > MaxLength)
            throw new InvalidDataException($"style sheet {name} is larger than {MaxLength} characters");
        // ExCSS is told to pass on declarations, selectors and values it does not accept itself,
        // because the choice is made below. Without unknown declarations the -unity- properties,
        // which are not standard CSS, would not reach CssValues.
        var parser = new StylesheetParser(includeUnknownRules: false, includeUnknownDeclarations: true,
            tolerateInvalidSelectors: true, tolerateInvalidValues: true);
        var sheet = parser.Parse(css);
        var rules = new List<StyleRule>();
        var order = 0;
        foreach (var rule in sheet.StyleRules)
        {
            var declarations = new List<(StyleProperty, object)>();
            foreach (var property in rule.Style)
            {
                // A declaration counts only as a whole: for translate: 10px 50% TranslateX is
                // already in converted when the percentage is refused, and the false result keeps
                // it out.
                if (CssValues.TryConvert(property.Name, property.Value, out var converted))
                    declarations.AddRange(converted);
            }
            // Each selector of a comma list becomes its own rule, having its own specificity, but
            // they share one declarations list. Order counts accepted selectors only: in a sheet
            // starting with Label, Label:visited, .title the middle one is refused and the others
            // get 0 and 1.
            foreach (var text in rule.SelectorText.Split(','))
            {
                var selector = Selector.TryParse(text.Trim());
                if (selector != null)
                    rules.Add(new StyleRule(selector, declarations, order++));
            }
        }
        return new StyleSheet(name, rules);
    }
}

/// <summary>One selector of a rule with its declarations and its place in the sheet.</summary>
public sealed record StyleRule(Selector Selector, IReadOnlyList<(StyleProperty Property, object Value)> Declarations, int Order);

/// <summary>Pseudo-states an element can be in; selectors name them after a colon.</summary>
[Flags]
public enum PseudoStates
{
    /// <summary>
    /// Each state is one bit, so a selector can collect several with | and test them together:
    /// hover and focus make 1 + 4 = 5.
    /// </summary>
    None = 0,
    Hover = 1,
    Active = 2,
    Focus = 4,
    Disabled = 8,
    Checked = 16,
}

/// <summary>
/// A compound-selector chain such as <c>.popup &gt; Label#title:hover</c>, matched from the right; its specificity
/// counts names, then classes and pseudo-states, then types.
/// </summary>
public sealed class Selector
{
    /// <summary>
    /// Left to right as written, and not empty, since TryParse refuses an empty chain. A combinator
    /// is the one before its part, linking it to the part on its left: .popup &gt; Label gives
    /// .popup with a blank, which is not looked at, and Label with '&gt;'.
    /// </summary>
    private readonly List<(Compound Part, char Combinator)> _parts;

    private Selector(List<(Compound, char)> parts)
    {
        _parts = parts;
        var specificity = 0;
        // .popup > Label#title:hover scores 100 for its class, then 10000 + 100 + 1 for name,
        // state and type: 10201. The levels stay apart while a chain has fewer than 100 types and
        // fewer than 100 classes and states together.
        foreach (var (part, _) in parts)
            specificity += (part.Name != null ? 10000 : 0) + 100 * (part.Classes.Length + BitCount((int)part.States)) + (part.Type != null ? 1 : 0);
        Specificity = specificity;
    }

    public int Specificity { get; }

    /// <summary>What the element itself must carry: its name ('#'), else one class ('.'), else a type name ('t'), else nothing ('*').</summary>
    internal (char Kind, string Key) Subject
    {
        get
        {
            // Only the last part speaks of the element itself; earlier ones are about its
            // ancestors. Pseudo-states give no key, so :hover alone counts as '*'.
            var last = _parts[^1].Part;
            return last.Name != null ? ('#', last.Name)
                : last.Classes.Length > 0 ? ('.', last.Classes[0])
                : last.Type != null ? ('t', last.Type)
                : ('*', "");
        }
    }

    /// <summary>The selector of <paramref name="text"/>, or null when it uses anything this toolkit does not match.</summary>
    public static Selector? TryParse(string text)
    {
        var parts = new List<(Compound, char)>();
        var combinator = ' ';
        foreach (var token in Tokenize(text))
        {
            if (token == ">")
            {
                combinator = '>';
                continue;
            }
            var compound = Compound.TryParse(token);
            // One unreadable part refuses the whole selector; leaving just that part out would
            // apply the rule to more elements than it names.
            if (compound == null)
                return null;
            parts.Add((compound, parts.Count == 0 ? ' ' : combinator));
            combinator = ' ';
        }
        return parts.Count == 0 ? null : new Selector(parts);
    }

    /// <summary>True when <paramref name="element"/> matches the whole chain.</summary>
    public bool Matches(VisualElement element) => Matches(element, _parts.Count - 1);

    /// <summary>
    /// Works from right to left: the part at index must fit this element, then the parts before it
    /// must fit its ancestors, down to index 0.
    /// </summary>
    private bool Matches(VisualElement element, int index)
    {
        if (!_parts[index].Part.Matches(element))
            return false;
        if (index == 0)
            return true;
        if (_parts[index].Combinator == '>')
            return element.Parent != null && Matches(element.Parent, index - 1);
        // Tries every ancestor with the rest of the chain, not just the nearest that fits. For .a
        // > .b Label the nearest .b may sit outside .a while a farther one is its child, and
        // stopping early would miss that match.
        for (var ancestor = element.Parent; ancestor != null; ancestor = ancestor.Parent)
        {
            if (Matches(ancestor, index - 1))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Cuts at white space and at &gt;, which is also a token itself, so .a&gt;.b and .a &gt; .b
    /// both give .a, &gt; and .b. Empty pieces are not yielded.
    /// </summary>
    private static IEnumerable<string> Tokenize(string text)
    {
        var current = new System.Text.StringBuilder();
        foreach (var c in text)
        {
            if (c == '>' || char.IsWhiteSpace(c))
            {
                if (current.Length > 0)
                    yield return current.ToString();
                current.Clear();
                if (c == '>')
                    yield return ">";
                continue;
            }
            current.Append(c);
        }
        if (current.Length > 0)
            yield return current.ToString();
    }

    private static int BitCount(int value) => System.Numerics.BitOperations.PopCount((uint)value);

    private sealed class Compound
    {
        public string? Type;
        public string? Name;
        public string[] Classes = [];
        public PseudoStates States;

        /// <summary>
        /// Reads a run of words, each opened by its sign except a leading type. Label#title:hover
        /// is cut at positions 5 and 11 into the type Label, the name title and the state hover.
        /// </summary>
        public static Compound? TryParse(string token)
        {
            var compound = new Compound();
            var classes = new List<string>();
            var i = 0;
            while (i < token.Length)
            {
                var kind = token[i];
                var start = kind is '.' or '#' or ':' ? i + 1 : i;
                var end = start;
                while (end < token.Length && token[end] is not ('.' or '#' or ':'))
                    end++;
                var word = token[start..end];
                // A sign with no word after it refuses the token, which also turns away
                // pseudo-elements such as ::before, where the second colon directly follows the
                // first.
                if (word.Length == 0 && kind != '*')
                    return null;
                switch (kind)
                {
                    case '.':
                        classes.Add(word);
                        break;
                    case '#':
                        compound.Name = word;
                        break;
                    case ':':
                        var state = word switch
                        {
                            "hover" => PseudoStates.Hover,
                            "active" => PseudoStates.Active,
                            "focus" => PseudoStates.Focus,
                            "disabled" => PseudoStates.Disabled,
                            "checked" => PseudoStates.Checked,
                            _ => (PseudoStates?)null,
                        };
                        if (state == null)
                            return null;
                        compound.States |= state.Value;
                        break;
                    default:
                        if (i != 0)
                            return null;
                        // For * the type stays null, so the part fits any type and adds nothing to
                        // Specificity.
                        if (word != "*")
                            compound.Type = word;
                        break;
                }
                i = end;
            }
            compound.Classes = [.. classes];
            return compound;
        }

        public bool Matches(VisualElement element)
        {
            if (Type != null && !element.IsOfTypeName(Type))
                return false;
            if (Name != null && !string.Equals(element.Name, Name, StringComparison.Ordinal))
                return false;
            foreach (var name in Classes)
            {
                if (!element.ClassListContains(name))
                    return false;
            }
            // All required states must be present and extra ones do no harm: when 5 is asked for,
            // an element at 7 fits, while one at 3 leaves 1 and does not.
            return (element.PseudoStates & States) == States;
        }
    }
}

/// <summary>Turns style-sheet declarations into style values.</summary>
internal static class CssValues
{
    /// <summary>
    /// False tells Parse to leave the declaration out, and result may then be incomplete. Numbers,
    /// lengths and colours that cannot be read give false, while most keyword properties turn an
    /// unknown word into a fallback. Paddings and margins are known only by their per-side names.
    /// </summary>
    public static bool TryConvert(string name, string value, out List<(StyleProperty, object)> result)
    {
        result = [];
        value = value.Trim();
        switch (name)
        {
            case "position":
                return Add(result, StyleProperty.Position, value == "absolute" ? Position.Absolute : Position.Relative);
            case "left": return Len(result, StyleProperty.Left, value);
            case "top": return Len(result, StyleProperty.Top, value);
            case "right": return Len(result, StyleProperty.Right, value);
            case "bottom": return Len(result, StyleProperty.Bottom, value);
            case "width": return Len(result, StyleProperty.Width, value);
            case "height": return Len(result, StyleProperty.Height, value);
            case "min-width": return Len(result, StyleProperty.MinWidth, value);
            case "min-height": return Len(result, StyleProperty.MinHeight, value);
            case "max-width": return Len(result, StyleProperty.MaxWidth, value);
            case "max-height": return Len(result, StyleProperty.MaxHeight, value);
            case "flex-direction":
                return Add(result, StyleProperty.FlexDirection, value switch
                {
                    "row" => FlexDirection.Row,
                    "row-reverse" => FlexDirection.RowReverse,
                    "column-reverse" => FlexDirection.ColumnReverse,
                    _ => FlexDirection.Column,
                });
            case "flex-wrap":
                return Add(result, StyleProperty.FlexWrap, value == "wrap" ? FlexWrap.Wrap : FlexWrap.NoWrap);
            case "flex-grow": return Num(result, StyleProperty.FlexGrow, value);
            case "flex-shrink": return Num(result, StyleProperty.FlexShrink, value);
            case "align-items": return AlignOf(result, StyleProperty.AlignItems, value);
            case "align-self": return AlignOf(result, StyleProperty.AlignSelf, value);
            case "justify-content": return AlignOf(result, StyleProperty.JustifyContent, value);
            case "padding-left": return Px(result, StyleProperty.PaddingLeft, value);
            case "padding-top": return Px(result, StyleProperty.PaddingTop, value);
            case "padding-right": return Px(result, StyleProperty.PaddingRight, value);
            case "padding-bottom": return Px(result, StyleProperty.PaddingBottom, value);
            case "margin-left": return Px(result, StyleProperty.MarginLeft, value);
            case "margin-top": return Px(result, StyleProperty.MarginTop, value);
            case "margin-right": return Px(result, StyleProperty.MarginRight, value);
            case "margin-bottom": return Px(result, StyleProperty.MarginBottom, value);
            // Only the word none switches this off, so block and flex both give true.
            case "display": return Add(result, StyleProperty.Display, value != "none");
            case "visibility": return Add(result, StyleProperty.Visible, value != "hidden");
            case "overflow": return Add(result, StyleProperty.OverflowHidden, value == "hidden");
            case "background-color": return Col(result, StyleProperty.BackgroundColor, value);
            case "color": return Col(result, StyleProperty.Color, value);
            // Style has a single radius, so the top left corner stands for all four, and of 4px
            // 8px the first value is taken.
            case "border-top-left-radius": return Px(result, StyleProperty.BorderRadius, value.Split(' ')[0]);
            case "border-top-width":
            case "border-width": return Px(result, StyleProperty.BorderWidth, value);
            case "border-top-color":
            case "border-color": return Col(result, StyleProperty.BorderColor, value);
            case "font-size": return Px(result, StyleProperty.FontSize, value);
            // The -unity- words join a vertical and a horizontal place, as in middle-center, so
            // the text is searched and not compared. Without center or right it becomes Left.
            case "-unity-text-align":
            case "text-align":
                return Add(result, StyleProperty.TextAlign, value.Contains("center", StringComparison.Ordinal)
                    ? TextAlignment.Center
                    : value.Contains("right", StringComparison.Ordinal) ? TextAlignment.Right : TextAlignment.Left);
            case "opacity": return Num(result, StyleProperty.Opacity, value);
            case "-unity-background-image-tint-color": return Col(result, StyleProperty.ImageTint, value);
            case "-unity-background-scale-mode":
                return value switch
                {
                    "stretch-to-fill" => Add(result, StyleProperty.ImageScaleMode, ScaleMode.StretchToFill),
                    "scale-and-crop" => Add(result, StyleProperty.ImageScaleMode, ScaleMode.ScaleAndCrop),
                    "scale-to-fit" => Add(result, StyleProperty.ImageScaleMode, ScaleMode.ScaleToFit),
                    _ => false,
                };
            // 45deg gives 45. Other units, such as turn, stay in the text, fail as a number and
            // drop the declaration.
            case "rotate":
                return TryNumber(value.Replace("deg", "", StringComparison.Ordinal), out var degrees) && Add(result, StyleProperty.Rotate, degrees);
            case "scale": return Num(result, StyleProperty.Scale, value.Split(' ')[0]);
            case "translate":
                var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && Px(result, StyleProperty.TranslateX, parts[0])
                    && Px(result, StyleProperty.TranslateY, parts.Length > 1 ? parts[1] : "0");
            case "transition-duration":
                return TryTime(value, out var seconds) && Add(result, StyleProperty.TransitionDuration, seconds);
            case "transition-property": return Add(result, StyleProperty.TransitionProperty, value);
            case "transition-timing-function": return Add(result, StyleProperty.TransitionEase, value);
            default:
                return false;
        }
    }

    /// <summary>
    /// Takes auto, a percentage, or a number with px or no unit: 50% becomes Length.Percent(50),
    /// 12px and 12 both Length.Pixels(12). Another unit, such as em, fails TryNumber, and length is
    /// then still Auto.
    /// </summary>
    public static bool TryLength(string value, out Length length)
    {
        length = Length.Auto;
        if (value == "auto")
            return true;
        if (value.EndsWith('%'))
        {
            if (!TryNumber(value[..^1], out var percent))
                return false;
            length = Length.Percent(percent);
            return true;
        }
        if (!TryNumber(value.EndsWith("px", StringComparison.Ordinal) ? value[..^2] : value, out var pixels))
            return false;
        length = Length.Pixels(pixels);
        return true;
    }

    public static bool TryColor(string value, out Color color)
    {
        color = Color.Clear;
        value = value.Trim();
        if (value.StartsWith('#'))
        {
            var hex = value[1..];
            // Short forms double each digit, so #f80 becomes ff8800 and a fourth digit becomes the
            // alpha pair.
            if (hex.Length is 3 or 4)
                hex = string.Concat(hex.Select(c => new string(c, 2)));
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
                return false;
            // Adds full alpha below the six digits, which puts red in the top byte for both
            // lengths: ff8800 becomes FF8800FF, read as 1, 136/255, 0 and 1.
            if (hex.Length == 6)
                bits = (bits << 8) | 0xFF;
            color = new Color((bits >> 24) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
            return true;
        }
        var open = value.IndexOf('(');
        if (open > 0 && value.EndsWith(')'))
        {
            var numbers = value[(open + 1)..^1].Split(',');
            if (numbers.Length < 3 || numbers.Length > 4)
                return false;
            var channels = new float[4];
            // Alpha stays 1 when only three numbers are given. It is already a fraction and so is
            // not divided by 255 below: rgba(255, 0, 0, 0.5) gives 1, 0, 0 and 0.5.
            channels[3] = 1f;
            for (var i = 0; i < numbers.Length; i++)
            {
                if (!TryNumber(numbers[i].Trim(), out channels[i]))
                    return false;
            }
            color = new Color(channels[0] / 255f, channels[1] / 255f, channels[2] / 255f, channels[3]);
            return true;
        }
        switch (value)
        {
            case "transparent": color = Color.Clear; return true;
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = new Color(1f, 0f, 0f); return true;
            case "green": color = new Color(0f, 128 / 255f, 0f); return true;
            case "blue": color = new Color(0f, 0f, 1f); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The invariant culture reads 1.5 alike whatever decimal sign the system uses. NaN, infinities
    /// and numbers too large for a float give false, so they do not get into a style from a sheet.
    /// </summary>
    public static bool TryNumber(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryTime(string value, out float seconds)
    {
        // Style has one duration, so only the first time of a list is used: 250ms, 1s gives 0.25.
        var first = value.Split(',')[0].Trim();
        // Has to be tested before the plain s, as ms ends in s too: trimming 250ms would leave
        // 250m, which is no number.
        if (first.EndsWith("ms", StringComparison.Ordinal))
        {
            var ok = TryNumber(first[..^2], out var ms);
            seconds = ms / 1000f;
            return ok;
        }
        return TryNumber(first.TrimEnd('s'), out seconds);
    }

    /// <summary>
    /// Returns true in each case so that callers can chain it after a conversion with &amp;&amp;.
    /// The value is boxed and must have the type that Style.SetValue casts to for this property.
    /// </summary>
    private static bool Add(List<(StyleProperty, object)> result, StyleProperty property, object value)
    {
        result.Add((property, value));
        return true;
    }

    private static bool Len(List<(StyleProperty, object)> result, StyleProperty property, string value) =>
        TryLength(value, out var length) && Add(result, property, length);

    /// <summary>
    /// For properties stored as bare floats: a percentage is refused, as without its unit 50% would
    /// pass for 50 pixels.
    /// </summary>
    private static bool Px(List<(StyleProperty, object)> result, StyleProperty property, string value) =>
        TryLength(value, out var length) && length.Unit != LengthUnit.Percent && Add(result, property, length.Value);

    private static bool Num(List<(StyleProperty, object)> result, StyleProperty property, string value) =>
        TryNumber(value, out var number) && Add(result, property, number);

    private static bool Col(List<(StyleProperty, object)> result, StyleProperty property, string value) =>
        TryColor(value, out var color) && Add(result, property, color);

    /// <summary>
    /// Does not refuse any word: those not listed, such as flex-start or baseline, become Start.
    /// </summary>
    private static bool AlignOf(List<(StyleProperty, object)> result, StyleProperty property, string value) =>
        Add(result, property, value switch
        {
            "center" => Align.Center,
            "flex-end" or "end" => Align.End,
            "stretch" => Align.Stretch,
            "space-between" => Align.SpaceBetween,
            "auto" => Align.Auto,
            _ => Align.Start,
        });
}
