/*
 * Plays silent clips through AppSounds and checks which requests take a player from the pool, when
 * delayed sounds start and how music comes back after a mute. Make builds a ScreenWorld with an
 * AppSounds component, OnLoop sends a request on the main loop, and Playing counts the players in
 * use. Time passes only as the test steps the pump, at 60 frames to the second, so frame counts
 * stand for seconds.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ScreenCollection.Name)]
public sealed class AppSoundsTests
{
    private static readonly AudioClip A = AudioClip.Silent("a", 1f), B = AudioClip.Silent("b", 1f), C = AudioClip.Silent("c", 1f);

    /// <summary>
    /// Puts the settings in place before the component is created. The caller owns the returned
    /// world and has to dispose it.
    /// </summary>
    private static (ScreenWorld World, AppSounds Sounds) Make(bool effectsOn = true)
    {
        var world = new ScreenWorld(createDevices: false);
        var settings = SettingsData.CreateDefault();
        settings.currentSoundEffect = effectsOn;
        AppSounds.LocalSettings = settings;
        var sounds = new SceneObject("Sounds").AddComponent<AppSounds>();
        return (world, sounds);
    }

    // Sounds are asked for on the main loop, where their scheduled stops resume.
    private static void OnLoop(ScreenWorld world, Action action) => world.Pump.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>
    /// A player counts as active until it is back in the pool, which is later than the end of its
    /// clip. The counts in a test therefore add up from one request to the next.
    /// </summary>
    private static int Playing(AppSounds sounds) => sounds.sfxPool!.GetActiveObjectsCopyList().Count;

    [Fact]
    public void Cooldowns_drop_repeats_but_let_other_sounds_through()
    {
        var (world, sounds) = Make();
        using var _ = world;
        var click = new SfxData("click", 1f, A);
        var ding = new SfxData("ding", 1f, B);

        OnLoop(world, () => sounds.PlaySound(click, 0f, 0f));
        OnLoop(world, () => sounds.PlaySound(ding, 0f, 0f));
        Assert.Equal(2, Playing(sounds));
        // The same record again with no cooldown running still plays.
        OnLoop(world, () => sounds.PlaySound(ding, 0f, 0f));
        Assert.Equal(3, Playing(sounds));

        // Starts a cooldown of half a second. None was running, so the sound itself still plays.
        OnLoop(world, () => sounds.PlaySound(click, 0f, 0.5f));
        Assert.Equal(4, Playing(sounds));
        // Within the cooldown: a request with a cooldown, and then one for the record asked for last, are dropped.
        OnLoop(world, () => sounds.PlaySound(ding, 0f, 0.5f));
        OnLoop(world, () => sounds.PlaySound(ding, 0f, 0f));
        Assert.Equal(4, Playing(sounds));
        // This one passes while the cooldown still runs: it brings no cooldown of its own, and the
        // record asked for last is ding, even though that request was dropped.
        OnLoop(world, () => sounds.PlaySound(click, 0f, 0f));
        Assert.Equal(5, Playing(sounds));

        // 40 frames are about 0.67 seconds, longer than the cooldown of 0.5.
        world.Pump.Step(40);
        OnLoop(world, () => sounds.PlaySound(ding, 0f, 0.5f));
        Assert.Equal(6, Playing(sounds));
        // Players return to the pool a second after their clip ended.
        world.Pump.Step(150);
        Assert.Equal(0, Playing(sounds));
    }

    [Fact]
    public void Effects_off_take_no_player_and_a_record_without_clips_plays_nothing()
    {
        var (world, sounds) = Make(effectsOn: false);
        using var _ = world;
        sounds.PlaySound(new SfxData("click", 1f, A), 0f, 0f);
        Assert.Equal(0, Playing(sounds));
        AppSounds.LocalSettings!.currentSoundEffect = true;
        // An empty bank hands out a record without clips instead of throwing, and playing it takes
        // no player.
        sounds.PlaySound(new SoundBank().GetSoundByName("absent"), 0f, 0f);
        Assert.Equal(0, Playing(sounds));
    }

    [Fact]
    public void A_clip_variant_is_never_the_last_one()
    {
        var three = new SfxData("x", 1f, A, B, C);
        // The choice varies, so it is repeated: if b could be picked one time in three, 50 draws
        // without it would be next to impossible.
        for (var i = 0; i < 50; i++)
            Assert.NotEqual("b", three.GetSound(B)!.Name);
        // With two clips only the other one is left. A single clip has to repeat, and a record
        // without clips gives null.
        Assert.Equal("b", new SfxData("x", 1f, A, B).GetSound(A)!.Name);
        Assert.Equal("a", new SfxData("x", 1f, A).GetSound(A)!.Name);
        Assert.Null(default(SfxData).GetSound(null));
    }

    [Fact]
    public void A_sound_made_to_end_later_starts_after_the_difference()
    {
        var (world, sounds) = Make();
        using var _ = world;
        world.Pump.Run(() =>
        {
            // The clip lasts 1 second and should end at 3, so it starts after 2. At 60 frames it
            // is still silent; at 130 frames, about 2.2 seconds, it plays.
            sounds.PlaySoundSyncFinish(new SfxData("long", 1f, AudioClip.Silent("one", 1f)), 3f);
            return Task.CompletedTask;
        });
        // The player is already assigned while its sound is still waiting to start.
        var player = sounds.currentSfx!;
        world.Pump.Step(60);
        Assert.False(player.audioSource.IsPlaying);
        world.Pump.Step(70);
        Assert.True(player.audioSource.IsPlaying);
    }

    [Fact]
    public void Music_resumes_where_it_would_have_been_after_a_mute()
    {
        var (world, sounds) = Make();
        using var _ = world;
        var song = AudioClip.Silent("song", 60f);
        sounds.PlayMusic(song, 0.5f);
        Assert.True(sounds.musicPlayer.IsPlaying);
        world.Pump.Step(TimeSpan.FromSeconds(30));
        sounds.MuteMusic();
        world.Pump.Step(120);
        Assert.False(sounds.musicPlayer.IsPlaying);
        // A mute stops the source but keeps the clip, which the resume needs.
        Assert.Same(song, sounds.musicPlayer.Clip);
        // Playing the clip already on a muted source does nothing.
        sounds.PlayMusic(song, 0.5f);
        Assert.False(sounds.musicPlayer.IsPlaying);
        world.Pump.Step(TimeSpan.FromSeconds(18));
        sounds.ResumeMusic();
        Assert.True(sounds.musicPlayer.IsPlaying);
        // The muted time counts as played: 30 seconds before the mute, 120 frames or 2 seconds
        // after it, and 18 more make 50.
        Assert.Equal(50f, sounds.musicPlayer.Time, 1);
        world.Pump.Step(120);
        Assert.Equal(sounds.maxVolume_Music, sounds.musicPlayer.Volume, 3);

        sounds.EndMusic(0.5f);
        world.Pump.Step(60);
        // Unlike a mute, ending the music also lets go of the clip.
        Assert.Null(sounds.musicPlayer.Clip);
    }

    [Fact]
    public void A_bank_without_the_name_gives_its_first_record_after_a_warning()
    {
        var (world, _) = Make();
        using var __ = world;
        var bank = new SoundBank { SoundEffects = [new SfxData("first", 1f, A), new SfxData("second", 1f, B)] };
        var player = new SceneObject("Button").AddComponent<SingleAudioPlayer>(p =>
        {
            p.soundBank = bank;
            p.soundName = "missing";
        });
        // The capture opens before the lookup, which is what writes the warning.
        using var log = Engine.Diagnostics.Log.Capture();
        Assert.Equal("first", player.GetAudioDetails().name);
        Assert.Contains(log.Entries, e => e.Message == "No audio found for 'missing' in object 'Button'");
    }
}
