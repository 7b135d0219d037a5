using System.Collections.Concurrent;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// Presenter templates in stored definitions. A template is code: the definition names how the template is made
/// (<c>"new"</c>: a public constructor of a presenter type, <c>"with"</c> the settings that give its arguments;
/// <c>"call"</c>: a public parameterless static factory, <c>"of"</c> the type a generic one makes) and, under
/// <c>"set"</c>, the template's fields (private ones included, by name; a property's hidden field by the property's
/// name) that differ from what that maker gives.
/// </summary>
/// <remarks>
/// Makers are looked for only in the presenter libraries registered with <see cref="RegisterLibrary"/>. A save
/// picks, among the makers of the template's type, the one that leaves the fewest settings; a template that no
/// maker gives up to storable settings cannot be saved.
/// </remarks>
public sealed class TemplateComponentCodec : IDefinitionValueCodec
{
    private static readonly HashSet<Assembly> Libraries = [];
    private static readonly ConcurrentDictionary<Type, (string Name, FieldInfo Field)[]> FieldsByType = new();
    private static readonly ConcurrentDictionary<Assembly, MethodInfo[]> FactoriesByLibrary = new();

    /// <summary>The one codec.</summary>
    public static TemplateComponentCodec Instance { get; } = new();

    private TemplateComponentCodec()
    {
    }

    /// <summary>
    /// Lets definitions name templates made by the public constructors and factories of <paramref name="library"/>,
    /// and the value sources bound to its presenters' properties name those properties' types.
    /// </summary>
    public static void RegisterLibrary(Assembly library)
    {
        ArgumentNullException.ThrowIfNull(library);
        lock (Libraries)
        {
            if (!Libraries.Add(library))
                return;
        }
        GameGraphsStore.RegisterPreparation(() => RegisterBoundTypes(library));
    }

    /// <summary>Lets stored type names name the type that each bound property of the library's presenters expects of its source.</summary>
    private static void RegisterBoundTypes(Assembly library)
    {
        foreach (var type in library.GetExportedTypes())
        {
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (property.GetCustomAttribute<Model.VisualFieldAttribute>(true) is { } mark)
                    Model.Nrbf.NrbfTypeRegistry.RegisterName(VisualBlock.ExpectedSourceType(property.PropertyType, mark));
            }
        }
    }

    /// <inheritdoc />
    public string Tag => "template";

    /// <inheritdoc />
    public bool Handles(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(TemplateComponent<>);

    /// <inheritdoc />
    public JToken Save(object value, Type type, DefinitionValues values, string where) =>
        ((TemplateComponent)value).templateObject is { } prototype ? SaveMade(prototype, values, where) : new JObject();

    /// <summary>The stored form of a presenter template: its maker and the settings that differ from what that maker gives.</summary>
    /// <exception cref="InvalidOperationException">No maker of a registered library gives the template up to storable settings.</exception>
    internal static JObject SaveMade(object prototype, DefinitionValues values, string where)
    {
        var made = prototype.GetType();
        if (!IsLibrary(made.Assembly))
            throw new InvalidOperationException(where + ": the template " + made.FullName + " is of no registered presenter library");
        string? failure = null;
        (JObject Maker, JObject Settings)? best = null;
        foreach (var (maker, make, arguments) in Makers(made))
        {
            object? fresh;
            try
            {
                fresh = make(prototype);
            }
            catch (Exception exception) when (exception is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                continue;
            }
            if (fresh == null || fresh.GetType() != made)
                continue;
            var settings = new JObject();
            string? unstorable = null;
            foreach (var (name, field) in Fields(made))
            {
                var own = field.GetValue(prototype);
                if (!arguments.Contains(name) && DefinitionValues.SameContent(own, field.GetValue(fresh)))
                    continue;
                if (!DefinitionValues.IsStorable(field.FieldType))
                {
                    unstorable = name + " (" + field.FieldType.Name + ")";
                    break;
                }
                try
                {
                    settings[name] = values.Save(own, field.FieldType, where + "." + name) ?? JValue.CreateNull();
                }
                catch (InvalidOperationException exception)
                {
                    unstorable = exception.Message;
                    break;
                }
            }
            if (unstorable != null)
            {
                failure ??= unstorable + " differs from what " + maker.ToString(Newtonsoft.Json.Formatting.None) + " makes";
                continue;
            }
            if (best == null || settings.Count < best.Value.Settings.Count)
                best = (maker, settings);
        }
        if (best is not { } chosen)
            throw new InvalidOperationException(where + ": no maker of " + made.FullName + " gives its template: " + (failure ?? "it has no public constructor or factory"));
        var stored = new JObject(chosen.Maker.Properties());
        if (chosen.Settings.Count > 0)
            stored["set"] = chosen.Settings;
        return stored;
    }

    /// <inheritdoc />
    public object? Load(JToken token, Type type, DefinitionValues values, string where)
    {
        var component = (TemplateComponent)Activator.CreateInstance(type)!;
        if (token is not JObject stored || stored.Count == 0)
            return component;
        component.templateObject = LoadMade(stored, type.GetGenericArguments()[0], values, where);
        component.RefreshBehaviour();
        return component;
    }

    /// <summary>A presenter template of a registered library that is a <paramref name="slot"/>, made as its stored form says.</summary>
    /// <exception cref="InvalidDataException">The stored form names no maker of a registered library that makes a <paramref name="slot"/>, or a setting the template does not have.</exception>
    internal static object LoadMade(JObject stored, Type slot, DefinitionValues values, string where)
    {
        var settings = stored["set"] as JObject ?? new JObject();
        object made;
        if ((string?)stored["new"] is { } typeName)
        {
            var madeType = LibraryType(typeName, where);
            if (!slot.IsAssignableFrom(madeType) || madeType.IsAbstract)
                throw new InvalidDataException(where + ": a " + typeName + " is not a " + slot.Name);
            var with = (stored["with"] as JArray)?.Select(t => (string?)t).ToList() ?? [];
            var fields = Fields(madeType);
            var constructor = madeType.GetConstructors()
                .Select(c => (Constructor: c, Arguments: ArgumentFields(c, fields)))
                .FirstOrDefault(c => c.Arguments != null && c.Arguments.Select(a => a.Name).SequenceEqual(with, StringComparer.Ordinal));
            if (constructor.Constructor == null || with.Any(name => name == null || !settings.ContainsKey(name)))
                throw new InvalidDataException(where + ": " + typeName + " has no constructor taking " + string.Join(", ", with));
            made = constructor.Constructor.Invoke([.. constructor.Arguments!.Select(a => values.Load(settings[a.Name]!, a.Field.FieldType, where + "." + a.Name))]);
        }
        else if ((string?)stored["call"] is { } call && call.LastIndexOf('.') is > 0 and var dot)
        {
            var factory = LibraryType(call[..dot], where).GetMethod(call[(dot + 1)..], BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly, Type.EmptyTypes)
                ?? throw new InvalidDataException(where + ": " + call + " is no factory");
            if ((string?)stored["of"] is { } of)
            {
                if (!factory.IsGenericMethodDefinition || factory.GetGenericArguments().Length != 1)
                    throw new InvalidDataException(where + ": " + call + " takes no type");
                try
                {
                    factory = factory.MakeGenericMethod(LibraryType(of, where));
                }
                catch (ArgumentException exception)
                {
                    throw new InvalidDataException(where + ": " + call + " does not make a " + of, exception);
                }
            }
            else if (factory.IsGenericMethodDefinition)
                throw new InvalidDataException(where + ": " + call + " needs a type");
            if (!slot.IsAssignableFrom(factory.ReturnType))
                throw new InvalidDataException(where + ": " + call + " does not make a " + slot.Name);
            made = factory.Invoke(null, null) ?? throw new InvalidDataException(where + ": " + call + " made nothing");
        }
        else
            throw new InvalidDataException(where + ": the template names no maker");
        var templateFields = Fields(made.GetType());
        foreach (var (name, value) in settings)
        {
            var field = Array.Find(templateFields, f => string.Equals(f.Name, name, StringComparison.Ordinal)).Field;
            if (field == null || !DefinitionValues.IsStorable(field.FieldType))
                throw new InvalidDataException(where + ": the template " + made.GetType().Name + " has no setting " + name);
            field.SetValue(made, values.Load(value!, field.FieldType, where + "." + name));
        }
        return made;
    }

    /// <summary>The presenter libraries registered so far, in the order of their names.</summary>
    public static IReadOnlyList<Assembly> PresenterLibraries => LibrariesNow();

    private static bool IsLibrary(Assembly assembly)
    {
        lock (Libraries)
            return Libraries.Contains(assembly);
    }

    private static Assembly[] LibrariesNow()
    {
        lock (Libraries)
            return [.. Libraries.OrderBy(a => a.FullName, StringComparer.Ordinal)];
    }

    /// <summary>The fields of a template of <paramref name="type"/> that its libraries declare, by setting name.</summary>
    private static (string Name, FieldInfo Field)[] Fields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<(string, FieldInfo)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var level = t; level != null && IsLibrary(level.Assembly); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                // A name that a more derived level holds too goes by its level's name.
                var name = field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
                    ? field.Name[1..field.Name.IndexOf('>', StringComparison.Ordinal)]
                    : field.Name;
                fields.Add((names.Add(name) ? name : level.Name + "." + name, field));
            }
        }
        return [.. fields];
    });

    /// <summary>
    /// The makers of templates of <paramref name="type"/>, in the order a tie is broken: its constructors (the
    /// parameterless one, then those whose parameters are its fields), then the factories of the libraries. Each
    /// makes a template from the one it is to give (a constructor reads its arguments from it) and names the settings
    /// that are stored whatever they hold, its arguments.
    /// </summary>
    private static IEnumerable<(JObject Maker, Func<object, object?> Make, HashSet<string> Arguments)> Makers(Type type)
    {
        if (!type.IsVisible || type.IsAbstract)
            yield break;
        var fields = Fields(type);
        foreach (var constructor in type.GetConstructors().OrderBy(c => c.GetParameters().Length))
        {
            var arguments = ArgumentFields(constructor, fields);
            if (arguments == null)
                continue;
            var maker = new JObject { ["new"] = type.FullName };
            if (arguments.Count > 0)
                maker["with"] = new JArray(arguments.Select(a => a.Name));
            yield return (maker, prototype => constructor.Invoke([.. arguments.Select(a => a.Field.GetValue(prototype))]),
                new HashSet<string>(arguments.Select(a => a.Name), StringComparer.Ordinal));
        }
        foreach (var library in LibrariesNow())
        {
            foreach (var factory in Factories(library))
            {
                if (factory.IsGenericMethodDefinition)
                {
                    MethodInfo made;
                    try
                    {
                        made = factory.MakeGenericMethod(type);
                    }
                    catch (ArgumentException)
                    {
                        continue;
                    }
                    yield return (new JObject { ["call"] = factory.DeclaringType!.FullName + "." + factory.Name, ["of"] = type.FullName }, _ => made.Invoke(null, null), []);
                }
                else if (factory.ReturnType == type)
                    yield return (new JObject { ["call"] = factory.DeclaringType!.FullName + "." + factory.Name }, _ => factory.Invoke(null, null), []);
            }
        }
    }

    /// <summary>The fields that give a constructor's arguments (each a plain value named as its parameter, or with a leading "_"), or none when one is missing.</summary>
    private static List<(string Name, FieldInfo Field)>? ArgumentFields(ConstructorInfo constructor, (string Name, FieldInfo Field)[] fields)
    {
        var arguments = new List<(string, FieldInfo)>();
        foreach (var parameter in constructor.GetParameters())
        {
            var match = Array.Find(fields, f => f.Field.FieldType == parameter.ParameterType && DefinitionValues.IsPlain(parameter.ParameterType)
                && (string.Equals(f.Name, parameter.Name, StringComparison.OrdinalIgnoreCase) || string.Equals(f.Name, "_" + parameter.Name, StringComparison.OrdinalIgnoreCase)));
            if (match.Field == null)
                return null;
            arguments.Add(match);
        }
        return arguments;
    }

    /// <summary>A library's public parameterless static methods that return an object (a generic one: its one type argument).</summary>
    private static MethodInfo[] Factories(Assembly library) => FactoriesByLibrary.GetOrAdd(library, static l =>
        [.. l.GetExportedTypes().OrderBy(t => t.FullName, StringComparer.Ordinal)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).OrderBy(m => m.Name, StringComparer.Ordinal))
            .Where(m => m.GetParameters().Length == 0 && !m.ReturnType.IsValueType && m.ReturnType != typeof(void) && !m.IsSpecialName
                && (!m.IsGenericMethodDefinition || (m.GetGenericArguments().Length == 1 && m.ReturnType == m.GetGenericArguments()[0])))]);

    /// <summary>A public type of a registered presenter library, by its full name.</summary>
    private static Type LibraryType(string fullName, string where)
    {
        foreach (var library in LibrariesNow())
        {
            if (library.GetType(fullName, throwOnError: false) is { IsVisible: true } type)
                return type;
        }
        throw new InvalidDataException(where + ": " + fullName + " is no type of a presenter library");
    }
}
