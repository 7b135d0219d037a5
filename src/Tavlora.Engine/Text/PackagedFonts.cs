using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Engine.Text;

/// <summary>
/// Finds the font files the build copied out of packages into the output's <c>fonts</c> folder: the Inter
/// family inside the Avalonia.Fonts.Inter assembly (read from its resources with a metadata reader, the
/// assembly is never loaded) and the icon font.
/// </summary>
public static class PackagedFonts
{
    /// <summary>The file name of the icon font in the fonts folder.</summary>
    public const string IconFontFile = "fa-solid-900.ttf";

    /// <summary>The file name of the regular (outlined) icon face.</summary>
    public const string RegularIconFontFile = "fa-regular-400.ttf";

    /// <summary>The file name of the brands icon face.</summary>
    public const string BrandsIconFontFile = "fa-brands-400.ttf";

    private const string InterPackageFile = "Avalonia.Fonts.Inter.resources";
    private const string ResourceName = "!AvaloniaResources";

    /// <summary>The folder holding the packaged fonts (next to the engine assembly).</summary>
    public static string FontsFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>The bytes of an Inter face ("Regular", "Bold", "SemiBold", "Medium", "Light", "Thin"), or null.</summary>
    public static byte[]? ReadInter(string weight)
    {
        var path = Path.Combine(FontsFolder, InterPackageFile);
        if (!File.Exists(path))
            return null;
        try
        {
            return ReadAvaloniaResource(File.ReadAllBytes(path), $"/Assets/Inter-{weight}.ttf");
        }
        catch (Exception exception) when (exception is BadImageFormatException or InvalidDataException
                                              or EndOfStreamException or ArgumentOutOfRangeException)
        {
            Log.Warning($"could not read the Inter font from {path}: {exception.Message}");
            return null;
        }
    }

    /// <summary>The bytes of the icon font, or null when the build could not fetch it.</summary>
    public static byte[]? ReadIconFont() => ReadFontFile(IconFontFile);

    /// <summary>The bytes of a font file of the fonts folder, or null when the build could not fetch it.</summary>
    public static byte[]? ReadFontFile(string file)
    {
        var path = Path.Combine(FontsFolder, file);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Reads one file out of an assembly's packed Avalonia resources; null when it is not there.</summary>
    internal static byte[]? ReadAvaloniaResource(byte[] assembly, string resourcePath)
    {
        using var pe = new PEReader(new MemoryStream(assembly));
        var metadata = pe.GetMetadataReader();
        foreach (var handle in metadata.ManifestResources)
        {
            var resource = metadata.GetManifestResource(handle);
            if (!resource.Implementation.IsNil || metadata.GetString(resource.Name) != ResourceName)
                continue;
            var directory = pe.PEHeaders.CorHeader!.ResourcesDirectory;
            var section = pe.GetSectionData(directory.RelativeVirtualAddress);
            var reader = section.GetReader((int)resource.Offset, directory.Size - (int)resource.Offset);
            var length = reader.ReadInt32();
            var blob = reader.ReadBytes(length);
            return FindInPack(blob, resourcePath);
        }
        return null;
    }

    // The pack: an index (length, version, count, then path/offset/size entries) followed by the files.
    private static byte[]? FindInPack(byte[] blob, string resourcePath)
    {
        using var reader = new BinaryReader(new MemoryStream(blob), Encoding.UTF8);
        var indexLength = reader.ReadInt32();
        var dataStart = 4 + indexLength;
        reader.ReadInt32();
        var count = reader.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var path = reader.ReadString();
            var offset = reader.ReadInt32();
            var size = reader.ReadInt32();
            if (!string.Equals(path, resourcePath, StringComparison.Ordinal))
                continue;
            if (offset < 0 || size < 0 || (long)dataStart + offset + size > blob.Length)
                throw new InvalidDataException($"resource {path} lies outside the pack");
            return blob.AsSpan(dataStart + offset, size).ToArray();
        }
        return null;
    }
}
