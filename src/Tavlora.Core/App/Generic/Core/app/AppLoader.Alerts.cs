using System.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.App;

public sealed partial class AppLoader
{
    /// <summary>The loopback address of the local services' connectivity endpoint.</summary>
    public const string DefaultTestUrl = "http://127.0.0.1:5080/generate_204";

    /// <summary>The device setting that overrides <see cref="TestUrl"/>.</summary>
    public const string TestUrlKey = "TestUrl";

    private static string? _testUrl
    {
        get => AlertStateOf._testUrl;
        set => AlertStateOf._testUrl = value;
    }

    /// <summary>The connectivity-check endpoint, which answers 204 without a body.</summary>
    public static string TestUrl
    {
        get => _testUrl ?? (Account.PlayerPrefsService.Store.GetString(TestUrlKey) is { Length: > 0 } stored ? stored : DefaultTestUrl);
        set => _testUrl = value;
    }

    /// <summary>How long the connectivity check's request may take.</summary>
    public static TimeSpan TestTimeout
    {
        get => AlertStateOf.TestTimeout;
        set => AlertStateOf.TestTimeout = value;
    }

    /// <summary>Whether the alerts have their texts (the localisation table is present).</summary>
    public static Func<bool> TextsReady
    {
        get => AlertStateOf.TextsReady;
        set => AlertStateOf.TextsReady = value;
    }

    /// <summary>Whether the device reports a reachable network.</summary>
    public static Func<bool> NetworkReachable
    {
        get => AlertStateOf.NetworkReachable;
        set => AlertStateOf.NetworkReachable = value;
    }

    /// <summary>A system alert with one button; completes when the button is pressed or the alert cannot be shown.</summary>
    public static Task ShowErrorDialog(LocalizedString title, LocalizedString error)
    {
        var pressed = Awaitables.CompletionSource();
        NativeUtils.OpenAlert(title.value, error.value, new LocalizedString("button_try_again").value, () => pressed.TrySetResult(),
            _ => pressed.TrySetResult());
        return pressed.Task;
    }

    /// <summary>The error alert for a failed tracked task, by the kind of failure.</summary>
    public static Task ShowInternetErrorDialog(Exception e)
    {
        var (title, message) = ErrorKeys(e);
        Log.Exception(e);
        return ShowErrorDialog(new LocalizedString(title), new LocalizedString(message));
    }

    /// <summary>The connectivity check: up to three failed checks per loading period, each followed by an alert.</summary>
    public static async Task StartInternetCheck(int attempts)
    {
        if (attempts > 2)
            return;
        if (await CheckInternetConnectionAsync())
            return;
        if (MainLoop.Current != null)
            await Awaitables.WaitUntil(TextsReady);
        await ShowErrorDialog(new LocalizedString("error_no_internet_title"), new LocalizedString("error_no_internet"));
        StartInternetCheck(attempts + 1).LogAndForget();
    }

    /// <summary>One connectivity check: a HEAD request to <see cref="TestUrl"/> that must answer 204 within <see cref="TestTimeout"/>.</summary>
    public static async Task<bool> CheckInternetConnectionAsync()
    {
        if (!NetworkReachable())
            return false;
        try
        {
            using var client = new HttpClient { Timeout = TestTimeout };
            using var request = new HttpRequestMessage(HttpMethod.Head, TestUrl);
            using var response = await client.SendAsync(request);
            return response.StatusCode == HttpStatusCode.NoContent;
        }
        catch (Exception e)
        {
            Log.Info("An error occurred while checking internet connection: " + e.Message);
            return false;
        }
    }

    /// <summary>True for a web failure (or one derived from it) or the cloud SDK's failure.</summary>
    public static bool IsInternetProblem(Exception? e) =>
        e is HttpRequestException or WebException || IsCloudFailure(e) || e is TaskCanceledException { InnerException: TimeoutException };

    internal static (string Title, string Message) ErrorKeys(Exception e)
    {
        const string server = "error_server_issues";
        const string offline = "error_no_internet";
        switch (e)
        {
            case TaskCanceledException { InnerException: TimeoutException }:
                return (offline + "_title", offline);
            case HttpRequestException http:
                return http.HttpRequestError switch
                {
                    HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError or HttpRequestError.SecureConnectionError
                        or HttpRequestError.ProxyTunnelError => (offline + "_title", offline),
                    HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError
                        or HttpRequestError.Unknown or HttpRequestError.ConfigurationLimitExceeded or HttpRequestError.VersionNegotiationError
                        or HttpRequestError.ExtendedConnectNotSupported => (server + "_title", server),
                    _ => ("error_dialog_title", "error_unknow"),
                };
            case WebException web:
                return web.Status switch
                {
                    WebExceptionStatus.ReceiveFailure or WebExceptionStatus.SendFailure or WebExceptionStatus.PipelineFailure
                        or WebExceptionStatus.ProtocolError or WebExceptionStatus.ServerProtocolViolation or WebExceptionStatus.UnknownError
                        or WebExceptionStatus.MessageLengthLimitExceeded => (server + "_title", server),
                    WebExceptionStatus.NameResolutionFailure or WebExceptionStatus.ConnectFailure or WebExceptionStatus.ConnectionClosed
                        or WebExceptionStatus.SecureChannelFailure or WebExceptionStatus.Timeout
                        or WebExceptionStatus.ProxyNameResolutionFailure => (offline + "_title", offline),
                    _ => ("error_dialog_title", "error_unknow"),
                };
            default:
                return ("error_dialog_title", "error_unknow");
        }
    }

    private static bool IsCloudFailure(Exception? e) =>
        e != null && string.Equals(e.GetType().FullName, "Amazon.Runtime.AmazonServiceException", StringComparison.Ordinal);

    /// <summary>The per-device state behind the static fronts.</summary>
    private static AlertState AlertStateOf => AppDevice.Current.Scoped<AlertState>();

    private sealed class AlertState
    {
        public string? _testUrl;
        public TimeSpan TestTimeout = TimeSpan.FromSeconds(5);
        public Func<bool> TextsReady = static () => AppLocalization.isDefaultLoaded;
        public Func<bool> NetworkReachable = static () => DeviceInfo.Reachability != NetworkReachability.NotReachable;
    }
}
