using System.Globalization;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The localisation store (current minimal form: the current language and texts registered in code; a key
/// without a text shows as the key itself).
/// </summary>
public static class AppLocalization
{
    private static readonly Dictionary<(AppLanguage, string), string> Texts = [];

    /// <summary>The language in which texts are shown.</summary>
    public static AppLanguage CurrentLanguage { get; private set; } = AppLanguage.English;

    /// <summary>The supported languages.</summary>
    public static IReadOnlyList<AppLanguage> languages { get; } = Enum.GetValues<AppLanguage>();

    /// <summary>Raised when the language or the texts change.</summary>
    public static event Action? OnLocalizationUpdated;

    /// <summary>Switches the current language when it is supported.</summary>
    public static void SetLanguage(AppLanguage language)
    {
        if (!languages.Contains(language))
            return;
        CurrentLanguage = language;
        OnLocalizationUpdated?.Invoke();
    }

    /// <summary>Portuguese or Spanish for those system languages, English otherwise.</summary>
    public static AppLanguage GetDeviceLanguage() => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName switch
    {
        "pt" => AppLanguage.Portuguese,
        "es" => AppLanguage.Spanish,
        _ => AppLanguage.English,
    };

    /// <summary>Registers the text of a key in a language.</summary>
    public static void SetText(AppLanguage language, string key, string text)
    {
        lock (Texts)
            Texts[(language, key)] = text;
        OnLocalizationUpdated?.Invoke();
    }

    /// <summary>The key's text with its numbered placeholders filled; a missing argument fills as empty.</summary>
    public static string GetParsedValue(string key, AppLanguage? language, params string?[]? arguments)
    {
        string? text;
        lock (Texts)
            Texts.TryGetValue((language ?? CurrentLanguage, key), out text);
        text ??= key;
        if (string.IsNullOrEmpty(text) || arguments == null || arguments.Length == 0)
            return text;
        var result = text;
        for (var i = 0; i < 10; i++)
            result = result.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", i < arguments.Length ? arguments[i] ?? "" : "", StringComparison.Ordinal);
        return result;
    }
}
