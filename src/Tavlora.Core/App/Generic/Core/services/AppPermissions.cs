using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Social;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>The consent statuses of the consent library.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>What the ads consent step needs of a consent library.</summary>
public interface IConsentLibrary
{
    /// <summary>The consent status as the library holds it now.</summary>
    ConsentStatus Status { get; }

    /// <summary>True when the library allows ad requests.</summary>
    bool CanRequestAds { get; }

    /// <summary>Updates the consent information; the callback receives an error message, or none.</summary>
    void RequestConsentInfoUpdate(Action<string?> done);

    /// <summary>Shows the consent form when consent is required; the callback receives an error message, or none.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> done);
}

/// <summary>
/// The consent library of this device: the user's answer kept in the device settings, asked with our own two-answer
/// notice when consent is required ("ads.consentRequired" 1; by default it is not).
/// </summary>
public sealed class LocalConsentLibrary : IConsentLibrary
{
    /// <summary>The device setting: 1 when the user must be asked before ads are requested.</summary>
    public const string RequiredKey = "ads.consentRequired";

    /// <summary>The device setting with the user's answer: 1 given, 0 refused; absent until asked.</summary>
    public const string AnswerKey = "ads.consentGiven";

    /// <inheritdoc />
    public ConsentStatus Status
    {
        get
        {
            var store = PlayerPrefsService.Store;
            if (store.GetInt(RequiredKey, 0) != 1)
                return ConsentStatus.NotRequired;
            return store.HasKey(AnswerKey) && store.GetInt(AnswerKey, 0) == 1 ? ConsentStatus.Obtained : ConsentStatus.Required;
        }
    }

    /// <inheritdoc />
    public bool CanRequestAds => Status is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    /// <inheritdoc />
    public void RequestConsentInfoUpdate(Action<string?> done) => done(null);

    /// <inheritdoc />
    public void LoadAndShowConsentFormIfRequired(Action<string?> done)
    {
        if (Status != ConsentStatus.Required || PlayerPrefsService.Store.HasKey(AnswerKey))
        {
            done(null);
            return;
        }
        AppNotifications.ShowActionNotification(new LocalizedString("ads_consent_text"), "ads_consent_accept", () => Answer(1, done),
            "ads_consent_refuse", () => Answer(0, done), canceledIsFalse: true);
    }

    private static void Answer(int given, Action<string?> done)
    {
        PlayerPrefsService.Store.SetInt(AnswerKey, given);
        PlayerPrefsService.Store.Save();
        done(null);
    }
}

/// <summary>
/// Settles, once per load, whether the application may track the user for advertising and whether ads may be
/// requested at all: the tracking permission, then the consent library's answer, then the server's ads switch.
/// </summary>
public sealed class AppPermissions : AppBaseSystem<AppPermissions>
{
    private TaskCompletionSource<bool> _canTrackDataTask = Awaitables.CompletionSource<bool>();
    private TaskCompletionSource<bool> _consentDataTask = Awaitables.CompletionSource<bool>();

    /// <summary>The consent library asked (this device's own by default).</summary>
    public IConsentLibrary Consent { get; set; } = new LocalConsentLibrary();

    /// <summary>Tracking permission, and after the consent step the consent itself.</summary>
    public bool canTrackData { get; private set; }

    /// <summary>The user's consent as the consent library reports it.</summary>
    public bool hasGDPRConsent { get; private set; }

    /// <summary>Ads may be requested: the library allows it and the server's switch is on.</summary>
    public bool canRequestAds { get; private set; }

    /// <inheritdoc />
    protected override async Task _Load(bool force)
    {
        var loop = MainLoop.Current;
        _canTrackDataTask = Awaitables.CompletionSource<bool>();
        RequestAuthorization();
        canTrackData = await _canTrackDataTask.Task;
        if (!canTrackData)
        {
            hasGDPRConsent = false;
            canRequestAds = false;
            return;
        }
        _consentDataTask = Awaitables.CompletionSource<bool>();
        ConsentRequest();
        bool consent;
        try
        {
            consent = await _consentDataTask.Task;
        }
        catch
        {
            hasGDPRConsent = false;
            canRequestAds = false;
            throw;
        }
        canTrackData = consent;
        hasGDPRConsent = consent;
        if (loop != null && !loop.IsMainThread)
            await Awaitables.SwitchToMainThread(loop);
        canRequestAds = Consent.CanRequestAds && AppConfig.LoadOrCreateServerConfig().featureFlags.showAds;
    }

    /// <summary>Answers the tracking-permission step: this platform asks the user nothing for tracking.</summary>
    public void RequestAuthorization() => _canTrackDataTask.TrySetResult(true);

    private void ConsentRequest() => Consent.RequestConsentInfoUpdate(OnConsentInfoUpdated);

    private void OnConsentInfoUpdated(string? formError)
    {
        if (formError != null)
        {
            _consentDataTask.TrySetException(new InvalidOperationException(formError));
            return;
        }
        if (Consent.Status != ConsentStatus.Required)
        {
            GdprFinished(Consent.Status);
            return;
        }
        Consent.LoadAndShowConsentFormIfRequired(error =>
        {
            if (error == null)
            {
                GdprFinished(Consent.Status);
                return;
            }
            AppAnalytics.LogException(new InvalidOperationException(error)).LogAndForget();
            GdprFinished(ConsentStatus.Unknown);
        });
    }

    private void GdprFinished(ConsentStatus status) => _consentDataTask.TrySetResult(status is ConsentStatus.NotRequired or ConsentStatus.Obtained);
}
