using System.Text;
using System.Text.RegularExpressions;

namespace Tavlora.Core.Social;

/// <summary>
/// A deny list of words and phrases with an allow list exempt from it. A denied entry matches, ignoring case,
/// where it stands between non-word characters (so "ass" does not match in "class"); each of its letters,
/// digits and signs becomes the censor character, blanks stay.
/// </summary>
public sealed class WordFilter
{
    private readonly HashSet<string> _deny = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _allow = new(StringComparer.OrdinalIgnoreCase);
    private Regex? _pattern;

    /// <summary>A filter over the given default deny list.</summary>
    public WordFilter(IEnumerable<string>? defaultDenyList = null)
    {
        if (defaultDenyList != null)
            AddProfanity(defaultDenyList);
    }

    public int DenyCount => _deny.Count;

    /// <summary>Adds words to the deny list; blank ones are skipped.</summary>
    public void AddProfanity(IEnumerable<string> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        foreach (var word in words)
        {
            if (!string.IsNullOrWhiteSpace(word) && _deny.Add(word.Trim()))
                _pattern = null;
        }
    }

    /// <summary>Exempts one word from censoring.</summary>
    public void AddAllowedWord(string word)
    {
        if (!string.IsNullOrWhiteSpace(word))
            _allow.Add(word.Trim());
    }

    /// <summary>The text with every denied, not allowed, entry spelled out with <paramref name="censorCharacter"/>.</summary>
    public string CensorString(string? text, char censorCharacter)
    {
        if (string.IsNullOrEmpty(text) || _deny.Count == 0)
            return text ?? "";
        var pattern = _pattern ??= Build();
        return pattern.Replace(text, m => _allow.Contains(m.Value) ? m.Value : Mask(m.Value, censorCharacter));
    }

    private Regex Build()
    {
        // Longest first, so that a phrase wins over a word it begins with.
        var alternatives = _deny.OrderByDescending(w => w.Length).ThenBy(w => w, StringComparer.Ordinal).Select(Regex.Escape);
        var source = @"(?<![\p{L}\p{N}_])(?:" + string.Join('|', alternatives) + @")(?![\p{L}\p{N}_])";
        return new Regex(source, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    }

    private static string Mask(string word, char censor)
    {
        var masked = new StringBuilder(word.Length);
        foreach (var c in word)
            masked.Append(char.IsWhiteSpace(c) ? c : censor);
        return masked.ToString();
    }
}
