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
            var local = new AppLocal();
            await local.WaitLoading();
            AppQuality.DeviceQuality = QualityEnum.Medium;
            var settings = SettingsData.CreateDefault();
            settings.Setup(local);

            Assert.Equal(QualityEnum.Medium, settings.renderQuality);
            Assert.True(PlayerPrefsService.HasAutoSetQuality(SettingsData.qualityRevision));
            var stored = JObject.Parse(PlayerPrefsService.Store.GetString("kSettingsData")!);
            Assert.Equal(["appLanguage", "renderQuality", "currentHaptic", "currentMusicSound", "currentSoundEffect", "currentStreamMode"],
                stored.Properties().Select(p => p.Name));
            Assert.Equal(1, (int)stored["renderQuality"]!);

            AppQuality.DeviceQuality = QualityEnum.Low;
            var again = PlayerPrefsService.TryGetPersistentData<SettingsData>()!;
            again.SetQuality(QualityEnum.High, false);
            again.Setup(local);
            Assert.Equal(QualityEnum.High, again.renderQuality);
            Assert.Equal((int)QualityEnum.High, AppQuality.CurrentLevel);

            await again.SetStreamMode(true, true, local);
            Assert.True(local.LocalPlayer!.isStreamer);
        }
        finally
        {
            PlayerPrefsService.Store = previousStore;
            AppQuality.DeviceQuality = QualityEnum.High;
            AppLocalization.SetLanguage(AppLanguage.English);
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void A_display_gives_its_landscape_and_portrait_sizes_whatever_its_orientation(float width, float height)
    {
        var display = new DisplayData(width, height, false);
        Assert.Equal((1920f, 1080f), (display.GetLandscapeSize(true).X, display.GetLandscapeSize(true).Y));
        Assert.Equal((1080f, 1920f), (display.GetLandscapeSize(false).X, display.GetLandscapeSize(false).Y));
        Assert.Equal(DisplayControlType.Support, display.displayType);
        Assert.Equal(DisplayControlType.Player, new DisplayData(1, 1, true).displayType);
    }
}
