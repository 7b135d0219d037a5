/*
 * Checks a source's clock on silent clips, with AudioDevice.Update as the one thing that moves
 * time, so the positions are exact and need no output.
 */
using Tavlora.Engine.Audio;

namespace Tavlora.Engine.Tests.Audio;

[Collection(Tavlora.Engine.Tests.Drawing.WindowCollection.Name)]
public sealed class AudioTests
{
    [Fact]
    public void ASourceKeepsTimeWithOrWithoutADevice()
    {
        using var source = new AudioSource { Clip = AudioClip.Silent("beep", 1f) };
        source.Play();
        Assert.True(source.IsPlaying);
        source.Pitch = 2f;
        // At pitch 2 the 0.25 s step covers 0.5 s of the clip.
        AudioDevice.Update(0.25f);
        Assert.Equal(0.5f, source.Time, 3);
        source.Pause();
        AudioDevice.Update(0.25f);
        Assert.Equal(0.5f, source.Time, 3);
        source.Resume();
        // Resumed at 0.5 s, the source gains 0.6 s and passes the clip's 1 s end.
        AudioDevice.Update(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopingWrapsAndSeekMoves()
    {
        using var source = new AudioSource { Clip = AudioClip.Silent("music", 2f), Loop = true };
        source.Play();
        source.Seek(1.5f);
        // 1.5 s plus 1 s is 2.5 s, which wraps in the 2 s clip to 0.5 s.
        AudioDevice.Update(1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
        source.Stop();
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void AMissingFileGivesNoClip()
    {
        using var capture = Diagnostics.Log.Capture();
        Assert.Null(AudioClip.Load("/nonexistent/clip.wav"));
    }
}
