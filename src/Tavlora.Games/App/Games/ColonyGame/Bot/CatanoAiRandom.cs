using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>The settlement bot's chance draws: the device's own unsynchronised draws by default, or a seeded stream.</summary>
/// <remarks>Never the rules state's generator: every device must keep drawing the same sequence from that one.</remarks>
public sealed class CatanoAiRandom
{
    private readonly SubtractiveGenerator? _seeded;
    private readonly Func<int, int, int>? _integers;

    /// <summary>The device's local draws.</summary>
    public static readonly CatanoAiRandom Local = new();

    private CatanoAiRandom()
    {
    }

    /// <summary>A stream of its own that repeats for the same seed.</summary>
    public CatanoAiRandom(int seed) => _seeded = new SubtractiveGenerator(seed);

    /// <summary>A stream whose integer draws <paramref name="integers"/> gives (min, max in, x out); its float draws are seeded.</summary>
    public CatanoAiRandom(Func<int, int, int> integers, int seed = 1)
    {
        _integers = integers;
        _seeded = new SubtractiveGenerator(seed);
    }

    /// <summary>A uniform integer x with min ≤ x &lt; max.</summary>
    public int Range(int min, int max) => _integers?.Invoke(min, max) ?? _seeded?.Next(min, max) ?? RandomUtil.GetInt(min, max);

    /// <summary>A uniform float between min and max.</summary>
    public float Range(float min, float max)
    {
        var unit = _seeded != null ? (float)_seeded.NextDouble() : RandomUtil.GetFloat();
        return min + ((max - min) * unit);
    }
}
