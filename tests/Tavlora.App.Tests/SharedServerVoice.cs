using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Engine.UI;
using Tavlora.Core.Net;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

public sealed partial class SharedServerTests
{
    private const double VoiceTone = 440;

    [Fact]
    public async Task Two_application_processes_in_one_room_switch_voice_on_by_taps_and_hear_each_other_until_the_listener_mutes_or_deafens()
    {
        await using var server = await StandaloneServer.Start();
        await using var hostSound = await PulseAudioServer.StartAsync(withMicrophone: true);
        await using var guestSound = await PulseAudioServer.StartAsync(withMicrophone: true);
        var homes = new[] { "host", "guest" }.Select(n => Path.Combine(Path.GetTempPath(), $"tavlora-voice-{n}-{Guid.NewGuid():N}")).ToArray();
        var seats = new List<ProcessSeat>();
        try
        {
            foreach (var (home, sound, name) in new[] { (homes[0], hostSound, "the host's process"), (homes[1], guestSound, "the guest's process") })
            {
                Directory.CreateDirectory(Path.Combine(home, "persistent"));
                File.WriteAllText(Path.Combine(home, "persistent", "settings.json"),
                    "{\"version\":1,\"values\":{\"abTestsurveyOnboarding\":0,\"DoneOnboarding\":\"1\",\"" + SharedServer.SettingKey + "\":\"" + server.Address + "\"}}");
                // Each process hears and speaks through a sound server of its own: a microphone the test feeds and an output it records.
                var environment = sound.Environment.ToDictionary(v => v.Key, string? (v) => v.Value);
                environment["TAVLORA_AUDIO"] = null;
                seats.Add(ProcessSeat.Start(name, home, environment, "--frames", "1000000"));
            }
            var (hostApp, guestApp) = (seats[0], seats[1]);
            await using var shell = await ShellDevices.OnServer("127.0.0.1", server.HttpPort);
            var host = (shell.Add("host", null), hostApp);
            var guest = (shell.Add("guest", null), guestApp);
            MeetByTaps(shell, host, guest);

            // Both switch voice on in the lobby's header, once the room's notices have gone from over it.
            foreach (var person in new[] { host, guest })
            {
                person.Item2.WaitUntilQuiet(NotificationElement.PlainSeconds + 1, "the notices of " + person.Item2.Name + " gone");
                TapClear(shell, person, () => Header()?.enableVcToggle, "the voice switch of " + person.Item2.Name);
            }
            // The twins (in this process, without a sound server) are in voice too, and told that they have no
            // microphone: their notice comes and goes before their next taps. Both are watched at once, as one twin's
            // notice keeps to the same clock that runs while the test waits for the other's.
            var twins = new[] { host.Item1, guest.Item1 };
            var told = twins.Select(twin => !shell.Await(twin, () => Tavlora.Core.Social.AppVoiceChat.Instance.Service!.MicrophoneMissing())).ToArray();
            var inVoice = new bool[twins.Length];
            try
            {
                shell.StepUntil(() =>
                {
                    var done = true;
                    for (var i = 0; i < twins.Length; i++)
                    {
                        var cards = twins[i].On(NoticeCards);
                        told[i] |= cards > 0;
                        inVoice[i] = twins[i].On(() => Tavlora.Core.Social.AppVoiceChat.Instance.voiceChatEnabled);
                        done &= told[i] && cards == 0 && inVoice[i];
                    }
                    return done;
                }, "both twins in voice and their notices gone", 60);
            }
            catch (TimeoutException e)
            {
                throw new TimeoutException(e.Message + " (told " + string.Join(",", told) + ", in voice " + string.Join(",", inVoice) + ")", e);
            }

            using var feeding = new CancellationTokenSource();
            var feed = hostSound.FeedMicrophoneLiveAsync(AudioSignal.Looped(AudioSignal.Tone(VoiceTone, 1000)), feeding.Token);
            await using var heard = await guestSound.RecordAsync();
            try
            {
                await Hears(heard, guestApp, true, "the host's voice at the guest's");
                Assert.Equal(VoiceTone, AudioSignal.LoudestOf(LastFifth(heard.Samples), [220, 330, VoiceTone, 660, 880]));
                // The guest mutes the others on its own device, and hears the host again once it unmutes; the same with deafening.
                foreach (var (toggle, what) in new (Func<ToggleElement?> Toggle, string What)[] { (() => Header()?.muteToggle, "mute"), (() => Header()?.deafenToggle, "deafen") })
                {
                    TapClear(shell, guest, toggle, "the guest's " + what + " toggle");
                    await Hears(heard, guestApp, false, "the guest's " + what);
                    TapClear(shell, guest, toggle, "the guest's " + what + " toggle again");
                    await Hears(heard, guestApp, true, "the guest's " + what + " undone");
                }
                // The host deafens: its microphone goes to no one.
                TapClear(shell, host, () => Header()?.deafenToggle, "the host's deafen toggle");
                await Hears(heard, guestApp, false, "the host deafened");
            }
            finally
            {
                await feeding.CancelAsync();
                await feed;
            }
            foreach (var seat in seats)
                Assert.DoesNotContain("[Error]", seat.App.Output, StringComparison.Ordinal);
        }
        finally
        {
            foreach (var seat in seats)
                seat.Dispose();
            foreach (var home in homes)
            {
                try
                {
                    Directory.Delete(home, true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static LobbyHeader? Header() => MainScreen()?.root.Q<LobbyHeader>();

    /// <summary>
    /// Taps the element once the twin shows no notice over it: the twin's notices (a player came in; it has no
    /// microphone) keep to the twin's own clock, which runs only as the test steps it.
    /// </summary>
    private static void TapClear(ShellDevices shell, (ShellDevice Twin, ProcessSeat App) person, Func<VisualElement?> element, string what)
    {
        shell.StepUntil(() => person.Twin.On(NoticeCards) == 0, "no notice on the twin before " + what, 30);
        TapOn(shell, person, element, what);
    }

    /// <summary>The notice cards the device's phone shows.</summary>
    private static int NoticeCards() => AppCore.Phone?.OverlayPanel?.Documents.Select(d => d.Root.Q<ScreenNotification>())
        .OfType<ScreenNotification>().Sum(n => n.Shown.Count) ?? 0;

    private static ReadOnlySpan<short> LastFifth(short[] samples) => samples.AsSpan(Math.Max(0, samples.Length - PulseAudioServer.SampleRate / 5));

    /// <summary>Waits until the last fifth of a second recorded holds the tone (or, for false, silence).</summary>
    private static async Task Hears(PulseAudioServer.Recording recording, ProcessSeat listener, bool tone, string what)
    {
        double Level(short[] s) => s.Length < PulseAudioServer.SampleRate / 5 ? 0 : AudioSignal.ToneLevel(LastFifth(s), VoiceTone);
        var held = await recording.WaitForAsync(s => tone ? Level(s) > 0.2 : s.Length >= PulseAudioServer.SampleRate / 5 && Level(s) < 0.01, TimeSpan.FromSeconds(60));
        Assert.True(held, $"{what}: the tone's level at {listener.Name}'s output is {Level(recording.Samples):F3}; it last printed:\n{listener.Tail()}");
    }
}
