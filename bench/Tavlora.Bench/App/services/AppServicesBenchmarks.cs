/*
 * Three independent benchmarks of the application's link, content key and picture services. The
 * two that use AppS3Files create a FramePump, make its loop current for the thread and then step
 * it until the listing has loaded, since nothing else advances that loop. The picture benchmark
 * also runs a small HTTP server on loopback, whose accept loop lives on the thread pool from setup
 * until cleanup cancels it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Bench.App.Services;

/// <summary>Making a QR code of a room's join link: the module colours alone, and the whole image.</summary>
[MemoryDiagnoser]
public class QrCodeBenchmark
{
    private const string Link = "https://tavlora.page.link/?link=https%3A%2F%2Ftavlora.app%2Fjoin%3Froomcode%3DABCD%26referalId%3D0f8fad5b-d9cb-469f-a165-70867728950e&apn=app.tavlora&ibi=app.tavlora&isi=0";

    [Benchmark]
    public Color[] Encode() => AppDeepLink.Encode(Link, AppDeepLink.QrSize, AppDeepLink.QrSize);

    [Benchmark]
    public Sprite Image()
    {
        // The texture is released inside the measured operation, so textures do not pile up over
        // the iterations and the returned sprite has a disposed one.
        var sprite = AppDeepLink.GetQRCodeSprite(Link);
        sprite.Texture.Dispose();
        return sprite;
    }
}

/// <summary>Resolving a game's picture key against a listing of 10,000 keys (the variant found on the third try).</summary>
[MemoryDiagnoser]
public class ContentKeyBenchmark
{
    private FramePump _pump = null!;
    private AppS3Files _files = null!;

    [GlobalSetup]
    public void Setup()
    {
        _pump = new FramePump();
        _pump.Loop.MakeCurrentForThread();
        // Numbers are padded to five digits, so index 9999 gives
        // "prod/games/game09999/en/icon.png", the last key of the list and the one Resolve asks
        // about. No key carries the "_small" suffix.
        var keys = Enumerable.Range(0, 10_000).Select(i => "prod/games/game" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + "/en/icon.png").ToList();
        // The listing comes from the delegate, filtered by prefix in memory, so no server is
        // started for this benchmark.
        _files = new AppS3Files { kS3URL = new Uri("http://127.0.0.1:1/"), ListObjects = prefix => Task.FromResult(keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()) };
        var load = _files.Load();
        _pump.StepUntil(() => load.IsCompleted, "the listing");
    }

    [GlobalCleanup]
    public void Cleanup() => _pump.Dispose();

    [Benchmark]
    public string? Resolve() => _files.GetClosestValidPath(DownloadableImage.S3Bucket.Games, "game09999", "icon", "_small", AppS3Files.FileTypes.PNG);
}

/// <summary>A hundred requesters of one picture at once, from an empty memory: one download shared by all.</summary>
[MemoryDiagnoser]
public class SharedPictureBenchmark
{
    private const string Key = "prod/assets/picture.png";
    private FramePump _pump = null!;
    private AppS3Files _files = null!;
    private TcpListener _listener = null!;
    private CancellationTokenSource _stop = null!;
    private byte[] _picture = [];
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        // The picture is made by a real PNG encoder through a uniquely named temporary file,
        // deleted once its bytes are in memory. The pixel array is 64 x 64 x 4 = 16,384 bytes.
        var path = Path.Combine(Path.GetTempPath(), "tavlora-bench-" + Guid.NewGuid().ToString("N") + ".png");
        new PixelBuffer(64, 64, new byte[64 * 64 * 4]).SavePng(path);
        _picture = File.ReadAllBytes(path);
        File.Delete(path);
        // Port 0 lets the system choose a free port; the address below reads the chosen one back,
        // which is possible only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _stop = new CancellationTokenSource();
        // Started after the listener, the token source and the picture bytes are set, because
        // Serve uses all three from another thread.
        _ = Task.Run(Serve);
        _pump = new FramePump();
        _pump.Loop.MakeCurrentForThread();
        var address = new Uri("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/");
        _files = new AppS3Files { kS3URL = address, ListObjects = static _ => Task.FromResult(new List<string> { Key }) };
        var load = _files.Load();
        _pump.StepUntil(() => load.IsCompleted, "the listing");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Cancelling makes the pending accept throw, which is how Serve leaves its loop.
        _stop.Cancel();
        _listener.Stop();
        _pump.Dispose();
    }

    [Benchmark]
    public int HundredRequesters()
    {
        // Memory and the stored copy are emptied each round, so one download serves the hundred.
        var round = ++_round;
        // Must be filled by the Run call below: All is true for an empty array, so the wait would
        // otherwise end at once.
        Task<Sprite?>[] requests = [];
        _pump.Loop.Run(() =>
        {
            AppS3Files.CleanCache();
            Tavlora.Core.Cloud.AppFiles.CleanCache();
            requests = Enumerable.Range(0, 100).Select(_ => _files.GetOrLoadAsset<Sprite>(Key)).ToArray();
        });
        _pump.StepUntil(() => requests.All(r => r.IsCompleted), "the requesters");
        // Rethrows the error if the first request failed; a null sprite is tolerated by the next
        // line.
        var first = requests[0].GetAwaiter().GetResult();
        first?.Texture.Dispose();
        return round;
    }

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
            // Each connection gets its own task, so a client that keeps one open does not hold up
            // the next accept.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    // One turn per request on a kept-open connection: the request line is kept,
                    // the headers are read and dropped up to the blank line. A closed connection
                    // yields null and ends the loop.
                    while (await reader.ReadLineAsync() is { Length: > 0 } line)
                    {
                        while (await reader.ReadLineAsync() is { Length: > 0 })
                        {
                        }
                        var head = line.StartsWith("HEAD", StringComparison.Ordinal);
                        // Content-Length marks the end of the body while the connection stays
                        // open. A HEAD request gets the same header, length included, but no body.
                        var header = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nETag: \"p\"\r\nContent-Length: " + _picture.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\n\r\n");
                        await stream.WriteAsync(head ? header : [.. header, .. _picture]);
                    }
                }
            });
        }
    }
}
