using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// Sound banks of the sounds the application makes for itself (<see cref="StandInSounds"/>) in stored definitions:
/// each record by its name and the kind it sounds as, in the bank's order.
/// </summary>
public sealed class StandInSoundCodec : IDefinitionValueCodec
{
    /// <summary>The one codec.</summary>
    public static StandInSoundCodec Instance { get; } = new();

    private StandInSoundCodec()
    {
    }

    /// <inheritdoc />
    public string Tag => "sounds";

    /// <inheritdoc />
    public bool Handles(Type type) => type == typeof(SoundBank);

    /// <inheritdoc />
    public JToken Save(object value, Type type, DefinitionValues values, string where)
    {
        var stored = new JArray();
        foreach (var sound in ((SoundBank)value).SoundEffects)
        {
            if (sound.name is not { } name || KindOf(sound) is not { } kind)
                throw new InvalidOperationException(where + ": the sound " + (sound.name ?? "(unnamed)") + " is not one the application makes for itself");
            stored.Add(new JArray(name, kind.ToString()));
        }
        return stored;
    }

    /// <inheritdoc />
    public object? Load(JToken token, Type type, DefinitionValues values, string where)
    {
        if (token is not JArray sounds)
            throw new InvalidDataException(where + " is not a list of sounds");
        var bank = new SoundBank();
        foreach (var sound in sounds)
        {
            if (sound is not JArray { Count: 2 } pair || (string?)pair[0] is not { Length: > 0 } name || (string?)pair[1] is not { } kindName
                || !Enum.GetNames<SoundKind>().Contains(kindName, StringComparer.Ordinal))
                throw new InvalidDataException(where + ": " + sound.ToString(Newtonsoft.Json.Formatting.None) + " is not a sound's name and kind");
            bank.SoundEffects.Add(StandInSounds.Sound(name, Enum.Parse<SoundKind>(kindName)));
        }
        return bank;
    }

    /// <summary>The kind whose record of that name <paramref name="sound"/> is, clips, volume and pitch alike; none when it is no such record.</summary>
    private static SoundKind? KindOf(SfxData sound)
    {
        if (string.IsNullOrEmpty(sound.name) || sound.clips is not { } clips)
            return null;
        foreach (var kind in Enum.GetValues<SoundKind>())
        {
            var made = StandInSounds.Sound(sound.name, kind);
            if (clips.SequenceEqual(made.clips!) && made.volume.Equals(sound.volume)
                && made.PitchDistortion.Min.Equals(sound.PitchDistortion.Min) && made.PitchDistortion.Max.Equals(sound.PitchDistortion.Max))
                return kind;
        }
        return null;
    }
}
