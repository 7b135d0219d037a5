using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;

namespace Tavlora.Bench.Table;

/// <summary>
/// One frame of the piece views without drawing: 108 card views over 8 laid-out pool views, each frame every
/// pool laid out and every view glided one 60th of a second, at rest and with every view gliding after a
/// shuffle of the views between the pools (frame time against the 16.7 ms budget).
/// </summary>
[MemoryDiagnoser]
public class PieceViewFrameBenchmark
{
    private const int PoolCount = 8;
    private const int PieceCount = 108;
    private const float FrameTime = 1f / 60f;

    private readonly List<PoolPresenter> _pools = new();
    private readonly List<CardPresenter> _cards = new();

    [GlobalSetup]
    public void Setup()
    {
        RandomUtil.SetSeed(7);
        for (var p = 0; p < PoolCount; p++)
        {
            _pools.Add(new PoolPresenter
            {
                layout = new PoolHorizontalLayoutBlock { nPiecesToFit = 14 },
                size = new Vector2(6f, 1.5f),
                position = new Vector3(0f, 0f, p * 1.2f - 4f),
            });
        }
        for (var i = 0; i < PieceCount; i++)
        {
            var card = new CardPresenter { uid = "card" + i, size = new Vector2(0.6f, 0.9f), pool = _pools[i % PoolCount] };
            _pools[i % PoolCount].pieces.Add(card);
            _cards.Add(card);
        }
        foreach (var pool in _pools)
            pool.UpdatePoolLayout();
        for (var i = 0; i < 600; i++)
            Frame();
    }

    private int Frame()
    {
        var moving = 0;
        foreach (var pool in _pools)
            pool.UpdatePoolLayout();
        foreach (var card in _cards)
        {
            card.Glide(FrameTime);
            if (card.IsGoingToTarget)
                moving++;
        }
        return moving;
    }

    /// <summary>A frame with every view at its place.</summary>
    [Benchmark]
    public int AtRest() => Frame();

    /// <summary>A shuffle of the views between the pools, then the first frame of the glide (every view moving).</summary>
    [Benchmark]
    public int AllGlidingAfterShuffle()
    {
        foreach (var pool in _pools)
            pool.pieces.Clear();
        for (var i = 0; i < _cards.Count; i++)
        {
            var pool = _pools[RandomUtil.GetSyncedInt(PoolCount)];
            _cards[i].pool = pool;
            _cards[i].TargetPosition = new Vector3(0f, 0f, 10f);
            pool.pieces.Add(_cards[i]);
        }
        return Frame();
    }
}
