namespace Tavlora.Core.Account;

/// <summary>The device settings store seen by the settings keys: texts by key, saved on request.</summary>
public interface IPrefsStore
{
    string? GetString(string key);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void Save();
}
