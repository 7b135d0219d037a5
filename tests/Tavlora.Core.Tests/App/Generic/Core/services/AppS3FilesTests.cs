/*
 * Checks how content files are found and fetched, from choosing a listed key to reusing what was
 * downloaded. The resolution theory works on a listing held in memory, while two tests download
 * from CountingStore, whose GET and HEAD counters reveal whether an answer came from memory, from
 * a stored copy or over the network. The last test runs the same request against a moto bucket,
 * where the listing comes from the service too. Tests put files into a store before asking for
 * them, and pictures made by Png are recognised by their width.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Graphics;
using Tavlora.Testing;
using Bucket = Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.S3Bucket;
using FileTypes = Tavlora.Core.App.Generic.Core.Services.AppS3Files.FileTypes;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>The content files: key resolution over a listing, and downloads from loopback and moto content stores.</summary>
public sealed class AppS3FilesTests
{
    /// <summary>
    /// A row holds the listed keys, language, folder, file, suffix and the expected key, null
    /// meaning that nothing fits. The last row shows that case counts: folder G does not find a key
    /// under g.
    /// </summary>
    public static TheoryData<string[], string, string?, string, string?, string?> Resolution => new()
    {
        // pt-br with "_small": pt-br/_small, en/_small, then en without a suffix; never pt-br without it.
        { ["prod/games/g/pt-br/thumbnail.png", "prod/games/g/en/thumbnail.png"], "pt-br", "g", "thumbnail", "_small", "prod/games/g/en/thumbnail.png" },
        { ["prod/games/g/en/thumbnail_small.png", "prod/games/g/pt-br/thumbnail_small.png"], "pt-br", "g", "thumbnail", "_small", "prod/games/g/pt-br/thumbnail_small.png" },
        { ["prod/games/g/pt-br/thumbnail.png"], "pt-br", "g", "thumbnail", "_small", null },
        // No suffix: two tries only. An empty suffix gives the third (the same key as the second).
        { ["prod/games/g/en/icon.png"], "pt-br", "g", "icon", null, "prod/games/g/en/icon.png" },
        { ["prod/games/g/en/icon.png"], "pt-br", "g", "icon", "", "prod/games/g/en/icon.png" },
        // Without a folder there is no language part; folder markers are no files.
        { ["prod/assets/banner.png", "prod/assets/x/"], "en", null, "banner", null, "prod/assets/banner.png" },
        { ["prod/assets/x/"], "en", null, "x", "/", null },
        { ["prod/games/g/en/icon.png"], "en", "G", "icon", null, null },
    };

    [Theory]
    [MemberData(nameof(Resolution))]
    public void A_request_resolves_to_the_closest_listed_variant(string[] listed, string language, string? folder, string file, string? suffix, string? expected)
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        var files = device.Run(() =>
        {
            // The language is set in the same device run that creates the files object, since it
            // decides which language folder is tried first.
            AppLocalization.SetLanguage(AppLanguageExtension.GetLanguageFromId(language));
            // The listing honours the requested prefix, as a bucket would, so a wrong prefix
            // yields an empty list and a failed row.
            var made = new AppS3Files { kS3URL = new Uri("http://127.0.0.1:1/"), ListObjects = prefix => Task.FromResult(listed.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()) };
            return made;
        });
        harness.Await(device.Start(() => files.Load()), "the listing");
        // Rows without a folder go to the assets bucket, whose keys have neither a game nor a
        // language part.
        var bucket = folder == null ? Bucket.Assets : Bucket.Games;
        Assert.Equal(expected, device.Run(() => files.GetClosestValidPath(bucket, folder, file, suffix, FileTypes.PNG)));
    }

    [Fact]
    public void One_download_serves_every_requester_and_the_memory_comes_before_the_network()
    {
        using var store = new CountingStore();
        store.Files["prod/games/g/en/icon.png"] = Png(3);
        store.Files["prod/games/g/en/preview.mp4"] = [1, 2, 3];
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        var files = device.Run(() => store.FilesOn());

        // All twenty requests start within one device run, before any of them is awaited, so they
        // overlap; the single GET counted below shows that they shared one download.
        var requests = device.Run(() => Enumerable.Range(0, 20).Select(_ => files.GetGameAsset<Sprite>("g", DownloadableImage.GameAssetType.Icon, null)).ToList());
        var sprites = harness.Await(Task.WhenAll(requests), "twenty requesters");
        Assert.All(sprites, s => Assert.Same(sprites[0], s));
        Assert.Equal(3, sprites[0]!.Texture.Width);
        Assert.Equal(1, store.Gets("prod/games/g/en/icon.png"));

        // The memory answers without asking the network again, not even for the entity tag.
        var heads = store.Heads;
        harness.Await(device.Start(() => files.GetGameAsset<Sprite>("g", DownloadableImage.GameAssetType.Icon, null)), "a later requester");
        Assert.Equal(heads, store.Heads);
        Assert.Equal(store.Address + "prod/games/g/en/preview.mp4", device.Run(() => files.GetGamePreviewURL("g")));
        // A game without a listed preview gives the bare store address, not null.
        Assert.Equal(store.Address.AbsoluteUri, device.Run(() => files.GetGamePreviewURL("other")));
        // The key is already held as a sprite; asking for it as a list of integers gives null
        // instead of a cast error.
        Assert.Null(harness.Await(device.Start(() => files.GetOrLoadAsset<List<int>>("prod/games/g/en/icon.png")), "another kind"));
    }

    [Fact]
    public void A_stored_copy_is_used_while_current_or_offline_and_empty_results_are_fetched_again()
    {
        using var store = new CountingStore();
        const string key = "prod/assets/stored-note.png";
        store.Files[key] = Encoding.UTF8.GetBytes("first");
        store.Files["prod/assets/stored-huge.png"] = new byte[2048];
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        var files = device.Run(() => store.FilesOn());
        // The limit lies between the two bodies: the notes are a few bytes long, the huge file has
        // 2048 and is refused.
        device.Run(() => files.MaxFileBytes = 1024);
        // Reads the body as text although the key ends in .png, so the versions can be told apart
        // by their words.
        Task<string?> Text(string name) => device.Start(() => files.LoadAsset<string>(Bucket.Assets, null, name, null));

        Assert.Equal("first", harness.Await(Text("stored-note"), "the first download"));
        // Clearing the memory forces the next request past it. The GET count staying at 1 then
        // proves that the stored copy answered.
        device.Run(AppS3Files.CleanCache);
        Assert.Equal("first", harness.Await(Text("stored-note"), "the stored copy"));
        Assert.Equal(1, store.Gets(key));

        // A changed file has a new tag: the copy is stale and the file is fetched again.
        store.Files[key] = Encoding.UTF8.GetBytes("second");
        device.Run(AppS3Files.CleanCache);
        Assert.Equal("second", harness.Await(Text("stored-note"), "the changed file"));
        Assert.Equal(2, store.Gets(key));

        // Offline, the stored copy stands.
        device.Run(AppS3Files.CleanCache);
        // From here the store replies 503 to HEAD and GET alike, so the tag of the copy cannot be
        // confirmed.
        store.Down = true;
        Assert.Equal("second", harness.Await(Text("stored-note"), "the copy while offline"));

        store.Down = false;
        Assert.Null(harness.Await(Text("stored-huge"), "a body above the size setting"));
        Assert.Null(harness.Await(Text("stored-huge"), "the same body again"));
        // Two GETs for two requests: the null result was not remembered, so the second request
        // went back to the network.
        Assert.Equal(2, store.Gets("prod/assets/stored-huge.png"));
        Assert.Null(harness.Await(Text("stored-missing"), "an unlisted file"));
        // A name absent from the listing is settled without a GET.
        Assert.Equal(0, store.Gets("prod/assets/stored-missing.png"));
    }

    [NeedsServiceFact("moto_server")]
    public async Task Pictures_come_from_a_storage_service_bucket_listed_and_fetched_there()
    {
        await using var moto = await ServiceProcess.StartAsync("moto_server", port => ["-H", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture)]);
        using var http = new HttpClient();
        // The first path segment names the bucket, so the PUT to this address creates it and
        // object keys follow directly after it.
        var bucket = new Uri(moto.HttpAddress, "tavlora-app/");
        (await http.PutAsync(bucket, null)).EnsureSuccessStatusCode();
        // The content network serves the files to anyone: the object is public.
        using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(bucket, "prod/games/moto-g/en/icon.png")) { Content = new ByteArrayContent(Png(5)) };
        put.Headers.TryAddWithoutValidation("x-amz-acl", "public-read");
        (await http.SendAsync(put)).EnsureSuccessStatusCode();
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        var files = device.Run(() =>
        {
            // ListObjects is not replaced here, so the listing has to come through the cloud
            // client, which is therefore pointed at the moto bucket first.
            AppAws.Instance.Configure(new CloudSettings { BucketEndpoint = bucket });
            return new AppS3Files { kS3URL = bucket };
        });
        // No picture with the _big suffix exists, so the request has to fall back to the plain
        // icon.png, the one that is 5 pixels wide.
        var sprite = harness.Await(device.Start(() => files.GetGameAsset<Sprite>("moto-g", DownloadableImage.GameAssetType.Icon, "_big")), "the bucket's picture");
        Assert.NotNull(sprite);
        Assert.Equal(5, sprite.Texture.Width);
        Assert.Equal(new Vector2Like(0.5f, 0.5f), new Vector2Like(sprite.Pivot.X, sprite.Pivot.Y));
    }

    /// <summary>
    /// Record equality lets both pivot coordinates be compared in one assertion.
    /// </summary>
    private readonly record struct Vector2Like(float X, float Y);

    /// <summary>
    /// Builds a one-pixel-high picture of a single colour, four bytes to a pixel; callers choose a
    /// width they can recognise after decoding. It goes through a temporary file because SavePng
    /// writes to a path, and the GUID in the name keeps parallel callers apart.
    /// </summary>
    internal static byte[] Png(int width)
    {
        var path = Path.Combine(Path.GetTempPath(), "tavlora-png-" + Guid.NewGuid().ToString("N") + ".png");
        new PixelBuffer(width, 1, Enumerable.Range(0, width).SelectMany(_ => new byte[] { 255, 0, 0, 255 }).ToArray()).SavePng(path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>A loopback content store that counts its requests: GET and HEAD with entity tags, 503 while down.</summary>
    internal sealed class CountingStore : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly ConcurrentDictionary<string, int> _gets = new(StringComparer.Ordinal);
        private int _heads;

        /// <summary>
        /// Listening begins before the constructor returns. Port 0 lets the system pick a free
        /// port, which Address can only report once the listener has started.
        /// </summary>
        public CountingStore()
        {
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
        public bool Down { get; set; }
        public int Heads => Volatile.Read(ref _heads);
        public Uri Address => new("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/");

        public int Gets(string key) => _gets.TryGetValue(key, out var n) ? n : 0;

        /// <summary>Files of this store, listed from its keys.</summary>
        public AppS3Files FilesOn() => new()
        {
            kS3URL = Address,
            ListObjects = prefix => Task.FromResult(Files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()),
        };

        /// <summary>
        /// Accepts connections until Dispose cancels the token or stops the listener, either of
        /// which makes the pending accept throw and ends the loop. Each client is answered on its
        /// own task, so one open connection does not hold up the others.
        /// </summary>
        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    return;
                }
                _ = Task.Run(() => Answer(client));
            }
        }

        /// <summary>
        /// Serves one connection for as long as the client keeps it open, one request after
        /// another. A null or empty line where a request line is due ends the loop and closes the
        /// client.
        /// </summary>
        private async Task Answer(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                while (await reader.ReadLineAsync() is { Length: > 0 } requestLine)
                {
                    // Skips the headers up to the blank line; no body is read, which suffices for
                    // GET and HEAD.
                    while (await reader.ReadLineAsync() is { Length: > 0 })
                    {
                    }
                    var parts = requestLine.Split(' ');
                    // Turns the request path back into a plain key, for example
                    // /prod/assets/a%20b.png into prod/assets/a b.png, to match the keys of Files.
                    var key = Uri.UnescapeDataString(parts[1].TrimStart('/'));
                    var head = parts[0] == "HEAD";
                    // Counting comes before the outcome is chosen, so requests answered with 503
                    // or 404 are counted as well.
                    if (head)
                        Interlocked.Increment(ref _heads);
                    else
                        _gets.AddOrUpdate(key, 1, (_, n) => n + 1);
                    byte[] response;
                    if (Down)
                    {
                        // The explicit zero length tells the client that the reply is complete,
                        // since the connection stays open.
                        response = Encoding.ASCII.GetBytes("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\n\r\n");
                    }
                    else if (Files.TryGetValue(key, out var body))
                    {
                        // The tag is the first 16 hex digits of the body's SHA-256, in quotes. It
                        // depends on content alone, so replacing "first" with "second" changes it
                        // while serving the same bytes again does not.
                        var tag = "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body))[..16] + "\"";
                        var header = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nETag: " + tag + "\r\nContent-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n");
                        // HEAD gets the same header, with the length of the body it leaves out.
                        response = head ? header : [.. header, .. body];
                    }
                    else
                    {
                        response = Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
                    }
                    await stream.WriteAsync(response);
                }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
