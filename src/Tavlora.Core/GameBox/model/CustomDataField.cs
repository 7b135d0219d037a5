using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A definition together with an encoded value.</summary>
[Serializable]
public class CustomDataField
{
    public byte[]? nodeSerialized;
    public CustomDataDefinition? definition;
    public byte[]? value;
    public byte[]? blockSerialized;

    public CustomDataField()
    {
    }

    /// <summary>A field holding the encoding of <paramref name="fieldValue"/>, or of the type's default when none.</summary>
    public CustomDataField(CustomDataDefinition? definition, object? fieldValue, BaseBlock? ownerBlock)
    {
        this.definition = definition;
        var stored = fieldValue ?? definition?.GetDefault();
        value = stored is null || definition is null ? null : definition.fieldType.Serialize(stored);
        blockSerialized = OwnerReference.Encode(ownerBlock);
        Subscribe(ownerBlock);
    }

    /// <summary>A field owned by a graph node holding the encoding of <paramref name="fieldValue"/>, or of the type's default.</summary>
    public CustomDataField(CustomDataDefinition? definition, object? fieldValue, NNode? ownerNode)
        : this(definition, fieldValue, (BaseBlock?)null)
    {
        nodeSerialized = OwnerReference.Encode(ownerNode);
        Subscribe(ownerNode);
    }

    /// <summary>A field owned by a graph node holding the given bytes, or the type's default's encoding, or an empty array.</summary>
    public CustomDataField(CustomDataDefinition? definition, byte[]? bytes, NNode? ownerNode)
        : this(definition, bytes, (BaseBlock?)null)
    {
        nodeSerialized = OwnerReference.Encode(ownerNode);
        Subscribe(ownerNode);
    }

    /// <summary>A field holding the given bytes; with none, the type's default's encoding or an empty array.</summary>
    public CustomDataField(CustomDataDefinition? definition, byte[]? bytes, BaseBlock? ownerBlock)
    {
        this.definition = definition;
        value = bytes ?? EncodedDefault(definition) ?? Array.Empty<byte>();
        blockSerialized = OwnerReference.Encode(ownerBlock);
        Subscribe(ownerBlock);
    }

    public string name => definition?.name ?? string.Empty;

    public CustomFieldType? fieldType => definition?.fieldType;

    /// <summary>The value bytes decoded by the definition's type.</summary>
    public object? GetValue() => definition?.fieldType.Deserialize(value);

    public ValidationBloc Validate()
    {
        var result = definition?.Validate() ?? ValidationBloc.Valid();
        return result.IsValid ? ValidationBloc.Valid() : result;
    }

    public void OnLoad() => definition?.fieldType.OnLoad(value);

    public void OnUnload() => definition?.fieldType.OnUnload(value);

    private static byte[]? EncodedDefault(CustomDataDefinition? definition)
    {
        var typeDefault = definition?.GetDefault();
        return typeDefault is null ? null : definition!.fieldType.Serialize(typeDefault);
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
