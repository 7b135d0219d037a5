/*
 * Turns the voice service's answers about channels into a snapshot of who is in each one, and
 * raises an event for each participant who came or went. A token provider must be set before
 * SignIn, and joining or leaving needs the session that SignIn stores. The background poll, joins
 * and leaves all end in Refresh, which compares the answer with the stored snapshot, swaps it in
 * and then lets the audio follow. Sign-in and sign-out each raise a generation number, which ends
 * the loops started under the earlier one.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Social;

/// <summary>
/// The voice service of the local services, over the cloud functions' "voice/" calls: sign-in and joins need
/// tokens of the signed-in user, and a long poll of the caller's channels keeps the participants up to date
/// (changes are raised on the main loop that initialised it). The sound goes over a socket of the session (see
/// the audio part); muting the others and the transmission are this device's own state.
/// </summary>
public sealed partial class LocalVoiceService : IVoiceService
{
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Guards the channel snapshot and its version, which the poll and the callers' own refreshes
    /// can touch at the same time; the audio side also takes it for its recorder state.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Replaced whole by each accepted refresh and not changed in place, so a reader may keep using
    /// the dictionary it got after the lock is released.
    /// </summary>
    private Dictionary<string, IReadOnlyList<VoiceParticipant>> _channels = new(StringComparer.Ordinal);
    private VoiceTokenProvider? _tokens;
    private MainLoop? _loop;
    private string? _session;
    /// <summary>
    /// The version of the last accepted answer, sent with the next long poll; -1 until one has been
    /// accepted.
    /// </summary>
    private long _version = -1;
    /// <summary>
    /// Loops keep the value they were started with and stop once it differs from this one.
    /// </summary>
    private int _generation;

    /// <summary>How long one poll of the channels waits at the service, in seconds.</summary>
    public int PollSeconds { get; set; } = 20;

    public event Action<VoiceParticipant>? ParticipantAdded;

    public event Action<VoiceParticipant>? ParticipantRemoved;

    public bool IsSignedIn => _session != null;

    public string? TransmittingChannel { get; private set; }

    public IReadOnlyDictionary<string, IReadOnlyList<VoiceParticipant>> ActiveChannels
    {
        get
        {
            lock (_gate)
                return _channels;
        }
    }

    public void SetTokenProvider(VoiceTokenProvider provider) => _tokens = provider ?? throw new ArgumentNullException(nameof(provider));

    public Task Initialize()
    {
        // Events are posted to the loop that is current here; if there is none, they are raised
        // directly on the thread that finished the refresh.
        _loop = MainLoop.Current;
        return Task.CompletedTask;
    }

    public async Task SignIn(bool textToSpeech)
    {
        var token = await Tokens.GetTokenAsync(null, TokenLifetime, null, "login", null, null, null);
        var answer = await SignedInCalls.Post("voice/login", new JObject { ["token"] = token }.ToString(Formatting.None));
        // The session must be stored before the poll and the audio start, since both read it for
        // their requests.
        _session = JObject.Parse(answer)["session"]?.Value<string>() ?? throw new InvalidOperationException("The voice service opened no session.");
        var generation = Interlocked.Increment(ref _generation);
        Poll(generation).LogAndForget();
        StartAudio();
    }

    public async Task JoinGroupChannel(string channelName, bool audioOnly)
    {
        var token = await Tokens.GetTokenAsync(null, TokenLifetime, null, "join", channelName, null, null);
        await SignedInCalls.Post("voice/join", new JObject { ["session"] = Session, ["channel"] = channelName, ["token"] = token }.ToString(Formatting.None));
        // Only the first channel joined is taken for transmission; a later join leaves the current
        // choice alone.
        TransmittingChannel ??= channelName;
        await Refresh(0);
        // Needed although Refresh calls it too: Refresh returns before that call when its answer
        // is out of date, and the transmitting channel may just have changed.
        AudioFollows();
    }

    public async Task LeaveChannel(string channelName)
    {
        await SignedInCalls.Post("voice/leave", new JObject { ["session"] = Session, ["channel"] = channelName }.ToString(Formatting.None));
        if (string.Equals(TransmittingChannel, channelName, StringComparison.Ordinal))
            TransmittingChannel = null;
        await Refresh(0);
        AudioFollows();
    }

    public Task SetTransmissionMode(string? singleChannel)
    {
        // The name isn't checked against the joined channels here; recording starts only if it is
        // among the active ones. Null makes a running recorder end after its current frame.
        TransmittingChannel = singleChannel;
        AudioFollows();
        return Task.CompletedTask;
    }

    /// <summary>Signs out: the session ends here, the poll stops and so does the sound.</summary>
    public void SignOut()
    {
        Interlocked.Increment(ref _generation);
        _session = null;
        StopAudio();
    }

    private VoiceTokenProvider Tokens => _tokens ?? throw new InvalidOperationException("The voice service has no token provider.");

    private string Session => _session ?? throw new InvalidOperationException("The voice service is not signed in.");

    private async Task Poll(int generation)
    {
        var failures = 0;
        while (generation == Volatile.Read(ref _generation))
        {
            try
            {
                await Refresh(PollSeconds).ConfigureAwait(false);
                failures = 0;
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or JsonException or TaskCanceledException)
            {
                Log.Warning("The voice channels could not be read: " + e.Message);
                failures++;
                // The wait doubles with each failure in a row and stops at 30 s: 2, 4, 8, 16, then
                // 30. The inner limit of 5 keeps the shift from overflowing.
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(30, 1 << Math.Min(failures, 5)))).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Reads the device's channels (waiting up to <paramref name="wait"/> s for a change) and raises who came and went.</summary>
    private async Task Refresh(int wait)
    {
        // A wait of 0, used after a join or leave, sends -1 instead of the stored version.
        var answer = JObject.Parse(await SignedInCalls.Get("voice/state?session=" + Uri.EscapeDataString(Session)
            + "&version=" + (wait == 0 ? -1 : _version).ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "&wait=" + wait.ToString(System.Globalization.CultureInfo.InvariantCulture)).ConfigureAwait(false));
        var self = AppAuth.UserId;
        var added = new List<VoiceParticipant>();
        var removed = new List<VoiceParticipant>();
        lock (_gate)
        {
            var version = answer["version"]?.Value<long>() ?? -1;
            // A long poll and a refresh after a join can overlap, so an older answer may arrive
            // last; it is dropped whole. An equal version is still applied.
            if (version < _version)
                return;
            _version = version;
            var next = new Dictionary<string, IReadOnlyList<VoiceParticipant>>(StringComparer.Ordinal);
            foreach (var channel in (answer["channels"] as JObject ?? []).Properties())
            {
                var old = _channels.TryGetValue(channel.Name, out var before) ? before : [];
                var members = new List<VoiceParticipant>();
                foreach (var user in (channel.Value as JArray ?? []).Values<string>().OfType<string>())
                {
                    // A participant who stays keeps the same object, so its local mute survives
                    // the refresh and the membership test below finds it.
                    var known = old.FirstOrDefault(p => string.Equals(p.UserId, user, StringComparison.Ordinal));
                    if (known == null)
                        added.Add(known = new VoiceParticipant(user, channel.Name, string.Equals(user, self, StringComparison.Ordinal)));
                    members.Add(known);
                }
                removed.AddRange(old.Where(p => !members.Contains(p)));
                next[channel.Name] = members;
            }
            // Channels missing from the answer lose all their members. With A: x, y and B: z
            // before, and only A: y, w now, w is added and x, then z, are removed.
            removed.AddRange(_channels.Where(c => !next.ContainsKey(c.Key)).SelectMany(c => c.Value));
            _channels = next;
        }
        // Called after the lock is released: AudioFollows takes the audio lock first and this one
        // inside it, so calling it while holding this one could deadlock.
        AudioFollows();
        if (added.Count == 0 && removed.Count == 0)
            return;
        // Runs outside the lock, with arrivals before departures, after the new snapshot is in
        // place, so handlers that read ActiveChannels don't see the state from before the change.
        void Raise()
        {
            foreach (var participant in added)
                ParticipantAdded?.Invoke(participant);
            foreach (var participant in removed)
                ParticipantRemoved?.Invoke(participant);
        }
        if (_loop is { } loop)
            loop.Post(Raise);
        else
            Raise();
    }
}
