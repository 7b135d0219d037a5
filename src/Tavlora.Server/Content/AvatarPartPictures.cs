using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using Tavlora.Server.Records;

namespace Tavlora.Server.Content;

/// <summary>
/// The pictures of the seeded avatar parts at the three quality sizes; written into a content folder that lacks them.
/// A part that a seeded palette colours is drawn in the key colours the avatar composer recolours (red the main
/// colour, green the second); any other part keeps the colours it is drawn in, since the composer leaves a part
/// without a palette as it is, so those are drawn in their own colours (dark eyes, a rose mouth).
/// </summary>
public static class AvatarPartPictures
{
    /// <summary>The quality suffixes and the square size of each.</summary>
    public static readonly IReadOnlyList<(string Suffix, int Size)> Qualities = [("small", 64), ("medium", 128), ("big", 256)];

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The ellipses of each body part on a 128-pixel square: centre, radii and outline share.</summary>
    private static readonly Dictionary<string, (float, float, float, float, float)[]> Shapes = new(StringComparer.Ordinal)
    {
        ["face"] = [(64, 68, 44, 52, 0.08f)],
        ["eyes"] = [(48, 60, 8, 10, 0.3f), (80, 60, 8, 10, 0.3f)],
        ["mouth"] = [(64, 96, 16, 7, 0.3f)],
        ["hair"] = [(64, 30, 50, 24, 0.1f)],
        ["nose"] = [(64, 78, 5, 7, 0.3f)],
        ["eyebrows"] = [(48, 46, 10, 3, 0.3f), (80, 46, 10, 3, 0.3f)],
    };

    /// <summary>The parts of a body part that differ by their shape, by file name: each hair has its own cut.</summary>
    private static readonly Dictionary<string, (float, float, float, float, float)[]> PartShapes = new(StringComparer.Ordinal)
    {
        // A narrow crest standing up from the middle of the head.
        ["mohawk"] = [(64, 24, 9, 22, 0.2f)],
        // A round cloud over the whole top of the head.
        ["afro"] = [(64, 34, 58, 32, 0.08f)],
    };

    private static readonly (float, float, float, float, float)[] OtherShape = [(64, 12, 22, 12, 0.15f)];

    /// <summary>The body parts coloured with another body part's palette, as the composer colours them.</summary>
    private static readonly Dictionary<string, string> SharedPalettes = new(StringComparer.Ordinal)
    {
        ["nose"] = "face", ["facialMarks"] = "face", ["eyebrows"] = "hair", ["beard"] = "hair",
    };

    /// <summary>The fill and outline of a part no palette colours, by body part (RGB).</summary>
    private static readonly Dictionary<string, ((byte, byte, byte) Fill, (byte, byte, byte) Outline)> OwnColours = new(StringComparer.Ordinal)
    {
        // A dark pupil in a white rim.
        ["eyes"] = ((30, 30, 30), (240, 240, 240)),
        ["mouth"] = ((160, 60, 70), (110, 35, 45)),
    };

    private static readonly ((byte, byte, byte) Fill, (byte, byte, byte) Outline) OtherColours = ((70, 110, 200), (240, 200, 60));

    /// <summary>The key colours: red inside, a green outline.</summary>
    private static readonly ((byte, byte, byte) Fill, (byte, byte, byte) Outline) KeyColours = ((255, 0, 0), (0, 255, 0));

    /// <summary>Writes every missing picture under <paramref name="contentRoot"/>; returns how many were written.</summary>
    public static int Seed(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        var written = 0;
        var coloured = PalettedBodyParts();
        foreach (var (bodyPart, file) in SeededParts())
        {
            foreach (var (suffix, size) in Qualities)
            {
                var path = Path.Combine(contentRoot, "prod", "assets", "avatarParts", bodyPart, file + "_" + suffix + ".png");
                if (File.Exists(path))
                    continue;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var recoloured = coloured.Contains(SharedPalettes.GetValueOrDefault(bodyPart, bodyPart));
                File.WriteAllBytes(path, EncodePng(size, size, Draw(bodyPart, file, size, recoloured)));
                written++;
            }
        }
        return written;
    }

    /// <summary>The body part and file name of each seeded part that has a picture (the "none" part has none).</summary>
    public static IEnumerable<(string BodyPart, string File)> SeededParts()
    {
        foreach (var json in EconomySeed.Items)
        {
            using var document = JsonDocument.Parse(json);
            var item = document.RootElement;
            if (item.GetProperty("pk").GetString() != "avatarParts")
                continue;
            var name = item.TryGetProperty("name", out var n) ? n.GetString() : null;
            var bodyPart = item.GetProperty("bodyPart").GetString();
            var file = item.GetProperty("s3FileName").GetString();
            if (name == "none" || string.IsNullOrEmpty(bodyPart) || string.IsNullOrEmpty(file) || !IsSafeName(bodyPart) || !IsSafeName(file))
                continue;
            yield return (bodyPart, file);
        }
    }

    /// <summary>The body parts the seed holds a palette of.</summary>
    private static HashSet<string> PalettedBodyParts()
    {
        var result = new HashSet<string>(StringComparer.Ordinal);
        foreach (var json in EconomySeed.Items)
        {
            using var document = JsonDocument.Parse(json);
            var item = document.RootElement;
            if (item.GetProperty("pk").GetString() == "avatarColorPalette" && item.TryGetProperty("bodyPart", out var bodyPart) && bodyPart.GetString() is { } name)
                result.Add(name);
        }
        return result;
    }

    private static bool IsSafeName(string text) => text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>
    /// RGBA pixels of one part: its own shape, or its body part's, transparent elsewhere; in red with a green outline
    /// when a palette recolours it, else in its body part's own colours.
    /// </summary>
    private static byte[] Draw(string bodyPart, string file, int size, bool recoloured)
    {
        var (fill, outline) = recoloured ? KeyColours : OwnColours.TryGetValue(bodyPart, out var own) ? own : OtherColours;
        var pixels = new byte[size * size * 4];
        var s = size / 128f;
        void Ellipse(float cx, float cy, float rx, float ry, float rim)
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var dx = (x + 0.5f - cx * s) / (rx * s);
                    var dy = (y + 0.5f - cy * s) / (ry * s);
                    var d = dx * dx + dy * dy;
                    if (d > 1)
                        continue;
                    var edge = d > (1 - rim) * (1 - rim);
                    var i = (y * size + x) * 4;
                    (pixels[i], pixels[i + 1], pixels[i + 2]) = edge ? outline : fill;
                    pixels[i + 3] = 255;
                }
            }
        }
        var shapes = PartShapes.TryGetValue(file, out var cut) ? cut : Shapes.TryGetValue(bodyPart, out var common) ? common : OtherShape;
        foreach (var (cx, cy, rx, ry, rim) in shapes)
            Ellipse(cx, cy, rx, ry, rim);
        return pixels;
    }

    /// <summary>An 8-bit RGBA PNG of the pixels, rows from the top.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("four bytes per pixel are needed", nameof(rgba));
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    zlib.WriteByte(0); // no filter
                    zlib.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(output, "IDAT", raw.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes.Concat(data))
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc ^ 0xFFFFFFFFu);
        output.Write(number);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
