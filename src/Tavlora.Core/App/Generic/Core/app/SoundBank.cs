namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A named list of sound effects that templates, presenters and buttons reference.</summary>
public sealed class SoundBank
{
    public List<SfxData> SoundEffects { get; set; } = [];

    /// <summary>The first record of that exact name; an empty record when there is none.</summary>
    public SfxData GetSoundByName(string? name)
    {
        foreach (var sound in SoundEffects)
        {
            if (string.Equals(sound.name, name, StringComparison.Ordinal))
                return sound;
        }
        return default;
    }
}
