using System.Text;

namespace Tavlora.Engine.Assets;

/// <summary>A text resource: its bytes and, read as UTF-8, its text.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => Encoding.UTF8.GetString(Bytes);
}
