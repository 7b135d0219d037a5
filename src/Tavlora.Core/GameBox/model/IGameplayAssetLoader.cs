namespace Tavlora.Core.GameBox.Model;

/// <summary>The asset groups that custom values of image and font types are loaded from.</summary>
public interface IGameplayAssetLoader
{
    public const string kGameplayGroup = "GAMEPLAY";

    /// <summary>Starts loading an asset and keeps one reference per key until released.</summary>
    void LoadAsset(string key, string group);

    /// <summary>Releases a loaded asset.</summary>
    void UnloadAsset(string key, string group);

    /// <summary>Loads an asset and waits for it.</summary>
    object? LoadAssetSync(string key, string group);

    /// <summary>The font asset registered under a name, or none.</summary>
    object? GetFont(string name);
}
