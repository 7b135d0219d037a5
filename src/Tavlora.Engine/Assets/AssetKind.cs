namespace Tavlora.Engine.Assets;

/// <summary>What an asset file holds, and so what a load of it returns.</summary>
public enum AssetKind
{
    /// <summary>An image: loads as <see cref="Graphics.Sprite"/> or <see cref="Graphics.Texture"/>.</summary>
    Sprite,

    /// <summary>A TrueType font (a file of the group, or a packaged font): loads as <see cref="Text.FontFace"/>.</summary>
    Font,

    /// <summary>A text file: loads as <see cref="TextAsset"/> or string.</summary>
    Text,

    /// <summary>A sound: loads as <see cref="Audio.AudioClip"/>.</summary>
    Audio,

    /// <summary>Any file: loads as its bytes.</summary>
    Data,

    /// <summary>An object built into the application (a template made in code, a resource) registered by key.</summary>
    BuiltIn,
}
