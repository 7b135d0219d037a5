using BenchmarkDotNet.Attributes;
using Tavlora.Core.Account;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Bench.Account;

/// <summary>
/// The restore snapshot of a match with 500 and 5,000 actions: what the main loop pays in files mode (the copy of the
/// values and the hand-off), the whole write off the loop, and the keys mode that encodes and stores on the loop.
/// </summary>
[MemoryDiagnoser]
public class SnapshotBenchmark
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlora-bench-snapshot-" + Guid.NewGuid().ToString("N"));
    private GameRoomSync _snapshot = null!;

    [Params(500, 5000)]
    public int Actions { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_folder);
        PlayerPrefsService.Store = new MemoryPrefsStore();
        PlayerPrefsService.UseSnapshotFolder(_folder);
        _snapshot = new GameRoomSync
        {
            lobbyDataSync = new LobbyDataSync { gameId = "bench" },
            matchId = "m1",
            playerDatas = [new PlayerData { id = "p1" }, new PlayerData { id = "p2" }],
            gameRPCs = [.. Enumerable.Range(0, Actions).Select(i => (ActionPlayerRpc?)new ActionPlayerRpc("Board#Move", new GameRpcData(i % 2 == 0 ? "p1" : "p2")))],
        };
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark(Description = "files: share of the loop")]
    public Task FilesOnLoop()
    {
        PlayerPrefsService.SNAPSHOT_RAWFILE = true;
        PlayerPrefsService.WriteSnapshot(_snapshot, DateTime.UnixEpoch);
        // The writes run one after another; waiting here outside the measured share keeps them from piling up.
        return Task.CompletedTask;
    }

    [IterationCleanup(Target = nameof(FilesOnLoop))]
    public void DrainWrites() => PlayerPrefsService.SnapshotWriter.GetAwaiter().GetResult();

    [Benchmark(Description = "files: whole write")]
    public async Task FilesWhole()
    {
        PlayerPrefsService.SNAPSHOT_RAWFILE = true;
        PlayerPrefsService.WriteSnapshot(_snapshot, DateTime.UnixEpoch);
        await PlayerPrefsService.SnapshotWriter;
    }

    [Benchmark(Description = "keys: on the loop", Baseline = true)]
    public void KeysOnLoop()
    {
        PlayerPrefsService.SNAPSHOT_RAWFILE = false;
        PlayerPrefsService.WriteSnapshot(_snapshot, DateTime.UnixEpoch);
    }
}
