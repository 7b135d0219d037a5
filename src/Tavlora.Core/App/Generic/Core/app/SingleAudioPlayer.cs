using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Plays one named sound of its bank when asked (from controls or animation events).</summary>
public sealed class SingleAudioPlayer : Behaviour
{
    public SoundBank? soundBank { get; set; }

    public string? soundName { get; set; }

    /// <summary>The player to use.</summary>
    public AppSounds? sounds { get; set; }

    public void PlaySound() => sounds?.PlaySound(GetAudioDetails(), 0f, 0f);

    /// <summary>The bank's record of <see cref="soundName"/>, or its first record after a warning.</summary>
    public SfxData GetAudioDetails()
    {
        if (soundBank == null || soundBank.SoundEffects.Count == 0)
            return default;
        foreach (var sound in soundBank.SoundEffects)
        {
            if (string.Equals(sound.name, soundName, StringComparison.Ordinal))
                return sound;
        }
        Log.Warning("No audio found for '" + soundName + "' in object '" + Name + "'");
        return soundBank.SoundEffects[0];
    }
}
