using System.Globalization;
using System.Reflection;
using System.Xml;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>A markup document refused: names the document and the line.</summary>
public sealed class MarkupException(string message) : Exception(message);

/// <summary>
/// A markup document read once and cloned into elements: a tree of element type names with their attributes
/// and lines. Reading prohibits document type definitions, resolves nothing outside the text and refuses
/// documents larger or deeper than the limits.
/// </summary>
public sealed class MarkupDocument
{
    /// <summary>Largest document accepted, in characters.</summary>
    public const int MaxCharacters = 1 << 20;

    /// <summary>Deepest element nesting accepted.</summary>
    public const int MaxDepth = 64;

    private MarkupDocument(string name, MarkupNode root, IReadOnlyList<string> styleSheets)
    {
        Name = name;
        Root = root;
        StyleSheetPaths = styleSheets;
    }

    public string Name { get; }

    /// <summary>The document's own element (its children are the elements it makes).</summary>
    public MarkupNode Root { get; }

    /// <summary>The <c>src</c> of every <c>Style</c> element, in order.</summary>
    public IReadOnlyList<string> StyleSheetPaths { get; }

    /// <summary>Reads <paramref name="text"/>; <paramref name="name"/> names the document in errors.</summary>
    public static MarkupDocument Parse(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxCharacters)
            throw new MarkupException($"{name}: the document is larger than {MaxCharacters} characters");
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxCharacters,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreWhitespace = true,
            IgnoreProcessingInstructions = true,
        };
        var sheets = new List<string>();
        var stack = new Stack<MarkupNode>();
        MarkupNode? root = null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var info = (IXmlLineInfo)reader;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.EndElement)
                {
                    stack.Pop();
                    continue;
                }
                if (reader.NodeType != XmlNodeType.Element)
                    continue;
                if (stack.Count >= MaxDepth)
                    throw new MarkupException($"{name}({info.LineNumber}): elements nest deeper than {MaxDepth}");
                var node = new MarkupNode(reader.LocalName, info.LineNumber);
                var empty = reader.IsEmptyElement;
                if (reader.MoveToFirstAttribute())
                {
                    do
                    {
                        if (reader.Prefix == "xmlns" || reader.LocalName == "xmlns" || reader.Prefix.Length > 0)
                            continue;
                        node.Attributes.Add((reader.LocalName, reader.Value));
                    }
                    while (reader.MoveToNextAttribute());
                    reader.MoveToElement();
                }
                if (stack.Count == 0)
                    root = node;
                else if (stack.Count == 1 && node.TypeName == "Style")
                {
                    var src = node.Attributes.FirstOrDefault(a => a.Name is "src" or "path").Value;
                    if (!string.IsNullOrEmpty(src))
                        sheets.Add(src);
                }
                else
                    stack.Peek().Children.Add(node);
                if (!empty)
                    stack.Push(node);
            }
        }
        catch (XmlException exception)
        {
            throw new MarkupException($"{name}({exception.LineNumber}): {exception.Message}");
        }
        return new MarkupDocument(name, root ?? throw new MarkupException($"{name}: the document has no element"), sheets);
    }

    /// <summary>Makes the document's elements with <paramref name="registry"/> and adds them to <paramref name="target"/> itself.</summary>
    public void CloneInto(VisualElement target, MarkupRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var child in Root.Children)
            target.HierarchyAdd(registry.Create(this, child));
    }

    /// <summary>A new element holding a clone of the document.</summary>
    public VisualElement Instantiate(MarkupRegistry registry)
    {
        var container = new VisualElement(Name);
        CloneInto(container, registry);
        return container;
    }
}

/// <summary>One element of a markup document.</summary>
public sealed class MarkupNode(string typeName, int line)
{
    public string TypeName { get; } = typeName;
    public int Line { get; } = line;
    public List<(string Name, string Value)> Attributes { get; } = [];
    public List<MarkupNode> Children { get; } = [];

    /// <summary>The last "style" attribute read and its declarations: a document cloned again is not parsed again.</summary>
    internal InlineStyle.Parsed? ParsedStyle { get; set; }
}

/// <summary>
/// The element types markup may name, each with the pairs (field or property name, attribute name) it accepts.
/// A name not registered is refused; nothing is looked up in the program's assemblies.
/// </summary>
/// <remarks>Every element accepts "name", "class", "style", "picking-mode", "focusable" and "enabled"; labels and buttons "text".</remarks>
public sealed class MarkupRegistry
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Entry> _types = new(StringComparer.Ordinal);

    /// <summary>A registry holding the toolkit's own elements.</summary>
    public MarkupRegistry()
    {
        Register("VisualElement", () => new VisualElement());
        Register("Label", () => new Label());
        Register("Button", () => new ButtonElement());
        Register("Image", () => new ImageElement());
        Register("ScrollView", () => new ScrollView());
        Register("ListView", () => new ListView());
        Register("TextField", () => new TextField(), ("maxLength", "max-length"), ("isPasswordField", "password"),
            ("isDelayed", "is-delayed"), ("placeholder", "placeholder"), ("value", "value"));
    }

    /// <summary>True when markup may name <paramref name="typeName"/>.</summary>
    public bool IsRegistered(string typeName) => _types.ContainsKey(typeName);

    /// <summary>Allows <paramref name="typeName"/> (also under its full name) made by <paramref name="create"/> with its attributes.</summary>
    public void Register<T>(string typeName, Func<T> create, params (string Field, string Attribute)[] attributes) where T : VisualElement
    {
        ArgumentNullException.ThrowIfNull(create);
        var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var (field, attribute) in attributes)
        {
            var member = (MemberInfo?)FindProperty(typeof(T), field) ?? FindField(typeof(T), field)
                ?? throw new ArgumentException($"{typeof(T).Name} has no settable member {field}");
            map[attribute] = member;
        }
        var entry = new Entry(() => create(), map);
        _types[typeName] = entry;
        if (typeof(T).FullName is { } full)
            _types[full] = entry;
    }

    internal VisualElement Create(MarkupDocument document, MarkupNode node)
    {
        if (!_types.TryGetValue(node.TypeName, out var entry))
            throw new MarkupException($"{document.Name}({node.Line}): unknown element type \"{node.TypeName}\"");
        var element = entry.Create();
        foreach (var (name, value) in node.Attributes)
        {
            try
            {
                if (string.Equals(name, "style", StringComparison.Ordinal))
                    node.ParsedStyle = InlineStyle.Apply(element.Style, value, node.ParsedStyle);
                else if (!ApplyCommon(element, name, value))
                {
                    if (!entry.Attributes.TryGetValue(name, out var member))
                        throw new MarkupException($"{document.Name}({node.Line}): unknown attribute \"{name}\" on {node.TypeName}");
                    SetMember(element, member, value);
                }
            }
            catch (Exception exception) when (exception is FormatException or ArgumentException or InvalidCastException or OverflowException)
            {
                throw new MarkupException($"{document.Name}({node.Line}): bad value \"{value}\" for \"{name}\" on {node.TypeName}");
            }
        }
        foreach (var child in node.Children)
            element.Add(Create(document, child));
        return element;
    }

    private static bool ApplyCommon(VisualElement element, string name, string value)
    {
        switch (name)
        {
            case "name":
                element.Name = value;
                return true;
            case "class":
                foreach (var className in value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    element.AddToClassList(className);
                return true;
            case "picking-mode":
                element.PickingMode = string.Equals(value, "Ignore", StringComparison.OrdinalIgnoreCase) ? PickingMode.Ignore : PickingMode.Position;
                return true;
            case "focusable":
                element.focusable = ParseBool(value);
                return true;
            case "enabled":
                element.SetEnabled(ParseBool(value));
                return true;
            case "text" when element is Label label:
                label.Text = value;
                return true;
            default:
                return false;
        }
    }

    private static void SetMember(object target, MemberInfo member, string text)
    {
        var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var value = Convert(text, Nullable.GetUnderlyingType(type) ?? type);
        if (member is PropertyInfo property)
            property.SetValue(target, value);
        else
            ((FieldInfo)member).SetValue(target, value);
    }

    private static object Convert(string text, Type type)
    {
        if (type == typeof(string))
            return text;
        if (type == typeof(bool))
            return ParseBool(text);
        if (type == typeof(int))
            return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (type == typeof(float))
            return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type.IsEnum)
            return Enum.Parse(type, text, ignoreCase: false);
        if (type == typeof(Color))
            return CssValues.TryColor(text, out var color) ? color : throw new FormatException(text);
        throw new ArgumentException($"attributes of type {type.Name} are not supported");
    }

    private static bool ParseBool(string text) => text switch
    {
        "true" or "True" => true,
        "false" or "False" => false,
        _ => throw new FormatException(text),
    };

    private static PropertyInfo? FindProperty(Type type, string name) =>
        type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is { CanWrite: true } p ? p : null;

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field != null && !field.IsInitOnly)
                return field;
        }
        return null;
    }

    private sealed record Entry(Func<VisualElement> Create, Dictionary<string, MemberInfo> Attributes);
}

/// <summary>Reads the declarations of a markup "style" attribute into an inline style.</summary>
public static class InlineStyle
{
    /// <summary>Sets on <paramref name="style"/> every declaration of <paramref name="declarations"/> ("width: 50%; color: #fff").</summary>
    public static void Apply(Style style, string declarations) => Apply(style, declarations, null);

    /// <summary>
    /// As <see cref="Apply(Style, string)"/>, with the declarations of <paramref name="known"/> when it was read from
    /// the same text (style values are plain values, so one reading serves every element); returns what it applied.
    /// </summary>
    internal static Parsed Apply(Style style, string declarations, Parsed? known)
    {
        ArgumentNullException.ThrowIfNull(declarations);
        var parsed = known is { } k && string.Equals(k.Text, declarations, StringComparison.Ordinal) ? k : Parse(declarations);
        foreach (var (property, value) in parsed.Declarations)
            style.SetValue(property, value);
        return parsed;
    }

    private static Parsed Parse(string declarations)
    {
        var sheet = StyleSheet.Parse("inline", "* {" + declarations.Replace("}", "", StringComparison.Ordinal) + "}");
        return new Parsed(declarations, [.. sheet.Rules.SelectMany(rule => rule.Declarations)]);
    }

    /// <summary>A "style" attribute's text and its declarations in order.</summary>
    internal sealed record Parsed(string Text, (StyleProperty Property, object Value)[] Declarations);
}
