using Tavlora.Engine.Device;

namespace Tavlora.Core.Account;

/// <summary>The settings keys over the engine's device settings store, saved atomically to its file.</summary>
public sealed class DevicePrefsStore(DeviceSettings settings) : IPrefsStore
{
    /// <summary>The text under the key; none when there is none or the key holds an integer (as the memory store has it).</summary>
    public string? GetString(string key)
    {
        if (!settings.HasKey(key))
            return null;
        // An integer reads back the same whatever the default; text or nothing does not.
        var isInteger = settings.GetInt(key, 0) == settings.GetInt(key, 1);
        return isInteger ? null : settings.GetString(key);
    }

    public void SetString(string key, string value) => settings.SetString(key, value);

    public int GetInt(string key, int defaultValue = 0) => settings.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => settings.SetInt(key, value);

    public bool HasKey(string key) => settings.HasKey(key);

    public void DeleteKey(string key) => settings.DeleteKey(key);

    public void DeleteAll() => settings.DeleteAll();

    public void Save() => settings.Save();
}
