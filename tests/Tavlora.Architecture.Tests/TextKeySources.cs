using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Architecture.Tests;

/// <summary>
/// The places beside the compiled code that ask for text keys: the markup's attributes, the Lua of the shipped games,
/// the shipped records (JSON), and the shipped catalogue and definitions that run-time keys are built from.
/// </summary>
internal static class TextKeySources
{
    /// <summary>A key asked for at a place ("file:line", "the Lua of game: node").</summary>
    public sealed record Asked(string Key, string Where);

    /// <summary>
    /// A shipped game: its catalogue record and a definition of it, with its page's rules: made anew by its builder, or
    /// read from the stored file <paramref name="File"/> as the application reads it.
    /// </summary>
    public sealed record ShippedGame(GameInfo Record, GameGraphs Definition, string? File = null)
    {
        /// <summary>Where the definition comes from, to name a place in it: " in" its file, or nothing for the builder's.</summary>
        public string In => File == null ? "" : " in " + File;
    }

    /// <summary>Every game the application ships, from each family's catalogue.</summary>
    public static IReadOnlyList<ShippedGame> Games { get; } = MakeGames();

    /// <summary>Every game's definition: the builders' and the stored ones under assets/ (read as a group delivers them).</summary>
    public static IReadOnlyList<ShippedGame> Definitions { get; } = [.. Games, .. StoredGames()];

    private static IEnumerable<ShippedGame> StoredGames()
    {
        Tavlora.Games.App.Games.Cards.CardGamesModule.RegisterKinds();
        Tavlora.Games.App.Games.Party.PartyGamesModule.RegisterKinds();
        Tavlora.Games.App.Games.Dice.DiceGamesModule.RegisterKinds();
        var root = Path.GetFullPath(Path.Combine(typeof(TextKeySources).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "ProjectDirectory").Value!, "..", ".."));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "assets"), "*.json", SearchOption.AllDirectories).Where(IsStoredDefinition).Order(StringComparer.Ordinal))
        {
            var definition = GameGraphsStore.Load(File.ReadAllText(file));
            var record = Games.FirstOrDefault(g => g.Record.id == definition.id)?.Record ?? new GameInfo { id = definition.id };
            yield return new ShippedGame(record, definition, Path.GetRelativePath(root, file));
        }
    }

    private static List<ShippedGame> MakeGames()
    {
        var families = Tavlora.Games.App.Games.Cards.CardGamesModule.Games
            .Concat(Tavlora.Games.App.Games.Party.PartyGamesModule.Games)
            .Concat(Tavlora.Games.App.Games.Dice.DiceGamesModule.Games)
            .Concat(Tavlora.Games.App.Games.Kit.CodeGameDefinitions.CatalogueRecords()
                .Select(r => ((Func<GameInfo>)(() => r), (Func<GameGraphs>)(() => Tavlora.Games.App.Games.Kit.CodeGameDefinitions.ById(r.id)!))))
            .Append((Tavlora.Games.App.Games.ColonyGame.CatanoModule.CatalogueRecord, Tavlora.Games.App.Games.ColonyGame.CatanoModule.Definition))
            .Append((Tavlora.Games.App.Games.Property.PolypolyModule.CatalogueRecord, () => Tavlora.Games.App.Games.Property.PolypolyModule.Definition()));
        return [.. families.Select(g => new ShippedGame(Tavlora.Games.App.Games.ShippedGameFacts.Fill(g.Item1()),
            Tavlora.Games.App.Games.ShippedGameFacts.WithRules(g.Item2())))];
    }

    /// <summary>Every object a shipped definition holds (its graphs, nodes, blocks and their values), each game with its own.</summary>
    public static IEnumerable<(ShippedGame Game, object Held)> Held()
    {
        foreach (var game in Definitions)
        {
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            var pending = new Stack<object>([game.Definition]);
            while (pending.Count > 0)
            {
                var next = pending.Pop();
                if (!seen.Add(next))
                    continue;
                yield return (game, next);
                if (next is IEnumerable items and not string)
                {
                    foreach (var item in items)
                    {
                        if (item != null && Walked(item.GetType()))
                            pending.Push(item);
                    }
                    continue;
                }
                foreach (var field in AllFields(next.GetType()))
                {
                    if (Walked(field.FieldType) && field.GetValue(next) is { } value && Walked(value.GetType()))
                        pending.Push(value);
                }
            }
        }
    }

    /// <summary>
    /// The texts shaped as keys that the shipped definitions hold in their values (a piece's question, a block's
    /// caption): the data that their Lua and widgets show. A field for which <paramref name="isName"/> is true
    /// ("Type::field") holds names.
    /// </summary>
    public static IEnumerable<Asked> DefinitionTexts(Func<string, bool> isName)
    {
        foreach (var (game, held) in Held())
        {
            var where = "the definition of " + game.Record.id + game.In + " (" + held.GetType().Name + ")";
            // A localised text a definition holds is a key, whatever its shape: a sentence the table lacks shows in English.
            if (held is Tavlora.Core.App.Generic.Core.App.LocalizedString localised)
            {
                if (!localised.typed && localised.key.Length > 0)
                    yield return new Asked(localised.key, where);
                continue;
            }
            // A piece's or a variable's value is kept encoded by its field's type.
            var encoded = held switch
            {
                CustomDataField field => field.GetValue(),
                CustomParamField parameter => parameter.GetValue(),
                CustomDataDefinition definition => definition.GetDefaultValue(),
                _ => null,
            };
            if (encoded is string value && KeyShape.IsMatch(value))
                yield return new Asked(value, where);
            // A list's texts are read by the field that holds it, which says whether they are names.
            if (held is IEnumerable and not string)
                continue;
            foreach (var field in AllFields(held.GetType()).Where(f => f.Name != "source"))
            {
                var kept = field.GetValue(held);
                IEnumerable<string> texts = kept is string one ? [one] : kept is IEnumerable many ? many.OfType<string>() : [];
                if (!isName(KeyFlow.SourceName(field.DeclaringType!.FullName!.Replace('+', '/') + "::" + field.Name)))
                {
                    foreach (var text in texts.Where(t => KeyShape.IsMatch(t)))
                        yield return new Asked(text, where + "." + field.Name);
                }
            }
        }
    }

    private static IEnumerable<FieldInfo> AllFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return field;
        }
    }

    // The definitions' own objects and collections, never the runtime's other types, delegates or the engine's assets
    // (pictures, sounds, materials: their names are file names).
    private static bool Walked(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(Delegate).IsAssignableFrom(type) && !typeof(MemberInfo).IsAssignableFrom(type)
        && type.FullName?.StartsWith("Tavlora.Engine.", StringComparison.Ordinal) != true
        && (type.FullName?.StartsWith("Tavlora.", StringComparison.Ordinal) == true || typeof(IEnumerable).IsAssignableFrom(type) || type == typeof(object));

    // ---- markup ----

    /// <summary>
    /// The keys in the markup under <paramref name="root"/>/assets: each attribute that the element's registration maps
    /// to a member that holds keys (<paramref name="holders"/>), and the text of a Button (the screen localises it).
    /// </summary>
    public static IEnumerable<Asked> Markup(string root, IReadOnlySet<string> holders)
    {
        var attributes = KeyAttributes(holders);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "assets"), "*.xml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var where = Path.GetRelativePath(root, file);
            foreach (var element in XDocument.Load(file, LoadOptions.SetLineInfo).Descendants())
            {
                var line = where + ":" + ((System.Xml.IXmlLineInfo)element).LineNumber;
                foreach (var attribute in element.Attributes().Where(a => a.Value.Length > 0 && attributes.Contains((element.Name.LocalName, a.Name.LocalName))))
                    yield return new Asked(attribute.Value, line);
                if (element.Name.LocalName is "Button" && element.Attribute("text") is { Value.Length: > 0 } text)
                    yield return new Asked(text.Value, line);
            }
        }
    }

    /// <summary>The markup attributes that hold keys, as (element, attribute), read from the elements' registrations.</summary>
    public static HashSet<(string Element, string Attribute)> KeyAttributes(IReadOnlySet<string> holders)
    {
        var found = new HashSet<(string, string)>();
        var libraries = Layers.LayeredProjects.Append("Tavlora.Engine").Select(p => Path.Combine(AppContext.BaseDirectory, p + ".dll"));
        foreach (var path in libraries)
        {
            using var module = ModuleDefinition.ReadModule(path);
            foreach (var method in module.GetTypes().SelectMany(t => t.Methods).Where(m => m.HasBody))
            {
                foreach (var call in method.Body.Instructions.Where(i => i.Operand is GenericInstanceMethod { Name: "Register" } g
                    && g.DeclaringType.FullName == "Tavlora.Engine.UI.MarkupRegistry"))
                {
                    var element = ((GenericInstanceMethod)call.Operand).GenericArguments[0].Resolve();
                    var name = Texts(method, call).FirstOrDefault();
                    if (element == null || name == null)
                        continue;
                    foreach (var (member, attribute) in Pairs(method, call))
                    {
                        if (HoldsKeys(element, member, holders))
                        {
                            found.Add((name, attribute));
                            found.Add((element.FullName, attribute));
                        }
                    }
                }
            }
        }
        return found;
    }

    // The texts loaded for one registration call, from the last call before it: the element's name first.
    private static List<string> Texts(MethodDefinition method, Instruction call)
    {
        var texts = new List<string>();
        for (var at = call.Previous; at != null && at.OpCode.Code is not (Code.Call or Code.Callvirt); at = at.Previous)
        {
            if (at.OpCode.Code == Code.Ldstr)
                texts.Insert(0, (string)at.Operand);
        }
        return texts;
    }

    // The (member, attribute) pairs of a registration: two texts made into one tuple, in the call or in the static
    // list it is given.
    private static IEnumerable<(string Member, string Attribute)> Pairs(MethodDefinition method, Instruction call)
    {
        for (var at = call.Previous; at != null && at.OpCode.Code is not (Code.Call or Code.Callvirt); at = at.Previous)
        {
            if (at.OpCode.Code == Code.Newobj && at.Previous?.OpCode.Code == Code.Ldstr && at.Previous.Previous?.OpCode.Code == Code.Ldstr)
                yield return ((string)at.Previous.Previous.Operand, (string)at.Previous.Operand);
            if (at.OpCode.Code == Code.Ldsfld && ((FieldReference)at.Operand).Resolve() is { } list
                && list.DeclaringType.Methods.FirstOrDefault(m => m.IsConstructor && m.IsStatic) is { HasBody: true } initializer)
            {
                var made = new List<(string, string)>();
                foreach (var step in initializer.Body.Instructions)
                {
                    if (step.OpCode.Code == Code.Newobj && step.Previous?.OpCode.Code == Code.Ldstr && step.Previous.Previous?.OpCode.Code == Code.Ldstr)
                        made.Add(((string)step.Previous.Previous.Operand, (string)step.Previous.Operand));
                    else if (step.OpCode.Code == Code.Stsfld && ((FieldReference)step.Operand).Resolve() == list)
                    {
                        foreach (var pair in made)
                            yield return pair;
                    }
                    else if (step.OpCode.Code == Code.Stsfld)
                        made.Clear();
                }
            }
        }
    }

    private static bool HoldsKeys(TypeDefinition element, string member, IReadOnlySet<string> holders)
    {
        for (var type = element; type != null; type = type.BaseType?.Resolve())
        {
            var owner = KeyFlow.SourceName(type.FullName + "::");
            if (type.Fields.Any(f => f.Name == member) && holders.Contains(owner + member))
                return true;
            if (type.Properties.FirstOrDefault(p => p.Name == member) is { } property)
                return holders.Contains(owner + member) || holders.Contains(owner + "set_" + member + "(value)");
        }
        return false;
    }

    // ---- Lua ----

    // A text in Lua and whether ".." follows it; a run of "a" .. b .. "c" is one built key.
    private static readonly Regex LuaString = new(@"""((?:[^""\\\n]|\\.)*)""|'((?:[^'\\\n]|\\.)*)'", RegexOptions.CultureInvariant);
    private static readonly Regex LuaJoin = new(@"^\s*\.\.\s*", RegexOptions.CultureInvariant);
    private static readonly Regex LuaOperand = new(@"^(?:tostring\([^()]*(?:\([^()]*\)[^()]*)*\)|[\w.:#]+(?:\[[^\]]*\])*(?:\([^()]*\))?)", RegexOptions.CultureInvariant);

    /// <summary>A key's shape: lower-case words joined by underscores ("bb_pet_title"); a built one starts so ("bb_pet_").</summary>
    public static readonly Regex KeyShape = new(@"^[a-z][a-z0-9]*(_[a-z0-9]+)+$", RegexOptions.CultureInvariant);

    private static readonly Regex BuiltKeyStart = new(@"^[a-z][a-z0-9]*(_[a-z0-9]*)+$", RegexOptions.CultureInvariant);

    // A conversion of Lua's string.format ("%d", "%02d", "%s"), and a key with run-time parts in it.
    private static readonly Regex LuaFormat = new(@"%[-+ #0]*\d*(?:\.\d+)?[a-zA-Z]", RegexOptions.CultureInvariant);
    private static readonly Regex BuiltKeyShape = new(@"^[a-z*][a-z0-9*]*(_[a-z0-9*]+)+$", RegexOptions.CultureInvariant);

    private static string Squeezed(string text) =>
        text.Contains(KeyFlow.Wildcard + "" + KeyFlow.Wildcard, StringComparison.Ordinal) ? Squeezed(text.Replace(KeyFlow.Wildcard + "" + KeyFlow.Wildcard, KeyFlow.Wildcard.ToString(), StringComparison.Ordinal)) : text;

    /// <summary>
    /// The keys in the Lua of every shipped definition: each text shaped as a key, and each text so shaped that starts a
    /// run joined with "..", its run-time parts written <see cref="KeyFlow.Wildcard"/>.
    /// </summary>
    public static IEnumerable<Asked> Lua()
    {
        foreach (var (game, held) in Held())
        {
            if (held.GetType().GetField("source") is not { FieldType.Name: "String" } field || field.GetValue(held) is not string source)
                continue;
            var where = "the Lua of " + game.Record.id + game.In + ": " + (held.GetType().GetField("title")?.GetValue(held) as string ?? held.GetType().Name);
            foreach (var key in LuaKeys(source))
                yield return new Asked(key, where);
        }
    }

    /// <summary>The keys asked for in one Lua source.</summary>
    public static IEnumerable<string> LuaKeys(string source)
    {
        foreach (var line in source.Split('\n'))
        {
            var code = line.Split("--")[0];
            for (var match = LuaString.Match(code); match.Success; match = match.NextMatch())
            {
                var text = match.Groups[1].Success ? match.Groups[1].Value : match.Groups[2].Value;
                var rest = code[(match.Index + match.Length)..];
                if (!LuaJoin.IsMatch(rest))
                {
                    if (IsJoined(code[..match.Index]))
                        continue;
                    if (KeyShape.IsMatch(text))
                        yield return text;
                    // A format's pattern ("bb_round_%d") or a key's start put together some other way ("bb_pet_") is a
                    // built key.
                    else if (Squeezed(LuaFormat.Replace(text, KeyFlow.Wildcard.ToString())) is var pattern && pattern != text && BuiltKeyShape.IsMatch(pattern))
                        yield return pattern;
                    else if (BuiltKeyStart.IsMatch(text) && text.EndsWith('_'))
                        yield return text + KeyFlow.Wildcard;
                    continue;
                }
                if (!BuiltKeyStart.IsMatch(text) || IsJoined(code[..match.Index]))
                    continue;
                var built = text;
                while (LuaJoin.Match(rest) is { Success: true } join)
                {
                    rest = rest[join.Length..];
                    if (LuaString.Match(rest) is { Success: true, Index: 0 } part)
                    {
                        built += part.Groups[1].Success ? part.Groups[1].Value : part.Groups[2].Value;
                        rest = rest[part.Length..];
                    }
                    else if (LuaOperand.Match(rest) is { Success: true } operand)
                    {
                        built += KeyFlow.Wildcard;
                        rest = rest[operand.Length..];
                    }
                    else
                        break;
                }
                yield return built;
            }
        }
    }

    // Whether a text follows "..": it is a part of a run that starts before it.
    private static bool IsJoined(string before) => before.TrimEnd().EndsWith("..", StringComparison.Ordinal);

    // ---- records ----

    /// <summary>
    /// The keys in the shipped records (the JSON under src/ and assets/): each value of a member that holds keys
    /// (<paramref name="holders"/>) in the record type whose members the object's names match.
    /// </summary>
    public static IEnumerable<Asked> Json(string root, IReadOnlySet<string> holders)
    {
        var types = Layers.LayeredProjects.Select(p => Assembly.Load(p)).SelectMany(a => a.GetTypes())
            .Select(t => (Type: t, Members: t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Select(f => f.Name)
                .Concat(t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Select(p => p.Name)).ToHashSet(StringComparer.Ordinal)))
            .ToList();
        foreach (var file in JsonFiles(root))
        {
            var text = File.ReadAllText(file);
            using var document = JsonDocument.Parse(text);
            foreach (var (key, name) in Objects(document.RootElement, types, holders))
            {
                // The line of the value's first appearance in the file.
                var at = text.IndexOf(JsonSerializer.Serialize(key), StringComparison.Ordinal);
                var line = at < 0 ? "" : ":" + (text.AsSpan(0, at).Count('\n') + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                yield return new Asked(key, Path.GetRelativePath(root, file) + line + " (" + name + ")");
            }
        }
    }

    /// <summary>Every text in the shipped records, with its file.</summary>
    public static IEnumerable<Asked> JsonTexts(string root)
    {
        foreach (var file in JsonFiles(root))
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var text in AllTexts(document.RootElement).ToList())
                yield return new Asked(text, Path.GetRelativePath(root, file));
        }
    }

    private static IEnumerable<string> AllTexts(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => [element.GetString()!],
        JsonValueKind.Array => element.EnumerateArray().SelectMany(AllTexts),
        JsonValueKind.Object => element.EnumerateObject().SelectMany(p => AllTexts(p.Value)),
        _ => [],
    };

    private static IEnumerable<string> JsonFiles(string root) =>
        Directory.EnumerateFiles(Path.Combine(root, "src"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "assets"), "*.json", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal) && !IsStoredDefinition(f))
            .Order(StringComparer.Ordinal);

    // A game group's stored definition is no record: its keys are checked in the objects its builder makes (Held),
    // which its file is kept equal to; read by its names, a field definition's name would pass for a key.
    private static bool IsStoredDefinition(string file) =>
        Path.GetFileName(Path.GetDirectoryName(file))?.StartsWith("Gameplay-", StringComparison.Ordinal) == true
        && file.EndsWith("Graphs.json", StringComparison.Ordinal);

    private static IEnumerable<(string Key, string Member)> Objects(JsonElement element, List<(Type Type, HashSet<string> Members)> types, IReadOnlySet<string> holders)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray().SelectMany(e => Objects(e, types, holders)))
                yield return item;
            yield break;
        }
        if (element.ValueKind != JsonValueKind.Object)
            yield break;
        var names = element.EnumerateObject().Select(p => p.Name).ToList();
        // The record types this object is read into: those that have most of its names.
        var records = types.Where(t => names.Count(t.Members.Contains) is var shared && shared >= 2 && shared * 5 >= names.Count * 3).ToList();
        foreach (var property in element.EnumerateObject())
        {
            var holder = records.Select(r => KeyFlow.SourceName(r.Type.FullName!.Replace('+', '/') + "::" + property.Name)).FirstOrDefault(holders.Contains);
            if (holder != null)
            {
                if (property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { Length: > 0 } text)
                    yield return (text, holder);
                else if (property.Value.ValueKind == JsonValueKind.Array)
                {
                    foreach (var item in property.Value.EnumerateArray().Where(i => i.ValueKind == JsonValueKind.String))
                        yield return (item.GetString()!, holder);
                }
            }
            foreach (var inner in Objects(property.Value, types, holders))
                yield return inner;
        }
    }
}
