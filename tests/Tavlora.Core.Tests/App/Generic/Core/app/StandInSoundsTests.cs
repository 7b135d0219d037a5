/*
 * Checks the generated clips of each sound kind by measurement. StandInSounds.Samples gives the
 * raw samples for a kind and a variant number; the first test reads their length and loudness
 * envelope directly, while the next two turn them into a SoundCharacter. That character is held
 * first against a description of its kind and then against the characters of all other clips, so a
 * new or retuned sound has to pass both. The last test looks at how clips are grouped into named
 * records of a bank.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>The sounds the application makes for itself, measured as an ear would take them.</summary>
public sealed class StandInSoundsTests
{
    private const int Rate = StandInSounds.Rate;

    public static TheoryData<SoundKind> Kinds => new(Enum.GetValues<SoundKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_variant_is_short_sounds_at_once_ends_without_a_click_and_comes_out_the_same_each_time(SoundKind kind)
    {
        // A kind without clips would pass the loop below untested, so emptiness is ruled out
        // first.
        Assert.NotEmpty(StandInSounds.Clips(kind));
        for (var v = 0; v < StandInSounds.Clips(kind).Count; v++)
        {
            var samples = StandInSounds.Samples(kind, v);
            // The length a clip declares in seconds must agree with its sample count divided by
            // the rate, to three decimals.
            Assert.Equal(StandInSounds.Clips(kind)[v].Length, samples.Length / (float)Rate, 3);
            Assert.InRange(samples.Length / (double)Rate, 0.03, 1.2);
            var envelope = SoundCharacter.Envelope(samples, Rate);
            var peak = envelope.Max();
            Assert.True(peak > 0.1, $"{kind} {v} is hardly heard: peak {peak:0.000}");
            // The limits are relative to the clip's own peak: at a peak of 0.5, one of the first
            // two envelope values must exceed 0.025 and the last must lie below 0.015.
            Assert.True(envelope.Take(2).Max() > peak * 0.05, $"{kind} {v} does not sound in its first 10 ms");
            Assert.True(envelope[^1] < peak * 0.03, $"{kind} {v} is cut off loud at its end: {envelope[^1]:0.000} of {peak:0.000}");
            // Generating the same variant again must give equal samples, so any randomness in the
            // generator has to be repeatable per kind and variant.
            Assert.Equal(samples, StandInSounds.Samples(kind, v));
        }
    }

    [Fact]
    public void Each_kind_sounds_like_what_it_stands_for()
    {
        // Each row pairs a kind with the measured traits that define it and the words used when it
        // fails. The limits apply to all variants of the kind, so a variant may differ only within
        // them.
        var cases = new (SoundKind Kind, Func<SoundCharacter, bool> Holds, string What)[]
        {
            (SoundKind.Tap, c => c.Seconds <= 0.06 && c.Noisiness < 0.15 && c.Hits == 1, "a short soft tick"),
            (SoundKind.Click, c => c.Seconds <= 0.04 && c.Bands[4] + c.Bands[5] > 0.6, "a shorter, brighter click"),
            (SoundKind.Slap, c => c.Seconds <= 0.12 && c.Hits == 1 && c.Noisiness > 0.3, "one broad noisy crack"),
            (SoundKind.Rattle, c => c.Hits >= 3 && c.Seconds <= 0.25 && c.Noisiness > 0.15, "several quick hard knocks"),
            (SoundKind.Knock, c => c.Hits == 1 && c.Bands[0] + c.Bands[1] + c.Bands[2] > 0.8, "one low knock"),
            (SoundKind.Chime, c => c.Noisiness < 0.05 && c.Notes.Count >= 2 && c.Seconds >= 0.4, "ringing notes"),
            (SoundKind.Sparkle, c => c.Noisiness < 0.05 && c.Bands[4] + c.Bands[5] + c.Bands[6] > 0.8, "high rings"),
            (SoundKind.Whoosh, c => c.Noisiness > 0.3 && c.Seconds >= 0.2 && c.Hits == 1, "a long soft noise"),
            (SoundKind.Whirr, c => c.Seconds >= 0.7 && c.Bands[0] > 0.2, "a long low buzz"),
            (SoundKind.Thud, c => c.Bands[0] > 0.8 && c.Hits == 1, "one heavy low hit"),
            (SoundKind.Fanfare, c => c.Noisiness < 0.05 && c.Seconds >= 0.8 && c.Bands[3] + c.Bands[4] > 0.3, "a held brass call"),
            (SoundKind.Rise, c => c.Travel >= 7 && Monotone(c.Notes, up: true), "notes going up"),
            (SoundKind.Fall, c => c.Travel <= -7 && Monotone(c.Notes, up: false), "notes going down"),
        };
        // A kind added to the enum without a row here fails on this count instead of going
        // unchecked.
        Assert.Equal(Enum.GetValues<SoundKind>().Length, cases.Length);
        foreach (var (kind, holds, what) in cases)
        {
            for (var v = 0; v < StandInSounds.Clips(kind).Count; v++)
            {
                var character = SoundCharacter.Of(StandInSounds.Samples(kind, v), Rate);
                Assert.True(holds(character), $"{kind} {v} should be {what}: {character}");
            }
        }
        // The win and the loss are told apart at once: the one climbs what the other descends.
        Assert.Equal(SoundCharacter.Of(StandInSounds.Samples(SoundKind.Rise, 0), Rate).Travel, -SoundCharacter.Of(StandInSounds.Samples(SoundKind.Fall, 0), Rate).Travel);
    }

    [Fact]
    public void Every_variant_sounds_nearer_its_own_kind_than_any_other_kind()
    {
        // Characters are measured once per clip and kept in a list, because the loop below
        // compares each clip with all the others.
        var all = Enum.GetValues<SoundKind>()
            .SelectMany(k => Enumerable.Range(0, StandInSounds.Clips(k).Count).Select(v => (Kind: k, Variant: v, Character: SoundCharacter.Of(StandInSounds.Samples(k, v), Rate))))
            .ToList();
        foreach (var one in all)
        {
            // The closest clip of any other kind sets the bar: it must be more than 0.25 away, and
            // each variant of the clip's own kind must be closer than it.
            var others = all.Where(o => o.Kind != one.Kind).Select(o => (o.Kind, o.Variant, Distance: one.Character.DistanceTo(o.Character))).OrderBy(o => o.Distance).First();
            Assert.True(others.Distance > 0.25, $"{one.Kind} {one.Variant} sounds like {others.Kind} {others.Variant} ({others.Distance:0.000} apart)");
            foreach (var own in all.Where(o => o.Kind == one.Kind))
                Assert.True(one.Character.DistanceTo(own.Character) < others.Distance, $"{one.Kind} {one.Variant} is nearer {others.Kind} than its own variant {own.Variant}");
        }
    }

    [Fact]
    public void A_record_holds_every_variant_of_its_kind_and_a_bank_finds_each_by_name()
    {
        var bank = StandInSounds.Bank(("PlaceCard", SoundKind.Slap), ("SelectCard", SoundKind.Tap));
        var place = bank.GetSoundByName("PlaceCard");
        Assert.Equal(StandInSounds.Clips(SoundKind.Slap), place.clips);
        Assert.Equal(StandInSounds.Clips(SoundKind.Tap), bank.GetSoundByName("SelectCard").clips);
        // A card placed is louder than a card picked, and noises stray a little in pitch while figures keep theirs.
        Assert.True(place.volume > bank.GetSoundByName("SelectCard").volume);
        Assert.True(place.PitchDistortion.Max > 0f && place.PitchDistortion.Min < 0f);
        Assert.Equal(0f, StandInSounds.Sound("Win", SoundKind.Rise).PitchDistortion.Max);
        // An unknown name gives a record that can still be read, with a null name, so callers
        // recognise a miss by the name.
        Assert.Null(bank.GetSoundByName("Missing").name);
    }

    /// <summary>
    /// Pairs each note with the next, so 60, 64, 67 is tested as 60-64 and 64-67. A repeated note
    /// fails both directions. A list of one note or none has no pairs and passes, which is why the
    /// callers also require a Travel of at least 7 either way.
    /// </summary>
    private static bool Monotone(IReadOnlyList<int> notes, bool up) =>
        notes.Zip(notes.Skip(1)).All(p => up ? p.Second > p.First : p.Second < p.First);
}
