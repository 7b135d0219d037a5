using System.Globalization;

namespace Tavlora.Testing;

/// <summary>
/// What a stretch of sound is like to the ear, measured: how long it sounds, how many separate hits it has, how
/// noisy or tonal it is, the notes it runs through and where its energy lies across the octaves.
/// </summary>
public sealed class SoundCharacter
{
    private const double WindowSeconds = 0.005;
    private static readonly double[] OctaveBands = [125, 250, 500, 1000, 2000, 4000, 8000];

    private SoundCharacter(double peak, double seconds, int hits, double noisiness, IReadOnlyList<int> notes, double[] bands)
    {
        Peak = peak;
        Seconds = seconds;
        Hits = hits;
        Noisiness = noisiness;
        Notes = notes;
        Bands = bands;
    }

    /// <summary>The loudest 5 ms of it, RMS 0..1.</summary>
    public double Peak { get; }

    /// <summary>From its first to its last moment above a tenth of its peak, in seconds.</summary>
    public double Seconds { get; }

    /// <summary>How many times it strikes anew after falling away (one for a single hit or a held figure).</summary>
    public int Hits { get; }

    /// <summary>Spectral flatness of its loud part over 200-8000 Hz: near 0 for a pure tone, towards 1 for noise.</summary>
    public double Noisiness { get; }

    /// <summary>The MIDI notes it sounds, one for each change of its loudest semitone (48-100) in 40 ms steps while loud.</summary>
    public IReadOnlyList<int> Notes { get; }

    /// <summary>How far its notes go, in semitones from the first to the last (up is positive); 0 for a noise.</summary>
    public int Travel => Notes.Count < 2 || Noisiness > 0.15 ? 0 : Notes[^1] - Notes[0];

    /// <summary>Its energy in the octaves around 125 Hz .. 8 kHz, as shares of the whole.</summary>
    public IReadOnlyList<double> Bands { get; }

    /// <summary>Measures <paramref name="samples"/> at <paramref name="rate"/> (silence gives an empty character).</summary>
    public static SoundCharacter Of(ReadOnlySpan<short> samples, int rate)
    {
        var envelope = Envelope(samples, rate);
        var peak = envelope.Length == 0 ? 0 : envelope.Max();
        if (peak <= 0)
            return new SoundCharacter(0, 0, 0, 0, [], new double[OctaveBands.Length]);
        var first = Array.FindIndex(envelope, e => e > peak * 0.1);
        var last = Array.FindLastIndex(envelope, e => e > peak * 0.1);
        var window = (int)(rate * WindowSeconds);
        var loud = samples[(first * window)..Math.Min(samples.Length, (last + 1) * window)];
        return new SoundCharacter(peak, (last - first + 1) * WindowSeconds, CountHits(envelope, peak), Flatness(loud, rate),
            Melody(samples, rate, peak), BandShares(loud, rate));
    }

    /// <summary>The loudness of successive 5 ms windows, RMS 0..1.</summary>
    public static double[] Envelope(ReadOnlySpan<short> samples, int rate)
    {
        var window = Math.Max(1, (int)(rate * WindowSeconds));
        var result = new double[samples.Length / window];
        for (var i = 0; i < result.Length; i++)
            result[i] = AudioSignal.Rms(samples, i * window, window);
        return result;
    }

    /// <summary>The stretches of <paramref name="samples"/> that sound, each from the first moment above <paramref name="threshold"/> to the end of a following quiet of <paramref name="gapSeconds"/>.</summary>
    public static List<(int Start, int End)> Events(ReadOnlySpan<short> samples, int rate, double threshold, double gapSeconds = 0.4)
    {
        var envelope = Envelope(samples, rate);
        var window = Math.Max(1, (int)(rate * WindowSeconds));
        var gap = (int)(gapSeconds / WindowSeconds);
        var events = new List<(int, int)>();
        for (var i = 0; i < envelope.Length; i++)
        {
            if (envelope[i] <= threshold)
                continue;
            var end = i;
            var quiet = 0;
            for (var j = i + 1; j < envelope.Length && quiet < gap; j++)
            {
                if (envelope[j] > threshold)
                {
                    end = j;
                    quiet = 0;
                }
                else
                    quiet++;
            }
            events.Add((i * window, (end + 1) * window));
            i = end + gap;
        }
        return events;
    }

    /// <summary>The distance between two characters' octave shares, hits, lengths, noisiness and travel: how far apart they sound.</summary>
    public double DistanceTo(SoundCharacter other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var sum = 0.0;
        for (var i = 0; i < Bands.Count; i++)
            sum += Math.Pow(Bands[i] - other.Bands[i], 2);
        sum += Math.Pow((Math.Min(Hits, 5) - Math.Min(other.Hits, 5)) * 0.15, 2);
        sum += Math.Pow(Math.Log2(Math.Max(Seconds, 0.01) / Math.Max(other.Seconds, 0.01)) * 0.2, 2);
        sum += Math.Pow(Noisiness - other.Noisiness, 2);
        sum += Math.Pow((Travel - other.Travel) * 0.025, 2);
        return Math.Sqrt(sum);
    }

    /// <summary>
    /// How closely <paramref name="heard"/> (at <paramref name="heardRate"/>) follows some stretch of the loop
    /// <paramref name="reference"/> (at <paramref name="referenceRate"/>), whatever its volume: the best normalised
    /// correlation over every offset, near 1 when it is that stretch, low for other music.
    /// </summary>
    public static double Likeness(ReadOnlySpan<short> heard, int heardRate, ReadOnlySpan<short> reference, int referenceRate)
    {
        var n = (int)(heard.Length * (double)referenceRate / heardRate);
        if (n < 2 || reference.Length < n)
            return 0;
        var probe = new double[n];
        for (var i = 0; i < n; i++)
        {
            var at = i * (double)heardRate / referenceRate;
            var j = Math.Min((int)at, heard.Length - 2);
            probe[i] = heard[j] + (heard[j + 1] - heard[j]) * (at - j);
        }
        // The loop with its start once more at its end, so that a stretch across the seam is found too.
        var length = reference.Length + n;
        var size = 1;
        while (size < length)
            size *= 2;
        var (rRe, rIm, pRe, pIm) = (new double[size], new double[size], new double[size], new double[size]);
        var energy = new double[length + 1];
        for (var i = 0; i < length; i++)
        {
            rRe[i] = reference[i % reference.Length];
            energy[i + 1] = energy[i] + rRe[i] * rRe[i];
        }
        probe.CopyTo(pRe, 0);
        Fft(rRe, rIm);
        Fft(pRe, pIm);
        // The cross-correlation is the inverse transform of R times the conjugate of P (an inverse by conjugation).
        for (var i = 0; i < size; i++)
        {
            var (re, im) = (rRe[i] * pRe[i] + rIm[i] * pIm[i], rIm[i] * pRe[i] - rRe[i] * pIm[i]);
            (rRe[i], rIm[i]) = (re, -im);
        }
        Fft(rRe, rIm);
        var probeNorm = Math.Sqrt(probe.Sum(v => v * v));
        var best = 0.0;
        for (var k = 0; k < reference.Length; k++)
        {
            var window = Math.Sqrt(energy[k + n] - energy[k]);
            if (window > 0 && probeNorm > 0)
                best = Math.Max(best, rRe[k] / size / (window * probeNorm));
        }
        return best;
    }

    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"peak {Peak:0.000}, {Seconds:0.000} s, {Hits} hits, noisiness {Noisiness:0.00}, notes [{string.Join(' ', Notes)}], octaves [{string.Join(' ', Bands.Select(b => b.ToString("0.00", CultureInfo.InvariantCulture)))}]");

    private static int CountHits(double[] envelope, double peak)
    {
        var hits = 0;
        var armed = true;
        foreach (var e in envelope)
        {
            if (armed && e > peak * 0.35)
            {
                hits++;
                armed = false;
            }
            else if (e < peak * 0.15)
                armed = true;
        }
        return hits;
    }

    private static double Flatness(ReadOnlySpan<short> loud, int rate)
    {
        var (power, binHz) = Spectrum(loud, rate);
        double logSum = 0, sum = 0;
        var count = 0;
        for (var bin = (int)(200 / binHz); bin <= Math.Min(power.Length - 1, (int)(8000 / binHz)); bin++)
        {
            logSum += Math.Log(power[bin] + 1e-12);
            sum += power[bin] + 1e-12;
            count++;
        }
        return count == 0 ? 0 : Math.Exp(logSum / count) / (sum / count);
    }

    private static List<int> Melody(ReadOnlySpan<short> samples, int rate, double peak)
    {
        var step = (int)(rate * 0.04);
        var notes = new List<int>();
        for (var start = 0; start + step <= samples.Length; start += step)
        {
            var window = samples.Slice(start, step);
            if (AudioSignal.Rms(window) < peak * 0.25)
                continue;
            var (power, binHz) = Spectrum(window, rate, 8192);
            var low = (int)(Hz(48) / binHz);
            var high = Math.Min(power.Length - 1, (int)(Hz(100) / binHz) + 1);
            var best = low;
            for (var bin = low; bin <= high; bin++)
            {
                if (power[bin] > power[best])
                    best = bin;
            }
            var note = (int)Math.Round(69 + 12 * Math.Log2(best * binHz / 440));
            if (notes.Count == 0 || notes[^1] != note)
                notes.Add(note);
        }
        return notes;
    }

    private static double Hz(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    private static double[] BandShares(ReadOnlySpan<short> loud, int rate)
    {
        var (power, binHz) = Spectrum(loud, rate);
        var energy = new double[OctaveBands.Length];
        for (var bin = 1; bin < power.Length; bin++)
        {
            var band = (int)Math.Round(Math.Log2(bin * binHz / OctaveBands[0]));
            if (band >= 0 && band < energy.Length)
                energy[band] += power[bin];
        }
        var total = energy.Sum();
        return total <= 0 ? energy : [.. energy.Select(e => e / total)];
    }

    // The power spectrum of the samples (Hann-windowed, zero-padded to a power of two of at least minimum points) and the width of a bin in Hz.
    private static (double[] Power, double BinHz) Spectrum(ReadOnlySpan<short> samples, int rate, int minimum = 1024)
    {
        var size = minimum;
        while (size < samples.Length)
            size *= 2;
        var re = new double[size];
        var im = new double[size];
        for (var i = 0; i < samples.Length; i++)
            re[i] = samples[i] / (double)short.MaxValue * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, samples.Length - 1)));
        Fft(re, im);
        var power = new double[size / 2];
        for (var i = 0; i < power.Length; i++)
            power[i] = re[i] * re[i] + im[i] * im[i];
        return (power, rate / (double)size);
    }

    // An in-place radix-2 transform.
    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = -2 * Math.PI / length;
            for (var i = 0; i < n; i += length)
            {
                for (var k = 0; k < length / 2; k++)
                {
                    var (wr, wi) = (Math.Cos(angle * k), Math.Sin(angle * k));
                    var (ur, ui) = (re[i + k], im[i + k]);
                    var (xr, xi) = (re[i + k + length / 2], im[i + k + length / 2]);
                    var (vr, vi) = (xr * wr - xi * wi, xr * wi + xi * wr);
                    (re[i + k], im[i + k]) = (ur + vr, ui + vi);
                    (re[i + k + length / 2], im[i + k + length / 2]) = (ur - vr, ui - vi);
                }
            }
        }
    }
}
