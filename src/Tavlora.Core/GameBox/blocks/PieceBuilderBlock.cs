using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// A piece set whose pieces come from the rows of a published spreadsheet, one address per language: each row gives
/// one piece's field values and yields <see cref="amountPerRow"/> copies, with ids title "#" row "#" copy.
/// </summary>
/// <remarks>
/// Every device downloads the sheet at match start. A device that cannot read it cannot build the same world as the
/// others, so after a few attempts its match load fails with an error instead of playing on without the pieces.
/// </remarks>
public class PieceBuilderBlock : PieceBlock
{
    public const string kTemplates = "kTemplates";

    /// <summary>How many times a device tries to read the sheet before its match load fails.</summary>
    public const int kDownloadAttempts = 3;

    public int amountPerRow = 1;

    /// <summary>One entry per language: its name, and the sheet's address in <see cref="CustomFieldPresenterDefinition.customField"/>.</summary>
    public List<CustomFieldPresenterDefinition>? urls = new();

    /// <summary>The rows of the match's sheet; empty when missing.</summary>
    public BuildTemplatePieceController[] Templates
    {
        get => GetorGenerateDataValue(kTemplates, Array.Empty<BuildTemplatePieceController>)!;
        set => SetDataValue(kTemplates, value);
    }

    public string IdForIndex(int row, int copy) =>
        title + "#" + row.ToString(CultureInfo.InvariantCulture) + "#" + copy.ToString(CultureInfo.InvariantCulture);

    /// <summary>Downloads the rows of the match language's sheet and makes each row's copies, row by row.</summary>
    /// <exception cref="InvalidOperationException">The sheet could not be read after <see cref="kDownloadAttempts"/> attempts, or its address is not http(s).</exception>
    public override async Task<List<EntityController>> CreateEntities()
    {
        var controller = Controller;
        var url = SheetAddress();
        BuildTemplatePieceController[]? rows = null;
        for (var attempt = 1; attempt <= kDownloadAttempts && rows == null; attempt++)
        {
            rows = await GoogleCSVReader.PopulateObjectsFromURL(url, () => new BuildTemplatePieceController(this));
            if (rows == null)
                Log.Warning("Piece sheet of " + BlockName + " not read (attempt " + attempt.ToString(CultureInfo.InvariantCulture) + " of " + kDownloadAttempts.ToString(CultureInfo.InvariantCulture) + ")");
        }
        using var active = controller?.Activate();
        if (rows == null)
        {
            Log.Error("There is some error going on!!");
            throw new InvalidOperationException("The piece sheet of " + BlockName + " could not be read from " + url);
        }
        Templates = rows;
        var created = new List<EntityController>(rows.Length * Math.Max(0, amountPerRow));
        for (var row = 0; row < rows.Length; row++)
            for (var copy = 0; copy < amountPerRow; copy++)
                created.Add(CreateEntity(IdForIndex(row, copy)));
        return created;
    }

    /// <summary>The address for the match language; the first address, with a warning, when that language has none.</summary>
    private string SheetAddress()
    {
        var code = Convert.ToString(engine?.dataRepoBlock?.GetDataFieldValue(DataRepoScope.Neutral, DataRepoBlock.kSelectedLanguage, null), CultureInfo.InvariantCulture);
        var language = AppLanguageExtension.GetLanguageFromId(code).ToString();
        var entry = urls?.Find(u => string.Equals(u.fieldPresenterName, language, StringComparison.Ordinal));
        if (entry == null)
        {
            entry = urls?.FirstOrDefault();
            Log.Warning("The piece sheet of " + BlockName + " has no address for " + language + "; the first address is used");
        }
        var url = entry?.customField;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("There is some error going on!!");
            throw new InvalidOperationException("The piece sheet of " + BlockName + " has no http(s) address: " + url);
        }
        return url!;
    }

    protected override EntityController _CreateEntity(string uid)
    {
        var piece = new PieceController();
        piece.Setup(uid, this, GetFieldsFromId(uid), pieceType?.pieceStates, pieceType?.fieldPresenters, PiecePresenterType);
        return piece;
    }

    /// <summary>The field values of the id's row: the row's map, with pictures from the block and text cast to booleans and colours.</summary>
    public OrderedDictionary<string, object?>? GetFieldsFromId(string uid)
    {
        var parts = uid.Split('#');
        var index = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : -1;
        var rows = Templates;
        if (index < 0 || index >= rows.Length)
        {
            Log.Warning("index out of range! " + index.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var fields = rows[index].createdFields;
        foreach (var field in data ?? new List<Model.CustomDataField>())
        {
            if (field.fieldType is { } type && type == CustomFieldTypeEnum.Image)
                fields[field.name] = field.GetValue();
            else if (fields.TryGetValue(field.name, out var value) && field.fieldType?.GetFieldType() is { } valueType
                && TypeCastExtensions.TryCastForType(valueType, value, out var cast))
                fields[field.name] = cast;
        }
        return fields;
    }

    /// <summary>The piece-set refresh; then one address entry per supported language of the game, in its order.</summary>
    public override void Refresh()
    {
        base.Refresh();
        if (urls is not { Count: > 0 })
            return;
        if (AppGames.GetGameById(engine?.graphs?.id)?.supportedLanguages is not { } languages)
            return;
        var old = urls;
        urls = languages
            .Select(language => language.ToString())
            .Select(name => new CustomFieldPresenterDefinition(name, string.Empty,
                old.Find(u => string.Equals(u.fieldPresenterName, name, StringComparison.Ordinal))?.customField ?? string.Empty))
            .ToList();
    }

    public override ValidationBloc Validate() =>
        amountPerRow < 1 ? ValidationBloc.Error("The amount per row can't be equal or less than 0") : base.Validate();
}
