using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Bench.GameBox.Model;

/// <summary>The binary value encoding on what a match sends and stores: one room message carrying a piece
/// action (three nested streams), a swipe through its field map, and a block's data set of typed values.</summary>
[MemoryDiagnoser]
public class ValueEncodingBenchmark
{
    private static readonly PieceRpcInfo Card = new("Card", "card12", "Hand", "p7");

    private readonly PieceTargetRpcData _target = new("p7", Card, PieceRpcInfo.NullInfo(), new PoolRpcInfo("Table", "p2"));
    private readonly PieceSwipeRPCData _swipe = new("p3", Card, new Vector2(0.5f, -1f));
    private readonly List<(object Value, Type Type)> _blockData = [];
    private byte[] _message = [];
    private byte[] _swipeBytes = [];
    private byte[]?[] _blockBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 8; i++)
        {
            _blockData.Add((i * 7, typeof(int)));
            _blockData.Add(("Label " + i, typeof(string)));
            _blockData.Add((FixedPoint.FromRaw(i * 1250), typeof(FixedPoint)));
            _blockData.Add((i % 2 == 0, typeof(bool)));
            _blockData.Add((new List<int> { i, i + 1, i + 2 }, typeof(List<int>)));
            _blockData.Add((NodeStatus.Warning, typeof(NodeStatus)));
        }

        _message = EncodeMessage();
        _swipeBytes = SerializerExtension.Serialize(_swipe, null)!;
        _blockBytes = EncodeBlockData();
    }

    /// <summary>[kind 2, action id, tagged payload] as the room sends a player action.</summary>
    [Benchmark]
    public byte[] EncodeMessage() =>
        SerializerExtension.Serialize(new object?[] { 2, "Card#Play", SerializerExtension.Serialize(_target, null) }, null)!;

    [Benchmark]
    public GameRpcData? DecodeMessage()
    {
        var fields = (object?[])SerializerExtension.Deserialize(_message, null)!;
        return SerializerExtension.Deserialize<GameRpcData>((byte[]?)fields[2]);
    }

    [Benchmark]
    public byte[] EncodeSwipe() => SerializerExtension.Serialize(_swipe, null)!;

    [Benchmark]
    public GameRpcData? DecodeSwipe() => SerializerExtension.Deserialize<GameRpcData>(_swipeBytes);

    /// <summary>48 typed values of a block: numbers, texts, exact decimals, flags, lists and enumerations.</summary>
    [Benchmark]
    public byte[]?[] EncodeBlockData()
    {
        var encoded = new byte[]?[_blockData.Count];
        for (int i = 0; i < encoded.Length; i++)
        {
            encoded[i] = SerializerExtension.Serialize(_blockData[i].Value, _blockData[i].Type);
        }

        return encoded;
    }

    [Benchmark]
    public object?[] DecodeBlockData()
    {
        var decoded = new object?[_blockBytes.Length];
        for (int i = 0; i < decoded.Length; i++)
        {
            decoded[i] = SerializerExtension.Deserialize(_blockBytes[i], _blockData[i].Type);
        }

        return decoded;
    }
}
