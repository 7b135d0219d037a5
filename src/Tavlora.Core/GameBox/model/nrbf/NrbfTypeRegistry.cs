using System.Collections.Concurrent;
using System.Reflection;

namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>The allow-list of the binary value encoding: the only types a stream, a type tag or a field map may
/// name, with their stored names and the factories that make them.</summary>
/// <remarks>
/// Names are "namespace.Name, Library" without versions; generic arguments are written in double brackets and
/// arrays with "[]". Primitives, text, the general object type, lists, dictionaries and two-member tuples are
/// built in; single-dimension arrays and closed generics are allowed when all their parts are. Everything else is
/// registered by the module that owns it (<see cref="Register{T}"/>), before it decodes anything; an unregistered
/// name resolves to no type and is never looked up in the program's assemblies. Safe for concurrent use.
/// </remarks>
public static class NrbfTypeRegistry
{
    /// <summary>The library name of the platform's own types.</summary>
    public const string SystemLibrary = "System.Private.CoreLib";

    private const int MaxNameLength = 2048;
    private const int MaxNameDepth = 8;

    private static readonly ConcurrentDictionary<Type, NrbfContract> Contracts = new();
    private static readonly ConcurrentDictionary<string, NrbfContract> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> GenericDefinitions = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> Names = new();
    private static readonly ConcurrentDictionary<(string, string), NrbfContract> ByClass = new();
    private static readonly ConcurrentDictionary<string, Type> NamedOnly = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, bool> SlotBuilt = new();
    private static readonly ConcurrentDictionary<Type, (string ClassName, string Library)> StoredNames = new();

    // The names of the model's blocks, engines and piece controllers are found by looking through every type of its
    // library, which loads them all: that is done when a name is first looked up (or beforehand, by
    // PrepareModelNames), not at the start.
    private static readonly Lazy<bool> ModelNames = new(static () =>
    {
        ModelTypes.RegisterModelNames();
        return true;
    });

    static NrbfTypeRegistry()
    {
        RegisterPrimitive<bool>(NrbfPrimitiveType.Boolean);
        RegisterPrimitive<byte>(NrbfPrimitiveType.Byte);
        RegisterPrimitive<sbyte>(NrbfPrimitiveType.SByte);
        RegisterPrimitive<short>(NrbfPrimitiveType.Int16);
        RegisterPrimitive<ushort>(NrbfPrimitiveType.UInt16);
        RegisterPrimitive<int>(NrbfPrimitiveType.Int32);
        RegisterPrimitive<uint>(NrbfPrimitiveType.UInt32);
        RegisterPrimitive<long>(NrbfPrimitiveType.Int64);
        RegisterPrimitive<ulong>(NrbfPrimitiveType.UInt64);
        RegisterPrimitive<float>(NrbfPrimitiveType.Single);
        RegisterPrimitive<double>(NrbfPrimitiveType.Double);
        Add(new NrbfContract(typeof(string), "System.String", SystemLibrary, NrbfContractKind.String)
        {
            Create = static () => string.Empty,
        });
        Add(new NrbfContract(typeof(object), "System.Object", SystemLibrary, NrbfContractKind.Object)
        {
            Create = static () => new object(),
        });
        GenericDefinitions[NameOf(typeof(List<>))] = typeof(List<>);
        GenericDefinitions[NameOf(typeof(Dictionary<,>))] = typeof(Dictionary<,>);
        GenericDefinitions[NameOf(typeof(Tuple<,>))] = typeof(Tuple<,>);
        ModelTypes.Register();
    }

    /// <summary>Allows <typeparamref name="T"/> in encoded values; a blank instance is made with its
    /// parameterless construction.</summary>
    public static void Register<T>() where T : new() => Register(typeof(T), static () => new T());

    /// <summary>Allows <paramref name="type"/> in encoded values, made blank by <paramref name="create"/>.</summary>
    /// <remarks>An enumeration travels as its underlying value; a type marked serialisable travels as a class
    /// record of its serialisable fields (declared before inherited, each class's in declaration order); any other
    /// type travels through the field map of its public fields. Registering a type again replaces nothing.</remarks>
    public static void Register(Type type, Func<object> create)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(create);
        if (type.IsGenericTypeDefinition || type.ContainsGenericParameters || type.IsArray || type.IsPointer
            || type.IsAbstract || type.IsInterface)
        {
            throw new ArgumentException($"{type} cannot be registered: only concrete, non-generic types can.", nameof(type));
        }

        if (Contracts.ContainsKey(type))
        {
            return;
        }

        Add(BuildContract(type, create));
    }

    /// <summary>Allows <typeparamref name="T"/> under a stored name of its own: a type that moved to another
    /// namespace or library keeps the name streams already carry.</summary>
    /// <remarks>A type already registered keeps the name it was registered under.</remarks>
    public static void RegisterStoredName<T>(string className, string library) where T : new()
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(library);
        if (!Contracts.ContainsKey(typeof(T)))
        {
            StoredNames[typeof(T)] = (className, library);
            Names[typeof(T)] = className + ", " + library;
        }

        Register<T>();
    }

    /// <summary>Lets stored type names name <paramref name="type"/> (the expected type of a value source, say)
    /// without allowing values of it to be written or made by the encoding.</summary>
    public static void RegisterName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        NamedOnly.TryAdd(NameOf(type), type);
    }

    /// <summary>Lets stored type names name <paramref name="type"/>, which the base codec never makes, but which the
    /// slot rules of a registered <c>IValueSlotCodec</c> build from plain arrays whose every entry they check.</summary>
    /// <remarks>
    /// A type tag naming such a type is honoured only inside a slot that declares that type (or one it derives
    /// from): the stored form of game definitions tags lists of value sources this way. Where no type is declared
    /// (room messages, tables of keys) such a tag is refused.
    /// </remarks>
    public static void RegisterSlotBuilt(Type type)
    {
        RegisterName(type);
        SlotBuilt.TryAdd(type, true);
    }

    /// <summary>True when stored names may name <paramref name="type"/> but nothing may make it: registered with
    /// <see cref="RegisterName"/> only.</summary>
    public static bool IsNameOnly(Type type) =>
        ModelNames.Value && NamedOnly.TryGetValue(NameOf(type), out Type? named) && named == type && !SlotBuilt.ContainsKey(type) && GetContract(type) == null;

    /// <summary>True when <paramref name="type"/> was registered with <see cref="RegisterSlotBuilt"/>.</summary>
    public static bool IsSlotBuilt(Type type) => SlotBuilt.ContainsKey(type);

    /// <summary>True when <paramref name="type"/> may travel in an encoded value.</summary>
    public static bool IsAllowed(Type? type) => type != null && GetContract(type) != null;

    /// <summary>True when <paramref name="type"/> is allowed but travels only through its field map.</summary>
    public static bool IsFieldMapOnly(Type type) => GetContract(type)?.Kind == NrbfContractKind.FieldMapOnly;

    /// <summary>The stored name of any type: "namespace.Name, Library" (generic arguments in double brackets).</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Names.GetOrAdd(type, static t => FullNameOf(t) + ", " + LibraryOf(t));
    }

    /// <summary>The allowed type a stored name names, or none (unregistered, malformed or absent names).</summary>
    public static Type? Resolve(string? qualifiedName)
    {
        if (string.IsNullOrEmpty(qualifiedName))
        {
            return null;
        }

        return FindByName(qualifiedName, 0)?.Type ?? (ModelNames.Value ? NamedOnly.GetValueOrDefault(qualifiedName) : null);
    }

    /// <summary>Finds the names of the model's blocks, engines and piece controllers now (on a background thread at the
    /// start, say) instead of when a stored name is first looked up.</summary>
    public static void PrepareModelNames() => _ = ModelNames.Value;

    /// <summary>A blank instance of an allowed type: zero, false, the empty text, an empty list or dictionary,
    /// or what the type's registration makes.</summary>
    /// <exception cref="NrbfTypeNotAllowedException">The type is not allowed.</exception>
    public static object CreateInstance(Type type)
    {
        NrbfContract contract = GetContract(type) ?? throw new NrbfTypeNotAllowedException(NameOf(type));
        if (contract.Create != null)
        {
            return contract.Create();
        }

        return contract.Kind switch
        {
            NrbfContractKind.Array => Array.CreateInstance(type.GetElementType()!, 0),
            NrbfContractKind.Adapter => contract.Build!(new object?[contract.Members.Length]),
            _ => throw new NrbfTypeNotAllowedException(contract.QualifiedName),
        };
    }

    internal static NrbfContract? GetContract(Type type)
    {
        if (Contracts.TryGetValue(type, out NrbfContract? contract))
        {
            return contract;
        }

        if (type.IsSZArray)
        {
            Type element = type.GetElementType()!;
            if (GetContract(element) == null)
            {
                return null;
            }

            return Add(new NrbfContract(type, FullNameOf(type), LibraryOf(type), NrbfContractKind.Array));
        }

        if (type.IsConstructedGenericType && GenericDefinitions.ContainsKey(NameOf(type.GetGenericTypeDefinition()))
            && type.GetGenericArguments().All(argument => GetContract(argument) != null))
        {
            return Add(BuildAdapter(type));
        }

        return null;
    }

    internal static NrbfContract? FindByName(string className, string libraryName)
    {
        if (ByClass.TryGetValue((className, libraryName), out NrbfContract? known))
        {
            return known;
        }

        NrbfContract? found = FindByName(className + ", " + libraryName, 0);
        if (found != null)
        {
            ByClass.TryAdd((className, libraryName), found);
        }

        return found;
    }

    private static NrbfContract? FindByName(string qualifiedName, int depth)
    {
        if (ByName.TryGetValue(qualifiedName, out NrbfContract? known))
        {
            return known;
        }

        if (depth > MaxNameDepth || qualifiedName.Length > MaxNameLength)
        {
            return null;
        }

        int comma = TopLevelComma(qualifiedName);
        if (comma < 0)
        {
            return null;
        }

        string fullName = qualifiedName[..comma];
        string library = qualifiedName[(comma + 1)..].Trim();
        Type? type = null;
        if (fullName.EndsWith("[]", StringComparison.Ordinal))
        {
            type = FindByName(fullName[..^2] + ", " + library, depth + 1)?.Type?.MakeArrayType();
        }
        else if (fullName.EndsWith(']'))
        {
            type = ResolveGeneric(fullName, library, depth);
        }

        NrbfContract? contract = type == null ? null : GetContract(type);
        return contract != null && contract.QualifiedName == qualifiedName ? contract : null;
    }

    private static Type? ResolveGeneric(string fullName, string library, int depth)
    {
        int open = fullName.IndexOf('[');
        if (open <= 0 || !GenericDefinitions.TryGetValue(fullName[..open] + ", " + library, out Type? definition))
        {
            return null;
        }

        List<string>? arguments = SplitArguments(fullName.AsSpan(open + 1, fullName.Length - open - 2));
        if (arguments == null || arguments.Count != definition.GetGenericArguments().Length)
        {
            return null;
        }

        var types = new Type[arguments.Count];
        for (int i = 0; i < types.Length; i++)
        {
            Type? argument = FindByName(arguments[i], depth + 1)?.Type;
            if (argument == null)
            {
                return null;
            }

            types[i] = argument;
        }

        try
        {
            return definition.MakeGenericType(types);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Splits "[a],[b]" into a and b, keeping brackets nested inside each.</summary>
    private static List<string>? SplitArguments(ReadOnlySpan<char> text)
    {
        var arguments = new List<string>();
        int depth = 0, start = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '[')
            {
                if (depth++ == 0)
                {
                    start = i + 1;
                }
            }
            else if (c == ']')
            {
                if (--depth == 0)
                {
                    arguments.Add(text[start..i].ToString());
                }
                else if (depth < 0)
                {
                    return null;
                }
            }
            else if (depth == 0 && c != ',')
            {
                return null;
            }
        }

        return depth == 0 ? arguments : null;
    }

    private static int TopLevelComma(string name)
    {
        int depth = 0;
        for (int i = 0; i < name.Length; i++)
        {
            switch (name[i])
            {
                case '[':
                    depth++;
                    break;
                case ']':
                    depth--;
                    break;
                case ',' when depth == 0:
                    return i;
            }
        }

        return -1;
    }

    private static string FullNameOf(Type type)
    {
        if (type.IsArray)
        {
            return FullNameOf(type.GetElementType()!) + "[]";
        }

        if (type.IsConstructedGenericType)
        {
            string arguments = string.Join(",", type.GetGenericArguments().Select(argument => "[" + NameOf(argument) + "]"));
            return type.GetGenericTypeDefinition().FullName + "[" + arguments + "]";
        }

        return StoredNames.TryGetValue(type, out var stored) ? stored.ClassName : type.FullName ?? type.Name;
    }

    private static string LibraryOf(Type type)
    {
        if (type.IsArray)
        {
            return LibraryOf(type.GetElementType()!);
        }

        Type owner = type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type;
        if (StoredNames.TryGetValue(owner, out var stored))
        {
            return stored.Library;
        }

        return owner.Assembly == typeof(object).Assembly ? SystemLibrary : owner.Assembly.GetName().Name ?? string.Empty;
    }

    private static NrbfContract Add(NrbfContract contract)
    {
        NrbfContract stored = Contracts.GetOrAdd(contract.Type, contract);
        ByName.TryAdd(stored.QualifiedName, stored);
        return stored;
    }

    private static void RegisterPrimitive<T>(NrbfPrimitiveType primitive) where T : struct =>
        Add(new NrbfContract(typeof(T), typeof(T).FullName!, SystemLibrary, NrbfContractKind.Primitive)
        {
            Primitive = primitive,
            Create = static () => default(T),
        });

    private static NrbfContract BuildContract(Type type, Func<object> create)
    {
        string className = FullNameOf(type), library = LibraryOf(type);
        if (type.IsEnum)
        {
            Type underlying = Enum.GetUnderlyingType(type);
            return new NrbfContract(type, className, library, NrbfContractKind.Enum)
            {
                Members = [new NrbfMember("value__", underlying, null)],
                Create = create,
            };
        }

        if (!type.IsDefined(typeof(SerializableAttribute), false))
        {
            return new NrbfContract(type, className, library, NrbfContractKind.FieldMapOnly) { Create = create };
        }

        var members = new List<NrbfMember>();
        for (Type? level = type; level != null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
        {
            FieldInfo[] fields = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo field in fields)
            {
                if (field.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    continue;
                }

                if (members.Any(member => member.Name == field.Name))
                {
                    throw new ArgumentException($"{type} has two serialisable fields named {field.Name}.", nameof(type));
                }

                members.Add(new NrbfMember(field.Name, field.FieldType, field));
            }
        }

        return new NrbfContract(type, className, library, NrbfContractKind.Record) { Members = [.. members], Create = create };
    }

    private static NrbfContract BuildAdapter(Type type)
    {
        Type definition = type.GetGenericTypeDefinition();
        Type[] arguments = type.GetGenericArguments();
        Type adapter = definition == typeof(List<>) ? typeof(ListAdapter<>).MakeGenericType(arguments)
            : definition == typeof(Dictionary<,>) ? typeof(DictionaryAdapter<,>).MakeGenericType(arguments)
            : typeof(TupleAdapter<,>).MakeGenericType(arguments);
        var members = (NrbfMember[])adapter.GetField("Members")!.GetValue(null)!;
        return new NrbfContract(type, FullNameOf(type), LibraryOf(type), NrbfContractKind.Adapter)
        {
            Members = members,
            Values = (Func<object, object?[]>)adapter.GetField("GetValues")!.GetValue(null)!,
            Build = (Func<object?[], object>)adapter.GetField("Make")!.GetValue(null)!,
        };
    }

    private static class ListAdapter<T>
    {
        public static readonly NrbfMember[] Members = [new("items", typeof(T[]), null)];
        public static readonly Func<object, object?[]> GetValues = static value => [((List<T>)value).ToArray()];
        public static readonly Func<object?[], object> Make = static values =>
            values[0] is T[] items ? new List<T>(items) : new List<T>();
    }

    private static class DictionaryAdapter<TKey, TValue> where TKey : notnull
    {
        public static readonly NrbfMember[] Members = [new("keys", typeof(TKey[]), null), new("values", typeof(TValue[]), null)];

        public static readonly Func<object, object?[]> GetValues = static value =>
        {
            var map = (Dictionary<TKey, TValue>)value;
            return [map.Keys.ToArray(), map.Values.ToArray()];
        };

        public static readonly Func<object?[], object> Make = static values =>
        {
            var keys = values[0] as TKey[] ?? [];
            var entries = values[1] as TValue[] ?? [];
            if (keys.Length != entries.Length)
            {
                throw new NrbfFormatException("A dictionary record holds different numbers of keys and values.");
            }

            var map = new Dictionary<TKey, TValue>(keys.Length);
            for (int i = 0; i < keys.Length; i++)
            {
                if (keys[i] is null || !map.TryAdd(keys[i], entries[i]))
                {
                    throw new NrbfFormatException("A dictionary record holds an absent or repeated key.");
                }
            }

            return map;
        };
    }

    private static class TupleAdapter<T1, T2>
    {
        public static readonly NrbfMember[] Members = [new("m_Item1", typeof(T1), null), new("m_Item2", typeof(T2), null)];

        public static readonly Func<object, object?[]> GetValues = static value =>
        {
            var tuple = (Tuple<T1, T2>)value;
            return [tuple.Item1, tuple.Item2];
        };

        public static readonly Func<object?[], object> Make = static values =>
            Tuple.Create(values[0] is T1 first ? first : default!, values[1] is T2 second ? second : default!);
    }
}
