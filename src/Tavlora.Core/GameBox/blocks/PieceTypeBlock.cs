using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A piece type that creates pieces (current minimal form).</summary>
public class PieceTypeBlock : ScopeBlock
{
    /// <summary>The kind's boolean states.</summary>
    public List<string> pieceStates = new();

    /// <summary>The kind's field definitions.</summary>
    public List<CustomDataDefinition> pieceFields = new();

    /// <summary>The kind's field definitions, template fields first.</summary>
    public List<CustomDataDefinition>? AllPieceFields => pieceFields;

    /// <summary>State names, then field names.</summary>
    public List<string> AllPieceStateAndFields
    {
        get
        {
            var names = new List<string>(pieceStates);
            names.AddRange(pieceFields.Select(f => f.name));
            return names;
        }
    }

    public bool HasPieceState(string? name) => pieceStates.Contains(name ?? string.Empty, StringComparer.Ordinal);

    /// <summary>The type of a piece member, state or field; none when there is none.</summary>
    public CustomFieldType? GetStateOrFieldType(string? name)
    {
        switch (name)
        {
            case "ownerId":
            case "uniqueId":
                return new CustomFieldType(CustomFieldTypeEnum.Id);
            case "IndexOnPool":
                return new CustomFieldType(CustomFieldTypeEnum.Int);
            case "CoordinatesOnPool":
                return new CustomFieldType(CustomFieldTypeEnum.Vector2);
        }

        if (HasPieceState(name))
        {
            return new CustomFieldType(CustomFieldTypeEnum.Bool);
        }

        return pieceFields.Find(f => string.Equals(f.name, name, StringComparison.Ordinal))?.fieldType;
    }

    /// <summary>Creates the pieces of the type into their pools.</summary>
    public virtual Task CreateAndSetupPieces() => Task.CompletedTask;
}
