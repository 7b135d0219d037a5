using Tavlora.Core.Utils;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A pooled effect player: plays one clip, then returns itself to its pool a second after the clip ended.</summary>
public class SfxTemplate : Behaviour, IPoolingObject
{
    private int _playId;

    /// <summary>The source it plays on.</summary>
    public AudioSource audioSource { get; } = new();

    /// <summary>The pool it returns to.</summary>
    public BasicObjectPooler<SfxTemplate>? pooler { get; private set; }

    /// <summary>Plays <paramref name="clip"/> after <paramref name="delay"/> seconds and schedules the return to <paramref name="pool"/>.</summary>
    public void Play(BasicObjectPooler<SfxTemplate>? pool, AudioClip clip, float delay)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++_playId;
        pooler = pool;
        audioSource.Clip = clip;
        var stopAfter = clip.Length + 1f + MathF.Max(delay, 0f);
        if (delay > 0f)
            PlayLater(id, delay).LogAndForget();
        else
            audioSource.Play();
        StopLater(id, stopAfter).LogAndForget();
    }

    /// <summary>Returns the player to its pool.</summary>
    public void Stop()
    {
        _playId++;
        if (pooler != null)
            pooler.Release(this);
        else
            audioSource.Stop();
    }

    public void SetPitch(float value) => audioSource.Pitch = 1f + value;

    public void SetVolume(float value) => audioSource.Volume = value;

    public virtual void OnPoolCreate()
    {
    }

    public virtual void OnPoolGet()
    {
    }

    public virtual void OnPoolRelease() => audioSource.Stop();

    public virtual void OnPoolDestroy()
    {
    }

    protected override void OnDestroy() => audioSource.Dispose();

    private async Task PlayLater(int id, float delay)
    {
        await Awaitables.Delay(delay, loop: Loop);
        if (id == _playId && !IsDestroyed)
            audioSource.Play();
    }

    private async Task StopLater(int id, float seconds)
    {
        await Awaitables.Delay(seconds, loop: Loop);
        if (id == _playId && !IsDestroyed)
            Stop();
    }
}
