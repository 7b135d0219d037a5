/*
 * Feeds bytes to the LZ4 envelope decoder and judges the answer. The constructor wraps valid
 * messages as seeds for mutation, and Run sorts each input into accepted or refused, or throws
 * when the decoder breaks its contract.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Testing.Fuzz;

namespace Tavlora.Core.Tests.Fuzz;

/// <summary>The LZ4 envelope of room messages: <see cref="Lz4Envelope.TryUnwrap"/> answers false with a reason,
/// never throws, and never gives a message longer than an envelope may carry.</summary>
public sealed class Lz4EnvelopeFuzzTarget : FuzzTarget
{
    private readonly List<byte[]> _seeds = [];

    /// <summary>
    /// Besides real serialized values, the seeds cover data that hardly compresses (300 random
    /// bytes, the same on each run), a run of 700 zeros and a long repeating pattern of 90,000
    /// bytes.
    /// </summary>
    public Lz4EnvelopeFuzzTarget()
    {
        foreach (var (value, slot) in ValueEncodingFuzzTarget.SeedValues())
            _seeds.Add(Lz4Envelope.Wrap(SerializerExtension.Serialize(value, slot)));
        var random = new Random(7);
        var noise = new byte[300];
        random.NextBytes(noise);
        _seeds.Add(Lz4Envelope.Wrap(noise));
        _seeds.Add(Lz4Envelope.Wrap(new byte[700]));
        _seeds.Add(Lz4Envelope.Wrap(Enumerable.Range(0, 90_000).Select(i => (byte)(i % 7)).ToArray()));
    }

    public override string Name => "LZ4 envelope";

    public override IReadOnlyList<byte[]> Seeds => _seeds;

    public override FuzzOutcome Run(byte[] input)
    {
        if (!Lz4Envelope.TryUnwrap(input, out var message, out var reason))
            return string.IsNullOrEmpty(reason) ? throw new InvalidOperationException("A refusal without a reason.") : FuzzOutcome.Refused;
        // A small input can claim a large output, so the decoded length is checked even on
        // success.
        if (message.Length > Lz4Envelope.MaxMessageLength)
            throw new InvalidOperationException($"An envelope of {input.Length} bytes gave a message of {message.Length}.");
        return FuzzOutcome.Accepted;
    }
}
