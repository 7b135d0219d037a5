namespace Tavlora.Core.Account;

/// <summary>The device settings store seen by the settings keys: texts and integers by key, saved on request.</summary>
public interface IPrefsStore
{
    string? GetString(string key);

    void SetString(string key, string value);

    /// <summary>The integer under the key, or <paramref name="defaultValue"/> when there is none (or a text is stored).</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    void Save();
}
