using System.Runtime.CompilerServices;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A text key of the localisation table with its arguments, turned into text each time it is read.</summary>
/// <remarks>
/// Element i of <see cref="objs"/> replaces the placeholder {{i}}. The text is taken in <see cref="specificLanguage"/>
/// when one is fixed, else in the current language, so a label that reads it again after
/// <see cref="AppLocalization.OnLocalizationUpdated"/> shows the new language. Equality compares keys only.
/// </remarks>
public sealed class LocalizedString
{
    /// <summary>A string of <paramref name="key"/> with the arguments <paramref name="data"/>.</summary>
    public LocalizedString(string key, params string?[]? data)
    {
        this.key = key;
        objs = data ?? [];
    }

    /// <summary>A string of <paramref name="key"/> always shown in <paramref name="language"/> when it is given.</summary>
    public LocalizedString(string key, AppLanguage? language, params string?[]? data)
        : this(key, data)
    {
        specificLanguage = language;
    }

    /// <summary>A string with the key and the same argument array as <paramref name="reference"/>; its fixed language is not copied.</summary>
    public LocalizedString(LocalizedString reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        key = reference.key;
        objs = reference.objs;
        typed = reference.typed;
    }

    /// <summary>The key in the localisation table; a key the table lacks shows as itself.</summary>
    public string key;

    /// <summary>The arguments of the placeholders {{0}}, {{1}}, …; may be empty.</summary>
    public string?[] objs;

    /// <summary>The language the string is always shown in; none for the current language.</summary>
    public AppLanguage? specificLanguage;

    /// <summary>The same array as <see cref="objs"/>.</summary>
    public string?[] arguments => objs;

    /// <summary>True for a text shown exactly as typed: <see cref="key"/> is the text itself and is never looked up.</summary>
    public bool typed { get; private init; }

    /// <summary>The text in the current (or the fixed) language.</summary>
    public string value => GetValue();

    /// <summary>False only for an empty key or a key whose text in the current language is empty.</summary>
    public bool isValid => typed ? key.Length > 0 : AppLocalization.HasValidKey(key);

    /// <summary>The number of placeholders of the key's text.</summary>
    public int nDataFields => typed ? 0 : AppLocalization.GetNumberOfDataFields(key);

    /// <summary>
    /// A text shown exactly as it is, never looked up as a key: a name a player chose may spell a key of the table.
    /// </summary>
    public static LocalizedString Plain(string? text) => new(text ?? "") { typed = true };

    /// <summary>The key and arguments to store: a typed text is stored as the key no row has with the text as its argument.</summary>
    public string?[] stored => typed ? [PlainKey, key] : [key, .. objs];

    /// <summary>The key no row has: it shows as itself, its one placeholder replaced by the text.</summary>
    private const string PlainKey = "{{0}}";

    public static implicit operator LocalizedString(string key) => new(key);

    public static implicit operator string(LocalizedString? text) => text == null ? "" : text.value ?? "";

    public static bool operator ==(LocalizedString? left, LocalizedString? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(LocalizedString? left, LocalizedString? right) => !(left == right);

    /// <summary>The key of the first row that holds <paramref name="value"/> in any language, or none.</summary>
    public static string? GetKeyFromValue(string value) => AppLocalization.GetKeyFromValue(value);

    /// <summary>The text in <paramref name="language"/> when given, else in the fixed language, else in the current one.</summary>
    public string GetValue(AppLanguage? language = null) =>
        typed ? key : AppLocalization.GetParsedValue(key, language ?? specificLanguage, objs);

    /// <summary>The text in every language, in declaration order (French shows the key).</summary>
    public List<string> GetAllLanguageValues() => Enum.GetValues<AppLanguage>().Select(l => GetValue(l)).ToList();

    /// <inheritdoc />
    public override string ToString() => isValid ? value : nameof(LocalizedString);

    /// <summary>True for a localised string with the same key (plain texts: the same text), or for the key's text itself.</summary>
    public override bool Equals(object? obj) => obj switch
    {
        LocalizedString other => string.Equals(key, other.key, StringComparison.Ordinal)
            && (!string.Equals(key, PlainKey, StringComparison.Ordinal) || objs.SequenceEqual(other.objs, StringComparer.Ordinal)),
        string text => string.Equals(key, text, StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>The identity hash of this instance.</summary>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
