using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;

namespace Tavlora.Menu.Tests;

/// <summary>The settings screen opened from the header: what closing reloads, the low-quality warning per opening, the toggles, the user id and the pages.</summary>
[Collection(MenuAppCollection.Name)]
public sealed class SettingsScreenTests
{
    [Fact]
    public async Task Closing_reloads_only_after_a_kept_change_of_language_or_quality_and_each_opening_warns_of_low_quality_once()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var header = app.Main!.root.Q<HeaderElement>("header")!;
        app.StepUntil(() => header.hasBindedFields, "the header");
        app.Prefs.SetString(SettingsUIScreen.DiscordAddressKey, "https://discord.example/invite");
        var phone = AppCore.Phone!;
        var reloads = 0;
        phone.OnScreenOpens.subscribe += v => reloads += v is MainView ? 1 : 0;
        var dialogs = 0;
        NativeUtils.DialogShown += d =>
        {
            dialogs++;
            d.Press(1);
        };
        var settings = AppSounds.LocalSettings!;
        settings.SetQuality(QualityEnum.High, false);

        SettingsUIScreen Open()
        {
            header.settingsButton!.SendEvent(new ClickEvent());
            app.StepUntil(() => app.Top is SettingsUIScreen { qualityField: not null } s && s.qualityField.hasUpdatedOnce && s.musicField!.hasUpdatedOnce, "the settings");
            return (SettingsUIScreen)app.Top!;
        }
        int Close(SettingsUIScreen screen)
        {
            var before = reloads;
            screen.GoBack();
            app.StepUntil(() => app.Top is MainUIScreen, "the settings to close");
            app.Frames(10);
            return reloads - before;
        }

        // Closing after no change brings the main screen back to the top: the baseline of its openings; a reload adds one.
        var baseline = Close(Open());

        // Toggles only, and a language set back before closing: nothing to reload.
        var screen = Open();
        var music = settings.currentMusicSound;
        screen.musicField!.SendEvent(new ClickEvent());
        screen.vibrationField!.SendEvent(new ClickEvent());
        Assert.Equal(!music, settings.currentMusicSound);
        // The switch rules the sound player at once, as the match's menu does.
        Assert.Equal(music, AppCore.Sounds!.muteMusic);
        Assert.False(settings.currentHaptic);
        screen.languageField!.SetIndex(2, false);
        Assert.Equal(AppLanguage.Spanish, settings.appLanguage);
        screen.languageField.SetIndex(0, false);
        Assert.Equal(baseline, Close(screen));

        // Low twice in one opening warns once; the next opening warns again; Medium and High never do.
        screen = Open();
        screen.qualityField!.SetIndex(1, false);
        screen.qualityField.SetIndex(0, false);
        screen.qualityField.SetIndex(2, false);
        screen.qualityField.SetIndex(0, false);
        app.Frames(5);
        Assert.Equal(1, dialogs);
        Assert.Equal(QualityEnum.Low, settings.renderQuality);
        Assert.Equal(baseline + 1, Close(screen));
        screen = Open();
        Assert.Equal(QualityEnum.Low, screen.currentQuality);
        screen.qualityField!.SetIndex(1, false);
        screen.qualityField.SetIndex(0, false);
        app.Frames(5);
        Assert.Equal(2, dialogs);

        // The user id as it is at the tap goes to the clipboard, with its notice; a page whose address is set opens, the others stay hidden.
        var notices = new List<string>();
        AppNotifications.NotificationShown += n => notices.Add(n.key);
        screen.root.Q("user-id-container")!.SendEvent(new ClickEvent());
        Assert.Equal(MenuApp.UserId, Clipboard.Text);
        Assert.Equal(["user_id_copied"], notices);
        var opened = new List<string>();
        WebPages.Opened += opened.Add;
        Assert.True(screen.discordIcon!.Style.Display);
        Assert.False(screen.instaIcon!.Style.Display);
        screen.discordIcon.SendEvent(new ClickEvent());
        Assert.Equal(["https://discord.example/invite"], opened);
        Assert.Equal(baseline, Close(screen));
        Assert.Equal(AppLanguage.English, AppLocalization.CurrentLanguage);
    }
}
