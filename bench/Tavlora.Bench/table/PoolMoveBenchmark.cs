using BenchmarkDotNet.Attributes;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;

namespace Tavlora.Bench.Table;

/// <summary>
/// The table model without waits (as in fast-forward): 108 pieces dealt round 8 list pools with listeners on
/// every event, one piece at a time (moves per second = 108 / mean), and a shuffle followed by a two-rule sort.
/// </summary>
[MemoryDiagnoser]
public class PoolMoveBenchmark
{
    private const int PoolCount = 8;
    private const int PieceCount = 108;

    private readonly List<ListPoolController> _pools = new();
    private ListPoolController _deck = null!;
    private int _events;
    private readonly List<string> SortRules = ["suit", "rank"];
    private readonly List<string> NoRules = [];

    [GlobalSetup]
    public void Setup()
    {
        RandomUtil.SetSeed(42);
        for (var i = 0; i < PoolCount; i++)
        {
            var pool = new ListPoolController();
            pool.Setup("p" + i, null);
            pool.OnPieceAdded.subscribe += _ => _events++;
            pool.OnPieceRemoved.subscribe += _ => _events++;
            pool.OnPiecesChanged.subscribe += () => _events++;
            _pools.Add(pool);
        }
        _deck = _pools[0];
        for (var i = 0; i < PieceCount; i++)
        {
            var piece = new PieceController();
            piece.Setup("card" + i, null, new Dictionary<string, object?> { ["suit"] = i % 4, ["rank"] = i % 27 }, null, null, null);
            _deck.AddPiece(piece).GetAwaiter().GetResult();
        }
    }

    /// <summary>Deals every piece of the first pool round the eight pools, then gathers them back: 216 moves.</summary>
    [Benchmark]
    public int DealAndGather()
    {
        var dealt = _deck.GetPieces().ToList();
        for (var i = 0; i < dealt.Count; i++)
            _deck.SendPieceToPool(dealt[i], _pools[i % PoolCount]).GetAwaiter().GetResult();
        for (var p = 1; p < PoolCount; p++)
            _pools[p].SendAllPiecesToPool(_deck).GetAwaiter().GetResult();
        return _events;
    }

    /// <summary>A synchronised shuffle of the 108 pieces, then a sort by suit and rank.</summary>
    [Benchmark]
    public int ShuffleAndSort()
    {
        _deck.ShufflePieces();
        _deck.sortRules = SortRules;
        _deck.SortPieces();
        _deck.sortRules = NoRules;
        return _deck.GetPieces().Count;
    }
}
