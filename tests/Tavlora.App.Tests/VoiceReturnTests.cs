using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>Voice in a room whose other player leaves and comes back, each device on a sound server of its own.</summary>
[Collection(AppStartCollection.Name)]
public sealed class VoiceReturnTests
{
    private const double Tone = 550;

    [Fact]
    public async Task A_friend_who_leaves_the_room_or_whose_application_goes_away_is_heard_again_at_its_return_and_the_switches_and_rows_say_so()
    {
        await using var hostSound = await PulseAudioServer.StartAsync();
        await using var guestSound = await PulseAudioServer.StartAsync(withMicrophone: true);
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", null);
        var guest = shell.Add("guest", null);
        var devices = new[] { (host, hostSound), (guest, guestSound) };
        foreach (var (device, sound) in devices)
            device.Harness.Run(() => AppVoiceChat.Instance.Configure(new LocalVoiceService { PollSeconds = 1, SoundServer = sound.ServerAddress }));
        using var feeding = new CancellationTokenSource();
        var feed = guestSound.FeedMicrophoneLiveAsync(AudioSignal.Looped(AudioSignal.Tone(Tone, 1000)), feeding.Token);
        try
        {
            shell.MeetInRoom(host, guest);
            var code = host.On(() => AppRoom.Instance.lobby.roomCode)!;
            foreach (var (device, _) in devices)
                SwitchVoiceOn(shell, device);
            AssertVoice(shell, host, true, "the host in voice with the guest");
            await using (var heard = await hostSound.RecordAsync())
                await Hears(heard, true, "the guest's voice at the host's");

            // The guest leaves: the host, alone, is in no channel, and its switch and rows say so.
            Assert.True(shell.Await(guest, () => AppCore.Connection!.LeaveRoom(false)), "the guest's leave");
            shell.StepUntil(() => host.On(() => AppRoom.Instance.lobby.MainDeviceUsers.Count) == 1, "the host alone in its room");
            AssertVoice(shell, host, false, "the host's voice gone with the guest");

            // The guest comes back and switches its voice on; the host, touching nothing, is in voice again and hears it.
            Assert.True(shell.Await(guest, () => AppRoom.Instance.JoinRoom(code, false)), "the guest's return");
            shell.StepUntil(() => host.On(() => AppRoom.Instance.lobby.MainDeviceUsers.Count) == 2, "the guest back in the host's lobby");
            SwitchVoiceOn(shell, guest);
            AssertVoice(shell, host, true, "the host in voice again once the guest came back");
            await using (var heard = await hostSound.RecordAsync())
                await Hears(heard, true, "the returned guest's voice at the host's");

            // The guest's application goes away, leaving the channel, and comes back: its voice is on again by itself.
            guest.Harness.Run(() => AppCore.Core!.OnApplicationPause(true));
            shell.StepUntil(() => guest.On(() => !AppVoiceChat.Instance.IsConnected()), "the guest's voice gone with its application");
            guest.Harness.Run(() => AppCore.Core!.OnApplicationPause(false));
            AssertVoice(shell, guest, true, "the guest in voice again once its application came back");
            AssertVoice(shell, host, true, "the host in voice with the guest whose application came back");
            await using (var heard = await hostSound.RecordAsync())
                await Hears(heard, true, "the voice of the guest whose application came back, at the host's");
        }
        finally
        {
            await feeding.CancelAsync();
            await Task.WhenAny(feed, Task.Delay(TimeSpan.FromSeconds(5)));
            foreach (var (device, _) in devices)
                device.Harness.Run(() => (AppVoiceChat.Instance.Service as LocalVoiceService)?.SignOut());
        }
    }

    private static LobbyHeader? Header() =>
        (AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen)?.root.Q<LobbyHeader>();

    /// <summary>Turns the lobby header's voice switch on, as a tap does, and steps until the change has ended.</summary>
    private static void SwitchVoiceOn(ShellDevices shell, ShellDevice device)
    {
        shell.StepUntil(() => device.On(() => Header()?.enableVcToggle != null && AppVoiceChat.Instance.isLoaded), device.Name + "'s voice switch");
        device.Harness.Run(() => Header()!.enableVcToggle!.SetValue(true, false));
        shell.StepUntil(() => device.On(() => AppVoiceChat.Instance.voiceChatEnabled && AppVoiceChat.Instance.connectingTracker == null), device.Name + " in voice");
    }

    /// <summary>Steps until the device is (or is not) in its room's channel with the other, its switch reads so, and its mute and deafen rows show exactly then.</summary>
    private static void AssertVoice(ShellDevices shell, ShellDevice device, bool on, string what)
    {
        string Seen() => device.On(() =>
        {
            var header = Header();
            var code = AppRoom.Instance.lobby.roomCode ?? "";
            var members = AppVoiceChat.Instance.Service!.ActiveChannels.TryGetValue(code, out var list) ? list.Count : 0;
            return $"members {members}, switch {header?.enableVcToggle?.value}, mute row {header?.muteToggle?.Style.Display}, deafen row {header?.deafenToggle?.Style.Display}";
        });
        var wanted = on ? "members 2, switch True, mute row True, deafen row True" : "members 0, switch False, mute row False, deafen row False";
        var seen = "";
        try
        {
            shell.StepUntil(() => (seen = Seen()) == wanted, what, 60);
        }
        catch (TimeoutException)
        {
            Assert.Fail(what + ": " + seen);
        }
    }

    /// <summary>Waits until the last fifth of a second recorded holds the tone (or, for false, silence).</summary>
    private static async Task Hears(PulseAudioServer.Recording recording, bool tone, string what)
    {
        const int window = PulseAudioServer.SampleRate / 5;
        double Level(short[] s) => s.Length < window ? 0 : AudioSignal.ToneLevel(s.AsSpan(s.Length - window), Tone);
        var held = await recording.WaitForAsync(s => tone ? Level(s) > 0.2 : s.Length >= window && Level(s) < 0.01, TimeSpan.FromSeconds(60));
        Assert.True(held, $"{what}: the tone's level is {Level(recording.Samples):F3}");
    }
}
