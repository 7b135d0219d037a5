namespace Tavlora.Server;

/// <summary>The configuration key of a setting whose key is not its section path and property name.</summary>
[AttributeUsage(AttributeTargets.Property)]
internal sealed class SettingKeyAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}
