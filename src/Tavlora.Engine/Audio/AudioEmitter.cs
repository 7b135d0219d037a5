using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Audio;

/// <summary>An audio source on a scene object: paused while the object is inactive, stopped when it is destroyed.</summary>
public sealed class AudioEmitter : Behaviour
{
    private bool _pausedByDisable;

    /// <summary>The source this component plays through.</summary>
    public AudioSource Source { get; } = new();

    /// <summary>Starts the source's clip when the component first runs.</summary>
    public bool PlayOnStart { get; set; }

    protected override void Start()
    {
        if (PlayOnStart)
            Source.Play();
    }

    protected override void OnEnable()
    {
        if (_pausedByDisable)
            Source.Resume();
        _pausedByDisable = false;
    }

    protected override void OnDisable()
    {
        if (Source.IsPlaying && !Source.IsPaused)
        {
            Source.Pause();
            _pausedByDisable = true;
        }
    }

    protected override void OnDestroy() => Source.Dispose();
}
