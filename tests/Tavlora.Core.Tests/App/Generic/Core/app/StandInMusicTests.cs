/*
 * Checks the generated music by measuring its samples: each loop must join its own start smoothly,
 * and no two pieces may favour the same notes. A last test covers how the clips are registered
 * with an asset loader. The tests share only the sample rate, which turns sample counts into
 * seconds.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Audio;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>The music the application makes for itself: loops that join without a seam, each piece its own.</summary>
public sealed class StandInMusicTests
{
    private const int Rate = StandInSounds.Rate;

    [Fact]
    public void Every_loop_runs_a_while_and_joins_its_start_without_a_jump_or_a_gap()
    {
        foreach (var key in StandInMusic.Keys)
        {
            var samples = StandInMusic.Samples(key);
            Assert.Equal(StandInMusic.Clip(key)!.Length, samples.Length / (float)Rate, 3);
            Assert.InRange(samples.Length / (double)Rate, 10, 40);
            // The step across the seam is no bigger than the music's own steps, and it sounds on both sides of it.
            var steps = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).Order().ToList();
            // The limit is the step at the 99.9% position of the sorted list, so a few extreme
            // jumps inside the music cannot loosen it. With 440,999 steps that is index 440,558.
            Assert.True(Math.Abs(samples[0] - samples[^1]) <= steps[(int)(steps.Count * 0.999)], $"{key} jumps by {Math.Abs(samples[0] - samples[^1])} at its seam");
            var quarter = Rate / 4;
            var before = AudioSignal.Rms(samples, samples.Length - quarter, quarter);
            var after = AudioSignal.Rms(samples, 0, quarter);
            var whole = AudioSignal.Rms(samples);
            Assert.True(before > whole * 0.3 && after > whole * 0.3, $"{key} falls quiet at its seam: {before:0.000} before, {after:0.000} after, {whole:0.000} overall");
        }
    }

    [Fact]
    public void Each_piece_dwells_on_notes_of_its_own()
    {
        // How often each pitch class leads, as shares: a piece in another key and other chords leans elsewhere.
        var profiles = StandInMusic.Keys.ToDictionary(k => k, k =>
        {
            var notes = SoundCharacter.Of(StandInMusic.Samples(k), Rate).Notes;
            // The remainder by 12 folds octaves together, so notes 60 and 72 both count as class
            // 0. Dividing by the total makes pieces of different length comparable.
            return Enumerable.Range(0, 12).Select(pc => notes.Count(n => n % 12 == pc) / (double)notes.Count).ToArray();
        });
        foreach (var a in profiles)
        {
            // The ordering takes each pair once and never compares a piece with itself.
            foreach (var b in profiles.Where(b => string.CompareOrdinal(a.Key, b.Key) < 0))
            {
                // Cosine similarity: 1 means the same proportions of notes, 0 means none in
                // common.
                var cosine = a.Value.Zip(b.Value, (x, y) => x * y).Sum() / Math.Sqrt(a.Value.Sum(x => x * x) * b.Value.Sum(y => y * y));
                Assert.True(cosine < 0.95, $"{a.Key} and {b.Key} dwell on the same notes ({cosine:0.000})");
            }
        }
    }

    [Fact]
    public void The_loops_load_by_key_where_no_asset_has_it_and_a_shipped_one_keeps_its_key()
    {
        var loader = new AssetLoader(new AssetCatalogue());
        var shipped = AudioClip.Silent("recorded menu", 30f);
        // Has to come before Register, since the test is that a key already taken keeps its clip.
        loader.RegisterBuiltIn(StandInMusic.Menu, shipped);
        StandInMusic.Register(loader);
        Assert.Same(shipped, loader.Load<AudioClip>(StandInMusic.Menu).WaitForCompletion());
        Assert.Same(StandInMusic.Clip(StandInMusic.Cards), loader.Load<AudioClip>(StandInMusic.Cards).WaitForCompletion());
        Assert.All(StandInMusic.Keys, k => Assert.True(StandInMusic.Clip(k)!.IsAudible));
        Assert.Null(StandInMusic.Clip("Assets/none"));
    }
}
