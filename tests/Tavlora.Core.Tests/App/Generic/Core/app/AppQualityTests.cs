/*
 * Checks how AppQuality rates a device, judges the battery and maps levels to suffixes, then how
 * it reacts to a crash flag left in the preferences. The first tests call static methods directly;
 * the last two add the component to a ScreenWorld and step the loop so that it can read the flag.
 * The current level is static, so tests that change it set it back to 2 when they finish.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Device;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ScreenCollection.Name)]
public sealed class AppQualityTests
{
    /// <summary>
    /// The second and third rows show the limits at work: 3 cores at 2000 give Medium, while 4
    /// cores with a clock of 0 give High, so a clock of 0 does not pull the class down. The Linux
    /// row has the lowest shader, memory and core figures and still gives High.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, 45, 4096, 8, 2400, QualityEnum.High)]
    [InlineData(DevicePlatform.Android, 45, 8192, 3, 2000, QualityEnum.Medium)]
    [InlineData(DevicePlatform.Android, 45, 8192, 4, 0, QualityEnum.High)]
    [InlineData(DevicePlatform.Android, 45, 2048, 8, 4000, QualityEnum.Medium)]
    [InlineData(DevicePlatform.IOS, 30, 8192, 2, 1000, QualityEnum.Medium)]
    [InlineData(DevicePlatform.Linux, 10, 512, 1, 100, QualityEnum.High)]
    public void The_device_class_is_one_step_above_its_weakest_score(DevicePlatform platform, int shader, int memory, int cores, int mhz, QualityEnum expected) =>
        Assert.Equal(expected, AppQuality.GetDeviceQuality(platform, DevicePlatform.Android, shader, memory, cores, mhz));

    /// <summary>
    /// Level and status both count: 0.15 is low while discharging but not while charging, and a
    /// level of -1 with an unknown status is not low although it is under 0.2.
    /// </summary>
    [Theory]
    [InlineData(BatteryStatus.Discharging, 0.15f, true)]
    [InlineData(BatteryStatus.Charging, 0.15f, false)]
    [InlineData(BatteryStatus.Unknown, -1f, false)]
    [InlineData(BatteryStatus.Discharging, 0.5f, false)]
    public void A_discharging_battery_under_a_fifth_is_low(BatteryStatus status, float level, bool low) =>
        Assert.Equal(low, AppQuality.IsBatteryLow(status, level));

    [Fact]
    public void Suffixes_and_tests_follow_the_level()
    {
        try
        {
            AppQuality.SetLevel(0);
            Assert.Equal(("small", true, false), (AppQuality.GetQualitySuffix(), AppQuality.QualityIsLow(), AppQuality.QualityIsMediumOrMore()));
            AppQuality.SetLevel(1);
            Assert.Equal(("medium", false), (AppQuality.GetQualitySuffix(), AppQuality.QualityIsHigh()));
            AppQuality.SetLevel(2);
            Assert.Equal(("big", true), (AppQuality.GetQualitySuffix(), AppQuality.QualityIsHigh()));
        }
        finally
        {
            AppQuality.SetLevel(2);
        }
    }

    [Fact]
    public void A_run_that_ended_in_the_foreground_lowers_a_high_level_to_medium()
    {
        using var world = new ScreenWorld(createDevices: false);
        AppQuality.SetLevel(2);
        // The flag a crashed run would leave behind. It must be in the store before the component
        // is added, because the component then writes its own.
        PlayerPrefsService.Store.SetString(AppQuality.kCrashKey, "1");
        var changes = new List<QualityEnum>();
        void Changed(QualityEnum q) => changes.Add(q);
        AppQuality.OnQualityChange.subscribe += Changed;
        try
        {
            new SceneObject("Quality").AddComponent<AppQuality>();
            world.Run(() => AppLocal.Instance.WaitLoading());
            world.Pump.Step(3);
            Assert.Equal([QualityEnum.Medium], changes);
            // The lowered level has to reach the saved settings as well as the event; otherwise
            // the next start would load the high level again.
            Assert.Equal(QualityEnum.Medium, PlayerPrefsService.TryGetPersistentData<SettingsData>()!.renderQuality);
            // The record the application holds is the one lowered: the settings screen shows it and saves it.
            Assert.Equal(QualityEnum.Medium, AppSounds.LocalSettings!.renderQuality);
            // The flag reads 1 again, now standing for this run. It looks just like the one left
            // by a crash, which is why the second component below matters.
            Assert.Equal("1", PlayerPrefsService.Store.GetString(AppQuality.kCrashKey));

            // The loop's pause and resume (the window's minimise and restore) write the flag.
            world.Pump.Loop.SetPaused(true);
            Assert.Equal("0", PlayerPrefsService.Store.GetString(AppQuality.kCrashKey));
            world.Pump.Loop.SetPaused(false);
            Assert.Equal("1", PlayerPrefsService.Store.GetString(AppQuality.kCrashKey));

            // A restart builds the behaviour again while this run's own flag stands at 1: no crash, the level stays.
            AppQuality.SetLevel(2);
            changes.Clear();
            new SceneObject("Quality2").AddComponent<AppQuality>();
            world.Pump.Step(3);
            Assert.Empty(changes);

            // The quit is carried out by the loop, so one more frame has to run before the flag is
            // read.
            world.Pump.Loop.RequestQuit();
            world.Pump.Step();
            Assert.Equal("0", PlayerPrefsService.Store.GetString(AppQuality.kCrashKey));
        }
        finally
        {
            AppQuality.OnQualityChange.subscribe -= Changed;
            AppQuality.SetLevel(2);
        }
    }

    [Fact]
    public void A_medium_level_is_left_alone_after_a_crash()
    {
        using var world = new ScreenWorld(createDevices: false);
        // Loading finishes before the component is added here, the reverse of the test above, so
        // the settings are already present when it starts.
        world.Run(() => AppLocal.Instance.WaitLoading());
        AppQuality.SetLevel(1);
        PlayerPrefsService.Store.SetString(AppQuality.kCrashKey, "1");
        var changes = new List<QualityEnum>();
        void Changed(QualityEnum q) => changes.Add(q);
        AppQuality.OnQualityChange.subscribe += Changed;
        try
        {
            new SceneObject("Quality").AddComponent<AppQuality>();
            world.Pump.Step(3);
            Assert.Empty(changes);
            Assert.Equal(1, AppQuality.CurrentLevel);
        }
        finally
        {
            AppQuality.OnQualityChange.subscribe -= Changed;
            AppQuality.SetLevel(2);
        }
    }
}
