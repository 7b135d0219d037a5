/*
 * Exercises the download cache and the per-type files of AppFiles in a device folder under the
 * system's temporary path, while local services serve a content folder that the tests fill with
 * Publish. InitializeAsync redirects DeviceFolders.Current, starts the services and passes their
 * address to the cloud settings, so a test can change or delete the very file whose tag AppFiles
 * asks for. DeviceFolders.Current and FilesState.Instance are shared, so DisposeAsync restores the
 * one and resets the other. Png, Chunk and Crc32 build a real image in memory for the texture and
 * sprite test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Server;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The download cache and per-type files in a temporary device folder, against the local services' content store.</summary>
[Collection(ShellCollection.Name)]
public sealed class AppFilesTests : IAsyncLifetime
{
    private readonly DeviceFolders _previousFolders = DeviceFolders.Current;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavlora-files-" + Guid.NewGuid().ToString("N"));
    private LocalRecords? _records;
    private LocalServices? _services;

    private string Content => Path.Combine(_root, "content");

    public async Task InitializeAsync()
    {
        DeviceFolders.Current = new DeviceFolders(Path.Combine(_root, "device"));
        var settings = new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", ContentPath = Content };
        _services = await ServerHost.StartAsync(settings);
        // The services listen on a port chosen by the system, so they must be running before the
        // content address can be built.
        _records = new LocalRecords(settings: new CloudSettings { ContentDeliveryUrl = new Uri(_services.FunctionsAddress + "content/") });
        // Tests replace hooks such as FreeMegabytes and CurrentVersion on this shared instance, so
        // each starts and ends with a reset.
        FilesState.Instance.ResetInstance();
    }

    public async Task DisposeAsync()
    {
        FilesState.Instance.ResetInstance();
        DeviceFolders.Current = _previousFolders;
        _records?.Dispose();
        if (_services != null)
            await _services.StopAsync();
        // Comes last, once the services that serve the content folder inside it have stopped.
        Directory.Delete(_root, true);
    }

    private void Publish(string path, string text)
    {
        var file = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public async Task Copies_stay_current_while_the_tag_is_unchanged_and_paths_stay_apart()
    {
        Publish("a/x.png", "first");
        Publish("b/x.png", "other");
        var tag = await AppFiles.GetETag("a/x.png");
        Assert.NotNull(tag);
        AppFiles.SaveCache<string>("a/x.png", tag, "first");
        // This tag cannot match the server's, so the copy exists on disk and yet counts as out of
        // date.
        AppFiles.SaveCache<string>("b/x.png", "\"stale\"", "other");
        // The folder becomes part of the flat file name, a/x.png giving a_x-info.txt. Without it,
        // the two files named x.png would overwrite each other's metadata.
        Assert.True(File.Exists(Path.Combine(DeviceFolders.Current.TemporaryCachePath, "a_x-info.txt")));
        Assert.True(File.Exists(Path.Combine(DeviceFolders.Current.TemporaryCachePath, "b_x-info.txt")));
        Assert.True(await AppFiles.HasValidLocalFile("a/x.png"));
        Assert.False(await AppFiles.HasValidLocalFile("b/x.png"));
        Assert.Equal("first", await AppFiles.LoadFile<string>("a/x.png"));

        Publish("a/x.png", "changed");
        Assert.False(await AppFiles.HasValidLocalFile("a/x.png"));
        // A path with no cached copy gives false, although the server has no such file either.
        // Compare plain.txt in the next test, where a cached copy whose source is gone makes the
        // call throw.
        Assert.False(await AppFiles.HasValidLocalFile("never/cached.png"));

        File.Delete(AppFiles.CachePath("b/x.png"));
        AppFiles.SaveCache<string>("b/x.png", await AppFiles.GetETag("b/x.png"), "other");
        // The stored tag is now the current one, so the missing file alone makes the copy invalid.
        File.Delete(AppFiles.CachePath("b/x.png"));
        Assert.False(await AppFiles.HasValidLocalFile("b/x.png"));
    }

    [Fact]
    public async Task Copies_without_a_tag_last_until_the_version_changes_and_still_ask_the_network()
    {
        Publish("plain.txt", "v");
        AppFiles.SaveCache<string>("plain.txt", null, "v");
        Assert.True(await AppFiles.HasValidLocalFile("plain.txt"));
        FilesState.Instance.ResetInstance();
        // A copy saved without a tag is tied to the version it was saved under; adding ".1" makes
        // the two differ.
        FilesState.Instance.CurrentVersion = () => AppVersion.Version + ".1";
        Assert.False(await AppFiles.HasValidLocalFile("plain.txt"));
        File.Delete(Path.Combine(Content, "plain.txt"));
        // The version already rules this copy out, but the call still asks the server and passes
        // its failure on to the caller.
        await Assert.ThrowsAsync<HttpRequestException>(() => AppFiles.HasValidLocalFile("plain.txt"));
    }

    [Fact]
    public async Task Low_storage_shows_one_alert_a_run_and_keeps_nothing()
    {
        AppFiles.SaveCache<string>("k.txt", "\"t\"", "kept before");
        var alerts = 0;
        // Saving stops below 200 free megabytes: 199 is refused here and 200 is accepted at the
        // end of the test.
        FilesState.Instance.FreeMegabytes = () => 199;
        FilesState.Instance.ShowLowStorageAlert = (_, _) => alerts++;
        AppFiles.SaveCache<string>("k.txt", "\"t\"", "new");
        AppFiles.SaveCache<byte[]>("other.bin", "\"t\"", new byte[] { 1 });
        Assert.Equal(1, alerts);
        // The refused save also removes the good copy from before, along with its metadata.
        Assert.False(File.Exists(AppFiles.CachePath("k.txt")));
        Assert.False(File.Exists(AppFiles.CachePath("other.bin")));
        Assert.Null(await AppFiles.FileMetadata.GetMetadata("k.txt"));
        FilesState.Instance.FreeMegabytes = () => 200;
        AppFiles.SaveCache<byte[]>("other.bin", "\"t\"", new byte[] { 1, 2 });
        Assert.Equal(new byte[] { 1, 2 }, await AppFiles.LoadFile<byte[]>("other.bin"));
    }

    [Fact]
    public async Task Images_load_as_textures_and_centred_sprites_and_other_kinds_load_as_none()
    {
        AppFiles.SaveCache<Texture>("games/abc/icon.png", "\"i\"", Png(256, 128));
        Assert.True(File.Exists(Path.Combine(DeviceFolders.Current.TemporaryCachePath, "games_abc_icon.png")));
        var sprite = (await AppFiles.LoadFile<Sprite>("games/abc/icon.png"))!;
        Assert.Equal((256, 128), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Rect(0, 0, 256, 128), sprite.Region);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(256, (await AppFiles.LoadFile<Texture>("games/abc/icon.png"))!.Width);
        // An unsupported type gives null and no exception, even though the file exists.
        Assert.Null(await AppFiles.LoadFile<List<int>>("games/abc/icon.png"));
        using var log = Log.Capture();
        Assert.Null(await AppFiles.LoadFile<Sprite>("never.png"));
        // A file that was not cached is an ordinary miss and leaves no log entry, while bytes that
        // are no image make the parser throw.
        Assert.Empty(log.Entries);
        Assert.Throws<InvalidDataException>(() => AppFiles.ParseBytesToTexture([1, 2, 3]));
    }

    public sealed class Store
    {
        public string? name;
        public List<int> values = [];
    }

    [Fact]
    public async Task Per_type_files_round_trip_report_failures_and_survive_nothing_but_a_cache_clean()
    {
        using var log = Log.Capture();
        Assert.Null(await AppFiles.GetPersistentFile<Store>());
        Assert.Empty(log.Entries);
        // ToList starts the five saves at once, and the read is started before any of them is
        // awaited. It must still return n4, so file work for a type has to run in the order it was
        // called.
        var saves = Enumerable.Range(0, 5).Select(i => AppFiles.SaveOnPersistentFile(new Store { name = "n" + i, values = [i] })).ToList();
        var read = AppFiles.GetPersistentFile<Store>();
        Assert.All(await Task.WhenAll(saves), Assert.True);
        Assert.Equal("n4", (await read)!.name);

        // Unreadable content gives null like a missing file, but with an error in the log; the
        // missing file at the start of the test was silent.
        File.WriteAllText(AppFiles.PersistentPath(nameof(Store)), "not json");
        Assert.Null(await AppFiles.GetPersistentFile<Store>());
        Assert.True(log.Contains("Error reading persistent file for type Store: ", LogLevel.Error));

        // A directory standing at the file's path makes the write fail, which must come back as
        // false and a log entry, not as an exception.
        Directory.CreateDirectory(AppFiles.PersistentPath(typeof(List<int>).Name));
        Assert.False(await AppFiles.SaveOnPersistentFile(new List<int> { 1 }));
        Assert.True(log.Contains("Error saving persistent file for type List`1: ", LogLevel.Error));

        var settings = DeviceFolders.Current.Persistent("settings.json");
        File.WriteAllText(settings, "{}");
        AppFiles.SaveCache<string>("c.txt", null, "x");
        AppFiles.CleanCache();
        // CleanCache takes the cached copies and the per-type files but must leave other files in
        // the persistent folder, such as the settings.
        Assert.True(File.Exists(settings));
        Assert.False(File.Exists(AppFiles.CachePath("c.txt")));
        Assert.Null(await AppFiles.GetPersistentFile<Store>());
    }

    /// <summary>A plain RGBA PNG of the given size.</summary>
    private static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, 0 meaning unfiltered. For 256 by 128 pixels
            // a row is 1 + 256 * 4 = 1025 bytes and the whole image 131200.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
                raw.Write([(byte)x, (byte)y, 128, 255]);
        }
        var compressed = new MemoryStream();
        // The stream must be disposed before the compressed bytes are read, since that writes its
        // last block and checksum; the final argument keeps the memory stream open.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, true))
            z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The header holds width and height as big-endian integers, then bit depth 8 and colour
        // type 6, which is RGBA. The last three bytes stay zero for the standard compression and
        // filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers type and data. For IHDR that
        // is a length of 13 and a checksum over 17 bytes; IEND has length 0 and a checksum over
        // its four letters.
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        png.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        // The register starts with all bits set and is inverted at the end, as PNG requires; a
        // decoder that verifies checksums would reject the image otherwise.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
