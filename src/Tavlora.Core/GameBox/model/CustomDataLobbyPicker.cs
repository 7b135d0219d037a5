using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A rule option of the room's lobby, bound by name to a game variable.</summary>
[Serializable]
public class CustomDataLobbyPicker : CustomDataFieldPicker
{
    /// <summary>The numbers offered for an integer option, in cycling order.</summary>
    public int[]? allowedValues;

    public LocalizedString? displayName;
    public object? enabledTexture;
    public object? disabledTexture;
    public bool isCategory;
    public string? expansionId;
    public int icon;

    public CustomDataLobbyPicker()
    {
    }

    /// <summary>
    /// A working copy: shares the option list and the value bytes, copies the definition.
    /// </summary>
    public CustomDataLobbyPicker(CustomDataLobbyPicker objToCopy)
    {
        definitionOptions = objToCopy.definitionOptions;
        definitionStringOptions = definitionOptions.Select(d => d.name).ToList();
        definition = objToCopy.definition is null ? null : new CustomDataDefinition(objToCopy.definition);
        isInitialized = true;
        value = objToCopy.value;
        fieldName = objToCopy.fieldName;
        allowedValues = objToCopy.allowedValues;
        displayName = objToCopy.displayName;
        enabledTexture = objToCopy.enabledTexture;
        disabledTexture = objToCopy.disabledTexture;
        expansionId = objToCopy.expansionId;
        isCategory = objToCopy.isCategory;
        icon = objToCopy.icon;
        nodeSerialized = objToCopy.nodeSerialized;
        blockSerialized = objToCopy.blockSerialized;
    }

    /// <summary>Offers only "Bool", "Int" and custom-enumeration definitions.</summary>
    public override void Setup(List<CustomDataDefinition>? definitionOptions)
    {
        var allowed = (definitionOptions ?? new List<CustomDataDefinition>())
            .Where(d => d.fieldType == CustomFieldTypeEnum.Bool || d.fieldType == CustomFieldTypeEnum.Int || d.fieldType.IsCustomEnum())
            .ToList();
        base.Setup(allowed);
    }

    public bool HasEnabledIcon() => enabledTexture is not null;

    public bool HasDisabledIcon() => disabledTexture is not null;

    /// <summary>Stores the encoding of a value chosen in the lobby, declared with its own type.</summary>
    public void SetValueFromLobby(object? newValue) =>
        value = newValue is null ? null : ModelCodec.Encode(newValue, newValue.GetType());
}
