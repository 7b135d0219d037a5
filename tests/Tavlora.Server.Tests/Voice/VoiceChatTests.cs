/*
 * Drives the app's voice chat on simulated devices against running local services, and checks
 * channel membership, muting, the service's token checks and sound carried from one device's
 * microphone to another's output. xUnit makes a new instance and awaits InitializeAsync for each
 * test, so every test has services of its own. Start signs a device in, gives it a
 * LocalVoiceService and gathers its join and leave analytics in _events, whose keys DisposeAsync
 * also uses to sign the devices out. The tests move devices along with _harness and read their
 * state through device.Run. The sound tests give each device its own PulseAudio server and measure
 * a tone's level in what the listener's output plays.
 */
using System.Net;
using System.Net.Http.Headers;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Social;
using Tavlora.Testing;

namespace Tavlora.Server.Tests.Voice;

/// <summary>Voice channels between two signed-in devices through the local voice service on loopback.</summary>
public sealed class VoiceChatTests : IAsyncLifetime
{
    /// <summary>
    /// Only the lists are locked, since an analytics handler adds to them while the test reads; the
    /// dictionary itself is touched by the test alone.
    /// </summary>
    private readonly Dictionary<HarnessDevice, List<string>> _events = [];
    private SignedInDevices _devices = null!;

    private DeviceHarness _harness => _devices.Harness;

    public async Task InitializeAsync() => _devices = await SignedInDevices.StartAsync();

    public async Task DisposeAsync()
    {
        // Voice signs out first, while the devices and services still run. The cast and the ?.
        // skip a device whose voice service is not a LocalVoiceService.
        foreach (var device in _events.Keys)
            device.Run(() => (AppVoiceChat.Instance.Service as LocalVoiceService)?.SignOut());
        await _devices.DisposeAsync();
    }

    /// <summary>
    /// Adds a signed-in device and returns once its voice sign-in is done. The tests that check no
    /// sound leave soundServer null.
    /// </summary>
    private HarnessDevice Start(string name, string? soundServer = null)
    {
        var events = new List<string>();
        // The callback runs before the device's user is loaded and signed in, so the handler
        // misses no event from then on and the voice service is set by the time WaitLoading is
        // called below.
        var device = _devices.Start(name, () =>
        {
            AppAnalytics.EventSent += (eventName, _, data) =>
            {
                if (eventName is "JoinedVC" or "LeftVC")
                    lock (events)
                        events.Add(eventName + " " + data["roomId"] + " " + data["userId"]);
            };
            AppVoiceChat.Instance.Configure(new LocalVoiceService { PollSeconds = 1, SoundServer = soundServer });
        });
        // Registered before the wait, so that DisposeAsync still signs this device out if its
        // voice sign-in fails.
        _events[device] = events;
        _harness.Await(device.Run(() => AppVoiceChat.Instance.WaitLoading()), "the voice sign-in of " + name);
        return device;
    }

    /// <summary>
    /// A channel the device is not in gives an empty list and no error, so callers can poll the
    /// count while a join is still under way.
    /// </summary>
    private static IReadOnlyList<VoiceParticipant> Members(HarnessDevice device, string channel) =>
        device.Run(() => AppVoiceChat.Instance.Service!.ActiveChannels.TryGetValue(channel, out var members) ? members : []);

    /// <summary>
    /// Copies the list under the handler's lock, so a caller can search the result while further
    /// events arrive.
    /// </summary>
    private string[] Events(HarnessDevice device)
    {
        var events = _events[device];
        lock (events)
            return [.. events];
    }

    [Fact]
    public void Two_devices_share_a_channel_deafen_each_other_here_only_and_see_who_leaves()
    {
        var alice = Start("alice");
        var bob = Start("bob");
        string a = alice.Run(() => AppAuth.UserId)!, b = bob.Run(() => AppAuth.UserId)!;
        // The amounts tell the callbacks apart: 1 means that only the first ran, 10 or 11 that the
        // second did.
        var joined = 0;
        alice.Run(() =>
        {
            AppVoiceChat.Instance.ChangeConnection(true, "ABCD", () => joined++);
            // A second request while the first is joining is ignored, its callback never runs.
            AppVoiceChat.Instance.ChangeConnection(true, "ABCD", () => joined += 10);
        });
        _harness.StepUntil(() => joined == 1, "Alice did not join");
        _harness.Await(bob.Start(() => AppVoiceChat.Instance.JoinChannel("ABCD")), "Bob's join");
        // A finished join does not mean that the other device has seen it yet, so both lists are
        // waited for before anything is asserted about them.
        _harness.StepUntil(() => Members(alice, "ABCD").Count == 2 && Members(bob, "ABCD").Count == 2, "the two did not see each other");
        Assert.Equal("ABCD", bob.Run(() => PlayerPrefsService.GetLastAudioChannel()));
        // Joining an active channel changes nothing, not even the last channel; an empty name joins nothing.
        bob.Run(() => PlayerPrefsService.SetLastAudioChannel("other"));
        _harness.Await(bob.Start(() => AppVoiceChat.Instance.JoinChannel("ABCD")), "Bob's second join");
        // A join that ran in full would have stored ABCD again, as Bob's first one did; finding
        // "other" shows that this one ended before the store.
        Assert.Equal("other", bob.Run(() => PlayerPrefsService.GetLastAudioChannel()));
        _harness.Await(bob.Start(() => AppVoiceChat.Instance.JoinChannel("")), "Bob's empty join");
        // The empty name does clear the stored channel, yet the count of 1 shows that Bob is still
        // in ABCD.
        Assert.Equal(("", 1), bob.Run(() => (PlayerPrefsService.GetLastAudioChannel(), AppVoiceChat.Instance.Service!.ActiveChannels.Count)));
        // The comparison is ordered, Alice before Bob; the mute flags checked below rely on the
        // same order.
        Assert.Equal([(a, true), (b, false)], Members(alice, "ABCD").Select(p => (p.UserId, p.IsSelf)));
        _harness.StepUntil(() => Events(alice).Contains("JoinedVC ABCD " + b), "Alice's analytics missed Bob");

        // Deafening works both ways for Alice: she stops transmitting, and Bob is muted in her
        // list. The flags [false, true] are hers and then Bob's. Bob's own list stays unmuted,
        // because the flag belongs to the device that set it.
        _harness.Await(alice.Start(() => AppVoiceChat.Instance.Deafen("ABCD", true)), "deafening");
        Assert.Null(alice.Run(() => AppVoiceChat.Instance.Service!.TransmittingChannel));
        Assert.Equal([false, true], Members(alice, "ABCD").Select(p => p.IsMutedLocally));
        Assert.All(Members(bob, "ABCD"), p => Assert.False(p.IsMutedLocally));
        _harness.Await(alice.Start(() => AppVoiceChat.Instance.Deafen("ABCD", false)), "undeafening");
        Assert.Equal("ABCD", alice.Run(() => AppVoiceChat.Instance.Service!.TransmittingChannel));
        Assert.All(Members(alice, "ABCD"), p => Assert.False(p.IsMutedLocally));

        // Nothing here awaits the leave, so its effects are waited for one at a time: Bob's member
        // list, Bob's analytics, then Alice's own state.
        alice.Run(() => AppVoiceChat.Instance.LeaveApplication());
        _harness.StepUntil(() => Members(bob, "ABCD").Count == 1, "Bob still hears Alice after she left");
        _harness.StepUntil(() => Events(bob).Contains("LeftVC ABCD " + a), "Bob's analytics missed Alice leaving");
        // Alice's own leave finishes on her loop after the service let Bob know.
        _harness.StepUntil(() => !alice.Run(() => AppVoiceChat.Instance.voiceChatEnabled), "Alice's voice chat stayed on after she left");
        // Read only once voiceChatEnabled is off, as an earlier read could still find the old
        // channel name.
        Assert.Equal("", alice.Run(() => PlayerPrefsService.GetLastAudioChannel()));
    }

    /// <summary>
    /// Calls the voice endpoints by hand, using the app only for identity tokens, so that
    /// mismatched requests can be sent. One session and one join token for WXYZ serve all the join
    /// cases.
    /// </summary>
    [Fact]
    public async Task The_voice_service_admits_only_tokens_it_minted_for_that_caller_and_channel()
    {
        var device = Start("device");
        var bearer = _harness.Await(device.Start(AppAuth.FreshIdToken), "the identity token");
        using var http = new HttpClient { BaseAddress = new Uri(_devices.FunctionsAddress) };

        // Returns the status without asserting success, since most calls here expect a refusal;
        // withBearer takes the place of the first device's identity token.
        async Task<(HttpStatusCode Status, string Body)> Post(string path, string body, string? withBearer = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", withBearer ?? bearer!);
            using var response = await http.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }

        string Token(string json) => Newtonsoft.Json.Linq.JObject.Parse(json)["token"]!.ToString();
        var login = Token((await Post("voice/token", "{\"action\":\"login\",\"expiresIn\":60}")).Body);
        var joinOther = Token((await Post("voice/token", "{\"action\":\"join\",\"channel\":\"WXYZ\",\"expiresIn\":60}")).Body);
        var session = Newtonsoft.Json.Linq.JObject.Parse((await Post("voice/login", "{\"token\":\"" + login + "\"}")).Body)["session"]!.ToString();

        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("voice/token", "{\"action\":\"login\",\"expiresIn\":60}", "forged")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("voice/token", "{\"action\":\"admin\",\"expiresIn\":60}")).Status);
        // Three mismatches follow, each answered with 401: a token for WXYZ used on ABCD, a login
        // token used to join, and a session that does not exist.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("voice/join", "{\"session\":\"" + session + "\",\"channel\":\"ABCD\",\"token\":\"" + joinOther + "\"}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("voice/join", "{\"session\":\"" + session + "\",\"channel\":\"ABCD\",\"token\":\"" + login + "\"}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("voice/join", "{\"session\":\"nope\",\"channel\":\"WXYZ\",\"token\":\"" + joinOther + "\"}")).Status);
        // This token does not match the channel either, yet the answer is 400 and not 401: a
        // malformed channel name is reported ahead of a token mismatch.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("voice/join", "{\"session\":\"" + session + "\",\"channel\":\"../x\",\"token\":\"" + joinOther + "\"}")).Status);
        // The same session and token are accepted once the channel matches, so the refusals above
        // came from the mismatches and not from a spent or expired token.
        Assert.Equal(HttpStatusCode.OK, (await Post("voice/join", "{\"session\":\"" + session + "\",\"channel\":\"WXYZ\",\"token\":\"" + joinOther + "\"}")).Status);

        // Another signed-in user cannot use this session.
        var other = Start("other");
        var otherBearer = _harness.Await(other.Start(AppAuth.FreshIdToken), "the other identity token");
        // The session is in WXYZ by now and this bearer is a genuine identity, so the refusal can
        // only come from the session belonging to someone else.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("voice/leave", "{\"session\":\"" + session + "\",\"channel\":\"WXYZ\"}", otherBearer)).Status);
    }

    [Fact]
    public async Task A_tone_in_one_microphone_is_heard_at_the_other_device_until_it_is_muted_there_or_the_speaker_mutes()
    {
        // Bob's device has an output and no microphone: he is told that the others cannot hear him, and hears them.
        await using var alicePulse = await PulseAudioServer.StartAsync(withMicrophone: true);
        await using var bobPulse = await PulseAudioServer.StartAsync();
        var alice = Start("alice", alicePulse.ServerAddress);
        var bob = Start("bob", bobPulse.ServerAddress);
        var notices = new List<string>();
        // Both handlers go on before the joins, so a notice raised during a join is not missed.
        // They share one list, hence the name in each entry and the lock.
        foreach (var (device, name) in new[] { (alice, "alice"), (bob, "bob") })
            device.Run(() => AppNotifications.NotificationShown += text =>
            {
                lock (notices)
                    notices.Add(name + " " + text.key);
            });
        _harness.Await(alice.Start(() => AppVoiceChat.Instance.JoinChannel("ABCD")), "Alice's join");
        _harness.Await(bob.Start(() => AppVoiceChat.Instance.JoinChannel("ABCD")), "Bob's join");
        _harness.StepUntil(() => Members(alice, "ABCD").Count == 2 && Members(bob, "ABCD").Count == 2, "the two in the channel");
        bool Told(string who)
        {
            lock (notices)
                return notices.Contains(who + " lobby_voice_no_microphone");
        }
        _harness.StepUntil(() => Told("bob"), "Bob told that he has no microphone");
        // Checked only after Bob's notice has come and both have joined, so that a notice for
        // Alice has had its chance to appear.
        Assert.False(Told("alice"));

        using var feeding = new CancellationTokenSource();
        var feed = alicePulse.FeedMicrophoneLiveAsync(AudioSignal.Looped(AudioSignal.Tone(440, 1000)), feeding.Token);
        await using var recording = await bobPulse.RecordAsync();
        try
        {
            // What Bob's output plays over the last fifth of a second, and whether it is Alice's tone.
            double Level(short[] s) => LastLevel(s, 440);
            async Task Hears(bool tone, string what)
            {
                // The two limits leave a gap: a level of 0.05 counts as neither tone nor silence,
                // and the wait goes on. Silence also needs more than Window samples, because
                // LastLevel gives 0 for a shorter recording and the check would otherwise pass at
                // once.
                var heard = await recording.WaitForAsync(s => tone ? Level(s) > 0.2 : s.Length > Window && Level(s) < 0.01, TimeSpan.FromSeconds(30));
                Assert.True(heard, what + ": the tone's level at Bob's output is " + Level(recording.Samples));
            }
            // The tone is heard before each mute that follows, so a later silence shows the mute
            // at work and not a broken path.
            await Hears(true, "Alice's tone at Bob's");
            // The level at 440 alone would not show that it is the strongest pitch, so it is
            // compared with four others. The slice cannot start below zero, as the wait above
            // succeeds only with at least Window samples.
            Assert.Equal(440, AudioSignal.LoudestOf(recording.Samples.AsSpan(recording.Samples.Length - Window), [220, 330, 440, 660, 880]));

            // For SetAudio and SetMic, as for Deafen, true turns the sound off and false brings it
            // back.
            _harness.Await(bob.Start(() => AppVoiceChat.Instance.SetAudio("ABCD", true)), "Bob mutes the others");
            await Hears(false, "Bob muted Alice");
            _harness.Await(bob.Start(() => AppVoiceChat.Instance.SetAudio("ABCD", false)), "Bob unmutes the others");
            await Hears(true, "Bob unmuted Alice");
            _harness.Await(bob.Start(() => AppVoiceChat.Instance.Deafen("ABCD", true)), "Bob deafens");
            await Hears(false, "Bob deafened");
            _harness.Await(bob.Start(() => AppVoiceChat.Instance.Deafen("ABCD", false)), "Bob hears again");
            await Hears(true, "Bob no longer deafened");
            _harness.Await(alice.Start(() => AppVoiceChat.Instance.SetMic("ABCD", true)), "Alice mutes her microphone");
            await Hears(false, "Alice muted her microphone");
        }
        finally
        {
            // Stands in the finally block so that a failed check also stops the feed before the
            // PulseAudio servers are disposed; the cancel must come before the await, which would
            // otherwise wait on a looping tone.
            await feeding.CancelAsync();
            await feed;
        }
    }

    /// <summary>The samples of the last fifth of a second that an output's level is read over.</summary>
    private const int Window = PulseAudioServer.SampleRate / 5;

    /// <summary>The level of a tone in the last fifth of a second of a recording; none before it is that long.</summary>
    private static double LastLevel(short[] samples, double frequency) =>
        samples.Length < Window ? 0 : AudioSignal.ToneLevel(samples.AsSpan(samples.Length - Window), frequency);

    [Fact]
    public async Task A_microphone_plugged_in_after_voice_is_on_is_recorded_and_heard_at_the_other_device()
    {
        // Bob joins without a microphone and is told so; his headset comes while he is in the channel.
        await using var alicePulse = await PulseAudioServer.StartAsync();
        await using var bobPulse = await PulseAudioServer.StartAsync();
        var alice = Start("alice", alicePulse.ServerAddress);
        var bob = Start("bob", bobPulse.ServerAddress);
        _harness.Await(alice.Start(() => AppVoiceChat.Instance.JoinChannel("ABCD")), "Alice's join");
        _harness.Await(bob.Start(() => AppVoiceChat.Instance.JoinChannel("ABCD")), "Bob's join");
        _harness.StepUntil(() => Members(alice, "ABCD").Count == 2 && Members(bob, "ABCD").Count == 2, "the two in the channel");
        // Fixes the starting state, so that the opposite answer at the end shows a change.
        Assert.True(_harness.Await(bob.Start(() => AppVoiceChat.Instance.Service!.MicrophoneMissing()), "Bob's microphone looked for"));

        // No join or other voice setting follows, so Bob's device has to take up the new
        // microphone by itself, within the channel it is already in.
        await bobPulse.AddMicrophoneAsync();
        using var feeding = new CancellationTokenSource();
        var feed = bobPulse.FeedMicrophoneLiveAsync(AudioSignal.Looped(AudioSignal.Tone(660, 1000)), feeding.Token);
        await using var recording = await alicePulse.RecordAsync();
        try
        {
            // The wait covers both the new microphone being noticed and its sound reaching Alice;
            // a recording shorter than Window counts as level 0 and just keeps it waiting.
            var heard = await recording.WaitForAsync(s => LastLevel(s, 660) > 0.2, TimeSpan.FromSeconds(60));
            Assert.True(heard, "Bob's new microphone at Alice's output: the tone's level is " + LastLevel(recording.Samples, 660));
            Assert.False(_harness.Await(bob.Start(() => AppVoiceChat.Instance.Service!.MicrophoneMissing()), "Bob's microphone looked for again"));
        }
        finally
        {
            // The WhenAny below neither rethrows a failed feed nor waits beyond five seconds, so a
            // feed stuck in a write cannot hang the test.
            await feeding.CancelAsync();
            // A microphone nobody records fills its pipe, and the feed's write waits on it until the daemon goes.
            await Task.WhenAny(feed, Task.Delay(TimeSpan.FromSeconds(5)));
        }
    }
}
