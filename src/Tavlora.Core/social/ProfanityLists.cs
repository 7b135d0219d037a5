using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Social;

/// <summary>
/// The word lists of the chat filter: English (the filter's default), Portuguese and Spanish from the word lists
/// shipped beside the application (kept with the sources, from the naughty-words package), and the further denied
/// and allowed words of two published sheets.
/// </summary>
public static class ProfanityLists
{
    /// <summary>The folder, beside the application, that holds the shipped lists as JSON arrays.</summary>
    public const string Folder = "wordlists";

    /// <summary>The shipped default English list.</summary>
    public static IReadOnlyList<string> DefaultList => Shipped("en");

    /// <summary>The shipped Portuguese list.</summary>
    public static IReadOnlyList<string> profanityListPt => Shipped("pt");

    /// <summary>The shipped Spanish list.</summary>
    public static IReadOnlyList<string> profanityListEs => Shipped("es");

    /// <summary>The denied words of the sheet at <paramref name="denyListUrl"/>.</summary>
    public static Task<List<string>> LoadProfanityList(string? denyListUrl) => LoadList(denyListUrl);

    /// <summary>The allowed words of the sheet at <paramref name="allowListUrl"/>.</summary>
    public static Task<List<string>> LoadAllowList(string? allowListUrl) => LoadList(allowListUrl);

    /// <summary>The non-empty words of the sheet, in row order; none when it cannot be read.</summary>
    public static async Task<List<string>> LoadList(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return [];
        var rows = await GoogleCSVReader.PopulateObjectsFromURL<ProfanitySheetRow>(url);
        return rows == null ? [] : [.. rows.Select(r => r.value).Where(v => !string.IsNullOrEmpty(v))];
    }

    /// <summary>One shipped list; a missing or broken file is logged and gives none.</summary>
    public static IReadOnlyList<string> Shipped(string language)
    {
        var path = Path.Combine(AppContext.BaseDirectory, Folder, language + ".json");
        try
        {
            return JsonConvert.DeserializeObject<List<string>>(File.ReadAllText(path)) ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("Couldn't read the word list " + path + ": " + e.Message);
            return [];
        }
    }
}

/// <summary>One row of a word sheet: the cell under "word".</summary>
public sealed class ProfanitySheetRow : ICsvData
{
    public const string headerId = "word";

    public string value = "";

    public bool VerifyHeaders(IReadOnlyList<string> headers) => true;

    public bool LoadFromCSVRow(IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        value = data.TryGetValue(headerId, out var word) ? word : "";
        return true;
    }
}
