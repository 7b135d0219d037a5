using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Net;

/// <summary>
/// What a lobby rule field may hold: the options of a stepped text field (a custom enumeration of the game or the
/// match language), and whether a value that arrives in a config delta fits the field it names.
/// </summary>
public static class LobbyFieldRules
{
    /// <summary>
    /// The options of a text field: the values of the game's enumeration of that type, as the designer lists them
    /// (read without the match's shuffle, which would draw on the room's generator), or for the language field the
    /// ids of the game's supported languages; none for any other field, or an enumeration the game does not define.
    /// </summary>
    public static List<string>? TextOptions(CustomDataLobbyPicker picker, GameGraphs? graphs, IEnumerable<AppLanguage>? supportedLanguages)
    {
        ArgumentNullException.ThrowIfNull(picker);
        if (picker.fieldType is { } type && type.IsCustomEnum())
        {
            var enumeration = graphs?.scopeEngine?.customEnums.Find(e => string.Equals(e.title, type.data, StringComparison.Ordinal));
            return enumeration?.Fields is { } values ? [.. values] : null;
        }
        if (IsLanguageField(picker))
            return AppLanguageExtension.GetStringList(supportedLanguages ?? []);
        return null;
    }

    /// <summary>The field is the match language's.</summary>
    public static bool IsLanguageField(CustomDataLobbyPicker picker) =>
        string.Equals(picker.definition?.name, DataRepoBlock.kSelectedLanguage, StringComparison.Ordinal);

    /// <summary>
    /// Whether <paramref name="value"/> fits the field: a boolean for a Bool field, an integer among the allowed
    /// values for an Int field, one of the options for an enumeration or the language field. Nothing else fits.
    /// </summary>
    public static bool Fits(CustomDataLobbyPicker picker, object? value, GameGraphs? graphs, IEnumerable<AppLanguage>? supportedLanguages)
    {
        ArgumentNullException.ThrowIfNull(picker);
        var type = picker.fieldType;
        if (type == null)
            return false;
        if (type.IsCustomEnum() || IsLanguageField(picker))
            return value is string text && TextOptions(picker, graphs, supportedLanguages) is { } options && options.Contains(text, StringComparer.Ordinal);
        if (type == CustomFieldTypeEnum.Bool)
            return value is bool;
        if (type == CustomFieldTypeEnum.Int)
            return value is int number && picker.allowedValues is { } allowed && Array.IndexOf(allowed, number) >= 0;
        return false;
    }

    /// <summary>The position in <paramref name="pickers"/> of the field named <paramref name="fieldName"/>; -1 when absent.</summary>
    public static int IndexOf(List<CustomDataLobbyPicker>? pickers, string? fieldName) =>
        pickers?.FindIndex(p => string.Equals(p.fieldName, fieldName, StringComparison.Ordinal)) ?? -1;
}
