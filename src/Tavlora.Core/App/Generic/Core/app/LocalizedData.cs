namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>One row of the localisation table: a key and its texts in column order.</summary>
public class LocalizedData : ICsvData
{
    /// <summary>The name of the key column.</summary>
    public const string kKey = "key";

    /// <summary>The text key.</summary>
    public string key = "";

    /// <summary>The row's texts in column order, the key column left out; position i is the i-th language of <see cref="AppLocalization.languages"/>.</summary>
    public List<string> possibleValues = [];

    /// <summary>The row's text in <paramref name="language"/>; empty when the language is not a column or the row has no text there.</summary>
    public string GetValueForLanguage(AppLanguage language)
    {
        var index = IndexOf(AppLocalization.languages, language);
        if (index < 0 || possibleValues == null || index >= possibleValues.Count)
            return "";
        return possibleValues[index] ?? "";
    }

    /// <summary>True when the headers hold the key column; records the language ids of the other columns.</summary>
    public virtual bool VerifyHeaders(IReadOnlyList<string> headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        if (!headers.Contains(kKey, StringComparer.Ordinal))
        {
            Tavlora.Engine.Diagnostics.Log.Error("Tried to load localizedData with invalid CSV!");
            return false;
        }
        var languages = headers
            .Where(h => h.Length > 0 && !string.Equals(h, kKey, StringComparison.Ordinal))
            .Select(AppLanguageExtension.GetLanguageFromId)
            .ToList();
        AppLocalization.UpdateLanguages(languages);
        return true;
    }

    /// <summary>Takes the key column as the key and every other column, in order, as the texts; false (with a
    /// warning) for a row too short to reach the key column.</summary>
    public virtual bool LoadFromCSVRow(IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.TryGetValue(kKey, out var rowKey))
        {
            Tavlora.Engine.Diagnostics.Log.Warning("A localisation row without a key was skipped");
            return false;
        }
        key = rowKey;
        possibleValues = data.Where(p => !string.Equals(p.Key, kKey, StringComparison.Ordinal)).Select(p => p.Value).ToList();
        return true;
    }

    /// <summary>True for the same row, or rows with equal keys (ordinal) and equal texts at every position.</summary>
    public bool Equals(LocalizedData? y)
    {
        if (ReferenceEquals(this, y))
            return true;
        if (y == null)
            return false;
        if (!string.Equals(key, y.key, StringComparison.Ordinal))
            return false;
        var a = possibleValues ?? [];
        var b = y.possibleValues ?? [];
        if (a.Count != b.Count)
            return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    /// <summary>The hash of <paramref name="obj"/> that goes with <see cref="Equals(LocalizedData)"/>, in wrapping 32-bit arithmetic.</summary>
    public int GetHashCode(LocalizedData obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        unchecked
        {
            var h = 17 * 23;
            if (obj.key != null)
                h += StringComparer.Ordinal.GetHashCode(obj.key);
            foreach (var text in obj.possibleValues ?? [])
                h = h * 23 + (text == null ? 0 : StringComparer.Ordinal.GetHashCode(text));
            return h;
        }
    }

    private static int IndexOf(IReadOnlyList<AppLanguage> list, AppLanguage language)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == language)
                return i;
        }
        return -1;
    }
}
