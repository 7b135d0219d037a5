/*
 * Holds a fixed value in one of two forms: encoded bytes with a declared type, or a list of
 * element references that are evaluated on each read. GetValue uses the list when the owner
 * expects an enumerable or the caller forces an array, and otherwise decodes the bytes or falls
 * back to a default. SetValueByte writes the bytes and the display text together, and the declared
 * type when one is given, which keeps them in step. Serialize and Deserialize carry the element
 * list as bytes and as Base64 text, and on loading the text wins.
 */
using System.Collections;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Graphics;
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// A value typed in by the designer, or, when the setting expects a list, one element reference per
/// element.
/// </summary>
[Serializable]
public class DataReference_Constant : IDataReference_Context
{
    [NonSerialized]
    public DataReference? dataReference;

    public SerializedType valueType = new();
    public byte[]? valueByte;
    public string? overrideDescription;
    public byte[]? serializedList;
    public string? serializedListString;

    [NonSerialized]
    private List<DataReference> _enumerableList = new();

    /// <summary>The element references, when the owner expects a list.</summary>
    public List<DataReference> EnumerableList
    {
        get => _enumerableList ??= new List<DataReference>();
        set => _enumerableList = value ?? new List<DataReference>();
    }

    public void Setup(DataReference dataReference)
    {
        this.dataReference = dataReference;
        // Runs only when there are neither bytes nor a description, so a loaded value survives
        // being attached. The owner has to be set first because the text names its expected type:
        // an int owner gives "Nothing (Int32)".
        if (valueByte is null && string.IsNullOrWhiteSpace(overrideDescription))
        {
            SetValueByte(null, null);
        }
    }

    public object? GetValue(BaseBlock? block, ContextData? context, bool forceArray)
    {
        var expected = dataReference?.ExpectedValueType ?? typeof(object);
        if ((dataReference?.IsEnumerable() ?? false) || forceArray)
        {
            // Null elements stay as null values, so positions are kept. Elements are read with
            // false, so forcing an array affects this level only.
            var values = EnumerableList.Select(e => e?.GetValue(block, context, false)).ToList();
            return Collect(expected, values);
        }

        if (valueByte is not null && valueType is { IsValid: true })
        {
            // A type that is not compiled has its bytes decoded as a string.
            var type = valueType.IsCompiledType ? valueType.ValueType : typeof(string);
            return ModelCodec.TryDecode(valueByte, type);
        }

        // Reached only without bytes or without a valid declared type. A value type gets a fresh
        // instance, while reference types and plain object get null.
        if (expected != typeof(object) && expected.IsValueType)
        {
            return NrbfTypeRegistry.IsAllowed(expected) ? SerializerExtension.CreateInstance(expected) : Activator.CreateInstance(expected);
        }

        return null;
    }

    public Type? GetValueType(BaseBlock? node) => valueType?.ValueType;

    public string GetDescription()
    {
        if (dataReference?.IsEnumerable() ?? false)
        {
            // A List<string> with three elements reads "String[3]".
            var elementType = ElementTypeOf(dataReference.ExpectedValueType);
            return string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", elementType?.Name, EnumerableList.Count);
        }

        return overrideDescription ?? string.Empty;
    }

    public ValidationBloc Validate() => ValidationBloc.Valid();

    /// <summary>Stores the encoding of a value, declared with <paramref name="forceType"/> or the stored value type.</summary>
    public void SetValueByte(object? data, Type? forceType)
    {
        // The declared type is replaced before encoding, so that decoding later uses the type the
        // bytes were written with. Without a forced type the earlier one stays in use.
        if (forceType is not null)
        {
            valueType = forceType;
        }

        valueByte = ModelCodec.Encode(data, forceType ?? valueType?.ValueType);
        // A value that encodes to no bytes is described as "Nothing", just like null, so the text
        // does not promise a value that was not stored.
        overrideDescription = data is not null && valueByte is { Length: > 0 }
            ? Describe(data)
            : "Nothing (" + (dataReference?.ExpectedValueType ?? typeof(object)).Name + ")";
    }

    public void AddListeners(DataReferenceListener listener, bool addAsArray)
    {
        // A single stored value has no source to watch; list elements are references of their own
        // and may read data that changes. The test mirrors the one in GetValue.
        if (addAsArray || (dataReference?.IsEnumerable() ?? false))
        {
            foreach (var element in EnumerableList)
            {
                listener.AddListener(element, addAsArray);
            }
        }
    }

    public void Serialize()
    {
        serializedList = DataReferenceLists.Encode(EnumerableList);
        // Both forms are written together, and a null encoding clears the text too, so old text
        // cannot override it on loading.
        serializedListString = serializedList is null ? null : Convert.ToBase64String(serializedList);
    }

    public void Deserialize()
    {
        if (!string.IsNullOrWhiteSpace(serializedListString))
        {
            // Four Base64 characters hold at most three bytes, and the extra 3 covers the rounding
            // of the integer division. Eight characters give 8 * 3 / 4 + 3 = 9 bytes of room for
            // at most 6.
            var decoded = new byte[serializedListString.Length * 3 / 4 + 3];
            if (!Convert.TryFromBase64String(serializedListString, decoded, out var length))
            {
                throw new NrbfFormatException("A constant's element list is not Base64 text.");
            }

            // The buffer is larger than the data, so only the decoded length is kept.
            serializedList = decoded[..length];
        }

        EnumerableList = DataReferenceLists.Decode(serializedList);
    }

    public string GetLogString() =>
        string.Format(CultureInfo.InvariantCulture, "ValueType: {0}", valueType) + "\n"
        + string.Format(CultureInfo.InvariantCulture, "Has saved bytes: {0}", valueByte is { Length: > 0 }) + "\n"
        + string.Format(CultureInfo.InvariantCulture, "List count: {0} - Contains any nulls: {1}", EnumerableList.Count, EnumerableList.Any(e => e is null));

    public bool IsUsingPlayerAvatarImage() => false;

    /// <summary>The text shown to designers for a constant value.</summary>
    public string Describe(object data)
    {
        switch (data)
        {
            case BaseBlock block:
                return block.title;
            case LocalizedString localized:
                // A localized text without a value shows the declared type instead of a blank
                // label.
                return string.IsNullOrWhiteSpace(localized.value) ? valueType?.ToString() ?? string.Empty : localized.value;
        }

        switch (data)
        {
            case RpcListener[] listeners:
                return listeners.Length == 0 ? "no action" : string.Format(CultureInfo.InvariantCulture, "Listening to {0} actions", listeners.Length);
            case Color colour:
                return ColourText(colour);
            case AppColor palette:
                return palette.colorEnum == AppColorsEnum.customColor ? ColourText(palette.color) : palette.colorEnum.ToString();
        }

        // The invariant culture keeps the text the same on every system, so 0.5 is written with a
        // point.
        var text = Convert.ToString(data, CultureInfo.InvariantCulture);
        return string.IsNullOrWhiteSpace(text) ? "<color=#FFFFFF80>Empty</color>" : text;
    }

    /// <summary>"RGBA (r, g, b, a)" with the four channels.</summary>
    public static string ColourText(Color colour) =>
        string.Format(CultureInfo.InvariantCulture, "RGBA ({0}, {1}, {2}, {3})", colour.R, colour.G, colour.B, colour.A);

    /// <summary>
    /// A generic type gives its first argument, so a Dictionary&lt;string, int&gt; would give
    /// string; a type that is neither array nor generic gives null.
    /// </summary>
    internal static Type? ElementTypeOf(Type type) =>
        type.IsArray ? type.GetElementType() : type.IsGenericType ? type.GetGenericArguments()[0] : null;

    private static object? Collect(Type expected, List<object?> values)
    {
        var elementType = ElementTypeOf(expected) ?? typeof(object);
        if (expected.IsArray)
        {
            var array = Array.CreateInstance(elementType, values.Count);
            for (var i = 0; i < values.Count; i++)
            {
                // A value of another type is skipped without conversion, since storing it could
                // throw, and its slot keeps the default: 1, "x", 3 collected for an int array
                // gives 1, 0, 3.
                if (values[i] is null || elementType.IsInstanceOfType(values[i]))
                {
                    array.SetValue(values[i], i);
                }
            }

            return array;
        }

        if (expected.IsGenericType && expected.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(expected)!;
            foreach (var value in values)
            {
                var fits = value is not null && elementType.IsInstanceOfType(value);
                // A placeholder is added for a value that does not fit, which keeps later elements
                // at their positions. For value types it must be a default instance, because
                // adding null to a List<int> throws.
                list.Add(fits ? value : elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            }

            return list;
        }

        // Any other expected type, such as object when an array is forced, receives the plain list
        // of objects.
        return values;
    }
}
