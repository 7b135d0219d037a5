using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Testing.Fuzz;

namespace Tavlora.Core.Tests.Fuzz;

/// <summary>The MS-NRBF reader alone (<see cref="NrbfCodec.Read"/>), on the streams the value encoding writes:
/// it refuses with <see cref="NrbfFormatException"/> and makes only types on the allow-list.</summary>
public sealed class NrbfReaderFuzzTarget : FuzzTarget
{
    private readonly List<byte[]> _seeds = [];

    public NrbfReaderFuzzTarget()
    {
        foreach (var (value, slot) in ValueEncodingFuzzTarget.SeedValues())
        {
            var stream = SerializerExtension.Serialize(value, slot)!;
            _seeds.Add(stream);
            // The tagged value inside a tag tuple is a stream of its own.
            if (NrbfCodec.Read(stream) is Tuple<SerializedType, byte[]> { Item2: { } inner })
                _seeds.Add(inner);
        }

        _seeds.Add(NrbfCodec.Write(new object?[] { 1, "two", null, 3.5f, new byte[] { 4, 5 }, new SerializedType("System.Int32, System.Private.CoreLib") }));
        _seeds.Add(NrbfCodec.Write(new Dictionary<string, byte[]?> { ["a"] = [1], ["b"] = null }));
        _seeds.Add(NrbfCodec.Write(new[] { 1.5, -2.0 }));
        _seeds.Add(NrbfCodec.Write(new[] { "x", null, "x" }));
    }

    public override string Name => "NRBF reader";

    public override IReadOnlyList<byte[]> Seeds => _seeds;

    public override FuzzOutcome Run(byte[] input)
    {
        object? root;
        try
        {
            root = NrbfCodec.Read(input);
        }
        catch (NrbfFormatException)
        {
            return FuzzOutcome.Refused;
        }

        ValueEncodingFuzzTarget.CheckAllowed(root, 0);
        return FuzzOutcome.Accepted;
    }
}
