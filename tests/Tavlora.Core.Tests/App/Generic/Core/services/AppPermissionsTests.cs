/*
 * Checks how AppPermissions turns the outcome of a consent library into its tracking and ad flags,
 * and how AppGpsLocation reads the position from a stored setting. The consent cases use
 * ScriptedConsent, which answers its callbacks at once; the notice test uses the consent that
 * AppPermissions has by default, over a memory store. Every test creates its own harness and
 * device, starts the work there and steps until the task completes, because some cases are meant
 * to end in a failed task.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Social;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>The consent step and the device's position, each on a device of its own.</summary>
public sealed class AppPermissionsTests
{
    private sealed class ScriptedConsent(ConsentStatus status, string? updateError = null, string? formError = null, ConsentStatus? afterForm = null) : IConsentLibrary
    {
        public ConsentStatus Status { get; private set; } = status;
        /// <summary>
        /// Worked out from the current Status, so a form that changes the status changes this
        /// answer too.
        /// </summary>
        public bool CanRequestAds => Status is ConsentStatus.NotRequired or ConsentStatus.Obtained;
        public int Forms { get; private set; }

        public void RequestConsentInfoUpdate(Action<string?> done) => done(updateError);

        public void LoadAndShowConsentFormIfRequired(Action<string?> done)
        {
            Forms++;
            // The status changes before the callback runs, so the callback already sees the result
            // of the form. Without an afterForm value the status stays as it was.
            Status = afterForm ?? Status;
            done(formError);
        }
    }

    /// <summary>
    /// In the last row the update fails: the load fails and no ads may be requested, yet tracking
    /// stays allowed because the status is NotRequired. A broken form, by contrast, does not fail
    /// the load.
    /// </summary>
    public static TheoryData<ConsentStatus, string?, string?, ConsentStatus?, bool, bool, bool> Cases => new()
    {
        // status, update error, form error, status after the form → loads, tracks, may request ads
        { ConsentStatus.NotRequired, null, null, null, true, true, true },
        { ConsentStatus.Required, null, null, ConsentStatus.Obtained, true, true, true },
        { ConsentStatus.Required, null, null, ConsentStatus.Required, true, false, false },
        { ConsentStatus.Required, null, "form broke", null, true, false, false },
        { ConsentStatus.NotRequired, "offline", null, null, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_consent_decides_tracking_and_ad_requests(ConsentStatus status, string? updateError, string? formError, ConsentStatus? afterForm, bool loads, bool tracks, bool requests)
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        var permissions = device.Run(() => new AppPermissions { Consent = new ScriptedConsent(status, updateError, formError, afterForm) });
        var load = device.Start(() => permissions.Load());
        harness.StepUntil(() => load.IsCompleted, "the consent");
        // The wait above looks only at completion, since a failed load is an expected result in
        // one of the cases.
        Assert.Equal(loads, load.IsCompletedSuccessfully);
        // hasGDPRConsent needs a successful load besides the permission to track, so in the
        // offline case it is false while canTrackData is true.
        Assert.Equal((tracks, tracks && loads, requests), (permissions.canTrackData, permissions.hasGDPRConsent, permissions.canRequestAds));
    }

    [Fact]
    public void The_local_consent_asks_once_with_a_notice_and_keeps_the_answer()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        var notices = new List<ActionNotification>();
        var permissions = device.Run(() =>
        {
            // The store must be filled before the consent loads: the required flag is what makes
            // it ask.
            PlayerPrefsService.Store = new MemoryPrefsStore();
            PlayerPrefsService.Store.SetInt(LocalConsentLibrary.RequiredKey, 1);
            AppNotifications.ActionShown += notices.Add;
            return new AppPermissions();
        });
        var load = device.Start(() => permissions.Load());
        // The load stays open until the notice is answered, so the test waits for the notice and
        // not for the load.
        harness.StepUntil(() => notices.Count == 1, "the consent notice");
        device.Run(() => notices[0].Refuse());
        harness.StepUntil(() => load.IsCompleted, "the refused consent");
        Assert.False(permissions.canRequestAds);

        // Reset lets the permissions load again while the answer stays in the store, so the second
        // load must finish without a new notice.
        device.Run(permissions.Reset);
        harness.Await(device.Start(() => permissions.Load()), "a later load");
        Assert.Single(notices);
        Assert.False(permissions.canTrackData);
    }

    /// <summary>
    /// One number is no position, 91 lies beyond the highest latitude of 90, and NaN can be parsed
    /// as a number but names no place. Null leaves the setting unwritten.
    /// </summary>
    public static TheoryData<string?, bool> Positions => new()
    {
        { "48.85,2.35", true },
        { "48.85", false },
        { "91,0", false },
        { "NaN,1", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public async Task The_position_comes_from_the_device_setting_or_fails(string? setting, bool found)
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        device.Run(() =>
        {
            PlayerPrefsService.Store = new MemoryPrefsStore();
            if (setting != null)
                PlayerPrefsService.Store.SetString(SettingLocationService.PositionKey, setting);
        });
        var read = device.Start(AppGpsLocation.GetCoordinates);
        harness.StepUntil(() => read.IsCompleted, "the position");
        Assert.Equal(found, read.IsCompletedSuccessfully);
        // Only a successful read is awaited. Awaiting a failed one would throw, so its message is
        // taken from the task's inner exception.
        if (found)
            Assert.Equal((48.85f, 2.35f), await read);
        else
            Assert.Equal("Unable to determine device location", read.Exception!.InnerException!.Message);
    }
}
