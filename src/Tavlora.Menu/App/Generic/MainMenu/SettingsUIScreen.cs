using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The settings screen: language, render quality, music, sound effects and haptics, each applied and saved at once
/// through the device's settings record; the user id copied on a tap; the version; the feedback form and the maker's
/// pages, whose addresses are device settings (an unset one hides its button). Closing after a change of language or
/// quality reloads the screens below.
/// </summary>
public sealed class SettingsUIScreen : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Settings/SettingsView";

    /// <summary>The device settings that hold the addresses of the feedback form and the maker's pages.</summary>
    public const string FeedbackAddressKey = "links.feedback";
    public const string FacebookAddressKey = "links.facebook";
    public const string InstagramAddressKey = "links.instagram";
    public const string TikTokAddressKey = "links.tiktok";
    public const string DiscordAddressKey = "links.discord";

    public MultipleEnumElement? languageField { get; private set; }

    public MultipleEnumElement? qualityField { get; private set; }

    public ToggleElement? musicField { get; private set; }

    public ToggleElement? soundField { get; private set; }

    public ToggleElement? vibrationField { get; private set; }

    public AppButton? rateUsButton { get; private set; }

    public AppButton? feedbackButton { get; private set; }

    public IconLabel? faceIcon { get; private set; }

    public IconLabel? instaIcon { get; private set; }

    public IconLabel? tiktokIcon { get; private set; }

    public IconLabel? discordIcon { get; private set; }

    public LocalizedLabel? version { get; private set; }

    public LocalizedLabel? userIDLabel { get; private set; }

    /// <summary>The language when the screen opened.</summary>
    public AppLanguage currentlanguage { get; private set; }

    /// <summary>The render quality when the screen opened.</summary>
    public QualityEnum currentQuality { get; private set; }

    /// <summary>The low-quality warning was shown during this opening.</summary>
    public bool showedLowWarning { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    public override string? MarkupPath => Path;

    private static SettingsData? Settings => AppSounds.LocalSettings;

    private static string? UserId => AppLocal.Instance.LocalUser?.Id;

    /// <summary>The address stored in a device setting, or none when it is unset or blank.</summary>
    public static string? Address(string key) => PlayerPrefsService.Store.GetString(key) is { Length: > 0 } text && !string.IsNullOrWhiteSpace(text) ? text.Trim() : null;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuPopupStyles.Add(root);
        if (Settings is { } settings)
        {
            currentlanguage = settings.appLanguage;
            currentQuality = settings.renderQuality;
        }
        languageField = root.Q<MultipleEnumElement>("language-field");
        qualityField = root.Q<MultipleEnumElement>("quality-field");
        musicField = root.Q<ToggleElement>("music-field");
        soundField = root.Q<ToggleElement>("sound-field");
        vibrationField = root.Q<ToggleElement>("vibration-field");
        rateUsButton = root.Q<AppButton>("rate-button");
        feedbackButton = root.Q<AppButton>("feedback-button");
        faceIcon = root.Q<IconLabel>("face-icon");
        instaIcon = root.Q<IconLabel>("insta-icon");
        tiktokIcon = root.Q<IconLabel>("tiktok-icon");
        discordIcon = root.Q<IconLabel>("discord-icon");
        version = root.Q<LocalizedLabel>("version");
        userIDLabel = root.Q<LocalizedLabel>("user-id-label");

        if (root.Q("user-id-container") is { } idContainer)
            this.SafeClickCallback(idContainer, OnUserIDClick);
        if (feedbackButton != null)
            this.SafeRegisterListener(feedbackButton.OnClicked, OpenFeedback);
        if (rateUsButton != null)
            this.SafeRegisterListener(rateUsButton.OnClicked, SpawnRatingPopup);
        if (languageField != null)
            this.SafeRegisterListener(languageField.onChange, OnLanguageChange);
        if (qualityField != null)
            this.SafeRegisterListener(qualityField.onChange, OnQualityChange);
        if (musicField != null)
            this.SafeRegisterListener(musicField.OnValueChange, OnMusicChange);
        if (soundField != null)
            this.SafeRegisterListener(soundField.OnValueChange, OnSoundChange);
        if (vibrationField != null)
            this.SafeRegisterListener(vibrationField.OnValueChange, OnVibrationChange);
        Link(faceIcon, FacebookAddressKey, OpenFaceBook);
        Link(instaIcon, InstagramAddressKey, OpenInstagram);
        Link(tiktokIcon, TikTokAddressKey, OpenTikTok);
        Link(discordIcon, DiscordAddressKey, OpenDiscord);
        if (feedbackButton != null)
            feedbackButton.Style.Display = Address(FeedbackAddressKey) != null;

        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        var frame = popupBackground;
        if (frame != null)
            await Awaitables.WaitUntil(() => !frame.IsDirty(), loop: frame.Panel?.Loop);
    }

    protected override void UpdateScreen()
    {
        base.UpdateScreen();
        var settings = Settings;
        var languages = AppLocalization.languages;
        // The handlers are subscribed once at opening: a redraw only refreshes the options and the selection.
        languageField?.Setup(languages.Select(l => new LocalizedString(l.GetId())),
            Math.Max(0, languages.ToList().IndexOf(settings?.appLanguage ?? AppLocalization.CurrentLanguage)), null);
        qualityField?.Setup(Enum.GetValues<QualityEnum>().Select(q => new LocalizedString("quality_" + q.ToString().ToLowerInvariant())),
            (int)(settings?.renderQuality ?? currentQuality), null);
        musicField?.SetupValue(new LocalizedString("setting_music"), settings?.currentMusicSound ?? true);
        soundField?.SetupValue(new LocalizedString("setting_sound_effects"), settings?.currentSoundEffect ?? true);
        vibrationField?.SetupValue(new LocalizedString("setting_haptic"), settings?.currentHaptic ?? true);
        userIDLabel?.SetText(new LocalizedString("user_id", UserId ?? ""));
        if (rateUsButton != null)
            rateUsButton.Style.Display = false;
        version?.SetText(LocalizedString.Plain("v" + AppVersion.Version));
    }

    public override async Task OnScreenClose()
    {
        if (Settings is { } settings && (settings.appLanguage != currentlanguage || settings.renderQuality != currentQuality))
        {
            AppCore.Phone?.ReloadTopView().LogAndForget();
            AppCore.TV?.ReloadTopView().LogAndForget();
        }
        await base.OnScreenClose();
    }

    /// <summary>Applies and saves the language, and redraws every label at once.</summary>
    public void OnLanguageChange(int index)
    {
        Settings?.SetLanguage((AppLanguage)index, true);
        foreach (var label in root.Query<LocalizedLabel>().ToList())
            label.DisplayLocalizedText();
        foreach (var element in root.Query<BaseVisualElement>().ToList())
            element.SetAsDirty();
        SetAsDirty();
    }

    /// <summary>Applies and saves the quality; the first choice of Low in this opening shows a warning.</summary>
    public void OnQualityChange(int index)
    {
        var quality = (QualityEnum)index;
        Settings?.SetQuality(quality, true);
        if (quality != QualityEnum.Low || showedLowWarning)
            return;
        showedLowWarning = true;
        NativeUtils.OpenAlert(new LocalizedString("warning_low_quality_title").value, new LocalizedString("warning_low_quality_message").value,
            new LocalizedString("button_ok").value, null);
    }

    public void OnMusicChange(bool value) => Settings?.SetMusicSound(value, true);

    public void OnSoundChange(bool value) => Settings?.SetSoundEffect(value, true);

    public void OnVibrationChange(bool value) => Settings?.SetHaptic(value, true);

    /// <summary>Copies the local user's id, as it is now, and confirms it with a notice.</summary>
    public void OnUserIDClick() => (UserId ?? "").CopyToClipboard("user_id_copied");

    /// <summary>Dates the rating request, starts the store's review flow and records the rating, once the local user has loaded.</summary>
    public void SpawnRatingPopup() => AppLocal.Instance.WaitLoading().Then(() =>
    {
        if (AppLocal.Instance.LocalUser is not { } user)
            return;
        user.lastRatingDate = AppTime.Now;
        AppReviewProvider.Instance.RequestReview().LogAndForget();
        user.hasRatedUs = true;
        user.ScheduleToSave();
    }).LogAndForget();

    public void OpenFeedback() => WebPages.Open(Address(FeedbackAddressKey));

    public void OpenFaceBook() => WebPages.Open(Address(FacebookAddressKey));

    public void OpenInstagram() => WebPages.Open(Address(InstagramAddressKey));

    public void OpenTikTok() => WebPages.Open(Address(TikTokAddressKey));

    public void OpenDiscord() => WebPages.Open(Address(DiscordAddressKey));

    private void Link(IconLabel? icon, string key, Action open)
    {
        if (icon == null)
            return;
        icon.Style.Display = Address(key) != null;
        this.SafeClickCallback(icon, open);
    }
}
