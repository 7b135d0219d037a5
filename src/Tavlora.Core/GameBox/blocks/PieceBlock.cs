using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// A set of pieces of one piece type: how many there are and the field values they all start with. Its pieces
/// have the ids title "#" index.
/// </summary>
public class PieceBlock : EntityBlock
{
    public LocalizedString tooltip = new(string.Empty);

    /// <summary>The number of pieces; a refresh raises anything below 1 to 1.</summary>
    public int amount = 1;

    /// <summary>One field per piece field of the type, with its value bytes.</summary>
    public List<CustomDataField>? data = new();

    public List<string> pieceStates = new();
    public string? pieceMainSpriteField;
    public List<CustomFieldPresenterDefinition> pieceFieldPresenters = new();

    public override Type ControllerType => typeof(PieceController);

    /// <summary>The presenter type of the piece type.</summary>
    protected Type? PiecePresenterType => pieceType?.template.getBehaviourType();

    public string IdForIndex(int index) => title + "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override Task<List<EntityController>> CreateEntities()
    {
        var created = new List<EntityController>(Math.Max(0, amount));
        for (var index = 0; index < amount; index++)
            created.Add(CreateEntity(IdForIndex(index)));
        return Task.FromResult(created);
    }

    protected override EntityController _CreateEntity(string uid)
    {
        var piece = new PieceController();
        piece.Setup(uid, this, data, pieceStates, pieceFieldPresenters, PiecePresenterType);
        return piece;
    }

    public PieceController? GetPiece(string? id) => id == null ? null : GetEntity(id) as PieceController;

    public PieceController? GetPiece(int index) => GetPiece(IdForIndex(index));

    public List<PieceController> GetAllPieces() => GetEntities().OfType<PieceController>().ToList();

    public CustomDataField? GetCustomField(string? name) => data?.Find(f => string.Equals(f.name, name, StringComparison.Ordinal));

    public byte[]? GetCustomByteValue(string? name) => GetCustomField(name)?.value;

    public object? GetCustomValue(string? name) => GetCustomField(name) is { } field ? field.fieldType?.Deserialize(field.value) : null;

    public T? GetCustomValue<T>(string? name) => GetCustomValue(name) is T value ? value : default;

    /// <summary>Stores the bytes in the field of that name; false when there is none.</summary>
    public bool SetCustomValue(string? name, byte[]? bytes)
    {
        if (GetCustomField(name) is not { } field)
            return false;
        field.value = bytes;
        return true;
    }

    /// <summary>Encodes the value by the field's type and stores it; false when there is no such field.</summary>
    public bool SetCustomValue(string? name, object? value)
    {
        if (GetCustomField(name) is not { } field)
            return false;
        field.value = field.fieldType?.Serialize(value);
        return true;
    }

    /// <summary>The value of the main picture's field when that value is a picture.</summary>
    public override object? GetMainSprite()
    {
        if (string.IsNullOrEmpty(pieceMainSpriteField) || GetCustomField(pieceMainSpriteField) is not { } field)
            return null;
        return field.fieldType is { } type && type == CustomFieldTypeEnum.Image ? field.GetValue() : null;
    }

    public override List<IGameplayObject> GetGameplayObjects(ContextData? contextData) => new();

    public override List<IGameplayObject> GetGameplayObjects(Dictionary<string, string> dictField) => new();

    public override List<IGameplayObject> AdicionalInvokeActions(List<IGameplayObject> presenters, InvokableAction method, string actionId, object?[] parameters) => new();

    public override List<CreationRule> GetCreationHistory() => [CreationRule.Neutral];

    /// <summary>Brings the set's fields in line with its piece type: new fields added, retyped ones reset, removed ones dropped.</summary>
    public override void Refresh()
    {
        base.Refresh();
        if (amount < 1)
            amount = 1;
        if (data == null || pieceType == null)
            return;
        var noted = data.Select(f => f.name).ToList();
        foreach (var definition in pieceType.AllPieceFields ?? new List<CustomDataDefinition>())
        {
            var existing = GetCustomField(definition.name);
            if (existing == null)
            {
                data.Add(new CustomDataField(definition, definition.defaultValue, this));
            }
            else if (!string.Equals(existing.fieldType?.ToString(), definition.fieldType.ToString(), StringComparison.Ordinal))
            {
                existing.definition = definition;
                existing.value = definition.defaultValue;
            }
            noted.Remove(definition.name);
        }
        foreach (var name in noted)
        {
            var index = data.FindIndex(f => string.Equals(f.name, name, StringComparison.Ordinal));
            if (index >= 0)
                data.RemoveAt(index);
        }
        pieceStates = new List<string>(pieceType.pieceStates);
        pieceMainSpriteField = pieceType.pieceMainSpriteField;
        pieceFieldPresenters = pieceType.fieldPresenters;
    }

    /// <summary>OK without data; else the first field in error; else the base check.</summary>
    public override ValidationBloc Validate()
    {
        if (data == null)
            return ValidationBloc.Valid();
        foreach (var field in data)
        {
            var result = field.Validate();
            if (!result.IsValid)
                return result;
        }
        return base.Validate();
    }
}
