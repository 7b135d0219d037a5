namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Ids and names of the interface languages.</summary>
public static class AppLanguageExtension
{
    public const string kEnglishId = "en";
    public const string kEnglishString = "English";
    public const string kPortugueseId = "pt-br";
    public const string kPortugueseString = "Portuguese";
    public const string kSpanishId = "es";
    public const string kSpanishString = "Spanish";
    public const string kFrenchId = "fr-fr";
    public const string kFrenchString = "French";

    /// <summary>The language's id; a value outside the known languages gives English's.</summary>
    public static string GetId(this AppLanguage language) => language switch
    {
        AppLanguage.Portuguese => kPortugueseId,
        AppLanguage.Spanish => kSpanishId,
        AppLanguage.French => kFrenchId,
        _ => kEnglishId,
    };

    /// <summary>The language with that id; any other text gives English.</summary>
    public static AppLanguage GetLanguageFromId(string? id) => id switch
    {
        kPortugueseId => AppLanguage.Portuguese,
        kSpanishId => AppLanguage.Spanish,
        kFrenchId => AppLanguage.French,
        _ => AppLanguage.English,
    };

    /// <summary>The language with that English name (as the game catalogue writes it); any other text gives English.</summary>
    public static AppLanguage GetLanguageLongForm(string? name) => name switch
    {
        kPortugueseString => AppLanguage.Portuguese,
        kSpanishString => AppLanguage.Spanish,
        kFrenchString => AppLanguage.French,
        _ => AppLanguage.English,
    };

    /// <summary>The ids of <paramref name="languages"/>, in order.</summary>
    public static List<string> GetStringList(IEnumerable<AppLanguage> languages) => languages.Select(GetId).ToList();

    /// <summary>The localised names of <paramref name="languages"/>: each is the table's text for the language's id.</summary>
    public static List<LocalizedString> GetLocalizedStrings(IEnumerable<AppLanguage> languages) =>
        languages.Select(l => new LocalizedString(GetId(l))).ToList();
}
