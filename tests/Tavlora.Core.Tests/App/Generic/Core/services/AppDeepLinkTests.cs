using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;
using ZXing;
using ZXing.Common;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>Incoming links dispatched to scripted handlers' systems, and the links and QR codes the device builds.</summary>
public sealed class AppDeepLinkTests
{
    private const string Me = "user-me";
    private const string Other = "user-other";

    /// <summary>The systems the handlers act through, recording what they were asked.</summary>
    private sealed class Scripted : DeepLinkServices
    {
        public List<string> Calls { get; } = [];
        public bool Connected { get; set; } = true;
        public HashSet<string> Users { get; } = new(StringComparer.Ordinal) { Me, Other };
        public string? Referrer { get; set; }
        public string? LocalId { get; set; } = Me;

        public override void ShowNotice(string key) => Calls.Add("notice " + key);
        public override Task WaitForSystems() => Task.CompletedTask;
        public override Task WaitForRoomSystems() => Task.CompletedTask;
        public override Task WaitUntilBooted() => Task.CompletedTask;
        public override bool IsConnected() => Connected;

        public override Task JoinRoom(string roomCode)
        {
            Calls.Add("join " + roomCode);
            return Task.CompletedTask;
        }

        public override Task GoToMainView()
        {
            Calls.Add("main view");
            return Task.CompletedTask;
        }

        public override string? LocalUserId() => LocalId;
        public override Task<bool> UserExists(string userId) => Task.FromResult(Users.Contains(userId));

        public override Task<bool> ConfirmFriendship(string friendId)
        {
            Calls.Add("friend " + friendId);
            return Task.FromResult(true);
        }

        public override string? GetReferrer() => Referrer;
        public override void SetReferrer(string userId) => Referrer = userId;

        public override Task CountReferral(string userId)
        {
            Calls.Add("referral " + userId);
            return Task.CompletedTask;
        }

        public override void SetCampaignOrigin(string? origin, string? campaign) => Calls.Add("campaign " + origin + "/" + campaign);
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Device = Harness.Add("phone");
            Links = Device.Run(() => new SceneObject("Links").AddComponent<AppDeepLink>());
            Device.Run(() =>
            {
                Links.Services = Services;
                _ = Links.OnDeepLinkSuccess + (() => Services.Calls.Add("success"));
            });
        }

        public DeviceHarness Harness { get; } = new();
        public HarnessDevice Device { get; }
        public AppDeepLink Links { get; }
        public Scripted Services { get; } = new();

        public void Handle(string url)
        {
            var handling = Device.Start(() => Links.HandleDeepLink(url));
            Harness.Await(handling, "the link's handling");
        }

        public void Dispose() => Harness.Dispose();
    }

    private const string Join = "https://tavlora.app/join";

    public static TheoryData<string, string[]> Dispatch => new()
    {
        // A wrapped, encoded room link with its referrer: the join, the view, the referral and one notice.
        { "https://tavlora.page.link/?link=" + Uri.EscapeDataString(Join + "?roomcode=ABCD&referalId=" + Other) + "&apn=app.tavlora", ["notice reading_link", "join ABCD", "main view", "referral " + Other, "success"] },
        { Join + "?partner=cafe", [] },
        { Join + "?gameInfo=", ["success"] },
        { Join + "?campaign=%20&origin=", [] },
        { Join + "?campaign=spring&origin=mail", ["campaign mail/spring", "success"] },
        { Join + "?friendId=" + Other, ["notice reading_link", "friend " + Other, "notice send_invite_success", "success"] },
        // Friends only with another user that exists; a refusal of an announced link says so.
        { Join + "?friendId=" + Me, ["notice reading_link", "notice invalid_link"] },
        { Join + "?friendId=nobody", ["notice reading_link", "notice invalid_link"] },
        { Join + "?friendId=" + Uri.EscapeDataString("../x#y"), ["notice reading_link", "notice invalid_link"] },
        // A room code outside the room-code grammar joins nothing (the link still counts as taken).
        { Join + "?roomcode=" + Uri.EscapeDataString("AB' OR 1=1"), ["notice reading_link", "success"] },
        { Join + "?referalId=" + Me, ["success"] },
        { Join + "?roomcode=ABCD&friendId=" + Other, ["notice reading_link", "friend " + Other, "notice send_invite_success", "join ABCD", "main view", "success"] },
        { "not a link", [] },
    };

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void A_link_runs_the_handlers_its_parameters_name_and_tells_the_player(string url, string[] expected)
    {
        using var fixture = new Fixture();
        fixture.Handle(url);
        Assert.Equal(expected, fixture.Services.Calls);
    }

    [Fact]
    public void A_blank_campaign_is_logged_and_a_game_link_keeps_its_id_for_one_reader()
    {
        using var fixture = new Fixture();
        using var log = Log.Capture();
        fixture.Handle(Join + "?campaign=&origin=");
        Assert.True(log.Contains("Error Origin: , Campaign: ", LogLevel.Error));

        fixture.Handle(Join + "?gameInfo=chess");
        Assert.Equal("chess", fixture.Device.Run(() => fixture.Links.ConsumeDeepLinkGameId()));
        Assert.Null(fixture.Device.Run(() => fixture.Links.ConsumeDeepLinkGameId()));
        fixture.Handle(Join + "?gameInfo=" + Uri.EscapeDataString("a/../b"));
        Assert.Null(fixture.Device.Run(() => fixture.Links.DeepLinkGameId));
    }

    [Fact]
    public void The_same_announced_link_twice_in_a_row_is_announced_once_and_a_disconnected_room_link_joins_nothing()
    {
        using var fixture = new Fixture();
        fixture.Services.Connected = false;
        var link = Join + "?roomcode=WXYZ";
        fixture.Handle(link);
        fixture.Handle(link);
        fixture.Handle(Join + "?roomcode=QRST");
        fixture.Handle(link);
        Assert.Equal(["notice reading_link", "success", "success", "notice reading_link", "success", "notice reading_link", "success"], fixture.Services.Calls);
    }

    [Fact]
    public void A_referral_is_kept_once_and_never_for_oneself_or_an_unknown_user()
    {
        using var fixture = new Fixture();
        // The room handler and the referral handler of one link both try; only one keeps it.
        fixture.Handle(Join + "?roomcode=ABCD&referalId=" + Other);
        Assert.Equal(Other, fixture.Services.Referrer);
        Assert.Single(fixture.Services.Calls, c => c.StartsWith("referral", StringComparison.Ordinal));

        fixture.Services.Referrer = null;
        foreach (var id in new[] { Me, "nobody", "", "a b" })
            Assert.False(fixture.Harness.Await(fixture.Device.Start(() => fixture.Links.TryUserReferal(id)), "a refused referral"));
        Assert.Null(fixture.Services.Referrer);
    }

    [Fact]
    public void The_launch_link_is_handled_by_the_first_load_only()
    {
        using var fixture = new Fixture();
        fixture.Device.Run(() => AppDeepLink.LaunchLink = Join + "?gameInfo=chess");
        fixture.Harness.Await(fixture.Device.Start(() => fixture.Links.Load()), "the load");
        fixture.Harness.StepUntil(() => fixture.Services.Calls.Contains("success"), "the launch link");
        fixture.Harness.Await(fixture.Device.Start(() => fixture.Links.Load(true)), "a second load");
        fixture.Harness.Step(3);
        Assert.Equal(["success"], fixture.Services.Calls);
    }

    [Fact]
    public void Built_links_unwrap_to_what_the_incoming_side_reads_and_are_cached_per_key()
    {
        using var fixture = new Fixture();
        var links = fixture.Links;
        fixture.Device.Run(() =>
        {
            var room = links.GetLink("ABCD");
            Assert.StartsWith("https://tavlora.page.link/?link=", room, StringComparison.Ordinal);
            Assert.Equal(Join + "?roomcode=ABCD&referalId=" + Me, AppDeepLink.UnescapeURLIfNeeded(AppDeepLink.GetInnerLink(room)));
            fixture.Services.LocalId = "someone-else";
            Assert.Equal(room, links.GetLink("ABCD"));

            // Each user has a friend link of their own.
            Assert.Contains("friendId%3D" + Other, links.GetFriendLink(Other), StringComparison.Ordinal);
            Assert.Contains("friendId%3D" + Me, links.GetFriendLink(Me), StringComparison.Ordinal);
            Assert.Equal(Join, AppDeepLink.GetInnerLink(links.GetLink("")));
            Assert.Contains("gameInfo%3Dx%2526y", links.GetGameLink("x&y"), StringComparison.Ordinal);

            fixture.Services.LocalId = null;
            Assert.Throws<InvalidOperationException>(() => links.GetReferalLink());
            Assert.Throws<UriFormatException>(() => links.GetDeepLink("relative/path"));

            var shared = new List<string>();
            links.ShareSheet = shared.Add;
            links.ShareApp();
            links.ShareGameLink("chess");
            Assert.Equal(["https://tavlora.app/download", links.GetGameLink("chess")], shared);
        });
    }

    [Fact]
    public void A_QR_code_reads_back_as_its_link_and_is_made_once_per_key()
    {
        using var fixture = new Fixture();
        var links = fixture.Links;
        fixture.Device.Run(() =>
        {
            Assert.Null(links.GetQRCodeForRoom(null));
            var room = links.GetQRCodeForRoom("ABCD")!;
            Assert.Same(room, links.GetQRCodeForRoom("ABCD"));
            Assert.True(room.Texture.PointFiltered);
            Assert.Equal(new Engine.Graphics.Rect(12.8f, 12.8f, 230.4f, 230.4f), room.Region);
            Assert.Same(links.GetQRCodeForApp(), links.GetQRCodeForApp());
        });

        var link = fixture.Device.Run(() => links.GetLink("ABCD"));
        Assert.Equal(link, Decode(AppDeepLink.Encode(link, 256, 256), 256, 256));
        Assert.Equal("https://tavlora.app/download", Decode(AppDeepLink.Encode("https://tavlora.app/download", 256, 256), 256, 256));
    }

    /// <summary>The text of the QR code in the colours, read by ZXing.</summary>
    internal static string? Decode(Engine.Graphics.Color[] pixels, int width, int height)
    {
        var luminance = new byte[width * height];
        for (var i = 0; i < pixels.Length; i++)
            luminance[i] = (byte)Math.Clamp((int)MathF.Round(pixels[i].R * 255f), 0, 255);
        var source = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false);
        var reader = new ZXing.QrCode.QRCodeReader();
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.PURE_BARCODE] = false, [DecodeHintType.TRY_HARDER] = true };
        return reader.decode(new BinaryBitmap(new HybridBinarizer(source)), hints)?.Text;
    }
}
