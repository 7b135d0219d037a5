/*
 * Feeds links to AppDeepLink on a harness device and compares the actions it took, then checks the
 * links and QR codes it builds by reading them back. Scripted answers the handlers from settable
 * properties and writes their actions to Calls, where Fixture adds "success" when a link is taken.
 * A typical test sets that state, calls Handle and compares Calls. Each fixture has one
 * AppDeepLink and one wallet, so what they remember of earlier links, such as the last announced
 * link or a used ticket, carries over between the Handle calls of a test.
 */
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
        /// <summary>
        /// Actions in the order they ran. Waits and lookups leave no entry, and neither do
        /// SetReferrer and SaveWallet, whose effects are read from Referrer and Purse.
        /// </summary>
        public List<string> Calls { get; } = [];
        public bool Connected { get; set; } = true;
        /// <summary>
        /// The users that UserExists knows. Any other id, such as "nobody", is refused as a friend
        /// or a referrer.
        /// </summary>
        public HashSet<string> Users { get; } = new(StringComparer.Ordinal) { Me, Other };
        public string? Referrer { get; set; }
        public string? LocalId { get; set; } = Me;

        public override void ShowNotice(string key) => Calls.Add("notice " + key);
        /// <summary>
        /// The waits complete at once, so the order in Calls comes from the handlers and not from
        /// timing.
        /// </summary>
        public override Task WaitForSystems() => Task.CompletedTask;

        public override Task WaitForNotices() => Task.CompletedTask;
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

        public override Task WaitForFriends() => Task.CompletedTask;

        public override Task<bool> ConfirmFriendship(string friendId)
        {
            Calls.Add("friend " + friendId);
            return Task.FromResult(true);
        }

        public override string? GetReferrer() => Referrer;
        /// <summary>
        /// Writes the property that GetReferrer reads, so a second attempt within the same link
        /// finds the referrer already kept.
        /// </summary>
        public override void SetReferrer(string userId) => Referrer = userId;

        public override Task CountReferral(string userId)
        {
            Calls.Add("referral " + userId);
            return Task.CompletedTask;
        }

        public override void SetCampaignOrigin(string? origin, string? campaign) => Calls.Add("campaign " + origin + "/" + campaign);

        /// <summary>
        /// Stands still unless a test moves it, which makes the half-hour refusal of a used link
        /// exact.
        /// </summary>
        public DateTime Clock { get; set; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        /// <summary>
        /// Null makes GetCoordinates fail, as on a device without a position.
        /// </summary>
        public (float, float)? Position { get; set; } = (10f, 20f);
        public Dictionary<string, Tavlora.Core.Cloud.PartnerLocation> Venues { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, Tavlora.Core.Cloud.PartnerCode> Codes { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// One wallet for the whole fixture: the count of failed positions and the used codes
        /// persist from link to link.
        /// </summary>
        public Tavlora.Core.Economy.Wallet Purse { get; } = Tavlora.Core.Economy.Wallet.CreateNew(Me);

        public override DateTime Now() => Clock;
        public override Tavlora.Core.Cloud.AppConfig Config() => new();
        public override Task WaitForWallet() => Task.CompletedTask;
        public override Tavlora.Core.Economy.Wallet Wallet() => Purse;
        /// <summary>
        /// Nothing to store, because Wallet hands out Purse itself and changes to it are already
        /// visible to the test.
        /// </summary>
        public override Task SaveWallet(Tavlora.Core.Economy.Wallet wallet) => Task.CompletedTask;
        /// <summary>
        /// A code that is not in Codes gives null, which is how the handler learns that it is
        /// unknown.
        /// </summary>
        public override Task<Tavlora.Core.Cloud.PartnerCode?> GetPartnerCode(string code) => Task.FromResult(Codes.GetValueOrDefault(code));
        public override Task<Tavlora.Core.Cloud.PartnerLocation?> GetPartnerLocation(string name) => Task.FromResult(Venues.GetValueOrDefault(name));

        public override Task SavePartnerLocation(Tavlora.Core.Cloud.PartnerLocation venue)
        {
            // The count is written as it stands at the moment of saving, so the entry shows
            // whether the use was added before the save.
            Calls.Add("venue " + venue.name + " used " + venue.timesUsed);
            return Task.CompletedTask;
        }

        /// <summary>
        /// A missing position is a failed task and not a null result, so the handler meets it as an
        /// exception when it awaits.
        /// </summary>
        public override Task<(float Latitude, float Longitude)?> GetCoordinates() =>
            Position is { } p ? Task.FromResult<(float, float)?>(p) : Task.FromException<(float, float)?>(new InvalidOperationException("Unable to determine device location"));

        public override Task<bool> GiveItem(string itemId)
        {
            Calls.Add("give " + itemId);
            return Task.FromResult(true);
        }

        /// <summary>
        /// The argument is added only when there is one: "dialog gps_too_far", but "dialog
        /// received_consumable_courtesy welcome".
        /// </summary>
        public override void ShowDialog(string title, string messageKey, string? argument = null) => Calls.Add("dialog " + messageKey + (argument == null ? "" : " " + argument));
        public override void SetUserProperty(string property, string value) => Calls.Add(property + "=" + value);
        public override void SendEvent(string eventName, string value) => Calls.Add(eventName + " " + value);
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Device = Harness.Add("phone");
            Links = Device.Run(() => new SceneObject("Links").AddComponent<AppDeepLink>());
            Device.Run(() =>
            {
                // Must happen before the first link is handled, since the handlers act through
                // Services.
                Links.Services = Services;
                // The + itself registers the listener, so its result is discarded. "success" lands
                // in the same list as the actions, which lets the tests check its place in the
                // order.
                _ = Links.OnDeepLinkSuccess + (() => Services.Calls.Add("success"));
            });
        }

        public DeviceHarness Harness { get; } = new();
        public HarnessDevice Device { get; }
        public AppDeepLink Links { get; }
        public Scripted Services { get; } = new();

        /// <summary>
        /// Returns only when the handling has finished, so the links of a test run strictly one
        /// after another.
        /// </summary>
        public void Handle(string url)
        {
            var handling = Device.Start(() => Links.HandleDeepLink(url));
            Harness.Await(handling, "the link's handling");
        }

        public void Dispose() => Harness.Dispose();
    }

    private const string Join = "https://tavlora.app/join";

    /// <summary>
    /// Each row holds a link and the complete list of calls it must cause; an empty list means that
    /// nothing took the link. In the row with both a room code and a friend id the friend is
    /// handled first although the room code stands first in the link, so the order is that of the
    /// handlers and not of the parameters.
    /// </summary>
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
        // The whole list is compared, so an extra, missing or misplaced action fails the row.
        Assert.Equal(expected, fixture.Services.Calls);
    }

    /// <summary>
    /// A multiplier of 0 leaves the distance limit at its plain 100 m.
    /// </summary>
    private static Tavlora.Core.Cloud.PartnerLocation Venue(string name, float lat, float lon, float multiplier = 0) =>
        new() { name = name, itemId = "ticket-cafe", latitude = lat, longitude = lon, distanceMultiplier = multiplier };

    /// <summary>
    /// The venue lies at 10, 20. A latitude of 10.0005 is 0.0005 away and passes, 10.002 is 0.002
    /// away and fails. 10.0015 is beyond the plain 0.001 but within the 0.002 that a multiplier of
    /// 2 allows; a multiplier of 0.5 is not above 0.5, so the limit stays 0.001 and the same
    /// position fails.
    /// </summary>
    public static TheoryData<float, float, float, string[]> Distances => new()
    {
        // 100 m is 0.001 degrees; a multiplier above 0.5 scales it; exactly at the limit is too far.
        { 10.0005f, 20f, 0f, ["give ticket-cafe", "PartnerLocationUsed cafe"] },
        { 10.002f, 20f, 0f, ["dialog gps_too_far"] },
        { 10.0015f, 20f, 2f, ["give ticket-cafe", "PartnerLocationUsed cafe"] },
        { 10.0015f, 20f, 0.5f, ["dialog gps_too_far"] },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_partner_ticket_needs_the_device_near_the_registered_venue(float lat, float lon, float multiplier, string[] outcome)
    {
        using var fixture = new Fixture();
        fixture.Services.Venues["cafe"] = Venue("cafe", 10f, 20f, multiplier);
        fixture.Services.Position = (lat, lon);
        fixture.Handle(Join + "?partnercode=cafe");
        // The venue's use is saved before the distance is judged, so "used 1" appears in both
        // outcomes. A given ticket ends in success, a refusal in the invalid link notice.
        Assert.Equal(["notice reading_link", "venue cafe used 1", .. outcome, .. outcome[0].StartsWith("give", StringComparison.Ordinal) ? new[] { "success" } : ["notice invalid_link"]], fixture.Services.Calls);
    }

    [Fact]
    public void An_unknown_venue_gives_nothing_and_a_missing_position_gives_tickets_only_below_the_failure_limit()
    {
        using var fixture = new Fixture();
        fixture.Handle(Join + "?partnercode=nowhere");
        // An unregistered name must neither give an item nor save a venue.
        Assert.DoesNotContain(fixture.Services.Calls, c => c.StartsWith("give", StringComparison.Ordinal) || c.StartsWith("venue", StringComparison.Ordinal));

        fixture.Services.Venues["cafe"] = Venue("cafe", 10f, 20f);
        fixture.Services.Position = null;
        // Puts the wallet one failure below the limit: the next link without a position still
        // gives the hour pass, and the one after it does not.
        fixture.Services.Purse.countFailedGPS = 8;
        fixture.Handle(Join + "?partnercode=cafe");
        Assert.Contains("give ticket-hourPass", fixture.Services.Calls);
        fixture.Services.Calls.Clear();
        // The extra parameter makes this a different link, so the refusal comes from the failure
        // count and not from the half-hour rule for a link that already gave a ticket.
        fixture.Handle(Join + "?partnercode=cafe&x=1");
        Assert.Contains("dialog location_not_found_desc", fixture.Services.Calls);
        Assert.DoesNotContain("give ticket-hourPass", fixture.Services.Calls);
    }

    [Fact]
    public void A_link_that_gave_a_ticket_is_refused_for_half_an_hour_whatever_links_come_between()
    {
        using var fixture = new Fixture();
        fixture.Services.Venues["cafe"] = Venue("cafe", 10f, 20f);
        fixture.Services.Venues["bar"] = Venue("bar", 10f, 20f);
        var a = Join + "?partnercode=cafe";
        var b = Join + "?partnercode=bar";
        // Calls is not cleared in this test, so this is a running total: cafe makes 1, bar makes
        // 2, the repeated cafe leaves it at 2.
        int Tickets() => fixture.Services.Calls.Count(c => c.StartsWith("give", StringComparison.Ordinal));
        fixture.Handle(a);
        fixture.Handle(b);
        // The bar link came in between, so remembering only the latest link would not be enough to
        // refuse this one.
        fixture.Handle(a);
        Assert.Equal(2, Tickets());
        // One minute past the half hour, so the same link may give a ticket again.
        fixture.Services.Clock += TimeSpan.FromMinutes(31);
        fixture.Handle(a);
        Assert.Equal(3, Tickets());
    }

    [Fact]
    public void Only_a_stored_courtesy_code_is_honoured_and_only_once_and_a_partner_code_gives_its_item_once()
    {
        using var fixture = new Fixture();
        // No such code is stored, so the text in the link alone must not earn anything.
        fixture.Handle(Join + "?consumableCode=guessed");
        Assert.DoesNotContain(fixture.Services.Calls, c => c.StartsWith("give", StringComparison.Ordinal));

        // This code names no item, and the consumable link gives the hour pass for it.
        fixture.Services.Codes["welcome"] = new Tavlora.Core.Cloud.PartnerCode { code = "welcome" };
        fixture.Services.Calls.Clear();
        fixture.Handle(Join + "?consumableCode=welcome");
        Assert.Equal(["PartnerCode=welcome", "give ticket-hourPass", "PartnerConsumableUsed welcome", "dialog received_consumable_courtesy welcome", "success"], fixture.Services.Calls);
        fixture.Services.Calls.Clear();
        // Moves past the half-hour refusal of a repeated link, so what is refused next is the used
        // code itself.
        fixture.Services.Clock += TimeSpan.FromHours(1);
        fixture.Handle(Join + "?consumableCode=welcome");
        // The refusal is told in a dialog, yet the link still counts as taken.
        Assert.Equal(["dialog deny_consumable_courtesy welcome", "success"], fixture.Services.Calls);

        fixture.Services.Codes["shop"] = new Tavlora.Core.Cloud.PartnerCode { code = "shop", itemId = "avatar-hat" };
        fixture.Services.Calls.Clear();
        fixture.Handle(Join + "?subcode=SHOP");
        // A different link text with the same code: the single gift below is then due to the code
        // having been used, not to the link being repeated.
        fixture.Handle(Join + "?subcode=shop&again=1");
        Assert.Single(fixture.Services.Calls, "give avatar-hat");
        Assert.Equal("shop", fixture.Services.Purse.partnerCode);
    }

    [Fact]
    public void A_blank_campaign_is_logged_and_a_game_link_keeps_its_id_for_one_reader()
    {
        using var fixture = new Fixture();
        // Capturing has to start before the link is handled, or the error would be missed.
        using var log = Log.Capture();
        fixture.Handle(Join + "?campaign=&origin=");
        Assert.True(log.Contains("Error Origin: , Campaign: ", LogLevel.Error));

        fixture.Handle(Join + "?gameInfo=chess");
        // Reading the id also clears it, so the first reader gets "chess" and the second gets
        // null.
        Assert.Equal("chess", fixture.Device.Run(() => fixture.Links.ConsumeDeepLinkGameId()));
        Assert.Null(fixture.Device.Run(() => fixture.Links.ConsumeDeepLinkGameId()));
        // Unescaped, this id is a path with slashes and dots. The earlier id was already consumed,
        // so the null below shows that this one was not kept.
        fixture.Handle(Join + "?gameInfo=" + Uri.EscapeDataString("a/../b"));
        Assert.Null(fixture.Device.Run(() => fixture.Links.DeepLinkGameId));
    }

    [Fact]
    public void The_same_announced_link_twice_in_a_row_is_announced_once_and_a_disconnected_room_link_joins_nothing()
    {
        using var fixture = new Fixture();
        // Without a connection the room links are still announced and counted as taken, but no
        // "join" entry may appear.
        fixture.Services.Connected = false;
        var link = Join + "?roomcode=WXYZ";
        fixture.Handle(link);
        fixture.Handle(link);
        fixture.Handle(Join + "?roomcode=QRST");
        // Announced again, because another link came in between. The four links give notice and
        // success, success alone, notice and success, notice and success: seven entries.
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

        // Empties the kept referrer, so the refusals below cannot come from one being there
        // already.
        fixture.Services.Referrer = null;
        // The user's own id, an unknown one, an empty one and one with a space: none may be kept.
        foreach (var id in new[] { Me, "nobody", "", "a b" })
            Assert.False(fixture.Harness.Await(fixture.Device.Start(() => fixture.Links.TryUserReferal(id)), "a refused referral"));
        Assert.Null(fixture.Services.Referrer);
    }

    [Fact]
    public void The_launch_link_is_handled_by_the_first_load_only()
    {
        using var fixture = new Fixture();
        // LaunchLink is static and must be set before the first load, which is the one that picks
        // it up.
        fixture.Device.Run(() => AppDeepLink.LaunchLink = Join + "?gameInfo=chess");
        fixture.Harness.Await(fixture.Device.Start(() => fixture.Links.Load()), "the load");
        // The load may finish before the launch link has been handled, so the harness steps until
        // the link reports success.
        fixture.Harness.StepUntil(() => fixture.Services.Calls.Contains("success"), "the launch link");
        fixture.Harness.Await(fixture.Device.Start(() => fixture.Links.Load(true)), "a second load");
        // A few more frames give a link handled a second time the chance to show up before the
        // comparison.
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
            // GetInnerLink takes the wrapped link out of the outer one and unescaping makes it
            // readable. The local user was added as the referrer.
            Assert.Equal(Join + "?roomcode=ABCD&referalId=" + Me, AppDeepLink.UnescapeURLIfNeeded(AppDeepLink.GetInnerLink(room)));
            // A link built now would name another referrer; getting the same text back shows that
            // the room code alone is the cache key.
            fixture.Services.LocalId = "someone-else";
            Assert.Equal(room, links.GetLink("ABCD"));

            // Each user has a friend link of their own.
            Assert.Contains("friendId%3D" + Other, links.GetFriendLink(Other), StringComparison.Ordinal);
            Assert.Contains("friendId%3D" + Me, links.GetFriendLink(Me), StringComparison.Ordinal);
            Assert.Equal(Join, AppDeepLink.GetInnerLink(links.GetLink("")));
            // The id is escaped twice: "&" becomes %26 inside the parameter, and wrapping the
            // whole link turns its percent sign into %25, giving %2526. The equals sign is escaped
            // only by the wrapping and becomes %3D.
            Assert.Contains("gameInfo%3Dx%2526y", links.GetGameLink("x&y"), StringComparison.Ordinal);

            // A referral link has to name the local user, so without one it throws. A relative
            // address cannot become a deep link either.
            fixture.Services.LocalId = null;
            Assert.Throws<InvalidOperationException>(() => links.GetReferalLink());
            Assert.Throws<UriFormatException>(() => links.GetDeepLink("relative/path"));

            var shared = new List<string>();
            // Collects the shared texts in place of opening a share sheet. Sharing the app gives
            // the plain download address, sharing a game gives its deep link.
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
            // The same object and not an equal one: the code is not drawn again for a room it
            // already has.
            Assert.Same(room, links.GetQRCodeForRoom("ABCD"));
            // Point filtering keeps the edges of the squares sharp when the picture is scaled.
            Assert.True(room.Texture.PointFiltered);
            // The region leaves out 5 percent of the 256 pixels on each side: 12.8 is the margin,
            // and 256 less twice 12.8 is 230.4.
            Assert.Equal(new Engine.Graphics.Rect(12.8f, 12.8f, 230.4f, 230.4f), room.Region);
            Assert.Same(links.GetQRCodeForApp(), links.GetQRCodeForApp());
        });

        var link = fixture.Device.Run(() => links.GetLink("ABCD"));
        // Encode gives plain colours, so the round trip is checked without a texture or a window.
        Assert.Equal(link, Decode(AppDeepLink.Encode(link, 256, 256), 256, 256));
        Assert.Equal("https://tavlora.app/download", Decode(AppDeepLink.Encode("https://tavlora.app/download", 256, 256), 256, 256));
    }

    /// <summary>The text of the QR code in the colours, read by ZXing.</summary>
    internal static string? Decode(Engine.Graphics.Color[] pixels, int width, int height)
    {
        var luminance = new byte[width * height];
        // Only the red channel is read, which is enough for a black and white code. It is scaled
        // from 0 to 1 up to 0 to 255, rounded and clamped so that the cast to byte cannot wrap.
        for (var i = 0; i < pixels.Length; i++)
            luminance[i] = (byte)Math.Clamp((int)MathF.Round(pixels[i].R * 255f), 0, 255);
        var source = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false);
        var reader = new ZXing.QrCode.QRCodeReader();
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.PURE_BARCODE] = false, [DecodeHintType.TRY_HARDER] = true };
        // Null when the reader finds no code, so a failed read shows up in the caller's
        // comparison.
        return reader.decode(new BinaryBitmap(new HybridBinarizer(source)), hints)?.Text;
    }
}
