using System.Net.WebSockets;
using System.Threading.Channels;
using Concentus.Enums;
using Concentus.Structs;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Social;

/// <summary>
/// The sound of the local voice service: while the device is in a channel, the session's voice socket is open; the
/// microphone, while it goes to a channel, is recorded in 20 ms frames, encoded with Opus and sent into it, and
/// what the others say comes back on the socket and is played unless muted here.
/// </summary>
public sealed partial class LocalVoiceService
{
    /// <summary>The rate voice is recorded, sent and played at.</summary>
    public const int SampleRate = 48000;

    /// <summary>The samples of one frame, 20 ms.</summary>
    public const int FrameSamples = SampleRate / 50;

    private const int Bitrate = 24000;
    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(10) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private VoiceSpeakers? _speakers;
    private Task<string?>? _microphone;
    private Task? _lookingAgain;
    private Thread? _recorder;
    private TaskCompletionSource _inChannel = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private CancellationTokenSource _audioStop = new();
    private readonly object _audioGate = new();

    /// <summary>The sound server voice uses; null for the environment's (tests and benchmarks name their own).</summary>
    public string? SoundServer { get; init; }

    /// <summary>Whether the device's audio is on and it has no microphone, so that the others cannot hear it.</summary>
    public async Task<bool> MicrophoneMissing()
    {
        if (AudioCapture.SwitchedOff)
            return false;
        _microphone ??= Task.Run(() => AudioCapture.FindMicrophone(SoundServer));
        return await _microphone == null;
    }

    /// <summary>Opens the new session's voice socket (once in a channel, and again after a break while in one).</summary>
    private void StartAudio()
    {
        StopAudio();
        _audioStop = new CancellationTokenSource();
        _speakers = new VoiceSpeakers(SoundServer, IsMutedHere);
        Converse(_audioStop.Token).LogAndForget();
    }

    /// <summary>Ends the socket and the sound of the session that ended.</summary>
    private void StopAudio()
    {
        _audioStop.Cancel();
        _speakers?.Stop();
        _speakers = null;
    }

    /// <summary>Follows the channels and the transmission: the socket is woken for a channel, the microphone runs while it has one to go to.</summary>
    private void AudioFollows()
    {
        // Called from the main loop and from the poll's thread alike.
        lock (_audioGate)
        {
            var inChannel = ActiveChannels.Count > 0;
            if (inChannel)
                _inChannel.TrySetResult();
            else
            {
                if (_inChannel.Task.IsCompleted)
                    _inChannel = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _speakers?.Clear();
            }
            var transmitting = TransmittingChannel;
            if (inChannel && transmitting != null && ActiveChannels.ContainsKey(transmitting) && _session != null)
                StartRecording();
        }
    }

    private bool IsMutedHere(string channel, string sender)
    {
        lock (_gate)
        {
            if (!_channels.TryGetValue(channel, out var members))
                return true;
            var participant = members.FirstOrDefault(p => string.Equals(p.UserId, sender, StringComparison.Ordinal));
            return participant == null || participant.IsMutedLocally;
        }
    }

    private async Task Converse(CancellationToken stop)
    {
        var failures = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await _inChannel.Task.WaitAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                using var socket = new ClientWebSocket();
                var bearer = await AppAuth.FreshIdToken().ConfigureAwait(false) ?? throw new InvalidOperationException("Voice needs a signed-in user.");
                socket.Options.SetRequestHeader("Authorization", "Bearer " + bearer);
                var address = new UriBuilder(AppApi.Address("voice/audio?session=" + Uri.EscapeDataString(Session)));
                address.Scheme = address.Scheme == Uri.UriSchemeHttps ? Uri.UriSchemeWss : Uri.UriSchemeWs;
                using var connecting = CancellationTokenSource.CreateLinkedTokenSource(stop);
                connecting.CancelAfter(TimeSpan.FromSeconds(20));
                await socket.ConnectAsync(address.Uri, connecting.Token).ConfigureAwait(false);
                failures = 0;
                using var ending = CancellationTokenSource.CreateLinkedTokenSource(stop);
                var sending = Send(socket, ending.Token);
                try
                {
                    await Receive(socket, stop).ConfigureAwait(false);
                }
                finally
                {
                    await ending.CancelAsync().ConfigureAwait(false);
                    await sending.ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or InvalidOperationException or OperationCanceledException)
            {
                if (stop.IsCancellationRequested)
                    return;
                Log.Warning("voice: the sound of the channels is cut: " + e.Message);
                failures++;
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(Math.Min(30, 1 << Math.Min(failures, 5))), stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task Receive(ClientWebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[Tavlora.Shared.Net.VoicePackets.MaxReceivedBytes];
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length)
                    throw new WebSocketException("The voice service sent a packet too long.");
                result = await socket.ReceiveAsync(buffer.AsMemory(length), stop).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                    throw new WebSocketException("The voice service closed the sound: " + socket.CloseStatusDescription);
                length += result.Count;
            }
            while (!result.EndOfMessage);
            if (Tavlora.Shared.Net.VoicePackets.TryReadReceived(buffer.AsSpan(0, length), out var channel, out var sender, out var sequence, out var audio))
                _speakers?.Add(channel, sender, sequence, audio);
        }
    }

    private async Task Send(ClientWebSocket socket, CancellationToken stop)
    {
        try
        {
            await foreach (var packet in _outgoing.Reader.ReadAllAsync(stop).ConfigureAwait(false))
                await socket.SendAsync(packet, WebSocketMessageType.Binary, true, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            // The socket ended; the next one sends what comes next.
        }
    }

    /// <summary>Starts the microphone's thread unless it runs: it records and sends while the microphone has a channel to go to.</summary>
    private void StartRecording()
    {
        // Without a microphone there is nothing to record; one plugged in later is looked for at each follow-up.
        if (_microphone is { IsCompletedSuccessfully: true } known && known.GetAwaiter().GetResult() == null)
        {
            lock (_gate)
            {
                if (_lookingAgain is null or { IsCompleted: true })
                    _lookingAgain = LookForMicrophone();
            }
            return;
        }
        lock (_gate)
        {
            if (_recorder != null)
                return;
            var generation = _generation;
            _recorder = new Thread(() => Record(generation)) { IsBackground = true, Name = "voice microphone" };
            _recorder.Start();
        }
    }

    // Looks for a microphone again; one found is recorded from while the device transmits.
    private async Task LookForMicrophone()
    {
        var found = await Task.Run(() => AudioCapture.FindMicrophone(SoundServer)).ConfigureAwait(false);
        if (found == null)
            return;
        Log.Info("voice: a microphone appeared: " + found);
        _microphone = Task.FromResult<string?>(found);
        AudioFollows();
    }

    private void Record(int generation)
    {
        using var capture = AudioCapture.Open(SampleRate, FrameSamples, SoundServer);
        try
        {
            if (capture == null)
            {
                // The microphone went (or never was): it is looked for again.
                _microphone = Task.FromResult<string?>(null);
                return;
            }
#pragma warning disable CS0618 // the managed codec itself: no native library is looked for or loaded
            var encoder = new OpusEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP) { Bitrate = Bitrate };
#pragma warning restore CS0618
            var frame = new short[FrameSamples];
            var packet = new byte[Tavlora.Shared.Net.VoicePackets.MaxAudioBytes];
            ushort sequence = 0;
            while (capture.Read(frame) && generation == Volatile.Read(ref _generation))
            {
                var channel = TransmittingChannel;
                if (channel == null || !ActiveChannels.ContainsKey(channel))
                    return;
                var length = encoder.Encode(frame, FrameSamples, packet, packet.Length);
                if (length > 0)
                    _outgoing.Writer.TryWrite(Tavlora.Shared.Net.VoicePackets.Sent(channel, sequence++, packet.AsSpan(0, length)));
            }
        }
        finally
        {
            lock (_gate)
                _recorder = null;
            // A change that came while this thread was ending starts the next one.
            if (capture != null && generation == Volatile.Read(ref _generation) && TransmittingChannel is { } next && ActiveChannels.ContainsKey(next))
                StartRecording();
        }
    }
}
