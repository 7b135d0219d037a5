/*
 * Checks how sound banks are written into stored definitions and read back. One test saves a bank
 * with every sound kind, passes the result through JSON text and compares the records; the others
 * expect a refusal, on saving a sound that does not match its kind and on loading malformed data.
 * Each refusal must begin with the place passed as the last argument.
 */
using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>Sound banks in stored definitions: a bank of the application's own sounds reads back as the same records; another is refused.</summary>
public sealed class StandInSoundCodecTests
{
    [Fact]
    public void A_bank_of_every_kind_reads_back_as_the_same_records_in_order()
    {
        var kinds = Enum.GetValues<SoundKind>();
        // Reversed, so that the order read back must come from the stored data and not from the
        // order of the enumeration.
        var bank = StandInSounds.Bank([.. kinds.Select(k => ("Sound" + k, k)).Reverse()]);

        var stored = StandInSoundCodec.Instance.Save(bank, typeof(SoundBank), null!, "Die.template.soundBank");
        // Parsing the text again makes sure that nothing survives merely by staying in memory.
        var read = (SoundBank)StandInSoundCodec.Instance.Load(JToken.Parse(stored.ToString()), typeof(SoundBank), null!, "Die.template.soundBank")!;

        Assert.Equal(bank.SoundEffects.Select(s => s.name), read.SoundEffects.Select(s => s.name));
        Assert.All(bank.SoundEffects.Zip(read.SoundEffects), p =>
        {
            Assert.Equal(p.First.clips!, p.Second.clips!);
            Assert.Equal((p.First.volume, p.First.PitchDistortion.Min, p.First.PitchDistortion.Max), (p.Second.volume, p.Second.PitchDistortion.Min, p.Second.PitchDistortion.Max));
        });
    }

    [Fact]
    public void A_sound_that_is_not_one_of_the_applications_own_is_refused_with_its_place_and_name()
    {
        // Each sound breaks the match in one way: a doubled volume, a clip of another kind added
        // to the right ones, and clips without a name, which the message shows as "(unnamed)".
        var louder = StandInSounds.Sound("PlaceCard", SoundKind.Slap);
        louder.volume *= 2;
        var mixed = StandInSounds.Sound("SelectCard", SoundKind.Tap);
        mixed.clips = [.. mixed.clips!, StandInSounds.Clips(SoundKind.Slap)[0]];

        foreach (var sound in new[] { louder, mixed, new SfxData { clips = [.. StandInSounds.Clips(SoundKind.Tap)] } })
        {
            var refused = Assert.Throws<InvalidOperationException>(() =>
                StandInSoundCodec.Instance.Save(new SoundBank { SoundEffects = [sound] }, typeof(SoundBank), null!, "Card.template.soundbank"));
            Assert.StartsWith("Card.template.soundbank: the sound " + (sound.name ?? "(unnamed)"), refused.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// In order: not an array, a pair without its kind, an unknown kind, a number as the kind, and
    /// an empty name. The number has its own case because Enum.Parse accepts numeric text.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[[\"SelectCard\"]]")]
    [InlineData("[[\"SelectCard\",\"Bang\"]]")]
    [InlineData("[[\"SelectCard\",\"3\"]]")]
    [InlineData("[[\"\",\"Tap\"]]")]
    public void A_stored_bank_that_is_not_names_and_kinds_is_refused_with_its_place(string stored)
    {
        var refused = Assert.Throws<InvalidDataException>(() =>
            StandInSoundCodec.Instance.Load(JToken.Parse(stored), typeof(SoundBank), null!, "Card.template.soundbank"));
        Assert.StartsWith("Card.template.soundbank", refused.Message, StringComparison.Ordinal);
    }
}
