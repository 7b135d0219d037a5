/*
 * Sends analytics through one simulated device and reads back what the cloud and social services
 * wrote to their JSON-lines files. Events sent before the load wait in cachedEventsToSend;
 * LoadAnalytics completes the load and steps the harness until that cache is empty. The tests
 * compare the order of lines, the encoding of parameters in each service, and what remains after a
 * failed flush. Service calls go through _device.Run so that setup, sending and reading happen on
 * the same device.
 */
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

/// <summary>Analytics over the local cloud and social services, read back from their JSON-lines files.</summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-analytics-").FullName;
    private readonly DeviceHarness _harness = new();
    private readonly HarnessDevice _device;

    public AnalyticsTests()
    {
        _device = _harness.Add("analytics");
        _device.Run(() =>
        {
            // Memory-held preferences and a temporary folder are set before anything is sent, so
            // each test starts without stored properties or earlier lines.
            PlayerPrefsService.Store = new MemoryPrefsStore();
            AppCloudServices.Instance.Folder = _folder;
        });
    }

    public void Dispose()
    {
        // The harness goes first, so no device is still running when its output folder is deleted.
        _harness.Dispose();
        Directory.Delete(_folder, true);
    }

    private IReadOnlyList<JObject> Cloud() => _device.Run(() => AppCloudServices.Instance.AnalyticsFile.ReadAll());

    private IReadOnlyList<JObject> Social() => _device.Run(() => AppSocialSdk.Instance.EventsFile.ReadAll());

    /// <summary>
    /// Gives "event App_Init" for an event line and "property UserId=u1" for a property line, so
    /// one list can show both kinds in order.
    /// </summary>
    private static string Describe(JObject line) =>
        line["event"] is { } name ? "event " + name : "property " + line["userProperty"] + "=" + line["value"];

    private void LoadAnalytics()
    {
        _harness.Await(_device.Run(() => AppAnalytics.Instance.WaitLoading()), "the analytics load");
        // The end of the load does not mean the cache is flushed; the loop has to be stepped until
        // it is empty.
        _harness.StepUntil(() => _device.Run(() => AppAnalytics.Instance.cachedEventsToSend.Count == 0), "the flush");
    }

    [Fact]
    public void What_arrives_before_the_load_follows_App_Init_BuildType_and_the_cached_properties_in_order()
    {
        _device.Run(() =>
        {
            AppAnalytics.StateOpen("first");
            AppAnalytics.SetUserProperty("UserId", "u1");
            // Repeating a value adds no line: u1 is set twice here and once more after the load,
            // yet appears once. Only the change to u2 writes another.
            AppAnalytics.SetUserProperty("UserId", "u1");
            AppAnalytics.StateOpen("second");
            // The campaign is put in the preferences, not sent as a property; the load picks it up
            // from there.
            PlayerPrefsService.SetAdCampaign("winter");
        });
        LoadAnalytics();
        _device.Run(() => AppAnalytics.SetUserProperty("UserId", "u1"));
        _device.Run(() => AppAnalytics.SetUserProperty("UserId", "u2"));

        // Cached properties come before cached events, even though StateOpen was called first.
        Assert.Equal(
            ["event App_Init", "property BuildType=prod", "property UserId=u1", "property surveyOnboarding=A", "property campaign=winter", "event StateOpen", "event StateOpen", "property UserId=u2"],
            Cloud().Select(Describe));
        Assert.Equal(["first", "second"], Cloud().Where(l => (string?)l["event"] == "StateOpen").Select(l => (string?)l["params"]![0]!["value"]));
    }

    [Fact]
    public void Each_service_encodes_the_forms_its_own_way()
    {
        LoadAnalytics();
        _device.Run(() =>
        {
            // The user property Coins=30 and the event's own Coins parameter share a name; the
            // event's value must win.
            AppAnalytics.SetUserProperty("Coins", "30");
            AppAnalytics.SendEvent("Forms", "Probe", new Dictionary<string, object?>
            {
                ["f"] = 1.5f,
                ["i"] = 7,
                ["b"] = true,
                ["l"] = 9_000_000_000L,
                ["e"] = LoggedMethod.Email,
                ["d"] = 2.25,
                ["t"] = new DateTime(2026, 5, 10, 9, 0, 0, DateTimeKind.Utc),
                ["none"] = null,
                ["Tag"] = "mine",
                ["Coins"] = "own",
            });
        });

        var cloud = (JArray)Cloud().Single(l => (string?)l["event"] == "Forms")["params"]!;
        // The "is var p" pattern matches whatever Single returns and only names it, so the empty
        // text is never the result. A missing or repeated name makes Single throw.
        string Cell(string name) => cloud.Single(p => (string?)p["name"] == name) is var p ? p["type"] + ":" + p["value"] : "";
        // The cloud form has number types for the float and the int; the bool, long, enum and null
        // arrive as strings.
        Assert.Equal("double:1.5", Cell("f"));
        Assert.Equal("long:7", Cell("i"));
        Assert.Equal("string:True", Cell("b"));
        Assert.Equal("string:9000000000", Cell("l"));
        Assert.Equal("string:Email", Cell("e"));
        Assert.Equal("string:null", Cell("none"));
        // The event's second argument takes the Tag slot, replacing the "mine" passed among the
        // parameters.
        Assert.Equal("string:Probe", Cell("Tag"));

        var social = Social().Single(l => (string?)l["event"] == "Forms");
        Assert.Equal(1.0, (double)social["valueToSum"]!);
        // The social form drops the long, enum, double and date (l, e, d, t), keeps the rest in
        // order, then appends user properties whose names are not yet taken.
        Assert.Equal(["f", "i", "b", "none", "Tag", "Coins", "BuildType", "surveyOnboarding"], ((JObject)social["params"]!).Properties().Select(p => p.Name));
        Assert.Equal("own", (string?)social["params"]!["Coins"]);
    }

    /// <summary>A parameter value whose text form fails until it is mended.</summary>
    private sealed class Fragile
    {
        public bool Mended;

        /// <summary>
        /// Turning this value into text is what breaks the flush; setting Mended lets the same
        /// cached event succeed later.
        /// </summary>
        public override string ToString() => Mended ? "mended" : throw new InvalidOperationException("no text yet");
    }

    [Fact]
    public void A_flush_that_fails_keeps_what_it_took_at_the_front_of_the_cache()
    {
        var fragile = new Fragile();
        _device.Run(() =>
        {
            AppAnalytics.StateOpen("sent");
            AppAnalytics.SendEvent("Fragile", "Probe", new Dictionary<string, object?> { ["value"] = fragile });
            AppAnalytics.StateOpen("kept");
        });
        _harness.Await(_device.Run(() => AppAnalytics.Instance.WaitLoading()), "the analytics load");
        // The first event reaching the file shows that the flush has begun; the extra steps then
        // let it run into the failure.
        _harness.StepUntil(() => Cloud().Any(l => (string?)l["event"] == "StateOpen"), "the failed flush");
        _harness.Step(3);
        // The failing event must stay ahead of the one behind it, or the next flush would send
        // them out of order.
        Assert.Equal(["Fragile", "StateOpen"], _device.Run(() => AppAnalytics.Instance.cachedEventsToSend.Select(e => e.eventName).ToList()));

        fragile.Mended = true;
        _device.Run(() => AppAnalytics.Instance.SendCachedEvents(0));
        _harness.StepUntil(() => _device.Run(() => AppAnalytics.Instance.cachedEventsToSend.Count == 0), "the second flush");
        // The first StateOpen appears once, so the second flush did not resend what had already
        // gone out.
        Assert.Equal(["event StateOpen", "event Fragile", "event StateOpen"], Cloud().Where(l => l["event"] is { } e && (string?)e != "App_Init").Select(Describe));
    }

    [Fact]
    public void The_referrer_keeps_only_name_value_pieces_and_the_last_of_a_name()
    {
        // "b" has no equals sign and "c=2=3" has two, so neither is a name-value pair. The second
        // "a" replaces the first, leaving only a=4.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "4" }, AppCloudServices.ParseReferrer("a=1&b&c=2=3&a=4"));
        Assert.Equal("spring sale", AppCloudServices.ParseReferrer("utm_campaign=spring%20sale")["utm_campaign"]);
    }

    [Fact]
    public void Sign_in_kits_the_local_services_lack_answer_false_or_fail()
    {
        Assert.False(_harness.Await(_device.Run(() => AppSocialSdk.Instance.LogIn()), "the Facebook sign-in"));
        // The harness rethrows the call's own exception type, so the test can name
        // NotSupportedException directly.
        Assert.Throws<NotSupportedException>(() => _harness.Await(_device.Run(() => AppCloudServices.Instance.GetDeviceToken()), "the push token"));
    }
}
