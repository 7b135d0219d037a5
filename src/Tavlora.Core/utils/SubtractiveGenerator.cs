using System.Security.Cryptography;

namespace Tavlora.Core.Utils;

/// <summary>The lagged subtractive generator behind every synchronised draw.</summary>
/// <remarks>
/// Peers agree on every synchronised number only while the seeding, the sample and the scaling into a range
/// stay exactly as written here, draw counts included: one sample per draw, two for a range wider than
/// <see cref="int.MaxValue"/>.
/// </remarks>
public sealed class SubtractiveGenerator
{
    private const int Modulus = int.MaxValue;
    private const int SeedConstant = 161803398;

    // 1 / 2147483647 as a double (bit pattern 0x3E00000000200000); multiplied, never divided.
    private const double SampleScale = 1.0 / int.MaxValue;

    private static readonly object ProcessGate = new();
    private static SubtractiveGenerator? _processSeeds;

    [ThreadStatic]
    private static SubtractiveGenerator? _threadSeeds;

    private readonly int[] _table = new int[56];
    private int _next;
    private int _partner;

    public SubtractiveGenerator(int seed)
    {
        unchecked
        {
            var a = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
            var mj = SeedConstant - a;
            _table[55] = mj;
            var mk = 1;
            for (var i = 1; i < 55; i++)
            {
                var ii = 21 * i % 55;
                _table[ii] = mk;
                mk = mj - mk;
                if (mk < 0)
                    mk += Modulus;
                mj = _table[ii];
            }

            for (var k = 0; k < 4; k++)
            {
                for (var i = 1; i < 56; i++)
                {
                    _table[i] -= _table[1 + ((i + 30) % 55)];
                    if (_table[i] < 0)
                        _table[i] += Modulus;
                }
            }
        }

        _next = 0;
        _partner = 21;
    }

    /// <summary>Number of internal samples taken so far (for tests and diagnostics).</summary>
    public long Samples { get; private set; }

    /// <summary>A generator seeded from the per-thread seed source; its draws differ between calls and devices.</summary>
    public static SubtractiveGenerator CreateUnseeded()
    {
        var seeds = _threadSeeds ??= new SubtractiveGenerator(NextProcessSeed());
        return new SubtractiveGenerator(seeds.Next());
    }

    /// <summary>A number in [0, 2147483646].</summary>
    public int Next() => InternalSample();

    /// <summary>A number in [0, max); a negative max is an argument error raised before drawing.</summary>
    public int Next(int max)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(max);
        return (int)(Sample() * max);
    }

    /// <summary>A number in [min, max); min above max is an argument error raised before drawing.</summary>
    public int Next(int min, int max)
    {
        if (min > max)
            throw new ArgumentOutOfRangeException(nameof(min), min, $"{nameof(min)} must not exceed {nameof(max)}.");
        var range = (long)max - min;
        if (range <= int.MaxValue)
            return (int)(Sample() * range) + min;
        return unchecked((int)((long)(LargeRangeSample() * range) + min));
    }

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => Sample();

    private static int NextProcessSeed()
    {
        lock (ProcessGate)
        {
            _processSeeds ??= new SubtractiveGenerator(RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue));
            return _processSeeds.Next();
        }
    }

    private double Sample() => InternalSample() * SampleScale;

    private double LargeRangeSample()
    {
        var a = InternalSample();
        if (InternalSample() % 2 == 0)
            a = -a;
        return (a + 2147483646.0) / 4294967293.0;
    }

    private int InternalSample()
    {
        Samples++;
        if (++_next >= 56)
            _next = 1;
        if (++_partner >= 56)
            _partner = 1;
        var d = unchecked(_table[_next] - _table[_partner]);
        if (d == int.MaxValue)
            d--;
        if (d < 0)
            d = unchecked(d + Modulus);
        _table[_next] = d;
        return d;
    }
}
