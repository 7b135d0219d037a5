using Tavlora.Engine.Device;

namespace Tavlora.Core.Account;

/// <summary>The settings keys over the engine's device settings store, saved atomically to its file.</summary>
public sealed class DevicePrefsStore(DeviceSettings settings) : IPrefsStore
{
    public string? GetString(string key) => settings.HasKey(key) ? settings.GetString(key) : null;

    public void SetString(string key, string value) => settings.SetString(key, value);

    public int GetInt(string key, int defaultValue = 0) => settings.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => settings.SetInt(key, value);

    public bool HasKey(string key) => settings.HasKey(key);

    public void DeleteKey(string key) => settings.DeleteKey(key);

    public void DeleteAll() => settings.DeleteAll();

    public void Save() => settings.Save();
}
