using System.Numerics;

namespace Tavlora.Engine.Assets;

/// <summary>One asset of the catalogue: its key, its group, its file (or packaged source) and its labels.</summary>
public sealed record AssetEntry(string Key, string Group, string Path, AssetKind Kind, IReadOnlyList<string> Labels)
{
    /// <summary>The full path of the file (empty for packaged fonts).</summary>
    public string FullPath { get; init; } = "";

    /// <summary>The nine-slice border of a sprite (left, top, right, bottom).</summary>
    public Vector4 Border { get; init; }

    /// <summary>The group-relative address, "group/path".</summary>
    public string Address => $"{Group}/{Path}";
}
