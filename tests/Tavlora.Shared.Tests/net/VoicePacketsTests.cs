/*
 * Takes a voice packet along its whole path: built by the sender, read by the relay side, rebuilt
 * with the sender's name and read by the receiver. Malformed packets must be refused on reading,
 * and a bad channel name already on building.
 */
using Tavlora.Shared.Net;

namespace Tavlora.Shared.Tests.Net;

public sealed class VoicePacketsTests
{
    [Fact]
    public void A_packet_handed_on_keeps_its_channel_sequence_and_sound_and_names_its_sender()
    {
        var sent = VoicePackets.Sent("ABCD", 0xBEEF, [1, 2, 3]);
        Assert.True(VoicePackets.TryReadSent(sent, out var channel, out var sequence, out var audio));
        var received = VoicePackets.Received(channel, "user-é1", sequence, audio);
        Assert.True(VoicePackets.TryReadReceived(received, out channel, out var sender, out sequence, out audio));
        Assert.Equal(("ABCD", "user-é1", (ushort)0xBEEF), (channel, sender, sequence));
        Assert.Equal([1, 2, 3], audio.ToArray());
    }

    /// <summary>
    /// The bytes are a channel length, the channel, a two-byte sequence and the sound. In the third
    /// row the length says 5 but only 4 bytes follow; in "no sound" the packet ends right after its
    /// sequence.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "no channel", [0, 0, 1, 9] },
        { "channel longer than the packet", [5, (byte)'A', 0, 1, 9] },
        { "channel beyond 64", [65, .. Enumerable.Repeat((byte)'A', 65), 0, 1, 9] },
        { "channel not letters and digits", [2, (byte)'A', (byte)'/', 0, 1, 9] },
        { "no sound", [1, (byte)'A', 0, 1] },
        { "sound beyond one Opus packet", [1, (byte)'A', 0, 1, .. new byte[VoicePackets.MaxAudioBytes + 1]] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_packet_is_refused(string what, byte[] packet)
    {
        Assert.False(VoicePackets.TryReadSent(packet, out _, out _, out _), what);
        Assert.Throws<ArgumentException>(() => VoicePackets.Sent("A/B", 0, [1]));
    }
}
