using Tavlora.Core.Account;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The one player of sound effects and music. An effect picks a clip variant other than the last, applies its
/// volume and a random pitch, honours a delay and a cooldown, and plays on a pooled player; music fades between
/// clips, mutes with a fade and resumes where it would have been.
/// </summary>
public sealed class AppSounds : Behaviour
{
    private readonly List<Tween> _fades = [];
    private TimeSpan lastPlayedMusicTime;
    private SfxData lastSoundData;
    private AudioClip? lastClip;

    /// <summary>The local device settings (the effects flag); read from the stored settings when not set.</summary>
    public static SettingsData? LocalSettings
    {
        get => SoundsStateOf.LocalSettings;
        set => SoundsStateOf.LocalSettings = value;
    }

    /// <summary>The music source; its clip plays round until it is changed or stopped.</summary>
    public AudioSource musicPlayer { get; } = new() { Loop = true };

    public bool muteMusic { get; private set; }

    /// <summary>The template of effect players (a plain player when not set).</summary>
    public Template? sfxTemplate { get; set; }

    /// <summary>The parent of the pooled effect players (this object when not set).</summary>
    public Transform? sfxHolder { get; set; }

    public BasicObjectPooler<SfxTemplate>? sfxPool { get; private set; }

    /// <summary>The effect player used last.</summary>
    public SfxTemplate? currentSfx { get; private set; }

    /// <summary>Time left of the running cooldown, in seconds.</summary>
    public float cooldownTimer { get; private set; }

    public float maxVolume_Sounds { get; set; } = 1f;

    public float maxVolume_Music { get; set; } = 0.1f;

    /// <summary>Plays an effect after <paramref name="delay"/> seconds, subject to <paramref name="cooldown"/>.</summary>
    public void PlaySound(SfxData soundData, float delay, float cooldown) => _PlaySound(soundData, delay, cooldown, null);

    /// <summary>Plays an effect, with a fixed clip when given.</summary>
    public void _PlaySound(SfxData soundData, float delay, float cooldown, AudioClip? currentClip)
    {
        if (LocalSettings is not { currentSoundEffect: true })
            return;
        var clip = currentClip ?? soundData.GetSound(lastClip);
        if (clip == null)
            return;
        bool plays;
        if (cooldown <= 0f && !string.Equals(soundData.name, lastSoundData.name, StringComparison.Ordinal))
            plays = true;
        else if (cooldownTimer <= 0f)
        {
            plays = true;
            cooldownTimer = cooldown;
        }
        else
            plays = false;
        if (plays && sfxPool != null)
        {
            currentSfx = sfxPool.Get();
            currentSfx.SetVolume(maxVolume_Sounds * soundData.volume);
            currentSfx.SetPitch(soundData.GetRandomPitch());
            currentSfx.Play(sfxPool, clip, delay);
        }
        lastSoundData = soundData;
        lastClip = clip;
    }

    /// <summary>Plays an effect so that it ends <paramref name="duration"/> seconds from now (or at once when longer).</summary>
    public void PlaySoundSyncFinish(SfxData soundData, float duration)
    {
        var clip = soundData.GetSound(lastClip);
        if (clip != null)
            _PlaySound(soundData, MathF.Max(duration - clip.Length, 0f), 0f, clip);
    }

    /// <summary>Starts or changes the music, fading over <paramref name="duration"/> seconds.</summary>
    public void PlayMusic(AudioClip? musicClip, float duration)
    {
        if (musicClip == null)
            return;
        if (ReferenceEquals(musicClip, musicPlayer.Clip))
        {
            if (!muteMusic && !musicPlayer.IsPlaying)
                musicPlayer.Play();
            return;
        }
        lastPlayedMusicTime = Now;
        CompleteFades();
        if (musicPlayer.Clip != null)
        {
            ChangeMusic(musicClip, duration).LogAndForget();
            return;
        }
        musicPlayer.Clip = musicClip;
        if (muteMusic)
            return;
        musicPlayer.Volume = 0f;
        musicPlayer.Play();
        Fade(maxVolume_Music, duration);
    }

    /// <summary>Fades the old clip out completely, then the new one in.</summary>
    public async Task ChangeMusic(AudioClip musicClip, float duration)
    {
        Fade(0f, duration);
        await Awaitables.Delay(duration, loop: Loop);
        musicPlayer.Clip = musicClip;
        if (muteMusic)
            return;
        musicPlayer.Play();
        Fade(maxVolume_Music, duration);
    }

    /// <summary>The music setting turned off: fades out over a second and stops (the clip stays).</summary>
    public void MuteMusic()
    {
        muteMusic = true;
        CompleteFades();
        Fade(0f, 1f).OnComplete(() =>
        {
            if (muteMusic)
                musicPlayer.Stop();
        });
    }

    /// <summary>The music setting turned on: picks the clip up where it would have been and fades in over a second.</summary>
    public void ResumeMusic()
    {
        muteMusic = false;
        CompleteFades();
        var clip = musicPlayer.Clip;
        if (clip != null && (!musicPlayer.IsPlaying || musicPlayer.IsPaused))
        {
            var position = clip.Length > 0f ? (float)((Now - lastPlayedMusicTime).TotalSeconds % clip.Length) : 0f;
            musicPlayer.Stop();
            musicPlayer.Seek(position);
            musicPlayer.Play();
        }
        Fade(maxVolume_Music, 1f);
    }

    /// <summary>Fades the music out over <paramref name="duration"/> seconds, then stops it.</summary>
    public void EndMusic(float duration) => Fade(0f, duration).OnComplete(StopMusic);

    /// <summary>Stops the music and clears its clip.</summary>
    public void StopMusic()
    {
        musicPlayer.Stop();
        musicPlayer.Clip = null;
    }

    protected override void Awake()
    {
        LocalSettings ??= PlayerPrefsService.TryGetPersistentData<SettingsData>() ?? SettingsData.CreateDefault();
        // The stored music setting holds from the start: music switched off stays silent until it is switched on.
        muteMusic = !LocalSettings.currentMusicSound;
        var template = sfxTemplate ?? new Template("Sfx").With<SfxTemplate>();
        sfxPool = new BasicObjectPooler<SfxTemplate>(template, sfxHolder ?? Transform, 5, false, false);
    }

    protected override void Update()
    {
        if (cooldownTimer > 0f)
            cooldownTimer -= Loop.Time.DeltaTime;
    }

    protected override void OnDestroy()
    {
        CompleteFades();
        musicPlayer.Dispose();
    }

    private TimeSpan Now => Loop.Time.Realtime;

    private Tween Fade(float volume, float duration)
    {
        var tween = TweenRunner.For(Loop).To(() => musicPlayer.Volume, v => musicPlayer.Volume = v, volume, duration);
        _fades.Add(tween);
        tween.OnComplete(() => _fades.Remove(tween));
        return tween;
    }

    private void CompleteFades()
    {
        foreach (var fade in _fades.ToArray())
        {
            if (!fade.IsComplete && !fade.IsKilled)
                fade.Complete();
        }
        _fades.Clear();
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static SoundsState SoundsStateOf => AppDevice.Current.Scoped<SoundsState>();

    private sealed class SoundsState
    {
        public SettingsData? LocalSettings;
    }
}
