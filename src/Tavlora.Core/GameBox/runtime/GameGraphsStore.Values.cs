/*
 * Turns one setting's value into JSON and back, steered mainly by the setting's declared type.
 * SaveValue and LoadValue mirror each other: both recurse through nullables, dictionaries, arrays,
 * lists and records, pass field records to SaveMembers and LoadMembers, which call back here for
 * each member, and pass blocks to the two reference methods. A form added to one needs its
 * counterpart at the matching place in the other. Saving's blocks and shared titles, and Loading's
 * uuids and the graph's titles, must be filled before references to them are handled. Saving
 * refuses with InvalidOperationException; conversion errors in loading are wrapped by LoadMembers
 * as InvalidDataException.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Runtime;

public static partial class GameGraphsStore
{
    /// <summary>
    /// Gives null for an empty value, which the callers here write as a JSON null. The switch looks
    /// at the value itself, so a number held by an object setting is stored plainly; the branches
    /// after it go by the declared type. The path in where grows with each level, as in
    /// Deck.cards[2], so that a refusal names the exact spot.
    /// </summary>
    private static JToken? SaveValue(object? value, Type type, Saving saving, GameEngine? engine, string where)
    {
        if (value == null)
            return null;
        // A boxed nullable is just its inner value, so only the declared type needs unwrapping: an
        // int? holding 5 is stored as 5.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return SaveValue(value, inner, saving, engine, where);
        switch (value)
        {
            case string or bool or int or long or short or byte or sbyte or ushort or uint or ulong or char:
                return new JValue(value);
            case float f:
                return new JValue(f);
            case double d:
                return new JValue(d);
            case Enum e:
                // Stored by number, so renaming a member leaves stored definitions readable, while
                // renumbering one changes what they mean.
                return Convert.ToInt64(e, CultureInfo.InvariantCulture);
            case byte[] bytes:
                // Must come before the array branch, which would write one number for each byte;
                // LoadValue tests for byte[] ahead of arrays for the same reason.
                return Convert.ToBase64String(bytes);
            case Vector2 v:
                return new JArray(v.X, v.Y);
            case Vector3 v:
                return new JArray(v.X, v.Y, v.Z);
            case Vector4 v:
                return new JArray(v.X, v.Y, v.Z, v.W);
            case Quaternion q:
                return new JArray(q.X, q.Y, q.Z, q.W);
            case Color c:
                return new JArray(c.R, c.G, c.B, c.A);
            case BaseBlock block:
                return SaveBlockReference(block, saving, engine, where);
        }
        // Asked before the built-in forms, so a codec that handles a list or record type takes
        // precedence over them. LoadValue asks at the same point; moving only one of the two would
        // make stored values unreadable. The callback lets the codec store nested values under the
        // same save and engine.
        if (CodecFor(type) is { } codec)
            return codec.Save(value, type, new DefinitionValues((v, t, w) => SaveValue(v, t, saving, engine, w), null), where);
        if (EncodedKinds.Contains(type))
            return new JObject { ["encoded"] = Convert.ToBase64String(ModelCodec.Encode(value, type) ?? []) };
        if (type == typeof(object))
        {
            // The declared type tells nothing here, so the codec is found by the value's own type
            // and its tag is stored beside the value for CodecTagged to find on loading.
            if (CodecFor(value.GetType()) is { } tagged)
                return new JObject { ["as"] = tagged.Tag, ["value"] = tagged.Save(value, value.GetType(), new DefinitionValues((v, t, w) => SaveValue(v, t, saving, engine, w), null), where) };
            throw new InvalidOperationException(where + ": a " + value.GetType().Name + " cannot be stored as a plain value");
        }
        if (DictionaryValue(type) is { } valueType)
        {
            var entries = new JObject();
            foreach (DictionaryEntry entry in (IDictionary)value)
                entries[(string)entry.Key] = SaveValue(entry.Value, valueType, saving, engine, where + "[" + entry.Key + "]") ?? JValue.CreateNull();
            return entries;
        }
        if ((type.IsArray ? type.GetElementType() : ListItem(type)) is { } item)
        {
            var items = new JArray();
            var i = 0;
            foreach (var entry in (IEnumerable)value)
                items.Add(SaveValue(entry, item, saving, engine, where + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]") ?? JValue.CreateNull());
            return items;
        }
        if (IsRecord(type) || PositionalConstructor(type) != null)
        {
            // Loading creates the declared type, so whatever a derived type adds would be lost.
            if (value.GetType() != type)
                throw new InvalidOperationException(where + ": a " + value.GetType().Name + " cannot be stored in a " + type.Name + " setting");
            if (IsRecord(type))
                return SaveMembers(value, saving, engine, where);
            // Each constructor parameter is written, even at its default, unlike SaveMembers,
            // which leaves out what equals a fresh object. PositionalConstructor has already
            // matched each parameter to a property.
            var parts = new JObject();
            foreach (var parameter in PositionalConstructor(type)!.GetParameters())
            {
                var part = type.GetProperty(parameter.Name!)!.GetValue(value);
                parts[parameter.Name!] = SaveValue(part, parameter.ParameterType, saving, engine, where + "." + parameter.Name) ?? JValue.CreateNull();
            }
            return parts;
        }
        throw new InvalidOperationException(where + ": a " + type.Name + " cannot be stored");
    }

    /// <summary>A block of the definition by its node title (in its own graph) or uuid; a block that belongs to no engine by its kind and settings.</summary>
    private static JObject SaveBlockReference(BaseBlock block, Saving saving, GameEngine? engine, string where)
    {
        // A title only identifies a node inside its own graph and only while no other node there
        // shares it. A node referred to from another graph, or with a shared title, is therefore
        // stored by uuid.
        if (saving.Blocks.Contains(block))
            return block is NNode node && engine != null && ReferenceEquals(node.engine, engine) && !saving.SharedTitles.Contains((engine, node.title))
                ? new JObject { ["node"] = node.title }
                : new JObject { ["block"] = block.Uuid };
        if (block.engine != null)
            throw new InvalidOperationException(where + ": " + block.BlockName + " belongs to another definition");
        // Make consults the same list on loading, so an unregistered kind would be written but
        // could not be read back.
        if (!IsRegistered(block.GetType()))
            throw new InvalidOperationException(where + ": the kind " + block.GetType().Name + " is not on the allow-list");
        var embedded = new JObject { ["kind"] = block.GetType().Name };
        if (block.title.Length > 0)
            embedded["title"] = block.title;
        var fields = SaveMembers(block, saving, engine, where);
        if (fields.Count > 0)
            embedded["fields"] = fields;
        return embedded;
    }

    /// <summary>
    /// The declared type alone picks the form to expect. A null graph means that no node can be
    /// found by title.
    /// </summary>
    private static object? LoadValue(JToken token, Type type, Loading loading, Dictionary<string, NNode>? graph, string where)
    {
        // Null becomes the zero value where the type cannot hold it: 0 for an int, but null for an
        // int? or a list.
        if (token.Type == JTokenType.Null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return LoadValue(token, inner, loading, graph, where);
        // The number is not matched against the members, so combined flags that no single member
        // names read back as they were.
        if (type.IsEnum)
            return Enum.ToObject(type, (long)token);
        if (type == typeof(float))
            return (float)token;
        if (type == typeof(Vector2))
            return new Vector2(Floats(token, 2, 0), Floats(token, 2, 1));
        if (type == typeof(Vector3))
            return new Vector3(Floats(token, 3, 0), Floats(token, 3, 1), Floats(token, 3, 2));
        if (type == typeof(Vector4))
            return new Vector4(Floats(token, 4, 0), Floats(token, 4, 1), Floats(token, 4, 2), Floats(token, 4, 3));
        if (type == typeof(Quaternion))
            return new Quaternion(Floats(token, 4, 0), Floats(token, 4, 1), Floats(token, 4, 2), Floats(token, 4, 3));
        if (type == typeof(Color))
            return new Color(Floats(token, 4, 0), Floats(token, 4, 1), Floats(token, 4, 2), Floats(token, 4, 3));
        // An object or array is refused here; a number out of range, such as 300 for a byte, fails
        // in the conversion and is wrapped by LoadMembers.
        if (type.IsPrimitive || type == typeof(string))
            return token is JValue ? token.ToObject(type) : throw new InvalidDataException(where + " is not a " + type.Name);
        if (type == typeof(byte[]))
        {
            try
            {
                return Convert.FromBase64String((string?)token ?? string.Empty);
            }
            catch (FormatException exception)
            {
                throw new InvalidDataException(where + " is not base64: " + exception.Message, exception);
            }
        }
        if (typeof(BaseBlock).IsAssignableFrom(type))
            return LoadBlockReference(token, type, loading, graph, where);
        if (CodecFor(type) is { } codec)
            return codec.Load(token, type, new DefinitionValues(null, (t, y, w) => LoadValue(t, y, loading, graph, w)), where);
        if (EncodedKinds.Contains(type))
            return Decode(token, type);
        if (type == typeof(object))
        {
            if (token is JObject { } wrapped)
            {
                var tagged = CodecTagged((string?)wrapped["as"]) ?? throw new InvalidDataException(where + " holds a value of no known kind");
                // The codec is given object as the type, not the type it was saved with, so it
                // must tell from the stored content what to build.
                return tagged.Load(wrapped["value"] ?? JValue.CreateNull(), type, new DefinitionValues(null, (t, y, w) => LoadValue(t, y, loading, graph, w)), where);
            }
            // Parsed JSON integers arrive as long, so those that fit become int again: 5 gives an
            // int, 3000000000 stays a long. A long that fits in an int also comes back as an int.
            return token is JValue { Value: var plain } ? (plain is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : plain)
                : throw new InvalidDataException(where + " is not a plain value");
        }
        if (DictionaryValue(type) is { } valueType)
        {
            // Creates the declared type itself, so a class derived from a dictionary keeps its own
            // type.
            var dictionary = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var (key, entry) in (JObject)token)
                dictionary[key] = LoadValue(entry!, valueType, loading, graph, where + "[" + key + "]");
            return dictionary;
        }
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = (JArray)token;
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(LoadValue(items[i], element, loading, graph, where), i);
            return array;
        }
        if (ListItem(type) is { } item)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var entry in (JArray)token)
                list.Add(LoadValue(entry, item, loading, graph, where));
            return list;
        }
        // IsRecord wins when a type qualifies both ways, as it does in SaveValue. A part missing
        // from the document gets its type's default, 0 for an int or null for a text.
        if (!IsRecord(type) && PositionalConstructor(type) is { } positional)
        {
            var parts = token as JObject ?? throw new InvalidDataException(where + " is not a " + type.Name);
            return positional.Invoke([.. positional.GetParameters().Select(p => parts[p.Name!] is { } part
                ? LoadValue(part, p.ParameterType, loading, graph, where + "." + p.Name)
                : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null)]);
        }
        if (IsRecord(type))
        {
            // Settings left out of the document keep the values the fresh object starts with,
            // which is what SaveMembers compared against. A struct stays boxed here, so the
            // setters change this same copy.
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            LoadMembers(record, token as JObject ?? throw new InvalidDataException(where + " is not a " + type.Name), loading, graph, where);
            return record;
        }
        throw new InvalidDataException("A setting of type " + type.Name + " cannot be stored");
    }

    /// <summary>
    /// Checks the full length on each call, so two numbers for a Vector3 are refused at the first
    /// component.
    /// </summary>
    private static float Floats(JToken token, int count, int index) =>
        token is JArray { Count: var n } array && n == count ? (float)array[index] : throw new InvalidDataException("Expected " + count + " numbers, found " + token);

    private static BaseBlock LoadBlockReference(JToken token, Type type, Loading loading, Dictionary<string, NNode>? graph, string where)
    {
        BaseBlock found;
        // Tries the forms in the order node, block, kind; the first that is present decides, and a
        // title or uuid that is not found is refused without trying the next.
        if ((string?)token["node"] is { } title)
            found = graph != null && graph.TryGetValue(title, out var node) ? node : throw new InvalidDataException("No node titled " + title);
        else if ((string?)token["block"] is { } uuid)
            found = loading.ByUuid.TryGetValue(uuid, out var block) ? block : throw new InvalidDataException("No block with uuid " + uuid);
        else if ((string?)token["kind"] is { } kind)
        {
            found = Make<BaseBlock>(kind, "block", loading.DefinitionId);
            found.title = (string?)token["title"] ?? string.Empty;
            // Settings are only read onto a block of a fitting type; for another the check at the
            // end refuses it by its title, before its fields could raise a less telling error.
            if (type.IsInstanceOfType(found))
                LoadMembers(found, token["fields"] as JObject, loading, graph, where);
        }
        else
            throw new InvalidDataException("No block with uuid " + token["block"]);
        return type.IsInstanceOfType(found) ? found : throw new InvalidDataException(found.title + " is not a " + type.Name);
    }

    /// <summary>
    /// Undoes the encoded form: base64 text to bytes, then bytes to a value. A missing encoded
    /// entry counts as no bytes and is left to the decoder.
    /// </summary>
    private static object? Decode(JToken token, Type type)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String((string?)token["encoded"] ?? string.Empty);
        }
        catch (FormatException exception)
        {
            throw new InvalidDataException("A " + type.Name + " setting is not base64: " + exception.Message, exception);
        }
        object? value;
        try
        {
            value = ModelCodec.Decode(bytes, type);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // Whatever the decoder throws on malformed bytes becomes one kind of refusal; only
            // running out of memory passes through.
            throw new InvalidDataException("A " + type.Name + " setting cannot be decoded: " + exception.Message, exception);
        }
        // Null is a valid result; any other value must fit the declared type, or setting the
        // member would fail later.
        return value == null || type.IsInstanceOfType(value) ? value : throw new InvalidDataException("A " + type.Name + " setting holds a " + value.GetType().Name);
    }
}
