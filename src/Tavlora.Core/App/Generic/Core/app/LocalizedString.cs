namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A localisation key with its arguments, turned into text in the current language when read.</summary>
public sealed class LocalizedString
{
    public LocalizedString(string key, params string?[] arguments)
    {
        this.key = key;
        this.arguments = arguments;
    }

    public string key { get; }

    public string?[] arguments { get; }

    /// <summary>The key's text in the current language with the arguments filled in.</summary>
    public string value => AppLocalization.GetParsedValue(key, null, arguments);

    public static implicit operator LocalizedString(string key) => new(key);

    public override string ToString() => value;
}
