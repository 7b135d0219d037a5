/*
 * Converts a tree of template parts to JSON and back, for definitions stored as data. Save walks
 * down from a part through its components to each setting, and a setting holding a template starts
 * the same walk again; Load follows the same route in reverse and checks the finished tree once at
 * the end. The two directions mirror each other branch by branch, so a change to one stored form
 * needs its twin changed too. Both admit component kinds by IsAllowed, which reads the presenter
 * libraries registered at that moment. Saving refuses with InvalidOperationException and loading
 * with InvalidDataException, each message led by the path built up in "where".
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// Templates composed as data in stored definitions (a <see cref="KitPart"/> setting). A part is stored as
/// <c>{"name", "anchors": [minX, minY, maxX, maxY], "pivot", "position", "size", "active", "components":
/// [{"kind", "set": {setting: value}}], "children": [parts]}</c>, each key left out when it holds its default. A
/// setting that refers to a part of the template is <c>{"part": path}</c>, with <c>"kind"</c> when the setting's
/// type does not say which component; a list of them is an array. A setting of an engine template holds a part. A palette colour is its entry's name (or
/// <c>{"palette", "transparency"}</c>), a custom colour its four channels, an icon <c>{"icon", "size", "glyph", "color"}</c>.
/// </summary>
/// <remarks>
/// A component's kind is named by its full type name and must be a public component kind of a registered
/// presenter library (<see cref="TemplateComponentCodec.RegisterLibrary"/>) or of the engine's canvas; no other
/// type is ever made. A template whose references cannot be met is refused as it is read.
/// </remarks>
public sealed class KitPartCodec : IDefinitionValueCodec
{
    /// <summary>
    /// This and Centre are the values Save leaves out. LoadPart does not touch a field whose key is
    /// missing, so both must equal what a new KitPart starts with, or an omitted value would come
    /// back changed.
    /// </summary>
    private static readonly Vector4 Stretched = new(0f, 0f, 1f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The one codec.</summary>
    public static KitPartCodec Instance { get; } = new();

    private KitPartCodec()
    {
    }

    /// <summary>Lets stored definitions hold templates composed as data.</summary>
    public static void Register()
    {
        GameGraphsStore.RegisterValueCodec(Instance);
        // The presenters a block holds as templates of their own.
        PresenterTemplateCodec.AllowKind(typeof(TransitionPresenter));
        PresenterTemplateCodec.AllowKind(typeof(SmartPiece));
    }

    /// <inheritdoc />
    public string Tag => "kitPart";

    /// <inheritdoc />
    public bool Handles(Type type) => type == typeof(KitPart) || type == typeof(IComposedBoard);

    /// <summary>The component kind a stored definition may name <paramref name="fullName"/>, or none when it is not on the allow-list.</summary>
    public static Type? AllowedKind(string fullName)
    {
        // The canvas assembly is searched last, so when a registered library has an allowed type
        // of the same full name, the library's type is taken.
        foreach (var library in TemplateComponentCodec.PresenterLibraries.Append(typeof(Image).Assembly))
        {
            // A type that is found but not allowed does not end the search; the next library may
            // still hold an allowed one of that name.
            if (library.GetType(fullName, throwOnError: false) is { } type && IsAllowed(type))
                return type;
        }
        return null;
    }

    /// <summary>Whether a stored definition may place components of <paramref name="type"/>.</summary>
    public static bool IsAllowed(Type type) =>
        type.IsVisible && !type.IsAbstract && !type.ContainsGenericParameters && typeof(Component).IsAssignableFrom(type) && !typeof(Transform).IsAssignableFrom(type)
        && type != typeof(KitPartReferences)
        && type.GetConstructor(Type.EmptyTypes) != null
        && (type.Assembly == typeof(Image).Assembly
            ? type.Namespace == typeof(Image).Namespace
            : TemplateComponentCodec.PresenterLibraries.Contains(type.Assembly));

    /// <inheritdoc />
    public JToken Save(object value, Type type, DefinitionValues values, string where)
    {
        // The declared type may be IComposedBoard, but the value itself has to be a KitPart or
        // this cast throws.
        var part = (KitPart)value;
        var stored = new JObject { ["name"] = part.name };
        // Packs the minimum into X and Y and the maximum into Z and W, the order LoadPart unpacks.
        // Anchors (0, 0.5) to (1, 0.5) are stored as the vector (0, 0.5, 1, 0.5), while (0, 0) to
        // (1, 1) equals Stretched and is left out.
        var anchors = new Vector4(part.anchorMin.X, part.anchorMin.Y, part.anchorMax.X, part.anchorMax.Y);
        if (anchors != Stretched)
            stored["anchors"] = values.Save(anchors, typeof(Vector4), where);
        if (part.pivot != Centre)
            stored["pivot"] = values.Save(part.pivot, typeof(Vector2), where);
        if (part.position != Vector2.Zero)
            stored["position"] = values.Save(part.position, typeof(Vector2), where);
        if (part.size != Vector2.Zero)
            stored["size"] = values.Save(part.size, typeof(Vector2), where);
        if (!part.active)
            stored["active"] = false;
        // The path grows with the depth of the tree: from "deck", a part Root with a child Title
        // gives "deck/Root/Title", and an Image on it "deck/Root/Title.Image".
        var here = where + "/" + part.name;
        if (part.components.Count > 0)
            stored["components"] = new JArray(part.components.Select(c => SaveComponent(c, values, here)));
        if (part.children.Count > 0)
            stored["children"] = new JArray(part.children.Select(c => Save(c, type, values, here)));
        return stored;
    }

    private static JObject SaveComponent(KitComponent component, DefinitionValues values, string where)
    {
        // Checked while saving as well, because LoadComponent applies the same rule: a kind let
        // through here would make a definition that cannot be read back.
        if (!IsAllowed(component.kind))
            throw new InvalidOperationException(where + ": the component kind " + component.kind.FullName + " cannot be placed by a stored definition");
        var here = where + "." + component.kind.Name;
        var settings = new JObject();
        foreach (var (name, value) in component.settings)
        {
            // The setting's declared type, not the value's own type, is passed on to choose the
            // stored form. Loading knows only the declared type, so this keeps both directions on
            // the same branch.
            var setting = KitPart.Setting(component.kind, name) ?? throw new InvalidOperationException(here + ": there is no setting " + name);
            settings[name] = SaveSetting(value, setting.Type, values, here + "." + name);
        }
        var stored = new JObject { ["kind"] = component.kind.FullName };
        if (settings.Count > 0)
            stored["set"] = settings;
        return stored;
    }

    /// <summary>
    /// The order of the tests is the same as in LoadSetting: null, references, templates, colours,
    /// icons, then whatever DefinitionValues can store. A new special type needs a branch in both,
    /// ahead of the IsStorable test.
    /// </summary>
    private static JToken SaveSetting(object? value, Type type, DefinitionValues values, string where)
    {
        // Null is written out rather than skipped, so that loading still sets the setting instead
        // of leaving it as the component made it.
        if (value == null)
            return JValue.CreateNull();
        if (KitPart.IsReference(type))
        {
            // Here the value's shape decides: one reference becomes an object, a sequence of them
            // an array.
            return value switch
            {
                KitReference one => SaveReference(one, where),
                IEnumerable<KitReference> many => new JArray(many.Select(r => SaveReference(r, where))),
                _ => throw new InvalidOperationException(where + ": a part of the template is given by a reference to it, not by a " + value.GetType().Name),
            };
        }
        if (type == typeof(Template))
            return value is KitPart part ? Instance.Save(part, typeof(KitPart), values, where) : throw new InvalidOperationException(where + ": a template setting holds a part of the template, not a " + value.GetType().Name);
        if (type == typeof(AppColor))
            return SaveColour((AppColor)value);
        if (type == typeof(AppIcon))
            return SaveIcon((AppIcon)value);
        if (!DefinitionValues.IsStorable(type))
            throw new InvalidOperationException(where + ": a " + type.Name + " setting cannot be stored");
        return values.Save(value, type, where) ?? JValue.CreateNull();
    }

    // A palette colour by its entry's name (with its transparency when it has one), a custom colour by its four channels.
    private static JToken SaveColour(AppColor colour)
    {
        // Tested first because the entry's name alone would lose the four channels.
        if (colour.colorEnum == AppColorsEnum.customColor)
            return new JArray(colour.r, colour.g, colour.b, colour.a);
        // The field holds the inverse of the transparency, so 0 stands for a transparency of 1,
        // which LoadColour also assumes when only a name is stored. An inverse of 0.25 is stored
        // as a transparency of 0.75.
        if (colour.alphaInverseBecauseOfStructStartingAt0 == 0f)
            return colour.colorEnum.ToString();
        return new JObject { ["palette"] = colour.colorEnum.ToString(), ["transparency"] = 1f - colour.alphaInverseBecauseOfStructStartingAt0 };
    }

    private static AppColor LoadColour(JToken token, string where)
    {
        switch (token)
        {
            case JValue { Type: JTokenType.String } name:
                return new AppColor(Named<AppColorsEnum>((string)name!, where));
            // A transparency that is missing or not a number counts as 1.
            case JObject entry when (string?)entry["palette"] is { } name:
                return new AppColor(Named<AppColorsEnum>(name, where), entry["transparency"] is JValue { Type: JTokenType.Float or JTokenType.Integer } t ? (float)t : 1f);
            // Whole numbers are accepted beside fractions, so 1 and 1.0 read alike. An array of
            // three channels, or one with a text in it, falls through to the refusal below.
            case JArray { Count: 4 } channels when channels.All(c => c.Type is JTokenType.Float or JTokenType.Integer):
                return AppColor.Custom(new Engine.Graphics.Color((float)channels[0], (float)channels[1], (float)channels[2], (float)channels[3]));
            default:
                throw new InvalidDataException(where + " is no colour: " + token.ToString(Newtonsoft.Json.Formatting.None));
        }
    }

    // An icon by its glyph's name and size (its raw glyph and its colour when it has them).
    private static JObject SaveIcon(AppIcon icon)
    {
        var stored = new JObject { ["icon"] = icon.iconEnum.ToString(), ["size"] = icon.iconSize.ToString() };
        if (!string.IsNullOrEmpty(icon._unicode))
            stored["glyph"] = icon._unicode;
        // Left out only for white100 at full transparency value, the colour LoadIcon puts in when
        // the key is missing. A white100 with an inverse of 0.5 is still stored.
        if (icon.iconColor.colorEnum != AppColorsEnum.white100 || icon.iconColor.alphaInverseBecauseOfStructStartingAt0 != 0f)
            stored["color"] = SaveColour(icon.iconColor);
        return stored;
    }

    private static AppIcon LoadIcon(JToken token, string where)
    {
        if (token is not JObject stored || (string?)stored["icon"] is not { } name)
            throw new InvalidDataException(where + " is no icon");
        // A missing size means medium, but a size that is present and unknown is refused by Named.
        var size = (string?)stored["size"] is { } sized ? Named<AppIconSize>(sized, where) : AppIconSize.medium;
        var colour = stored["color"] is { } c ? LoadColour(c, where) : new AppColor(AppColorsEnum.white100);
        return new AppIcon(Named<AppIconEnum>(name, where), size, colour) { _unicode = (string?)stored["glyph"] ?? string.Empty };
    }

    /// <summary>
    /// Names match by exact case. TryParse also reads numbers, so "3" would give the member with
    /// that value; the digit test turns it away, and IsDefined refuses values that no member has.
    /// </summary>
    private static T Named<T>(string name, string where) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: false, out var value) && Enum.IsDefined(value) && !name.All(char.IsAsciiDigit)
            ? value
            : throw new InvalidDataException(where + ": " + name + " is no " + typeof(T).Name);

    private static JObject SaveReference(KitReference reference, string where)
    {
        var stored = new JObject { ["part"] = reference.path };
        if (reference.kind is { } kind)
        {
            // Transforms are exempted because IsAllowed rejects them for placing, while a setting
            // may still refer to the transform of a part.
            if (!IsAllowed(kind) && !typeof(Transform).IsAssignableFrom(kind))
                throw new InvalidOperationException(where + ": the component kind " + kind.FullName + " cannot be named by a stored definition");
            stored["kind"] = kind.FullName;
        }
        return stored;
    }

    /// <inheritdoc />
    public object? Load(JToken token, Type type, DefinitionValues values, string where)
    {
        var part = LoadPart(token, values, where);
        // Runs only once the whole tree is built, since a reference may point to a part that is
        // read after the component naming it.
        if (part.Check() is { } failure)
            throw new InvalidDataException(where + ": " + failure);
        return part;
    }

    private static KitPart LoadPart(JToken token, DefinitionValues values, string where)
    {
        if (token is not JObject stored)
            throw new InvalidDataException(where + " is not a part of a template");
        // Only a missing name becomes "Part"; an empty one is refused below. Two unnamed siblings
        // therefore both become "Part" and fail the test for equal names.
        var part = new KitPart { name = (string?)stored["name"] ?? "Part" };
        // The slash separates the names in a reference's path, so a part called "A/B" could not be
        // told from B below A.
        if (part.name.Length == 0 || part.name.Contains('/', StringComparison.Ordinal))
            throw new InvalidDataException(where + ": a part's name may be neither empty nor hold a \"/\": \"" + part.name + "\"");
        if (stored["anchors"] is { } anchors)
        {
            var read = (Vector4)values.Load(anchors, typeof(Vector4), where + ".anchors")!;
            part.anchorMin = new Vector2(read.X, read.Y);
            part.anchorMax = new Vector2(read.Z, read.W);
        }
        if (stored["pivot"] is { } pivot)
            part.pivot = (Vector2)values.Load(pivot, typeof(Vector2), where + ".pivot")!;
        if (stored["position"] is { } position)
            part.position = (Vector2)values.Load(position, typeof(Vector2), where + ".position")!;
        if (stored["size"] is { } size)
            part.size = (Vector2)values.Load(size, typeof(Vector2), where + ".size")!;
        // Only a JSON boolean will do: 0 or the text "false" is refused, not converted.
        if (stored["active"] is { } active)
            part.active = active.Type == JTokenType.Boolean ? (bool)active : throw new InvalidDataException(where + ".active is not true or false");
        var here = where + "/" + part.name;
        foreach (var component in Items(stored["components"], here))
            part.components.Add(LoadComponent(component, values, here));
        foreach (var child in Items(stored["children"], here))
            part.children.Add(LoadPart(child, values, here));
        // Siblings need distinct names for a path to lead to one part. The comparison is by exact
        // case, so "Icon" and "icon" may stand side by side, and parts under different parents may
        // share a name.
        if (part.children.Select(c => c.name).Distinct(StringComparer.Ordinal).Count() != part.children.Count)
            throw new InvalidDataException(here + ": two parts have the same name");
        return part;
    }

    /// <summary>
    /// A missing key gives an empty list, but an explicit JSON null is a token of its own and is
    /// refused as not being a list.
    /// </summary>
    private static IEnumerable<JToken> Items(JToken? token, string where) => token switch
    {
        null => [],
        JArray items => items,
        _ => throw new InvalidDataException(where + ": expected a list, found " + token.Type),
    };

    private static KitComponent LoadComponent(JToken token, DefinitionValues values, string where)
    {
        var kindName = (string?)token["kind"] ?? throw new InvalidDataException(where + ": a component names no kind");
        var kind = AllowedKind(kindName) ?? throw new InvalidDataException(where + ": " + kindName + " is no component kind a stored definition may place");
        var here = where + "." + kind.Name;
        var settings = new List<(string, object?)>();
        // Without a "set" object the component is made with no settings, which matches
        // SaveComponent leaving the key out when there are none.
        if (token["set"] is JObject set)
        {
            foreach (var (name, value) in set)
            {
                var setting = KitPart.Setting(kind, name) ?? throw new InvalidDataException(here + " has no setting " + name);
                settings.Add((name, LoadSetting(value!, setting.Type, values, here + "." + name)));
            }
        }
        return new KitComponent(kind, settings);
    }

    private static object? LoadSetting(JToken token, Type type, DefinitionValues values, string where)
    {
        // A value type cannot hold null, so it gets its default: a null for a Vector2 setting
        // loads as (0, 0), and one for a reference type as null.
        if (token.Type == JTokenType.Null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (KitPart.IsReference(type))
        {
            // No item type means the setting takes a single reference; otherwise it takes a list
            // and the token must be an array.
            if (KitPart.ReferenceItem(type) == null)
                return LoadReference(token, where);
            // ToList reads the items at once, so a bad reference is refused during loading and not
            // when the list is first walked.
            return token is JArray items ? items.Select(i => LoadReference(i, where)).ToList() : throw new InvalidDataException(where + " is not a list of parts");
        }
        // Calls LoadPart and not Load, so Check is not run here on the nested part alone but after
        // the outermost part is complete.
        if (type == typeof(Template))
            return LoadPart(token, values, where);
        if (type == typeof(AppColor))
            return LoadColour(token, where);
        if (type == typeof(AppIcon))
            return LoadIcon(token, where);
        if (!DefinitionValues.IsStorable(type))
            throw new InvalidDataException(where + ": a " + type.Name + " setting cannot be stored");
        return values.Load(token, type, where);
    }

    private static KitReference LoadReference(JToken token, string where)
    {
        if (token is not JObject stored || (string?)stored["part"] is not { } path)
            throw new InvalidDataException(where + " names no part of the template");
        // Without a kind, the reference carries only its path and the setting's type has to tell
        // which component is meant.
        if ((string?)stored["kind"] is not { } kindName)
            return new KitReference(path);
        // AllowedKind gives nothing for a transform, so RectTransform is admitted separately by
        // its exact full name.
        var kind = AllowedKind(kindName) ?? (kindName == typeof(RectTransform).FullName ? typeof(RectTransform) : null)
            ?? throw new InvalidDataException(where + ": " + kindName + " is no component kind a stored definition may name");
        return new KitReference(path, kind);
    }
}
