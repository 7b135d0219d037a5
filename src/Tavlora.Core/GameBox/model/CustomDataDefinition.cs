using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A named, typed declaration with an encoded default value.</summary>
/// <remarks>
/// The owner (a block or a graph node) is kept as an encoded block reference, never as a pointer, so
/// a definition survives the encoding with its owner.
/// </remarks>
[Serializable]
public class CustomDataDefinition
{
    public byte[]? nodeSerialized;
    public string name = string.Empty;
    public CustomFieldType fieldType = new();
    public byte[]? defaultValue;
    public byte[]? blockSerialized;

    [NonSerialized]
    public object? cachedDefault;

    public CustomDataDefinition()
    {
    }

    /// <summary>A copy sharing the name, the type and the default bytes, with the owner references copied.</summary>
    public CustomDataDefinition(CustomDataDefinition objToCopy)
    {
        nodeSerialized = objToCopy.nodeSerialized;
        name = objToCopy.name;
        fieldType = objToCopy.fieldType;
        defaultValue = objToCopy.defaultValue;
        blockSerialized = objToCopy.blockSerialized;
    }

    /// <summary>A definition owned by a block, with the type's default as its default.</summary>
    public CustomDataDefinition(string name, CustomFieldType type, BaseBlock? ownerBlock)
        : this(name, type)
    {
        blockSerialized = OwnerReference.Encode(ownerBlock);
        Subscribe(ownerBlock);
    }

    /// <summary>A definition owned by a graph node, with the type's default as its default.</summary>
    public CustomDataDefinition(string name, CustomFieldType type, NNode? ownerNode)
        : this(name, type)
    {
        nodeSerialized = OwnerReference.Encode(ownerNode);
        Subscribe(ownerNode);
    }

    private CustomDataDefinition(string name, CustomFieldType type)
    {
        this.name = name ?? string.Empty;
        fieldType = type ?? new CustomFieldType();
        var typeDefault = fieldType.GetDefault();
        defaultValue = typeDefault is null ? null : fieldType.Serialize(typeDefault);
    }

    /// <summary>The owning graph node, decoded on every read.</summary>
    public BaseBlock? node
    {
        get => OwnerReference.Decode(nodeSerialized);
        set => nodeSerialized = OwnerReference.Encode(value);
    }

    /// <summary>The owning block, decoded on every read.</summary>
    public BaseBlock? block
    {
        get => OwnerReference.Decode(blockSerialized);
        set => blockSerialized = OwnerReference.Encode(value);
    }

    /// <summary>The decoded default; none for the "Id" type.</summary>
    public object? GetDefaultValue(bool force = false)
    {
        if (fieldType == CustomFieldTypeEnum.Id)
        {
            return null;
        }

        if (force || cachedDefault is null)
        {
            cachedDefault = fieldType.Deserialize(defaultValue);
        }

        return cachedDefault;
    }

    /// <summary>Stores the encoding of a new default and caches the value.</summary>
    public void SetNewDefaultValue(object? value)
    {
        defaultValue = ModelCodec.Encode(value, GetFieldType());
        cachedDefault = value;
    }

    public object? GetDefault() => fieldType.GetDefault();

    public object? Parse(string? text) => fieldType.Parse(text);

    public Type GetFieldType() => fieldType.GetFieldType();

    /// <summary>Same name (ordinal) and same type.</summary>
    public bool HasSameSignature(CustomDataDefinition? other) =>
        other is not null && string.Equals(name, other.name, StringComparison.Ordinal) && fieldType.Equals(other.fieldType);

    /// <summary>True for "String", "LocalizedString" and "Id".</summary>
    public bool IsStringType() =>
        fieldType == CustomFieldTypeEnum.String || fieldType == CustomFieldTypeEnum.LocalizedString || fieldType == CustomFieldTypeEnum.Id;

    /// <summary>Reports default bytes that no longer decode.</summary>
    public ValidationBloc Validate()
    {
        if (defaultValue is { Length: > 0 } && DecodeDefaultTolerantly() is null)
        {
            return ValidationBloc.Error("Piece Field " + name + " has serialization error.");
        }

        return ValidationBloc.Valid();
    }

    public void OnLoad() => fieldType.OnLoad(defaultValue);

    public void OnUnload() => fieldType.OnUnload(defaultValue);

    public override string ToString() => name + " (" + fieldType + ")";

    private object? DecodeDefaultTolerantly()
    {
        try
        {
            return GetDefaultValue(true);
        }
        catch (Exception)
        {
            cachedDefault = null;
            return null;
        }
    }

    private void Subscribe(BaseBlock? owner)
    {
        if (owner is null)
        {
            return;
        }

        owner.OnGameLoad.Add(OnLoad);
        owner.OnGameUnload.Add(OnUnload);
    }
}
