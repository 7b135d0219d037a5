namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A localisation key with its text arguments (current minimal form: the key is its own text).</summary>
public sealed class LocalizedString
{
    public LocalizedString(string key, params string?[] arguments)
    {
        this.key = key ?? string.Empty;
        this.arguments = arguments ?? Array.Empty<string?>();
    }

    public string key { get; }

    public string?[] arguments { get; }

    /// <summary>The text in the current language with its arguments.</summary>
    public string value => key;

    public static implicit operator LocalizedString(string key) => new(key);

    public override string ToString() => value;
}
