/*
 * Plays generated tones through the engine into a private sound server and judges them by what its
 * sink recorded. Each test starts the server, directs this process to it, starts recording and
 * then plays, so the beginning of the sound is captured. Pumped drives AudioDevice.Update in the
 * background while a condition on the recording is awaited. The device is state shared by the
 * whole process, so each test closes it in its finally block, before the server is disposed.
 */
using Tavlora.Engine.Audio;
using Tavlora.Engine.Tests.Drawing;
using Tavlora.Testing;

namespace Tavlora.Engine.Tests.Audio;

/// <summary>Clips made in code, played through a sound server of the test's own and recorded at its sink.</summary>
[Collection(WindowCollection.Name)]
public sealed class HeardClipTests
{
    private const int Rate = 22050;

    [Fact]
    public async Task A_clip_made_in_code_is_heard_with_its_tone_at_its_volume_and_the_output_closes_to_silence()
    {
        await using var pulse = await PulseAudioServer.StartAsync();
        pulse.UseInThisProcess();
        try
        {
            var rendered = 0;
            // The length comes from the declared counts, Rate samples at Rate per second, so the
            // callback need not run until the clip is played. The counter proves that it runs
            // once, even across a reopened device.
            var clip = AudioClip.FromSamples("tone", Rate, Rate, () =>
            {
                rendered++;
                // One second holds 660 whole periods, so the loop joins without a jump that would
                // add other frequencies.
                return Tone(660, Rate);
            });
            Assert.Equal(1f, clip.Length, 3);
            Assert.Equal(0, rendered);
            await using var recording = await pulse.RecordAsync();
            using var loud = new AudioSource { Clip = clip, Volume = 0.8f, Loop = true };
            loud.Play();
            Assert.True(AudioDevice.IsAvailable, "the engine found no output with a sound server there");
            Assert.Equal(1, rendered);

            // The tone is heard at its own pitch, not at another.
            Assert.True(await Pumped(recording, s => Tail(s) is { Length: > 0 } t && AudioSignal.ToneLevel(t, 660) > 0.1, TimeSpan.FromSeconds(20)),
                "the tone was not heard: " + Describe(recording.Samples));
            var heard = Tail(recording.Samples);
            // Comparing with 440 Hz rules out a broadband noise or a wrong pitch that happens to
            // reach the first threshold.
            Assert.True(AudioSignal.ToneLevel(heard, 660) > 5 * AudioSignal.ToneLevel(heard, 440), Describe(recording.Samples));

            // A quieter source is heard quieter.
            var level = AudioSignal.Rms(heard);
            // From 0.8 to 0.2 the level should fall to about a quarter. The check below accepts
            // less than half, and its lower bound of 0.01 keeps silence from passing as a quieter
            // tone.
            loud.Volume = 0.2f;
            Assert.True(await Pumped(recording, s => AudioSignal.Rms(Tail(s)) is var r && r > 0.01 && r < level * 0.5, TimeSpan.FromSeconds(20)),
                $"a quarter of the volume is not heard quieter than {level:0.000}: " + Describe(recording.Samples));

            // Closing the output silences it; the source still keeps time, and plays again once the output is back.
            AudioDevice.Close();
            // Updates go on while this waits, so it also shows that Update alone does not bring
            // the output back.
            Assert.True(await Pumped(recording, s => AudioSignal.Rms(Tail(s)) < 0.001, TimeSpan.FromSeconds(20)), "closed, the output still sounds: " + Describe(recording.Samples));
            Assert.True(loud.IsPlaying);
            // The source still counts as playing, so it is stopped first to make the next Play a
            // fresh start, which reopens the output.
            loud.Stop();
            loud.Play();
            Assert.True(await Pumped(recording, s => AudioSignal.ToneLevel(Tail(s), 660) > 0.02, TimeSpan.FromSeconds(20)),
                "the tone is not heard again after the output reopened: " + Describe(recording.Samples));
            Assert.Equal(1, rendered);
        }
        finally
        {
            AudioDevice.Close();
        }
    }

    [Fact]
    public async Task A_short_clip_played_once_is_heard_whole_once_and_again_from_its_start_when_played_again()
    {
        await using var pulse = await PulseAudioServer.StartAsync();
        pulse.UseInThisProcess();
        try
        {
            // A tenth of a second: shorter than what the stream buffers at once.
            var clip = AudioClip.FromSamples("blip", Rate, Rate / 10, () => Tone(880, Rate / 10));
            await using var recording = await pulse.RecordAsync();
            using var source = new AudioSource { Clip = clip, Volume = 0.8f };
            for (var play = 1; play <= 2; play++)
            {
                // The recording runs on across both plays, so the mark separates this play's
                // samples from the earlier ones.
                var mark = recording.Count;
                source.Play();
                // Waits for a full second after the mark, ten times the clip's length, so that a
                // repeated or late second sound would be in the samples too.
                Assert.True(await Pumped(recording, s => s.Length > mark + PulseAudioServer.SampleRate, TimeSpan.FromSeconds(20)));
                Assert.False(source.IsPlaying);
                var heard = recording.Since(mark);
                var events = SoundCharacter.Events(heard, PulseAudioServer.SampleRate, 0.02);
                var (start, end) = Assert.Single(events);
                var seconds = (end - start) / (double)PulseAudioServer.SampleRate;
                // The blip lasts 0.1 s; the range leaves room for the detection of its edges but
                // not for a cut or doubled clip.
                Assert.InRange(seconds, 0.08, 0.14);
                Assert.True(AudioSignal.ToneLevel(heard.AsSpan(start, end - start), 880) > 0.1, $"play {play}: the blip's tone is not heard");
            }
        }
        finally
        {
            AudioDevice.Close();
        }
    }

    // Advances the loop-less sources (their streams are fed on each update) while waiting for the recording.
    private static async Task<bool> Pumped(PulseAudioServer.Recording recording, Func<short[], bool> condition, TimeSpan timeout)
    {
        using var pump = new CancellationTokenSource();
        // Steps of 0.01 s every 10 ms or so keep the engine's clock close to real time, which the
        // recording follows.
        var feeding = Task.Run(async () =>
        {
            while (!pump.IsCancellationRequested)
            {
                AudioDevice.Update(0.01f);
                await Task.Delay(10);
            }
        });
        try
        {
            return await recording.WaitForAsync(condition, timeout);
        }
        finally
        {
            // The feeder is awaited as well as cancelled, so no Update is still running when the
            // caller goes on to use the device.
            await pump.CancelAsync();
            await feeding;
        }
    }

    // The last fifth of a second recorded.
    private static short[] Tail(short[] samples) => samples[Math.Max(0, samples.Length - PulseAudioServer.SampleRate / 5)..];

    /// <summary>
    /// Callers build this text after their wait has ended, because arguments are evaluated left to
    /// right, so it describes the samples at that moment.
    /// </summary>
    private static string Describe(short[] samples) => $"{samples.Length} samples recorded, the last fifth of a second at RMS {AudioSignal.Rms(Tail(samples)):0.0000}";

    private static short[] Tone(double frequency, int count)
    {
        // The peak is half of full scale, so a source at volume 0.8 plays it at about 0.4.
        var samples = new short[count];
        for (var i = 0; i < count; i++)
            samples[i] = (short)(Math.Sin(2 * Math.PI * frequency * i / Rate) * 0.5 * short.MaxValue);
        return samples;
    }
}
