using Tavlora.Engine.Assets;
using Tavlora.Engine.Audio;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The music the application makes for itself where no recording ships: a loop for the menus and one for each
/// family of tables, each a few bars of chords, bass and arpeggio in its own key, pace and manner. They load like
/// any asset, by key; a loop is made the first time a device plays it.
/// </summary>
public static class StandInMusic
{
    /// <summary>The menus' music.</summary>
    public const string Menu = "Assets/App/Generic/Core/Audio/Music/menu_theme";

    /// <summary>The card games' tables.</summary>
    public const string Cards = "Assets/App/Generic/Core/Audio/Music/cards_table";

    /// <summary>The party games' tables.</summary>
    public const string Party = "Assets/App/Generic/Core/Audio/Music/party_table";

    /// <summary>The board games' tables.</summary>
    public const string Board = "Assets/App/Generic/Core/Audio/Music/board_table";

    /// <summary>The dice games' tables.</summary>
    public const string Dice = "Assets/App/Generic/Core/Audio/Music/dice_table";

    /// <summary>A last round's urgent music.</summary>
    public const string FinalRound = "Assets/App/Generic/Core/Audio/Music/final_round";

    private enum Manner
    {
        /// <summary>Held chords, a bass on the first and third beats, a slow arpeggio.</summary>
        Calm,

        /// <summary>Seventh chords and a lilting arpeggio.</summary>
        Lilting,

        /// <summary>A bass on every beat, a busy arpeggio and a tick off the beat.</summary>
        Lively,

        /// <summary>A running bass under short, quick repeated chords.</summary>
        Urgent,
    }

    private sealed record Piece(string Key, float Bpm, int Root, bool Minor, int[] Chords, Manner Manner);

    private static readonly Piece[] Pieces =
    [
        new(Menu, 84f, 60, false, [0, 5, 3, 4, 0, 5, 1, 4], Manner.Calm),
        new(Cards, 100f, 62, false, [0, 5, 1, 4, 2, 5, 1, 4], Manner.Lilting),
        new(Party, 124f, 65, false, [0, 4, 5, 3, 0, 4, 3, 4], Manner.Lively),
        new(Board, 96f, 57, true, [0, 5, 2, 6, 0, 3, 4, 4], Manner.Calm),
        new(Dice, 112f, 64, true, [0, 6, 5, 6, 0, 3, 6, 4], Manner.Lively),
        new(FinalRound, 140f, 62, true, [0, 0, 5, 5, 3, 3, 4, 4], Manner.Urgent),
    ];

    private static readonly Dictionary<string, AudioClip> Clips = Pieces.ToDictionary(p => p.Key, Make, StringComparer.Ordinal);

    /// <summary>The keys of every loop, the menus' first.</summary>
    public static IReadOnlyList<string> Keys { get; } = [.. Pieces.Select(p => p.Key)];

    /// <summary>The loop of <paramref name="key"/>; none for a key that is not one of them.</summary>
    public static AudioClip? Clip(string key) => Clips.GetValueOrDefault(key);

    /// <summary>Serves every loop under its key, where the loader has no asset of that key already (a recording that ships keeps its place).</summary>
    public static void Register(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        foreach (var piece in Pieces)
        {
            if (loader.Catalogue.Find(piece.Key) == null)
                loader.RegisterBuiltIn(piece.Key, Clips[piece.Key], AppAssetGroups.CORE_TAG);
        }
    }

    /// <summary>The samples (mono, at <see cref="StandInSounds.Rate"/>) of the loop of <paramref name="key"/>.</summary>
    public static short[] Samples(string key) => Render(Pieces.Single(p => string.Equals(p.Key, key, StringComparison.Ordinal)));

    private static AudioClip Make(Piece piece)
    {
        var name = piece.Key[(piece.Key.LastIndexOf('/') + 1)..];
        return AudioClip.FromSamples(name, SoundSynth.Rate, SoundSynth.Samples(Length(piece)), () => Render(piece));
    }

    private static float Beat(Piece piece) => 60f / piece.Bpm;

    private static float Length(Piece piece) => piece.Chords.Length * 4 * Beat(piece);

    private static short[] Render(Piece piece)
    {
        var length = Length(piece);
        int[] scale = piece.Minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];
        // A degree of the scale counted from the key's root, across octaves.
        int Step(int degree) => piece.Root + 12 * (int)Math.Floor(degree / 7.0) + scale[((degree % 7) + 7) % 7];
        var synth = new SoundSynth(length, piece.Key.Length, loop: true);
        var beat = Beat(piece);
        var bar = 4 * beat;
        for (var b = 0; b < piece.Chords.Length; b++)
        {
            var degree = piece.Chords[b];
            var start = b * bar;
            int[] chord = piece.Manner == Manner.Lilting ? [degree, degree + 2, degree + 4, degree + 6] : [degree, degree + 2, degree + 4];
            Pad(synth, piece, start, bar, chord.Select(Step));
            Bass(synth, piece, start, beat, Step(degree) - 24);
            Arpeggio(synth, piece, start, beat, [.. chord.Select(d => Step(d) + 12)]);
            if (piece.Manner == Manner.Lively)
            {
                for (var i = 0; i < 4; i++)
                    synth.Noise(start + (i + 0.5f) * beat, 0.12f, 0.05f, 5000f, 10000f, 0.001f, 0.012f);
            }
        }
        return synth.Render(0.8f);
    }

    private static void Pad(SoundSynth synth, Piece piece, float start, float bar, IEnumerable<int> notes)
    {
        if (piece.Manner == Manner.Urgent)
        {
            // Short chords on every eighth, the first of each beat leaning.
            for (var i = 0; i < 8; i++)
            {
                foreach (var note in notes)
                    synth.Note(start + i * bar / 8f, SoundSynth.Midi(note), i % 2 == 0 ? 0.12f : 0.07f, bar / 10f, 0.004f, 0.06f, (2f, 0.4f), (3f, 0.2f));
            }
            return;
        }
        foreach (var note in notes)
            synth.Note(start, SoundSynth.Midi(note), 0.1f, bar * 1.05f, 0.3f, bar * 1.5f, (2f, 0.2f), (3f, 0.05f));
    }

    private static void Bass(SoundSynth synth, Piece piece, float start, float beat, int root)
    {
        int[] beats = piece.Manner is Manner.Calm or Manner.Lilting ? [0, 2] : [0, 1, 2, 3];
        foreach (var i in beats)
        {
            // The urgent bass walks up to the fifth on the offbeats.
            var note = piece.Manner == Manner.Urgent && i % 2 == 1 ? root + 7 : root;
            synth.Note(start + i * beat, SoundSynth.Midi(note), 0.4f, beat * (beats.Length == 2 ? 1.8f : 0.9f), 0.005f, 0.35f, (2f, 0.35f), (3f, 0.12f));
        }
    }

    private static void Arpeggio(SoundSynth synth, Piece piece, float start, float beat, int[] notes)
    {
        if (piece.Manner == Manner.Urgent)
            return;
        int[] order = piece.Manner switch { Manner.Calm => [0, 1, 2, 1], Manner.Lilting => [0, 1, 2, 3, 2, 1, 2, 3], _ => [0, 1, 2, 1, 0, 2, 1, 2] };
        var steps = piece.Manner == Manner.Calm ? 4 : 8;
        for (var i = 0; i < steps; i++)
        {
            var at = piece.Manner == Manner.Calm ? i * beat : i * beat / 2f;
            // The lilt: every second eighth comes late.
            if (piece.Manner == Manner.Lilting && i % 2 == 1)
                at += beat / 6f;
            synth.Note(start + at, SoundSynth.Midi(notes[order[i] % notes.Length]), 0.16f, beat * 0.7f, 0.004f, 0.2f, (2f, 0.25f), (3f, 0.1f));
        }
    }
}
