using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Server.Tests;
using Tavlora.Bench.Utils;
using Tavlora.Testing;

namespace Tavlora.Bench.Social;

/// <summary>
/// "voice-latency [--bursts N]": how long a voice takes from one device's microphone to the other device's
/// speaker, on loopback. Two devices of this process, each on a sound server of its own (a pipe microphone and a
/// null output), join one channel of the local voice service; N bursts of a 1 kHz tone, one a second, go into the
/// first's microphone as a live one delivers them, and the second's output is recorded. A burst's latency runs
/// from the moment its first samples went into the microphone to the moment its first sound reached the
/// recording: an upper bound, as the recorder adds its own 20 ms at most. Prints p50, p95 and the largest against
/// the 200 ms target; exits 1 when the p95 misses it.
/// </summary>
internal static class VoiceLatency
{
    private const double TargetMs = 200;
    private const int Rate = PulseAudioServer.SampleRate;

    public static async Task<int> RunAsync(string[] args)
    {
        var bursts = 20;
        if (args.Length == 2 && args[0] == "--bursts" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            bursts = n;
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("Usage: voice-latency [--bursts N]");
            return 2;
        }
        await using var speakerSound = await PulseAudioServer.StartAsync(withMicrophone: true);
        await using var listenerSound = await PulseAudioServer.StartAsync(withMicrophone: true);
        await using var devices = await SignedInDevices.StartAsync();
        HarnessDevice Join(string name, PulseAudioServer sound)
        {
            var device = devices.Start(name, () => AppVoiceChat.Instance.Configure(new LocalVoiceService { PollSeconds = 1, SoundServer = sound.ServerAddress }));
            devices.Harness.Await(device.Run(() => AppVoiceChat.Instance.WaitLoading()), "the voice sign-in of " + name);
            devices.Harness.Await(device.Start(() => AppVoiceChat.Instance.JoinChannel("BENCH")), "the join of " + name);
            return device;
        }
        var speaker = Join("speaker", speakerSound);
        var listener = Join("listener", listenerSound);
        devices.Harness.Await(listener.Start(() => AppVoiceChat.Instance.SetMic("BENCH", true)), "the listener's microphone off");
        devices.Harness.StepUntil(() => listener.Run(() => AppVoiceChat.Instance.Service!.ActiveChannels["BENCH"].Count) == 2, "both in the channel");

        // Each second: 200 ms of tone, then silence.
        var tone = AudioSignal.Tone(1000, 1000);
        var chunks = Rate / 50;
        var onsets = new List<TimeSpan>();
        await using var recording = await listenerSound.RecordAsync();
        using (var feeding = new CancellationTokenSource())
        {
            var feed = speakerSound.FeedMicrophoneLiveAsync(i => i % 50 < 10 ? tone[(i % 50 * chunks)..((i % 50 + 1) * chunks)] : new short[chunks], feeding.Token,
                (i, at) =>
                {
                    if (i % 50 == 0 && i > 0)
                    {
                        lock (onsets)
                            onsets.Add(at);
                    }
                });
            await recording.WaitForAsync(_ => onsets.Count > bursts, TimeSpan.FromSeconds(bursts + 60));
            await Task.Delay(1000);
            await feeding.CancelAsync();
            await feed;
        }
        var latencies = Latencies(recording, onsets.Take(bursts).ToList());
        speaker.Run(() => (AppVoiceChat.Instance.Service as LocalVoiceService)?.SignOut());
        listener.Run(() => (AppVoiceChat.Instance.Service as LocalVoiceService)?.SignOut());
        if (latencies.Count == 0)
        {
            Console.WriteLine("voice latency: no burst was heard at the listener");
            return 1;
        }
        latencies.Sort();
        var p95 = BenchRun.At(latencies, 0.95);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"voice latency, microphone to speaker on loopback, {latencies.Count} of {bursts} bursts heard: p50 {BenchRun.At(latencies, 0.5):F0} ms, p95 {p95:F0} ms, max {latencies[^1]:F0} ms (target under {TargetMs:F0} ms)"));
        return p95 < TargetMs ? 0 : 1;
    }

    /// <summary>For each burst written at a time, how long until the recording first held its tone, in ms.</summary>
    private static List<double> Latencies(PulseAudioServer.Recording recording, List<TimeSpan> written)
    {
        const int Window = Rate / 200;
        var samples = recording.Samples;
        var heard = new List<TimeSpan>();
        var quiet = true;
        for (var start = 0; start + Window <= samples.Length; start += Window)
        {
            var loud = AudioSignal.ToneLevel(samples.AsSpan(start, Window), 1000) > 0.1;
            if (loud && quiet && recording.ArrivalOf(start) is { } at)
                heard.Add(at);
            quiet = !loud && AudioSignal.Rms(samples, start, Window) < 0.02;
        }
        var latencies = new List<double>();
        foreach (var at in written)
        {
            if (heard.FirstOrDefault(h => h >= at && h - at < TimeSpan.FromMilliseconds(800)) is var first && first > TimeSpan.Zero)
                latencies.Add((first - at).TotalMilliseconds);
        }
        return latencies;
    }
}
