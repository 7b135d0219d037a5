using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Plays a named sound of its bank on its first frame.</summary>
public sealed class PlayAudio : Behaviour
{
    public SoundBank? soundBank { get; set; }

    public string? soundName { get; set; }

    /// <summary>The player to use (the start scene's when not set).</summary>
    public AppSounds? sounds { get; set; }

    protected override void Start()
    {
        if (soundBank != null)
            (sounds ?? Loop.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponentInChildren<AppSounds>()).FirstOrDefault(s => s != null))
                ?.PlaySound(soundBank.GetSoundByName(soundName), 0f, 0f);
    }
}
