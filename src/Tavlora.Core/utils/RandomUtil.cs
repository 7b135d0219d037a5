using System.Text;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Utils;

/// <summary>The room-synchronised random generator, and local draws that never touch it.</summary>
/// <remarks>
/// Every device reseeds with the match seed through <see cref="SetSeed"/>; from then on each
/// <see cref="GetSyncedInt()"/> yields the same number everywhere, as long as every device draws the same way in
/// the same order. Synchronised draws belong to the main loop.
/// </remarks>
public static class RandomUtil
{
    private const string ReadableAlphabet = "ABCDEFGHIJKLMNPQRSTUVWXYZ123456789";
    private const string AlphaNumericAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Digits = "0123456789";

    private static SubtractiveGenerator rng
    {
        get => SyncedStateOf.rng;
        set => SyncedStateOf.rng = value;
    }
    private static int seed
    {
        get => SyncedStateOf.seed;
        set => SyncedStateOf.seed = value;
    }
    private static int _count
    {
        get => SyncedStateOf._count;
        set => SyncedStateOf._count = value;
    }

    /// <summary>Number of synchronised draws since the last <see cref="SetSeed"/>.</summary>
    public static int Count => _count;

    /// <summary>Restarts the synchronised sequence from <paramref name="newSeed"/>.</summary>
    public static void SetSeed(int newSeed)
    {
        seed = newSeed;
        rng = new SubtractiveGenerator(newSeed);
        _count = 0;
    }

    /// <summary>The last seed given to <see cref="SetSeed"/>; 0 before the first.</summary>
    public static int GetSeed() => seed;

    /// <summary>A synchronised number in [0, 2147483646].</summary>
    public static int GetSyncedInt()
    {
        _count++;
        return rng.Next();
    }

    /// <summary>A synchronised number in [0, max).</summary>
    public static int GetSyncedInt(int max)
    {
        _count++;
        return rng.Next(max);
    }

    /// <summary>A synchronised number in [min, max).</summary>
    public static int GetSyncedInt(int min, int max)
    {
        _count++;
        return rng.Next(min, max);
    }

    /// <summary>A local number in [0, 2147483646].</summary>
    public static int GetInt() => SubtractiveGenerator.CreateUnseeded().Next();

    /// <summary>A local number in [0, max).</summary>
    public static int GetInt(int max) => SubtractiveGenerator.CreateUnseeded().Next(max);

    /// <summary>A local number in [min, max).</summary>
    public static int GetInt(int min, int max) => SubtractiveGenerator.CreateUnseeded().Next(min, max);

    /// <summary>A local float in [0, 1] (1 only when the double sample rounds up).</summary>
    public static float GetFloat() => (float)SubtractiveGenerator.CreateUnseeded().NextDouble();

    /// <summary>A local random element of <paramref name="list"/>; the default value for an empty list.</summary>
    public static T? RandomFromList<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? default : list[GetInt(list.Count)];
    }

    /// <summary>A local text of <paramref name="length"/> characters drawn from <paramref name="alphabet"/>.</summary>
    public static string FromString(string alphabet, int length)
    {
        ArgumentException.ThrowIfNullOrEmpty(alphabet);
        if (length < 1)
            return string.Empty;
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++)
            builder.Append(alphabet[Random.Shared.Next(0, alphabet.Length)]);
        return builder.ToString();
    }

    /// <summary>Letters and digits without the easily confused O and 0 (room codes).</summary>
    public static string AlphaNumericReadable(int length) => FromString(ReadableAlphabet, length);

    /// <summary>Capital letters and digits.</summary>
    public static string AlphaNumeric(int length) => FromString(AlphaNumericAlphabet, length);

    /// <summary>Capital letters.</summary>
    public static string Alphabetic(int length) => FromString(Letters, length);

    /// <summary>Decimal digits.</summary>
    public static string Numeric(int length) => FromString(Digits, length);

    /// <summary>Internal samples taken by the shared generator since it was made (for tests).</summary>
    internal static long SharedSamples => rng.Samples;

    /// <summary>The per-loop generator (each device draws on its own loop's; one outside every loop).</summary>
    private static SyncedState SyncedStateOf => MainLoop.Current?.Item(static _ => new SyncedState()) ?? DetachedItems.Current.Item(static () => new SyncedState());

    private sealed class SyncedState
    {
        public SubtractiveGenerator rng = SubtractiveGenerator.CreateUnseeded();
        public int seed;
        public int _count;
    }
}
