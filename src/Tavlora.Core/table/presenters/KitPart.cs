using System.Numerics;
using System.Reflection;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// One object of a template composed as data: its name, its rectangle under its parent (stretched over it unless
/// told otherwise), the components it carries with their settings, and its child objects.
/// </summary>
/// <remarks>
/// <see cref="Build"/> makes the object tree afresh under a scene object, through the engine's template
/// (<see cref="ToTemplate"/>). A setting that refers to a part of the template (a component, a rectangle or an
/// object) names it by its path from the template's root object (<see cref="KitReference"/>); a setting of an
/// engine template holds a part of its own, whose paths run from its own root. <see cref="Check"/> says when a
/// reference cannot be met.
/// </remarks>
public sealed class KitPart : IComposedBoard
{
    public string name = "Part";
    public bool active = true;
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size;
    public List<KitComponent> components = [];
    public List<KitPart> children = [];

    private Template? _template;

    /// <summary>Adds a component of <typeparamref name="T"/> with its settings (a name and a value each); returns this part.</summary>
    public KitPart With<T>(params (string Name, object? Value)[] settings) where T : Component, new()
    {
        components.Add(new KitComponent(typeof(T), [.. settings]));
        return this;
    }

    /// <summary>Adds a child part; returns this part.</summary>
    public KitPart Holding(params KitPart[] parts)
    {
        children.AddRange(parts);
        return this;
    }

    /// <summary>A part named <paramref name="name"/> over the share of its parent between two anchors.</summary>
    public static KitPart Named(string name, Vector2? min = null, Vector2? max = null) =>
        new() { name = name, anchorMin = min ?? Vector2.Zero, anchorMax = max ?? Vector2.One };

    /// <summary>Whether a setting of <paramref name="type"/> refers to parts of the template: a component, a rectangle, an object, or a list of them.</summary>
    public static bool IsReference(Type type) => IsSingleReference(type) || (ReferenceItem(type) is { } item && IsSingleReference(item));

    /// <summary>The item type of a list or array setting, or none.</summary>
    public static Type? ReferenceItem(Type type) =>
        type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    private static bool IsSingleReference(Type type) => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// The setting of a component kind called <paramref name="settingName"/>: a field of the kind or of a base
    /// kind (an auto-property's field by the property's name), else a public writable property; none when there is
    /// no such setting.
    /// </summary>
    public static (Type Type, Action<object, object?> Set)? Setting(Type kind, string settingName)
    {
        for (var level = kind; level != null && level != typeof(Behaviour) && level != typeof(Component); level = level.BaseType)
        {
            const BindingFlags Own = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            var field = level.GetField(settingName, Own) ?? level.GetField("<" + settingName + ">k__BackingField", Own);
            if (field is { IsInitOnly: false, IsLiteral: false })
                return (field.FieldType, field.SetValue);
        }
        var property = kind.GetProperty(settingName, BindingFlags.Public | BindingFlags.Instance);
        return property is { CanWrite: true } && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0
            ? (property.PropertyType, property.SetValue)
            : null;
    }

    /// <summary>Says why the template cannot be built: a reference to a part it does not have, or to a component that part does not carry; none when it can.</summary>
    public string? Check()
    {
        var carried = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        Collect(this, string.Empty, carried);
        return CheckReferences(this, string.Empty, carried);
    }

    private static void Collect(KitPart part, string path, Dictionary<string, List<Type>> carried)
    {
        carried[path] = [.. part.components.Select(c => c.kind)];
        foreach (var child in part.children)
            Collect(child, Join(path, child.name), carried);
    }

    private static string? CheckReferences(KitPart part, string path, Dictionary<string, List<Type>> carried)
    {
        foreach (var component in part.components)
        {
            foreach (var (settingName, value) in component.settings)
            {
                if (value is KitPart inner && inner.Check() is { } failure)
                    return Where(path, component, settingName) + ": " + failure;
                foreach (var reference in References(value))
                {
                    if (!carried.TryGetValue(reference.path, out var there))
                        return Where(path, component, settingName) + " names the part \"" + reference.path + "\", which the template does not have";
                    var wanted = reference.kind ?? ItemType(component.kind, settingName);
                    if (wanted != null && wanted != typeof(SceneObject) && !typeof(Transform).IsAssignableFrom(wanted) && !there.Exists(wanted.IsAssignableFrom))
                        return Where(path, component, settingName) + " names a " + wanted.Name + " on \"" + reference.path + "\", which it does not carry";
                }
            }
        }
        foreach (var child in part.children)
        {
            if (CheckReferences(child, Join(path, child.name), carried) is { } failure)
                return failure;
        }
        return null;
    }

    private static Type? ItemType(Type kind, string settingName) =>
        Setting(kind, settingName) is { } setting ? ReferenceItem(setting.Type) ?? setting.Type : null;

    private static string Where(string path, KitComponent component, string settingName) =>
        "the " + component.kind.Name + " of \"" + path + "\"'s setting " + settingName;

    private static IEnumerable<KitReference> References(object? value) => value switch
    {
        KitReference one => [one],
        IEnumerable<KitReference> many => many,
        _ => [],
    };

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "/" + name;

    /// <summary>
    /// The engine's template of this part: every instance is the whole tree, its components set up before any of
    /// them awakes, the references among them first of all (a setting that holds a template holds one made so too).
    /// </summary>
    public Template ToTemplate() => _template ??= MakeTemplate(this, root: true);

    /// <summary>Makes the template's object tree under <paramref name="parent"/> and returns its root object.</summary>
    /// <exception cref="InvalidOperationException">A setting refers to a part the template does not have, or a setting does not exist.</exception>
    public SceneObject Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return ToTemplate().Instantiate(parent);
    }

    private static readonly MethodInfo TemplateWith = typeof(Template).GetMethod(nameof(Template.With))!;
    private static readonly MethodInfo SetupOfKind = typeof(KitPart).GetMethod(nameof(SetupOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<T> SetupOf<T>(Action<Component> setup) where T : Component => component => setup(component);

    private static Template MakeTemplate(KitPart part, bool root)
    {
        var template = new Template(part.name) { Active = part.active }.WithTransform<RectTransform>(r =>
        {
            r.AnchorMin = part.anchorMin;
            r.AnchorMax = part.anchorMax;
            r.Pivot = part.pivot;
            r.AnchoredPosition = part.position;
            r.SizeDelta = part.size;
        });
        // The references are given before any component of the tree awakes: the tree is whole by then.
        if (root)
            template.With<KitPartReferences>(r => r.part = part);
        foreach (var component in part.components)
        {
            var plain = new List<(Action<object, object?> Set, object? Value)>();
            foreach (var (settingName, value) in component.settings)
            {
                var setting = Setting(component.kind, settingName)
                    ?? throw new InvalidOperationException("A " + component.kind.Name + " has no setting " + settingName);
                if (value is KitReference or IReadOnlyList<KitReference>)
                    continue;
                plain.Add((setting.Set, value is KitPart inner && setting.Type == typeof(Template) ? inner.ToTemplate() : value));
            }
            Action<Component> setup = made =>
            {
                foreach (var (set, value) in plain)
                    set(made, value);
            };
            TemplateWith.MakeGenericMethod(component.kind).Invoke(template, [SetupOfKind.MakeGenericMethod(component.kind).Invoke(null, [setup])]);
        }
        foreach (var child in part.children)
            template.WithChild(MakeTemplate(child, root: false));
        return template;
    }

    /// <summary>Gives the reference settings of every component of a fresh instance whose root is <paramref name="root"/>.</summary>
    internal void GiveReferences(SceneObject root)
    {
        var objects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        Map(this, root, string.Empty, objects);
        Give(this, string.Empty, objects);
    }

    private static void Map(KitPart part, SceneObject made, string path, Dictionary<string, SceneObject> objects)
    {
        objects[path] = made;
        for (var i = 0; i < part.children.Count && i < made.Children.Count; i++)
            Map(part.children[i], made.Children[i], Join(path, part.children[i].name), objects);
    }

    private static void Give(KitPart part, string path, Dictionary<string, SceneObject> objects)
    {
        var made = objects[path].Components.Where(c => c is not Transform and not KitPartReferences).ToList();
        for (var i = 0; i < part.components.Count && i < made.Count; i++)
        {
            var component = part.components[i];
            foreach (var (settingName, value) in component.settings)
            {
                if (value is not (KitReference or IReadOnlyList<KitReference>))
                    continue;
                var setting = Setting(component.kind, settingName)!.Value;
                setting.Set(made[i], Resolve(value, setting.Type, objects, path, settingName));
            }
        }
        foreach (var child in part.children)
            Give(child, Join(path, child.name), objects);
    }

    private static object? Resolve(object? value, Type type, Dictionary<string, SceneObject> objects, string path, string settingName)
    {
        if (value is KitReference one)
            return Find(one, type, objects, path, settingName);
        if (value is not IReadOnlyList<KitReference> many || ReferenceItem(type) is not { } item)
            return value;
        var list = type.IsArray ? (System.Collections.IList)Array.CreateInstance(item, many.Count) : (System.Collections.IList)Activator.CreateInstance(type)!;
        for (var i = 0; i < many.Count; i++)
        {
            var found = Find(many[i], item, objects, path, settingName);
            if (type.IsArray)
                list[i] = found;
            else
                list.Add(found);
        }
        return list;
    }

    private static object Find(KitReference reference, Type type, Dictionary<string, SceneObject> objects, string path, string settingName)
    {
        if (!objects.TryGetValue(reference.path, out var target))
            throw new InvalidOperationException("\"" + path + "\"'s " + settingName + " names the part \"" + reference.path + "\", which the template does not have");
        if (type == typeof(SceneObject))
            return target;
        var wanted = reference.kind ?? type;
        // A general kind (any component) means the part's first component other than its rectangle.
        var rectangle = typeof(Transform).IsAssignableFrom(wanted);
        foreach (var component in target.Components)
        {
            if (wanted.IsInstanceOfType(component) && type.IsInstanceOfType(component) && (rectangle || component is not (Transform or KitPartReferences)))
                return component;
        }
        throw new InvalidOperationException("\"" + path + "\"'s " + settingName + " names a " + wanted.Name + " on \"" + reference.path + "\", which it does not carry");
    }
}
