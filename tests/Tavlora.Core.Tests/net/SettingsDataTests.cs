/*
 * Runs the local user's load twice over one in-memory preferences store, then checks how a display
 * record orders its two sizes. The first load finds nothing stored, so it takes the device's
 * quality and writes the record; the second finds a record that disagrees with the device and must
 * follow the record. The store, the sound settings, the quality level and the language are static
 * state, so the first test puts back the earlier store and sets the rest to fixed values in its
 * finally block, even when an assertion fails.
 */
using Tavlora.Testing;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Tests.Net;

/// <summary>The device settings record and the display record.</summary>
[Collection(RoomCollection.Name)]
public sealed class SettingsDataTests : IsolatedTest
{
    [Fact]
    public async Task The_first_start_picks_the_quality_and_the_next_applies_the_stored_one()
    {
        var previousStore = PlayerPrefsService.Store;
        PlayerPrefsService.Store = new MemoryPrefsStore();
        try
        {
            // The local user's load applies the settings: a first start detects the quality, records the revision
            // and stores the record.
            AppQuality.DeviceQuality = QualityEnum.Medium;
            AppSounds.LocalSettings = null;
            var local = new AppLocal();
            await local.WaitLoading();
            // Medium is level 1, both as the applied quality level and as the number stored in the
            // JSON below; High is 2 in the same way.
            Assert.Equal((QualityEnum.Medium, 1), (local.LocalSettings!.renderQuality, AppQuality.CurrentLevel));
            Assert.True(PlayerPrefsService.HasAutoSetQuality(SettingsData.qualityRevision));
            var stored = JObject.Parse(PlayerPrefsService.Store.GetString("kSettingsData")!);
            Assert.Equal(["appLanguage", "renderQuality", "currentHaptic", "currentMusicSound", "currentSoundEffect", "currentStreamMode"],
                stored.Properties().Select(p => p.Name));
            Assert.Equal(1, (int)stored["renderQuality"]!);

            // The next start applies what was chosen since, without detecting again.
            AppQuality.DeviceQuality = QualityEnum.Low;
            // The stored High and the device's Low differ on purpose: had the load detected the
            // quality again, the assertions below would not find High and level 2.
            PlayerPrefsService.SavePersistentData(new SettingsData { appLanguage = AppLanguage.Spanish, renderQuality = QualityEnum.High });
            AppSounds.LocalSettings = null;
            var next = new AppLocal();
            await next.WaitLoading();
            var again = next.LocalSettings!;
            Assert.Equal((QualityEnum.High, 2, AppLanguage.Spanish), (again.renderQuality, AppQuality.CurrentLevel, AppLocalization.CurrentLanguage));
            Assert.Equal(2, (int)JObject.Parse(PlayerPrefsService.Store.GetString("kSettingsData")!)["renderQuality"]!);

            await again.SetStreamMode(true, true, next);
            Assert.True(next.LocalPlayer!.isStreamer);
        }
        finally
        {
            PlayerPrefsService.Store = previousStore;
            AppSounds.LocalSettings = null;
            AppQuality.DeviceQuality = QualityEnum.High;
            AppQuality.SetLevel(2);
            AppLocalization.SetLanguage(AppLanguage.English);
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void A_display_gives_its_landscape_and_portrait_sizes_whatever_its_orientation(float width, float height)
    {
        var display = new DisplayData(width, height, false);
        // The flag asks for landscape: true puts the longer side in X, false puts it in Y, so 1080
        // by 1920 and 1920 by 1080 give the same pair.
        Assert.Equal((1920f, 1080f), (display.GetLandscapeSize(true).X, display.GetLandscapeSize(true).Y));
        Assert.Equal((1080f, 1920f), (display.GetLandscapeSize(false).X, display.GetLandscapeSize(false).Y));
        Assert.Equal(DisplayControlType.Support, display.displayType);
        Assert.Equal(DisplayControlType.Player, new DisplayData(1, 1, true).displayType);
    }
}
