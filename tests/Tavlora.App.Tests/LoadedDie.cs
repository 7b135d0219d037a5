using Tavlora.Core.Utils;

namespace Tavlora.App.Tests;

/// <summary>A die loaded for the next roll of a match on this device.</summary>
internal static class LoadedDie
{
    /// <summary>Reseeds the synchronised stream so that its next draw of a die (1 to 6) is one <paramref name="roll"/> takes.</summary>
    public static void Next(Func<int, bool> roll) =>
        RandomUtil.SetSeed(Enumerable.Range(1, 10000).First(s => roll(new SubtractiveGenerator(s).Next(1, 7))));
}
