using System.Text;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Lookups of the localisation store.</summary>
public static partial class AppLocalization
{
    private static readonly HttpClient CountryHttp = new() { Timeout = TimeSpan.FromSeconds(3), MaxResponseContentBufferSize = 4096 };

    /// <summary>The key's text in <paramref name="language"/> (else the current language); the key itself when the table lacks it.</summary>
    /// <remarks>There is no fallback to English: an empty cell is an empty text.</remarks>
    public static string GetLocalizedValue(string? key, AppLanguage? language = null)
    {
        var cache = _languageCache;
        if (string.IsNullOrEmpty(key) || cache == null)
            return key ?? "";
        if (!cache.TryGetValue(language ?? _cachedCurrentLanguage, out var texts))
            return key;
        return texts.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The key's text with each placeholder {{i}} replaced by argument i, in order; an absent argument fills as empty.</summary>
    public static string GetParsedValue(string? key, AppLanguage? language, params string?[]? args)
    {
        var text = GetLocalizedValue(key, language);
        if (args == null || args.Length == 0 || string.IsNullOrEmpty(text))
            return text;
        var buffer = new StringBuilder(text);
        for (var i = 0; i < args.Length; i++)
            buffer.Replace("{{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}", args[i] ?? "");
        return buffer.ToString();
    }

    /// <summary>False only for an absent or empty key, or a key whose text in the current language is empty.</summary>
    public static bool HasValidKey(string? key) => !string.IsNullOrEmpty(GetLocalizedValue(key));

    /// <summary>The number of placeholders ("{{") in the key's text in the current language.</summary>
    public static int GetNumberOfDataFields(string? key)
    {
        var text = GetLocalizedValue(key);
        if (string.IsNullOrEmpty(text))
            return 0;
        return (text.Length - text.Replace("{{", "", StringComparison.Ordinal).Length) / 2;
    }

    /// <summary>The row of <paramref name="key"/> in the table in use, or none.</summary>
    internal static LocalizedData? GetRow(string key) => _keyLookup.GetValueOrDefault(key);

    /// <summary>The key of the first row that has <paramref name="value"/> as a text in any language, or none.</summary>
    public static string? GetKeyFromValue(string? value)
    {
        var rows = _storage?.data;
        if (rows == null || rows.Length == 0)
            return null;
        foreach (var row in rows)
        {
            if (row?.possibleValues != null && row.possibleValues.Any(v => string.Equals(v, value, StringComparison.Ordinal)))
                return row.key;
        }
        return null;
    }

    /// <summary>The user's country code from the country lookup, or <see cref="kDefault"/> when that fails.</summary>
    public static async Task<string> GetUserCountry()
    {
        if (string.IsNullOrEmpty(countryLookupUrl))
            return kDefault;
        try
        {
            var text = await CountryHttp.GetStringAsync(new Uri(countryLookupUrl, UriKind.Absolute));
            return text.Trim();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            return kDefault;
        }
    }
}
