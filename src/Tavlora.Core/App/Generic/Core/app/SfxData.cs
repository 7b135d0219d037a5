using Tavlora.Core.Utils;
using Tavlora.Engine.Audio;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A sound effect: its name, its clip variants, its volume factor and the range of its pitch offset.</summary>
public struct SfxData
{
    public string? name;
    public List<AudioClip>? clips;
    public float volume;
    public RangedFloat PitchDistortion;

    public SfxData(string name, float volume, params AudioClip[] clips)
    {
        this.name = name;
        this.volume = volume;
        this.clips = [.. clips];
        PitchDistortion = default;
    }

    /// <summary>A clip variant, never the last one when there is another.</summary>
    public readonly AudioClip? GetSound(AudioClip? lastClip)
    {
        if (clips == null || clips.Count == 0)
            return null;
        if (clips.Count == 1)
            return clips[0];
        if (lastClip == null)
            return clips[RandomUtil.GetInt(clips.Count)];
        var i = RandomUtil.GetInt(clips.Count - 1);
        var p = clips.FindIndex(c => string.Equals(c.Name, lastClip.Name, StringComparison.Ordinal));
        if (i >= p)
            i++;
        return clips[i];
    }

    /// <summary>A uniform draw in the pitch range.</summary>
    public readonly float GetRandomPitch() => PitchDistortion.Min + RandomUtil.GetFloat() * (PitchDistortion.Max - PitchDistortion.Min);
}
