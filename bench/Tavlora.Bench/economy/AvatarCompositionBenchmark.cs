using BenchmarkDotNet.Attributes;
using Tavlora.Bench.Cloud;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Server.Content;
using Tavlora.Testing;

namespace Tavlora.Bench.Economy;

/// <summary>
/// One avatar of twelve layers at each quality (the part sizes of the local services' pictures): parsed and composed
/// from nothing, served again from the shared cache (its string parsed again, as every request does), and the poll a
/// view makes every frame once the picture is there, beside the poll for a stock sprite's name.
/// </summary>
[MemoryDiagnoser]
public class AvatarCompositionBenchmark
{
    private FramePump _pump = null!;
    private string _folder = "";
    private string _avatar = "";
    private AvatarService _service = null!;

    /// <summary>The quality level: 0 small (64 px), 1 medium (128 px), 2 big (256 px).</summary>
    [Params(0, 1, 2)]
    public int Quality { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pump = new FramePump();
        _pump.Loop.MakeCurrentForThread();
        AppQuality.SetLevel(Quality);
        var size = AvatarPartPictures.Qualities[Quality].Size;
        _folder = Path.Combine(Path.GetTempPath(), "tavlora-bench-" + Guid.NewGuid().ToString("N"));
        var table = Run(RecordLoad.OpenAsync("sqlite", _folder));
        AppAws.Instance.Configure(new CloudSettings { ProductionTable = table.TableName }, _ => new OneTable(table));
        foreach (var bodyPart in AvatarService.partsOrder)
        {
            // The special layer is file "0": it is drawn with the others, so all twelve layers compose.
            var file = bodyPart == AvatarPartEnum.special ? "0" : "p";
            Run(table.PutItem($$"""{"pk":"avatarParts","sk":"avatar#{{bodyPart}}-{{file}}","name":"{{file}}","bodyPart":"{{bodyPart}}","s3FileName":"{{file}}","unlockedFrom":"unlocked"}"""));
            Run(table.PutItem($$"""{"pk":"avatarColorPalette","sk":"{{bodyPart}}#c","name":"c","bodyPart":"{{bodyPart}}","isUnlockedByDefault":true,"colors":{"#FF0000":"#C08050","#00FF00":"#603020","#0000FF":"#FFFFFF","#00FFFF":"#204080","#FF00FF":"#808080","#FFFF00":"#F0E0A0"} }"""));
        }
        Run(AvatarPart.GetAll());
        Run(AvatarColorPalette.GetAll());
        var pictures = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var index = 0;
        foreach (var part in AvatarPart.GetAllInCache())
            pictures[part.S3FilePath + "_" + AppQuality.GetQualitySuffix()] = new Sprite(Texture.FromPixels(part.S3FilePath, size, size, KeyColouredPicture(size, index++)));
        AvatarPart.StoredPictures = path => Task.FromResult(pictures.GetValueOrDefault(path));
        _service = AvatarService.Instance;
        // The records and pictures are in place: the service counts as loaded without the local user's sign-in.
        _service._loadingTaskTracker = new UniTracker(Task.CompletedTask);
        _avatar = _service.GetAvatarString([.. AvatarService.partsOrder.Select(b => (AvatarComposition?)new AvatarComposition(b,
            AvatarPart.GetAllInCache().Single(p => p.BodyPart == b), AvatarColorPalette.GetAllInCache().Single(p => p.BodyPart == b)))]);
        Run(_service.GetSpritefromString(_avatar));
        if (!AvatarService.CanDisplayAvatarSprite(_avatar))
            throw new InvalidOperationException("The avatar was not composed into the cache.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AvatarPart.StoredPictures = null;
        _pump.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    /// <summary>A cache miss: the string parsed and its twelve layers composed into a new picture.</summary>
    [Benchmark]
    public Sprite? ComposeCold()
    {
        var compositions = Run(_service.GetAvatarCompositions(_avatar));
        var sprite = Run(_service.CreateSpriteFromComposition(_avatar, compositions));
        sprite?.Texture.Dispose();
        return sprite;
    }

    /// <summary>A request for a picture the cache holds.</summary>
    [Benchmark]
    public Sprite? FromCache() => Run(_service.GetSpritefromString(_avatar));

    /// <summary>A view's per-frame poll of a composed avatar.</summary>
    [Benchmark]
    public bool PollComposed() => AvatarService.CanDisplayAvatarSprite(_avatar);

    /// <summary>A view's per-frame poll of a stock sprite's name.</summary>
    [Benchmark]
    public bool PollStockName() => AvatarService.CanDisplayAvatarSprite("default_avatar");

    /// <summary>Stripes of the six key colours and shades of them over a transparent half, shifted per layer.</summary>
    private static Color[] KeyColouredPicture(int size, int shift)
    {
        Color[] keys = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(0, 1, 1), new(1, 0, 1), new(1, 1, 0)];
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                if ((x + y + shift * 7) % size < size / 2)
                    continue;
                var key = keys[(x / 4 + shift) % keys.Length];
                var shade = 0.5f + 0.5f * (y % 8) / 7f;
                pixels[y * size + x] = new Color(key.R * shade, key.G * shade, key.B * shade, 0.6f + 0.4f * (x % 2));
            }
        }
        return pixels;
    }

    private T Run<T>(Task<T> task)
    {
        Run((Task)task);
        return task.Result;
    }

    private void Run(Task task)
    {
        if (!task.IsCompleted)
            _pump.StepUntil(() => task.IsCompleted, "the avatar work");
        task.GetAwaiter().GetResult();
    }

    private sealed class OneTable(ICloudTable table) : ICloudTableClient
    {
        public ICloudTable OpenTable(string tableName) => table;
    }
}
