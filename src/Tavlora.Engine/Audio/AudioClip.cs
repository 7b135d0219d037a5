using Tavlora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Audio;

/// <summary>A sound file (wav, ogg, mp3, flac) with its length; played through an <see cref="AudioSource"/>.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, string? path, float length)
    {
        Name = name;
        Path = path;
        Length = length;
    }

    public string Name { get; }

    /// <summary>The file; null for a silent clip made in code.</summary>
    public string? Path { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Reads a clip's length from its file; null (logged) when the file is missing or unreadable.</summary>
    public static AudioClip? Load(string path, string? name = null)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"audio clip not found: {path}");
            return null;
        }
        var wave = Rl.LoadWave(path);
        try
        {
            if (!Rl.IsWaveValid(wave) || wave.SampleRate == 0)
            {
                Log.Warning($"audio clip unreadable: {path}");
                return null;
            }
            return new AudioClip(name ?? System.IO.Path.GetFileNameWithoutExtension(path), path,
                (float)wave.SampleCount / wave.SampleRate);
        }
        finally
        {
            Rl.UnloadWave(wave);
        }
    }

    /// <summary>A clip of silence that only keeps time (for tests and placeholders).</summary>
    public static AudioClip Silent(string name, float length) => new(name, null, length);
}
