using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Audio;

/// <summary>
/// Plays one clip at a time with a volume, a pitch, looping and a seekable position. The position is kept
/// by the engine's clock, so a silent engine behaves like one with a device.
/// </summary>
public sealed class AudioSource : IDisposable
{
    private AudioClip? _clip;
    private Raylib_cs.Music _music;
    private bool _hasStream;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _draining;

    /// <summary>The clip; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            Stop();
            CloseStream();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_hasStream)
                Rl.SetMusicVolume(_music, _volume);
        }
    }

    /// <summary>Playback speed factor (1 is normal).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Max(0.01f, value);
            if (_hasStream)
                Rl.SetMusicPitch(_music, _pitch);
        }
    }

    /// <summary>Starts the clip over at its end instead of stopping.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value)
                return;
            _loop = value;
            _music.Looping = value;
            // A clip made in code is held apart for a loop (no silence after it): it opens again as the other.
            if (_hasStream && _clip?.Path == null)
            {
                CloseStream();
                if (IsPlaying && OpenStream())
                {
                    Rl.PlayMusicStream(_music);
                    Rl.SeekMusicStream(_music, Time);
                    if (IsPaused)
                        Rl.PauseMusicStream(_music);
                }
            }
        }
    }

    /// <summary>The main loop whose frames advance this source (the one current when it started playing).</summary>
    internal Tavlora.Engine.Loop.MainLoop? Owner { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Starts the clip from <see cref="Time"/> (from the start when it had finished).</summary>
    public void Play()
    {
        if (_clip == null)
            return;
        if (Time >= _clip.Length)
            Time = 0f;
        IsPlaying = true;
        IsPaused = false;
        AudioDevice.Register(this);
        if (OpenStream())
        {
            // A clip that ran out is still draining its buffers: start it over from its beginning.
            if (_draining)
                Rl.StopMusicStream(_music);
            _draining = false;
            Rl.PlayMusicStream(_music);
            if (Time > 0f)
                Rl.SeekMusicStream(_music, Time);
        }
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        IsPaused = true;
        if (_hasStream)
            Rl.PauseMusicStream(_music);
    }

    public void Resume()
    {
        if (!IsPlaying || !IsPaused)
            return;
        IsPaused = false;
        if (_hasStream)
            Rl.ResumeMusicStream(_music);
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _draining = false;
        Time = 0f;
        if (_hasStream)
            Rl.StopMusicStream(_music);
        AudioDevice.Unregister(this);
    }

    /// <summary>Moves to <paramref name="seconds"/> into the clip.</summary>
    public void Seek(float seconds)
    {
        if (_clip == null)
            return;
        Time = Math.Clamp(seconds, 0f, _clip.Length);
        if (_hasStream && IsPlaying)
            Rl.SeekMusicStream(_music, Time);
    }

    public void Dispose()
    {
        Stop();
        CloseStream();
    }

    internal void Tick(float delta)
    {
        if (!IsPlaying || IsPaused || _clip == null)
            return;
        if (_hasStream)
            Rl.UpdateMusicStream(_music);
        Time += delta * _pitch;
        if (Time < _clip.Length)
            return;
        if (Loop && _clip.Length > 0f)
            Time %= _clip.Length;
        else
            Finish();
    }

    // The clip has run its length: the source is done, but the native stream is left to play out what it holds
    // (its last moments are still buffered) and falls silent once it runs dry; the next play or stop resets it.
    private void Finish()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = _clip!.Length;
        _draining = _hasStream;
        AudioDevice.Unregister(this);
    }

    private bool OpenStream()
    {
        if (_hasStream)
            return true;
        if (_clip is not { IsAudible: true } clip || !AudioDevice.IsAvailable)
            return false;
        _music = clip.Path != null ? Rl.LoadMusicStream(clip.Path) : LoadFromMemory(clip.Wave(_loop)!);
        if (!Rl.IsMusicValid(_music))
            return false;
        _music.Looping = Loop;
        _hasStream = true;
        AudioDevice.Opened(this);
        Rl.SetMusicVolume(_music, _volume);
        Rl.SetMusicPitch(_music, _pitch);
        return true;
    }

    // The stream decodes the wave in place: the clip keeps the pinned bytes for as long as it is on this source.
    private static unsafe Raylib_cs.Music LoadFromMemory(byte[] wave)
    {
        fixed (byte* type = ".wav\0"u8)
        fixed (byte* data = wave)
            return Rl.LoadMusicStreamFromMemory((sbyte*)type, data, wave.Length);
    }

    /// <summary>Lets go of the native stream (the clip and the position stay); the next play opens it again.</summary>
    internal void CloseStream()
    {
        if (!_hasStream)
            return;
        Rl.UnloadMusicStream(_music);
        _hasStream = false;
        _draining = false;
        AudioDevice.Closed(this);
    }
}
