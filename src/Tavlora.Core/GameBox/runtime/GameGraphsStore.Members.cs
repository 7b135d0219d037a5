using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Runtime;

public static partial class GameGraphsStore
{
    // The designer's typed values whose form the binary value encoding defines (value sources with their contexts,
    // types, exact decimals, localised texts, listeners) are stored in it. The records around encoded bytes (variable
    // definitions, custom fields and types) are stored by their fields, their byte fields as base64 of the encoding.
    private static readonly HashSet<Type> EncodedKinds =
    [
        typeof(DataReference), typeof(SerializedType), typeof(FixedPoint), typeof(LocalizedString), typeof(RpcListener),
    ];

    // Records of the definition itself that keep their data in properties as well as in fields.
    private static readonly HashSet<Type> PropertyRecords = [typeof(RuleSection), typeof(GamePublisher), typeof(IntroStepData)];

    // What a block or a node keeps that is not a setting: its identity (stored apart), the engine's links to it,
    // its ports (stored with the graph), the editor's state, and what refreshes and matches derive and cache.
    private static readonly HashSet<string> BlockIdentity = new(StringComparer.Ordinal)
    {
        "title", "_uuid", "name", "engine", "ValidBloc", "OnGameLoad", "OnGameUnload", "OnBlockUpdate",
    };

    private static readonly HashSet<string> Derived = new(StringComparer.Ordinal)
    {
        "ports", "position", "CustomPorts", "startNodeCache", "PrevContextSignature", "emitters", "expresionFunc", "variableLabels",
        "criteriaOptions", "actions", "methodInfos", "fieldInfos", "actionOptions", "MethodNames", "TargetMethod", "rpcDataType",
        "flowFieldDefinitions", "scopeFieldDefinitions", "engineNeutralData", "enginePlayerData", "engineTeamData", "engineExpansionData",
    };

    // A definition's identity and engines, stored apart.
    private static readonly HashSet<string> DefinitionParts = new(StringComparer.Ordinal) { "id", "name", "scopeEngine", "flow", "bot", "subFlows" };

    private static bool IsSetting(FieldInfo field) =>
        !field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute), false)
        && !(field.DeclaringType == typeof(BaseBlock) && BlockIdentity.Contains(field.Name))
        && !(typeof(BaseBlock).IsAssignableFrom(field.DeclaringType) && Derived.Contains(field.Name))
        && !(field.DeclaringType == typeof(GameGraphs) && DefinitionParts.Contains(field.Name));

    /// <summary>A setting of a block or a record: its name and type, and how it is read and written.</summary>
    private sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set, bool Storable);

    private static readonly ConcurrentDictionary<Type, Member[]> MembersByType = new();
    private static readonly ConcurrentDictionary<Type, bool> StorableTypes = new();

    /// <summary>The settings of an object of <paramref name="type"/>: its public fields (and a definition record's properties).</summary>
    private static Member[] Members(Type type) => MembersByType.GetOrAdd(type, static t =>
    {
        var members = new List<Member>();
        foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!IsSetting(field))
                continue;
            members.Add(new Member(field.Name, field.FieldType, field.GetValue, field.SetValue, IsStorable(field.FieldType)));
        }
        // A record's identity that code may not change is stored all the same where it is marked so.
        for (var level = t; level != null && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(StoredFieldAttribute), false) && (!field.IsPublic || field.IsInitOnly))
                    members.Add(new Member(field.Name, field.FieldType, field.GetValue, field.SetValue, IsStorable(field.FieldType)));
            }
        }
        if (PropertyRecords.Contains(t))
        {
            foreach (var property in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0)
                    members.Add(new Member(property.Name, property.PropertyType, property.GetValue, property.SetValue, IsStorable(property.PropertyType)));
            }
        }
        return [.. members];
    });

    private static bool IsPlain(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)
        || type == typeof(Quaternion) || type == typeof(Color);

    /// <summary>Whether a setting of <paramref name="type"/> can be stored.</summary>
    private static bool IsStorable(Type type)
    {
        if (StorableTypes.TryGetValue(type, out var known))
            return known;
        var storable = IsPlain(type) || type == typeof(object) || typeof(BaseBlock).IsAssignableFrom(type) || EncodedKinds.Contains(type) || CodecFor(type) != null
            || (Nullable.GetUnderlyingType(type) is { } inner && IsStorable(inner))
            || (type.IsArray && type.GetArrayRank() == 1 && IsStorable(type.GetElementType()!))
            || (ListItem(type) is { } item && IsStorable(item))
            || (DictionaryValue(type) is { } value && IsStorable(value))
            || IsRecord(type) || PositionalConstructor(type) != null;
        StorableTypes[type] = storable;
        return storable;
    }

    internal static bool IsStorableSetting(Type type) => IsStorable(type);

    /// <summary>The settings of a kind or a record as a stored definition holds them: each one's name and type, and whether it can be stored.</summary>
    internal static IReadOnlyList<(string Name, Type Type, bool Storable)> SettingsOf(Type type)
    {
        Prepare();
        return [.. Members(type).Select(m => (m.Name, m.Type, m.Storable))];
    }

    /// <summary>
    /// Stores the settings of <paramref name="block"/> (a block of no engine) as a definition stores a block's, and
    /// reads them onto a fresh block of its kind; what could not be stored is given instead.
    /// </summary>
    internal static (BaseBlock? Read, List<string> Problems) RoundTripSettings(BaseBlock block)
    {
        Prepare();
        var saving = new Saving();
        var fields = SaveMembers(block, saving, null, block.GetType().Name);
        if (saving.Problems.Count > 0)
            return (null, saving.Problems);
        var read = (BaseBlock)Activator.CreateInstance(block.GetType())!;
        LoadMembers(read, (JObject)JToken.Parse(fields.ToString()), new Loading(null), null, block.GetType().Name);
        return (read, []);
    }

    internal static bool IsPlainSetting(Type type) => IsPlain(type);

    private static readonly ConcurrentDictionary<Type, bool> RecordTypes = new();
    private static readonly ConcurrentDictionary<Type, ConstructorInfo?> PositionalConstructors = new();
    private static readonly ConcurrentDictionary<Type, Type?> DictionaryValues = new();

    /// <summary>A data record of the system's own: marked serialisable (or a record of the definition itself), made by a parameterless construction.</summary>
    private static bool IsRecord(Type type) => RecordTypes.GetOrAdd(type, static type =>
        (type.IsDefined(typeof(SerializableAttribute), false) || PropertyRecords.Contains(type))
        && type.Assembly.GetName().Name?.StartsWith("Tavlora.", StringComparison.Ordinal) == true
        && !type.IsAbstract && !type.IsGenericTypeDefinition && !typeof(BaseBlock).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) != null));

    /// <summary>
    /// The constructor of a serialisable record of the system's own that is made whole by its construction (a
    /// positional record): its one public constructor, each of whose parameters a public property of the same name
    /// and type gives back; none for another type.
    /// </summary>
    private static ConstructorInfo? PositionalConstructor(Type type) => PositionalConstructors.GetOrAdd(type, static type =>
    {
        if (!type.IsDefined(typeof(SerializableAttribute), false) || type.Assembly.GetName().Name?.StartsWith("Tavlora.", StringComparison.Ordinal) != true
            || type.IsAbstract || typeof(BaseBlock).IsAssignableFrom(type) || type.GetConstructors() is not [var constructor])
            return null;
        var parameters = constructor.GetParameters();
        return parameters.Length > 0 && parameters.All(p => type.GetProperty(p.Name!, BindingFlags.Public | BindingFlags.Instance)?.PropertyType == p.ParameterType)
            ? constructor
            : null;
    });

    private static Type? ListItem(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>The value type of a text-keyed dictionary type that can be made empty, or none.</summary>
    private static Type? DictionaryValue(Type type) => DictionaryValues.GetOrAdd(type, static type =>
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
                return type.GetConstructor(Type.EmptyTypes) != null ? t.GetGenericArguments()[1] : null;
        }
        return null;
    });

    /// <summary>The fresh object of <paramref name="type"/> that settings equal to its own are left out against.</summary>
    private static object Fresh(Saving saving, Type type)
    {
        if (!saving.Fresh.TryGetValue(type, out var fresh))
            saving.Fresh[type] = fresh = Activator.CreateInstance(type, nonPublic: true)!;
        return fresh;
    }

    /// <summary>
    /// The settings of <paramref name="value"/> that differ from those of a fresh object of its type.
    /// </summary>
    /// <exception cref="InvalidOperationException">A setting that cannot be stored differs from the fresh object's.</exception>
    private static JObject SaveMembers(object value, Saving saving, GameEngine? engine, string where)
    {
        var type = value.GetType();
        var fresh = Fresh(saving, type);
        var fields = new JObject();
        foreach (var member in Members(type))
        {
            var own = member.Get(value);
            var initial = member.Get(fresh);
            if (!member.Storable)
            {
                // Only the length of a list of empty slots (a script's outputs, say) is kept.
                if (own is IList { Count: > 0 } slots && slots.Cast<object?>().All(e => e == null) && !SameContent(own, initial))
                    fields[member.Name] = new JArray(slots.Cast<object?>().Select(_ => JValue.CreateNull()));
                else if (!SameContent(own, initial))
                    saving.Problems.Add(where + ": the setting " + member.Name + " (" + member.Type.Name + ") cannot be stored");
                continue;
            }
            var token = SaveValue(own, member.Type, saving, engine, where + "." + member.Name);
            var initialToken = SaveValue(initial, member.Type, saving, engine, where + "." + member.Name);
            if (JToken.DeepEquals(token ?? JValue.CreateNull(), initialToken ?? JValue.CreateNull()))
                continue;
            fields[member.Name] = token ?? JValue.CreateNull();
        }
        return fields;
    }

    /// <summary>Sets the stored settings on <paramref name="value"/>; a name that is no setting of its type is refused.</summary>
    private static void LoadMembers(object value, JObject? fields, Loading loading, Dictionary<string, NNode>? graph, string where)
    {
        if (fields == null)
            return;
        var members = Members(value.GetType());
        foreach (var (name, token) in fields)
        {
            var member = Array.Find(members, m => string.Equals(m.Name, name, StringComparison.Ordinal));
            if (member is { Storable: false } && token is JArray slots && slots.All(t => t.Type == JTokenType.Null) && EmptySlots(member.Type, slots.Count) is { } empty)
            {
                member.Set(value, empty);
                continue;
            }
            if (member is not { Storable: true })
                throw new InvalidDataException(where + " has no setting " + name);
            try
            {
                member.Set(value, LoadValue(token!, member.Type, loading, graph, where + "." + name));
            }
            catch (Exception exception) when (exception is ArgumentException or FormatException or InvalidCastException or OverflowException
                or InvalidOperationException or TargetInvocationException)
            {
                throw new InvalidDataException("The setting " + name + " of " + where + " cannot be read: " + exception.Message, exception);
            }
        }
    }

    /// <summary>An array or list of <paramref name="type"/> holding <paramref name="count"/> empty slots, or none for another type.</summary>
    private static object? EmptySlots(Type type, int count)
    {
        if (type.IsArray && type.GetArrayRank() == 1 && !type.GetElementType()!.IsValueType)
            return Array.CreateInstance(type.GetElementType()!, count);
        if (ListItem(type) is { IsValueType: false })
        {
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < count; i++)
                list.Add(null);
            return list;
        }
        return null;
    }

    internal static bool HoldSameContent(object? a, object? b) => SameContent(a, b);

    private static bool SameContent(object? a, object? b) => SameContent(a, b, 5, new HashSet<(object, object)>(PairOfObjects.Instance));

    private static bool SameContent(object? a, object? b, int depth, HashSet<(object, object)> seen)
    {
        if (a == null || b == null)
            return a == null && b == null;
        var type = a.GetType();
        if (type != b.GetType())
            return false;
        if (IsPlain(type))
            return Equals(a, b);
        if (!type.IsValueType && ReferenceEquals(a, b))
            return true;
        // Blocks of a definition are the same block or not; a block of no engine (a layout) is compared by its settings.
        if (a is BaseBlock blockA && (blockA.engine != null || ((BaseBlock)b).engine != null))
            return false;
        if (a is Delegate delegateA)
            return delegateA.Method == ((Delegate)b).Method && SameContent(delegateA.Target, ((Delegate)b).Target, depth - 1, seen);
        if (!type.IsValueType && !seen.Add((a, b)))
            return true;
        if (depth <= 0)
            return true;
        if (a is IEnumerable itemsA)
        {
            var left = itemsA.Cast<object?>().ToList();
            var right = ((IEnumerable)b).Cast<object?>().ToList();
            return left.Count == right.Count && left.Zip(right).All(p => SameContent(p.First, p.Second, depth - 1, seen));
        }
        for (var level = type; level != null && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!SameContent(field.GetValue(a), field.GetValue(b), depth - 1, seen))
                    return false;
            }
        }
        return true;
    }

    /// <summary>What a save knows: the definition's blocks, and the fresh objects that settings are compared with.</summary>
    private sealed class Saving
    {
        public HashSet<BaseBlock> Blocks { get; } = new(ReferenceEqualityComparer.Instance);

        public Dictionary<Type, object> Fresh { get; } = [];

        /// <summary>The titles that two nodes of one graph hold.</summary>
        public HashSet<(GameEngine, string)> SharedTitles { get; } = [];

        /// <summary>What could not be stored, each beginning with where it is.</summary>
        public List<string> Problems { get; } = [];
    }

    /// <summary>What a load knows: the definition's id and every block by its uuid.</summary>
    private sealed class Loading(string? definitionId)
    {
        public string? DefinitionId { get; } = definitionId;

        /// <summary>The part of the document being read, which a refusal names.</summary>
        public JToken? At { get; set; }

        public Dictionary<string, BaseBlock> ByUuid { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>Pairs of objects told apart by reference, whatever their own equality.</summary>
    private sealed class PairOfObjects : IEqualityComparer<(object, object)>
    {
        public static readonly PairOfObjects Instance = new();

        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((object, object) obj) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item2));
    }
}
