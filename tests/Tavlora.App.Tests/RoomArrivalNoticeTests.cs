using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Social;

namespace Tavlora.App.Tests;

/// <summary>
/// Two application devices meet by the room's code over the relay: the host is told, once, in a whole sentence that
/// names the newcomer by nickname, that the guest came in, and nothing of an invitation; the guest, who found the
/// host already there, is told of no arrival.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed class RoomArrivalNoticeTests
{
    [Fact]
    public async Task A_join_by_code_gives_the_host_one_arrival_line_with_the_guests_nickname_and_the_guest_none()
    {
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", null, tv: true);
        var guest = shell.Add("guest", null);
        List<string> hostLines = [], guestLines = [], hostNotices = [];
        host.Harness.Run(() =>
        {
            AppRoom.PlayerNotices = (text, _) => { hostLines.Add(text.value); return Task.CompletedTask; };
            AppNotifications.NotificationShown += text => hostNotices.Add(text.key);
        });
        guest.Harness.Run(() => AppRoom.PlayerNotices = (text, _) => { guestLines.Add(text.value); return Task.CompletedTask; });
        shell.MeetInRoom(host, guest);
        var (nickname, id) = guest.On(() => (AppLocal.Instance.LocalPlayer!.nickname!, AppLocal.Instance.LocalPlayer!.id!));
        Assert.NotEqual(id, nickname);
        shell.StepUntil(() => hostLines.Count > 0, "the host's arrival line");
        // Later snapshots of the same lobby announce nobody again.
        host.Harness.Run(() => AppRoom.Instance.sync.SendSyncData(true));
        shell.Frames.Step(120);

        var line = Assert.Single(hostLines);
        Assert.Contains(nickname, line, StringComparison.Ordinal);
        Assert.DoesNotContain(id, line, StringComparison.Ordinal);
        Assert.Empty(guestLines);
        Assert.DoesNotContain("referal_added", hostNotices);
        // Whichever of the shipped arrival lines is drawn, it reads as a sentence about the nickname.
        foreach (var text in host.On(() => AppRoom.Instance.connectMessages.Select(k => new LocalizedString(k, nickname).value).ToArray()))
        {
            Assert.Contains(nickname, text, StringComparison.Ordinal);
            Assert.DoesNotContain(':', text);
            Assert.True(text.EndsWith('!') || text.EndsWith('.'), text + " is no sentence");
        }
    }
}
