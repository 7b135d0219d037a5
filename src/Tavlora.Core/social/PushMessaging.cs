using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Social;

/// <summary>
/// The device's side of the local push service of the cloud functions: a token for this device ("push/register"),
/// and, while something listens to <see cref="MessageReceived"/>, a long poll of "push/messages" that hands each
/// message to the listeners on the main loop. Every call carries the signed-in user's identity token.
/// </summary>
public sealed class PushMessaging : AppBaseSystem<PushMessaging>
{
    private readonly object _gate = new();
    private EventHandler<PushMessage>? _received;
    private Task<string>? _token;
    private MainLoop? _loop;
    private int _generation;
    private int _pollingGeneration = -1;

    /// <summary>How long one poll waits for a message at the service, in seconds.</summary>
    public int PollSeconds { get; set; } = 20;

    /// <summary>How a user's record (for its push token) is found: the local user for its own id, else the cloud record.</summary>
    public Func<string, Task<User?>> FindUser { get; set; } = static id =>
        AppLocal.HasInstance && AppLocal.Instance.LocalUser is { } user && string.Equals(user.id, id, StringComparison.Ordinal)
            ? Task.FromResult<User?>(user)
            : User.GetById(id);

    /// <summary>The permission to show notifications; a desktop always grants it.</summary>
    public Task<bool> RequestPermission() => Task.FromResult(true);

    /// <summary>Raised on the main loop with each message that arrives; the first listener starts the polling.</summary>
    public event EventHandler<PushMessage>? MessageReceived
    {
        add
        {
            lock (_gate)
                _received += value;
            StartPolling();
        }
        remove
        {
            lock (_gate)
                _received -= value;
        }
    }

    /// <summary>This device's push token, asked of the service once per run (callers at the same time share the one request; a failed one is asked again).</summary>
    public Task<string> GetDeviceToken()
    {
        lock (_gate)
        {
            if (_token is { IsFaulted: false, IsCanceled: false } asked)
                return asked;
            return _token = Register();
        }
    }

    private static async Task<string> Register()
    {
        var answer = await Post("push/register", "{}");
        var token = JObject.Parse(answer)["token"]?.Value<string>();
        return string.IsNullOrEmpty(token) ? throw new InvalidOperationException("The push service gave no token.") : token;
    }

    /// <summary>A POST of the JSON to the cloud functions with the signed-in user's identity token.</summary>
    internal static Task<string> Post(string path, string json) => SignedInCalls.Post(path, json);

    private void StartPolling()
    {
        lock (_gate)
        {
            if (_pollingGeneration == _generation || _received == null)
                return;
            _pollingGeneration = _generation;
        }
        _loop ??= MainLoop.Current;
        Poll(_pollingGeneration).LogAndForget();
    }

    private async Task Poll(int generation)
    {
        var failures = 0;
        try
        {
            while (generation == Volatile.Read(ref _generation) && HasListeners)
            {
                try
                {
                    var token = await GetDeviceToken();
                    var answer = await SignedInCalls.Get("push/messages?token=" + Uri.EscapeDataString(token) + "&wait="
                        + PollSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)).ConfigureAwait(false);
                    failures = 0;
                    foreach (var item in JArray.Parse(answer).OfType<JObject>())
                        Hand(new PushMessage(item.Properties().Where(p => p.Value.Type == JTokenType.String)
                            .ToDictionary(p => p.Name, p => (string)p.Value!, StringComparer.Ordinal)));
                }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or JsonException or TaskCanceledException)
                {
                    // The application is closing and its services with it: the cut request is no failure.
                    if (_loop is { QuitRequested: true } || generation != Volatile.Read(ref _generation))
                        return;
                    Log.Warning("Push messages could not be collected: " + e.Message);
                    failures++;
                    await Task.Delay(TimeSpan.FromSeconds(Math.Min(30, 1 << Math.Min(failures, 5)))).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            lock (_gate)
            {
                if (_pollingGeneration == generation)
                    _pollingGeneration = -1;
            }
        }
    }

    private bool HasListeners
    {
        get
        {
            lock (_gate)
                return _received != null;
        }
    }

    private void Hand(PushMessage message)
    {
        void Raise()
        {
            EventHandler<PushMessage>? listeners;
            lock (_gate)
                listeners = _received;
            listeners?.Invoke(this, message);
        }
        if (_loop is { } loop)
            loop.Post(Raise);
        else
            Raise();
    }

    public override void Reset()
    {
        base.Reset();
        Interlocked.Increment(ref _generation);
        lock (_gate)
            _received = null;
    }
}
