/*
 * Writes a generated wave file to the temporary folder, loads it as a clip and plays it, moving
 * the clock by hand with AudioDevice.Update so that the outcome does not depend on an output being
 * present.
 */
using Tavlora.Engine.Audio;
using Tavlora.Engine.Tests.Drawing;

namespace Tavlora.Engine.Tests.Audio;

/// <summary>Opens the real audio device (or finds none); alone, as the native layer expects one caller at a time.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioDeviceTests
{
    [Fact]
    public void ARealFilePlaysThroughTheDeviceOrSilently()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tavlora-tone-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, Tone(sampleRate: 8000, seconds: 0.5f));
        try
        {
            var clip = AudioClip.Load(path);
            Assert.NotNull(clip);
            Assert.Equal(0.5f, clip.Length, 2);
            using var source = new AudioSource { Clip = clip, Volume = 0.1f };
            source.Play();
            Assert.True(source.IsPlaying);
            // One step of 0.6 s passes the end of the 0.5 s clip, so the source, which does not
            // loop, must have stopped.
            AudioDevice.Update(0.6f);
            Assert.False(source.IsPlaying);
            // Either answer is accepted, since the machine may have no output.
            _ = AudioDevice.IsAvailable;
        }
        finally
        {
            File.Delete(path);
        }
    }

    // A 16-bit mono PCM wave file with a 440 Hz tone.
    private static byte[] Tone(int sampleRate, float seconds)
    {
        var samples = (int)(sampleRate * seconds);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        // Tags go out as raw bytes, because BinaryWriter puts a length before a string.
        writer.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out its own first 8 bytes: 4000 samples give 36 + 8000 = 8036 in a
        // file of 8044 bytes.
        writer.Write(36 + samples * 2);
        writer.Write("WAVEfmt "u8.ToArray());
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8.ToArray());
        writer.Write(samples * 2);
        for (var i = 0; i < samples; i++)
            writer.Write((short)(MathF.Sin(i * 2f * MathF.PI * 440f / sampleRate) * 8000));
        writer.Flush();
        return stream.ToArray();
    }
}
