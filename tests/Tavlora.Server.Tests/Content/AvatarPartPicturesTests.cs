/*
 * Seeds the avatar part pictures into a temporary folder and checks how many files are written,
 * that a file already there survives, and what one finished picture shows. Seed runs twice over
 * the same folder, so the second count tells whether existing files are left alone. Decode turns a
 * PNG into raw pixels for the colour checks and asserts the format it relies on as it reads.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tavlora.Server.Content;

namespace Tavlora.Server.Tests.Content;

/// <summary>The generated pictures of the seeded avatar parts.</summary>
public sealed class AvatarPartPicturesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavlora-parts-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Missing_pictures_are_drawn_in_key_colours_at_each_quality_and_kept_afterwards()
    {
        var parts = AvatarPartPictures.SeededParts().ToList();
        Assert.Contains(("face", "face_1"), parts);
        Assert.DoesNotContain(parts, p => p.File == "none");
        var kept = Path.Combine(_root, "prod", "assets", "avatarParts", "face", "face_1_big.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "mine");

        // Three qualities for each part, less the one file placed beforehand: 10 parts would give
        // 29.
        Assert.Equal(parts.Count * 3 - 1, AvatarPartPictures.Seed(_root));
        Assert.Equal(0, AvatarPartPictures.Seed(_root));
        Assert.Equal("mine", File.ReadAllText(kept));

        var (width, height, rgba) = Decode(File.ReadAllBytes(Path.Combine(_root, "prod", "assets", "avatarParts", "face", "face_1_medium.png")));
        Assert.Equal((128, 128), (width, height));
        // Pixels lie row by row at four bytes each, so (64, 68) in a picture 128 wide starts at
        // (68 * 128 + 64) * 4 = 35072.
        byte[] Pixel(int x, int y) => rgba.AsSpan((y * width + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(64, 68));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Pixel(0, 0));
        Assert.Equal(0, Pixel(64, 118)[0]);
    }

    /// <summary>Reads an unfiltered 8-bit RGBA PNG, checking every chunk's CRC.</summary>
    private static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, so the step is the
        // length plus 12; the first chunk follows the 8-byte signature.
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            // The CRC covers the type and the data but not the length field, hence the start at 4
            // and the 4 extra bytes.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(at + 4, length + 4)));
            if (type == "IHDR")
                (width, height) = (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 8)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 12)));
            // Image data may be split over several chunks that form one zlib stream, so they are
            // joined before inflating.
            if (type == "IDAT")
                idat.Write(png, at + 8, length);
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
            zlib.CopyTo(inflated);
        var rows = inflated.ToArray();
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // A filter byte leads each row, making rows of 513 bytes at width 128. Zero means
            // unfiltered, which is what allows the plain copy below.
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            Array.Copy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }
}
