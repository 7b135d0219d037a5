/*
 * Resolves a pool block to a pool through the given context and reads the pool, its piece count,
 * its pieces, one piece or one field of that piece. GetValue, GetValueType and GetDescription go
 * through the same choices in the same order, so a new option has to be added to each of them.
 * SetPoolBlock caches the piece type's name and fields, and later field lookups use that cached
 * list. Select picks the single piece and serves both value reads and the piece watch of
 * AddListeners.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// Reads the live table: a pool of a pool block resolved for the thread's owner, its piece count, all
/// its pieces, or one piece (first, last or at an index given by another reference) or a field of it.
/// </summary>
public partial class DataReference_Entity : IDataReference_Context
{
    public const string kPiece = "Piece";
    public const string kInvalid = "[Invalid]";

    public DataReference? dataReference;
    public string? pieceTypeName;
    public EntityTypeEnum entityType;
    public PoolBlock? poolBlock;
    public PieceToReturnEnum pieceToReturn;
    public PoolReturnEnum poolReturn;
    public byte[]? serializedIndex;
    public List<DataReference> pieceIndexList = new();
    public List<string> outputTypes = new();
    public List<CustomDataDefinition> templateFields = new();
    public string? outputType;

    /// <summary>The index reference of <see cref="PieceToReturnEnum.Index"/>, created on first use.</summary>
    public DataReference PieceIndex
    {
        get
        {
            // Covers a null list, an empty list and a null first entry, so callers can use the
            // result without a null check.
            pieceIndexList ??= new List<DataReference>();
            if (pieceIndexList.Count == 0 || pieceIndexList[0] is null)
            {
                var index = new DataReference(typeof(int), "Index");
                if (pieceIndexList.Count == 0)
                {
                    pieceIndexList.Add(index);
                }
                else
                {
                    pieceIndexList[0] = index;
                }
            }

            return pieceIndexList[0];
        }
    }

    public void Setup(DataReference dataReference) => this.dataReference = dataReference;

    /// <summary>Stores the pool block and rebuilds the outputs a designer may choose.</summary>
    public void SetPoolBlock(PoolBlock? block)
    {
        poolBlock = block;
        outputTypes = new List<string>();
        if (block is null)
        {
            // Without a block the selection returns to the whole piece and the earlier output name
            // is dropped.
            pieceTypeName = string.Empty;
            templateFields = new List<CustomDataDefinition>();
            outputType = kPiece;
            return;
        }

        pieceTypeName = block.pieceType?.title;
        outputTypes.Add(kPiece);
        // Copied into a new list, so this object does not share the piece type's own list; a
        // missing piece type gives no fields.
        templateFields = new List<CustomDataDefinition>(block.pieceType?.AllPieceFields ?? new List<CustomDataDefinition>());
        foreach (var field in templateFields)
        {
            // Only fields that fit the owner's expected type are offered, while templateFields
            // keeps all of them for lookups by name.
            if (Fits(field.GetFieldType()))
            {
                outputTypes.Add(field.name);
            }
        }

        if (string.IsNullOrWhiteSpace(outputType))
        {
            // The whole piece was added first, so it is the default output.
            outputType = outputTypes[0];
        }
        else if (!outputTypes.Contains(outputType, StringComparer.Ordinal) && !outputType.Contains(kInvalid, StringComparison.Ordinal))
        {
            // The old name is kept behind the marker instead of being lost: "Health", when no
            // longer offered, becomes "[Invalid] Health". The marker test above stops a second
            // call from adding it twice.
            outputType = kInvalid + " " + outputType;
        }
    }

    public void SetEntityType(EntityTypeEnum value) => entityType = value;

    public void SetPieceToReturn(PieceToReturnEnum value) => pieceToReturn = value;

    public void SetPoolReturn(PoolReturnEnum value) => poolReturn = value;

    public void SetOutputType(string? value) => outputType = value;

    public object? GetValue(BaseBlock? block, ContextData? context, bool forceArray)
    {
        if (poolBlock is null)
        {
            return null;
        }

        var pool = poolBlock.GetPool(context);
        if (pool is null)
        {
            return null;
        }

        // For a pool, the piece selection and the output type play no part.
        if (entityType == EntityTypeEnum.Pool)
        {
            return poolReturn == PoolReturnEnum.PieceCount ? pool.GetPieces().Count : pool;
        }

        if (pieceToReturn == PieceToReturnEnum.All)
        {
            return pool.GetPieces();
        }

        // An empty pool or an index outside it ends here as null, not as an exception.
        var piece = Select(pool, block, context);
        if (piece is null)
        {
            return null;
        }

        if (string.Equals(outputType, kPiece, StringComparison.Ordinal))
        {
            return piece;
        }

        var field = OutputField();
        return field is null ? null : piece.GetCustomValue(field.name);
    }

    /// <summary>The piece that <see cref="pieceToReturn"/> selects in the pool resolved for the context.</summary>
    public PieceController? GetPieceController(BaseBlock? block, ContextData? context)
    {
        var pool = poolBlock?.GetPool(context);
        return pool is null ? null : Select(pool, block, context);
    }

    /// <summary>
    /// Has to follow the branches of GetValue, because Validate judges the setting by this type and
    /// not by an actual value.
    /// </summary>
    public Type? GetValueType(BaseBlock? node)
    {
        if (poolBlock is null)
        {
            return null;
        }

        if (entityType == EntityTypeEnum.Pool)
        {
            return poolReturn == PoolReturnEnum.PieceCount ? typeof(int) : typeof(PoolController);
        }

        if (pieceToReturn == PieceToReturnEnum.All)
        {
            return typeof(List<PieceController>);
        }

        return string.Equals(outputType, kPiece, StringComparison.Ordinal) ? typeof(PieceController) : OutputField()?.GetFieldType();
    }

    public string GetDescription()
    {
        if (poolBlock is null)
        {
            return "Nothing (" + (dataReference?.ExpectedValueType ?? typeof(object)).Name + ")";
        }

        if (entityType == EntityTypeEnum.Pool)
        {
            return poolReturn == PoolReturnEnum.PieceCount
                ? "Piece count of: " + poolBlock.title
                : string.Format(CultureInfo.InvariantCulture, "{0}: {1}", "Pool", poolBlock.title);
        }

        if (pieceToReturn == PieceToReturnEnum.All)
        {
            return pieceTypeName + ": All pieces of " + poolBlock.title;
        }

        // With a piece type titled "Card" and a pool titled "Deck", the first piece reads "Card:
        // First piece of Deck".
        if (string.Equals(outputType, kPiece, StringComparison.Ordinal))
        {
            return pieceToReturn == PieceToReturnEnum.Index
                ? pieceTypeName + ": " + PieceIndex.GetDescription() + " piece of " + poolBlock.title
                : string.Format(CultureInfo.InvariantCulture, "{0}: {1} piece of {2}", pieceTypeName, pieceToReturn, poolBlock.title);
        }

        return pieceTypeName + "." + (OutputField()?.name ?? string.Empty);
    }

    public ValidationBloc Validate()
    {
        if (poolBlock is null)
        {
            return ValidationBloc.Error("Missing PoolBlock");
        }

        // A pool or its count is accepted whatever type the owner expects; the comparison below
        // covers pieces and fields.
        if (entityType == EntityTypeEnum.Pool)
        {
            return ValidationBloc.Valid();
        }

        // GetValueType does not use its argument, so null is enough here.
        var valueType = GetValueType(null);
        if (valueType is null)
        {
            return ValidationBloc.Error("Error on the settings");
        }

        return Fits(valueType) ? ValidationBloc.Valid() : ValidationBloc.Error("Invalid output type");
    }

    public void Serialize()
    {
        // Encodes the field and not PieceIndex, so saving does not create an index reference that
        // was never used.
        serializedIndex = DataReferenceLists.Encode(pieceIndexList);
    }

    public void Deserialize()
    {
        pieceIndexList = DataReferenceLists.Decode(serializedIndex);
    }

    /// <summary>
    /// Reading PieceIndex here creates the index reference when there is none yet.
    /// </summary>
    public string GetLogString() =>
        string.Format(CultureInfo.InvariantCulture, "PoolBlock: {0}", poolBlock?.title) + "\n"
        + string.Format(CultureInfo.InvariantCulture, "EntityType: {0}", entityType) + "\n"
        + "PieceTypeName: " + pieceTypeName + "\n"
        + string.Format(CultureInfo.InvariantCulture, "PieceToReturn: {0}", pieceToReturn) + "\n"
        + string.Format(CultureInfo.InvariantCulture, "PieceIndex: {0}", PieceIndex) + "\n"
        + "OutputType: " + outputType;

    public bool IsUsingPlayerAvatarImage() => false;

    /// <summary>
    /// The match is exact and case-sensitive, and gives null when no cached field has the chosen
    /// name.
    /// </summary>
    private CustomDataDefinition? OutputField() =>
        templateFields.Find(f => string.Equals(f.name, outputType, StringComparison.Ordinal));

    private bool Fits(Type valueType)
    {
        var expected = dataReference?.ExpectedValueType ?? typeof(object);
        // Owners expecting text accept any type, so an int field is offered to a string setting;
        // other owners need a castable type.
        return expected == typeof(string) || expected == typeof(LocalizedString) || valueType.IsCastableTo(expected, true);
    }

    private PieceController? Select(PoolController pool, BaseBlock? block, ContextData? context)
    {
        var pieces = pool.GetPieces();
        if (pieces.Count == 0)
        {
            return null;
        }

        switch (pieceToReturn)
        {
            case PieceToReturnEnum.First:
                return pieces[0];
            case PieceToReturnEnum.Last:
                return pieces[^1];
            case PieceToReturnEnum.Index:
                // A result that is not an int, including null, selects nothing, and neither does
                // an index outside the pool: with three pieces, 2 gives the last one and 3 gives
                // null.
                return PieceIndex.GetValue(block, context, false) is int index && index >= 0 && index < pieces.Count ? pieces[index] : null;
            // The choice of all pieces lands here too. GetValue handles it before calling, while
            // GetPieceController gives null for it.
            default:
                return null;
        }
    }
}
