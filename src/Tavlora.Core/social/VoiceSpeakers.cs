using Concentus.Structs;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Social;

/// <summary>
/// Plays the other participants' voices: each speaker's packets are decoded into a short queue of frames (a lost
/// packet is concealed by the codec), and a thread of its own mixes one frame of every speaker at a time into the
/// device's voice output, which paces it. A speaker starts to be heard once two frames wait (what arrives unevenly
/// plays evenly) and never lags more than <see cref="MaxQueued"/> frames behind; the output closes after a few
/// seconds without a voice and opens again with the next one.
/// </summary>
internal sealed class VoiceSpeakers(string? soundServer, Func<string, string, bool> isMuted)
{
    /// <summary>Frames a speaker has waiting before it is played.</summary>
    public const int Primed = 2;

    /// <summary>Frames a speaker may have waiting; past that the oldest are dropped.</summary>
    public const int MaxQueued = 6;

    private const int IdleFramesBeforeClosing = 150;
    private const int TrimEvery = 25;
    private readonly object _gate = new();
    private readonly Dictionary<(string Channel, string Sender), Speaker> _speakers = [];
    private Thread? _player;
    private bool _noOutput;
    private bool _stopped;

    /// <summary>Decodes a packet of <paramref name="sender"/> in <paramref name="channel"/> and queues it for playing.</summary>
    public void Add(string channel, string sender, ushort sequence, ReadOnlySpan<byte> audio)
    {
        if (_noOutput || isMuted(channel, sender))
            return;
        lock (_gate)
        {
            if (_stopped)
                return;
            if (!_speakers.TryGetValue((channel, sender), out var speaker))
                _speakers[(channel, sender)] = speaker = new Speaker();
            speaker.Decode(sequence, audio);
            if (_player == null)
            {
                _player = new Thread(Play) { IsBackground = true, Name = "voice output" };
                _player.Start();
            }
        }
    }

    /// <summary>Stops playing and forgets every speaker (a later packet starts again).</summary>
    public void Clear()
    {
        lock (_gate)
            _speakers.Clear();
    }

    /// <summary>Stops for good.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _speakers.Clear();
        }
    }

    private void Play()
    {
        var output = AudioStreamOutput.Open(LocalVoiceService.SampleRate, LocalVoiceService.FrameSamples, TimeSpan.FromMilliseconds(40), soundServer);
        if (output == null)
        {
            _noOutput = true;
            Log.Warning("voice: no sound output, the others are not heard on this device");
            lock (_gate)
                _player = null;
            return;
        }
        var mix = new int[LocalVoiceService.FrameSamples];
        var frame = new short[LocalVoiceService.FrameSamples];
        var idle = 0;
        try
        {
            while (true)
            {
                Array.Clear(mix);
                lock (_gate)
                {
                    var heard = false;
                    foreach (var ((channel, sender), speaker) in _speakers)
                        heard |= !isMuted(channel, sender) ? speaker.MixInto(mix) : speaker.Silence();
                    idle = heard ? 0 : idle + 1;
                    if (_stopped || idle > IdleFramesBeforeClosing)
                    {
                        _player = null;
                        return;
                    }
                }
                for (var i = 0; i < frame.Length; i++)
                    frame[i] = (short)Math.Clamp(mix[i], short.MinValue, short.MaxValue);
                if (!output.Write(frame))
                {
                    lock (_gate)
                        _player = null;
                    return;
                }
            }
        }
        finally
        {
            output.Dispose();
        }
    }

    /// <summary>One participant's decoder and the frames waiting to be played.</summary>
    private sealed class Speaker
    {
#pragma warning disable CS0618 // the managed codec itself: no native library is looked for or loaded
        private readonly OpusDecoder _decoder = new(LocalVoiceService.SampleRate, 1);
#pragma warning restore CS0618
        private readonly Queue<short[]> _frames = new();
        private ushort? _last;
        private bool _playing;
        private int _mixes;
        private int _fewestLeft = int.MaxValue;

        public void Decode(ushort sequence, ReadOnlySpan<byte> audio)
        {
            var ahead = _last is { } last ? (ushort)(sequence - last) : 1;
            // A packet from before the last one is late: its time has passed. A gap of a few is concealed.
            if (ahead == 0 || ahead > 0x8000)
                return;
            for (var lost = 1; lost < Math.Min((int)ahead, 4); lost++)
                Queue(ReadOnlySpan<byte>.Empty);
            _last = sequence;
            Queue(audio);
        }

        /// <summary>Adds the next frame to <paramref name="mix"/>; whether there was one.</summary>
        public bool MixInto(int[] mix)
        {
            if (!_playing && _frames.Count >= Primed)
                _playing = true;
            if (!_playing)
                return _frames.Count > 0;
            if (!_frames.TryDequeue(out var frame))
            {
                _playing = false;
                return false;
            }
            // Frames that have waited all along, over half a second, only delay the voice: all but one go.
            _fewestLeft = Math.Min(_fewestLeft, _frames.Count);
            if (++_mixes == TrimEvery)
            {
                for (var spare = _fewestLeft; spare > 1; spare--)
                    _frames.Dequeue();
                (_mixes, _fewestLeft) = (0, int.MaxValue);
            }
            for (var i = 0; i < mix.Length && i < frame.Length; i++)
                mix[i] += frame[i];
            return true;
        }

        /// <summary>Drops what waits (a muted speaker); no frame.</summary>
        public bool Silence()
        {
            _frames.Clear();
            _playing = false;
            return false;
        }

        private void Queue(ReadOnlySpan<byte> audio)
        {
            var frame = new short[LocalVoiceService.FrameSamples];
            try
            {
                if (_decoder.Decode(audio, frame, frame.Length, false) <= 0)
                    return;
            }
            catch (Exception e) when (e is ArgumentException or Concentus.OpusException or IndexOutOfRangeException)
            {
                // A packet the codec cannot read is heard as nothing.
                return;
            }
            _frames.Enqueue(frame);
            while (_frames.Count > MaxQueued)
                _frames.Dequeue();
        }
    }
}
