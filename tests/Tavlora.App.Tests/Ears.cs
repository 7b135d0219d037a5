using System.Globalization;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// What the person hears: a sound server of the test's own that the application's audio plays into (the window's
/// audio opens on it), recorded from the start.
/// </summary>
internal sealed class Ears : IAsyncDisposable
{
    public const int Rate = PulseAudioServer.SampleRate;

    /// <summary>Quieter than this (RMS) is silence: the sink gives exact zeros when nothing plays.</summary>
    public const double Silence = 0.0005;

    private readonly PulseAudioServer _server;
    private readonly PulseAudioServer.Recording _recording;

    private Ears(PulseAudioServer server, PulseAudioServer.Recording recording)
    {
        _server = server;
        _recording = recording;
    }

    /// <summary>Starts the server, points this process's audio at it and starts recording; open it before the window.</summary>
    public static async Task<Ears> Open()
    {
        var server = await PulseAudioServer.StartAsync();
        server.UseInThisProcess();
        return new Ears(server, await server.RecordAsync());
    }

    /// <summary>A mark in the recording: what is heard from now on.</summary>
    public int Mark => _recording.Count;

    /// <summary>What was heard since <paramref name="mark"/>.</summary>
    public short[] Since(int mark) => _recording.Since(mark);

    /// <summary>Runs the window's frames until what was heard since <paramref name="mark"/> satisfies <paramref name="heard"/>; fails after <paramref name="seconds"/>.</summary>
    public short[] Until(MatchWindow window, int mark, Func<short[], bool> heard, string what, double seconds = 40)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        var next = DateTime.MinValue;
        while (true)
        {
            window.Frames(1);
            if (DateTime.UtcNow < next)
                continue;
            next = DateTime.UtcNow.AddMilliseconds(50);
            var since = Since(mark);
            if (heard(since))
                return since;
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"not heard within {seconds} s: {what}; {Describe(since)}");
        }
    }

    /// <summary>Runs the window's frames for <paramref name="seconds"/>; what was heard meanwhile.</summary>
    public short[] For(MatchWindow window, double seconds)
    {
        var mark = Mark;
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
            window.Frames(1);
        return Since(mark);
    }

    /// <summary>The loudness (RMS) of the last <paramref name="seconds"/> of <paramref name="samples"/>; not a number (neither loud nor quiet) while there are fewer.</summary>
    public static double Last(short[] samples, double seconds)
    {
        var count = (int)(seconds * Rate);
        return samples.Length < count ? double.NaN : AudioSignal.Rms(samples, samples.Length - count, count);
    }

    /// <summary>The loudest sound heard in <paramref name="samples"/>: the stretch from <paramref name="before"/> seconds before its loudest moment to <paramref name="after"/> seconds after.</summary>
    public static SoundCharacter Loudest(short[] samples, double before, double after)
    {
        var envelope = SoundCharacter.Envelope(samples, Rate);
        var loudest = Array.IndexOf(envelope, envelope.Max()) * Rate / 200;
        var start = Math.Max(0, loudest - (int)(before * Rate));
        return SoundCharacter.Of(samples.AsSpan(start, Math.Min(samples.Length, loudest + (int)(after * Rate)) - start), Rate);
    }

    /// <summary>How much was heard and how loud, for a failure's message.</summary>
    public static string Describe(short[] samples) => string.Create(CultureInfo.InvariantCulture,
        $"{samples.Length / (double)Rate:0.00} s heard at RMS {AudioSignal.Rms(samples):0.0000}, its last second at {Last(samples, 1):0.0000}");

    public async ValueTask DisposeAsync()
    {
        await _recording.DisposeAsync();
        await _server.DisposeAsync();
    }
}
