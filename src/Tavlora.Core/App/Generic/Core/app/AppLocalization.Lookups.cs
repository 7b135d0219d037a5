using System.Text;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Lookups of the localisation store.</summary>
public static partial class AppLocalization
{
    private static readonly HttpClient CountryHttp = new() { Timeout = TimeSpan.FromSeconds(3), MaxResponseContentBufferSize = 4096 };

    /// <summary>The start of the warning logged, once per key, when a text is asked for a key the table lacks.</summary>
    public const string MissingTextWarning = "No text for the key ";

    /// <summary>The key's text in <paramref name="language"/> (else the current language); the key itself when the table lacks it.</summary>
    /// <remarks>
    /// There is no fallback to English: an empty cell is an empty text. A key the table lacks is logged as a warning
    /// naming it, once per key on the device; a text that is not shaped as a key (<see cref="IsKeyShaped"/>) is not.
    /// </remarks>
    public static string GetLocalizedValue(string? key, AppLanguage? language = null)
    {
        var (text, found) = Lookup(key, language);
        if (!found && IsKeyShaped(key) && LocalizationStateOf._warnedKeys.Add(key!))
            Log.Warning(MissingTextWarning + "\"" + key + "\" in " + (language ?? _cachedCurrentLanguage));
        return text;
    }

    /// <summary>
    /// Whether <paramref name="text"/> has the shape of a table key: a name of letters, digits and underscores that
    /// starts with a lower-case letter or holds an underscore ("coins", "game_hearts", "MENU_RULES"). Texts shown as
    /// they are through the same labels (names, room codes, numbers, "1-2", a text already in capitals) are not.
    /// </summary>
    public static bool IsKeyShaped(string? text)
    {
        if (string.IsNullOrEmpty(text) || !char.IsAsciiLetter(text[0]))
            return false;
        foreach (var c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return false;
        return char.IsAsciiLetterLower(text[0]) || text.Contains('_', StringComparison.Ordinal);
    }

    // The text of a key, and false when the built table of that language lacks the key (a table not yet built, or a
    // language without a column, answers the key as found: nothing is missing from it yet).
    private static (string Text, bool Found) Lookup(string? key, AppLanguage? language)
    {
        var cache = _languageCache;
        if (string.IsNullOrEmpty(key) || cache == null)
            return (key ?? "", true);
        if (!cache.TryGetValue(language ?? _cachedCurrentLanguage, out var texts))
            return (key, true);
        return texts.TryGetValue(key, out var text) ? (text, true) : (key, false);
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

    /// <summary>True when the table is read and holds <paramref name="key"/> in the current language.</summary>
    public static bool IsKnownKey(string? key) =>
        !string.IsNullOrEmpty(key) && _languageCache is { } cache && cache.TryGetValue(_cachedCurrentLanguage, out var texts) && texts.ContainsKey(key);

    /// <summary>False only for an absent or empty key, or a key whose text in the current language is empty.</summary>
    /// <remarks>It asks whether there is a text, so a key the table lacks is not logged.</remarks>
    public static bool HasValidKey(string? key) => !string.IsNullOrEmpty(Lookup(key, null).Text);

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
