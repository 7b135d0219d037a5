/*
 * Runs microphone capture and streamed output against a private sound server whose address is
 * passed to each call. Capture and playback block on their frames, so each has its own thread,
 * while the test feeds or records at the server's end and joins the thread with a time limit. The
 * second test covers the absence of a microphone and of a server, where opening gives null instead
 * of throwing.
 */
using Tavlora.Engine.Audio;
using Tavlora.Testing;

namespace Tavlora.Engine.Tests.Audio;

/// <summary>The microphone and the streamed output over a private sound server of the test's own.</summary>
public sealed class VoiceAudioTests
{
    private const int Rate = PulseAudioServer.SampleRate;
    /// <summary>
    /// A fiftieth of a second, 20 ms of samples, is the unit of each read and write.
    /// </summary>
    private const int Frame = Rate / 50;

    [Fact]
    public async Task The_microphone_records_what_its_source_is_fed_and_the_stream_plays_what_is_written()
    {
        await using var pulse = await PulseAudioServer.StartAsync(withMicrophone: true);
        Assert.Equal(PulseAudioServer.SourceName, AudioCapture.FindMicrophone(pulse.ServerAddress));

        // The reader thread alone fills this list; the test takes the samples after Join has
        // succeeded.
        var recorded = new List<short>();
        var reader = new Thread(() =>
        {
            using var capture = AudioCapture.Open(Rate, Frame, pulse.ServerAddress)!;
            var frame = new short[Frame];
            // Stops after half a second of samples, or earlier when Read reports failure.
            while (recorded.Count < Rate / 2 && capture.Read(frame))
                recorded.AddRange(frame);
        });
        reader.Start();
        using var feeding = new CancellationTokenSource();
        var feeder = pulse.FeedMicrophoneLiveAsync(AudioSignal.Looped(AudioSignal.Tone(440, 1000)), feeding.Token);
        Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the microphone delivered " + recorded.Count + " samples");
        // Cancelling ends the endless tone, and awaiting the feeder brings up any error it met.
        await feeding.CancelAsync();
        await feeder;
        // The first quarter of a second is skipped, so that the start of the capture does not
        // lower the measured level.
        var heard = recorded.ToArray().AsSpan(Rate / 4);
        Assert.True(AudioSignal.ToneLevel(heard, 440) > 0.3, "the tone's level " + AudioSignal.ToneLevel(heard, 440));

        await using var recording = await pulse.RecordAsync();
        var player = new Thread(() =>
        {
            using var output = AudioStreamOutput.Open(Rate, Frame, TimeSpan.FromMilliseconds(40), pulse.ServerAddress)!;
            var tone = AudioSignal.Looped(AudioSignal.Tone(660, 1000), Frame);
            // 100 frames of 20 ms make 2 s of tone, long enough for the quarter-second window
            // below to lie wholly inside it. A failed write ends the loop early.
            for (var i = 0; i < 100 && output.Write(tone(i)); i++)
            {
            }
        });
        player.Start();
        Assert.True(await recording.WaitForAsync(s => s.Length > Rate / 2 && AudioSignal.ToneLevel(s.AsSpan(s.Length - Rate / 4), 660) > 0.3, TimeSpan.FromSeconds(30)),
            "the sink's level of the tone: " + AudioSignal.ToneLevel(recording.Samples.AsSpan(Math.Max(0, recording.Samples.Length - Rate / 4)), 660));
        Assert.True(player.Join(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task Without_a_microphone_or_a_sound_server_nothing_opens()
    {
        // A server with an output only: recordings would take the output's monitor, which is no microphone.
        await using var pulse = await PulseAudioServer.StartAsync();
        Assert.Null(AudioCapture.FindMicrophone(pulse.ServerAddress));
        Assert.Null(AudioCapture.Open(Rate, Frame, pulse.ServerAddress));
        // The server does answer, so the nulls above come from the missing microphone and not from
        // a missing server.
        Assert.True(AudioCapture.HasSoundServer(pulse.ServerAddress));

        // Nothing listens at the address (and no server is started for it).
        var nowhere = "unix:" + Path.Combine(Path.GetTempPath(), "tavlora-no-pulse-" + Guid.NewGuid().ToString("N"));
        Assert.False(AudioCapture.HasSoundServer(nowhere));
        Assert.Null(AudioCapture.Open(Rate, Frame, nowhere));
        Assert.Null(AudioStreamOutput.Open(Rate, Frame, TimeSpan.FromMilliseconds(40), nowhere));
    }
}
