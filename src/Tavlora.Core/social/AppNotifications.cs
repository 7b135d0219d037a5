using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Account;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Social;

/// <summary>
/// The one place through which the application shows short notices over whatever is open: each request becomes a
/// <see cref="ScreenNotificationData"/> raised on <see cref="OnNotificationEvent"/>, which the notification host of
/// each display shows when it is for that display; withdrawals go out on <see cref="OnNotificationCancelsEvents"/>.
/// Two-button notices are also kept until answered (<see cref="OpenNotices"/>). It also sends a notice to the whole
/// room, and owns the pause and resume hooks of the device notifications and push messages.
/// </summary>
public static class AppNotifications
{
    /// <summary>The room-wide notice's answer in place of an id: it cannot be withdrawn.</summary>
    public const string RpcId = "rpc";

    /// <summary>Raised once per notice to show.</summary>
    public static EventTrigger<ScreenNotificationData> OnNotificationEvent => NoticeStateOf.OnNotificationEvent;

    /// <summary>Raised with the id of a notice to withdraw.</summary>
    public static EventTrigger<string> OnNotificationCancelsEvents => NoticeStateOf.OnNotificationCancelsEvents;

    /// <summary>Raised with every error notice's text.</summary>
    public static event Action<LocalizedString>? ErrorShown
    {
        add => NoticeStateOf.ErrorShown += value;
        remove => NoticeStateOf.ErrorShown -= value;
    }

    /// <summary>Raised with every two-button notice.</summary>
    public static event Action<ActionNotification>? ActionShown
    {
        add => NoticeStateOf.ActionShown += value;
        remove => NoticeStateOf.ActionShown -= value;
    }

    /// <summary>Raised with every plain notice's text.</summary>
    public static event Action<LocalizedString>? NotificationShown
    {
        add => NoticeStateOf.NotificationShown += value;
        remove => NoticeStateOf.NotificationShown -= value;
    }

    /// <summary>Raised with every two-button notice that was withdrawn.</summary>
    public static event Action<ActionNotification>? ActionCancelled
    {
        add => NoticeStateOf.ActionCancelled += value;
        remove => NoticeStateOf.ActionCancelled -= value;
    }

    /// <summary>Shows a plain notice on the main display.</summary>
    public static void ShowNotification(LocalizedString text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Show(text, Task.FromResult<Sprite?>(null), true);
    }

    /// <summary>Shows a localised text with a picture (none when null) on a display; the notice's id.</summary>
    public static string ShowNotification(LocalizedString text, Sprite? image, bool mainDisplay)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Show(text, Task.FromResult(image), mainDisplay);
    }

    /// <summary>Shows the text (a key, or text as written) with a picture on a display; the notice's id.</summary>
    public static string ShowNotification(string text, Sprite? image, bool mainDisplay) =>
        ShowNotification(text, Task.FromResult(image), mainDisplay);

    /// <summary>Shows the text with a picture still loading on a display; the notice's id.</summary>
    public static string ShowNotification(string text, Task<Sprite?> image, bool mainDisplay) =>
        Show(new LocalizedString(text), image ?? Task.FromResult<Sprite?>(null), mainDisplay);

    /// <summary>Shows a localised text with a picture still loading on a display; the notice's id.</summary>
    public static string ShowNotification(LocalizedString text, Task<Sprite?> image, bool mainDisplay)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Show(text, image ?? Task.FromResult<Sprite?>(null), mainDisplay);
    }

    private static string Show(LocalizedString text, Task<Sprite?> image, bool mainDisplay)
    {
        Log.Info("Notice: " + text.key);
        var data = new ScreenNotificationData { text = text, image = image, mainDisplay = mainDisplay };
        NoticeStateOf.NotificationShown?.Invoke(text);
        OnNotificationEvent.Trigger(data);
        return data.id;
    }

    /// <summary>Shows an error notice with the error picture on the phone; returns at once.</summary>
    public static void ShowError(LocalizedString text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Log.Warning("Notice: " + text.key);
        NoticeStateOf.ErrorShown?.Invoke(text);
        ShowErrorWithPicture(text).LogAndForget();
    }

    private static async Task ShowErrorWithPicture(LocalizedString text)
    {
        var picture = await AppAssets.Instance.GetErrorSprite();
        OnNotificationEvent.Trigger(new ScreenNotificationData { text = text, image = Task.FromResult(picture), mainDisplay = true });
    }

    /// <summary>The action notices shown and not yet answered or withdrawn.</summary>
    public static IReadOnlyList<ActionNotification> OpenNotices
    {
        get
        {
            var open = NoticeStateOf.Open;
            lock (open)
            {
                open.RemoveAll(n => n.IsAnswered);
                return [.. open];
            }
        }
    }

    /// <summary>Withdraws every open notice without answering it (the application restarts).</summary>
    public static void ResetInstance()
    {
        var open = NoticeStateOf.Open;
        lock (open)
        {
            foreach (var notice in open)
                notice.Cancel();
            open.Clear();
        }
    }

    /// <summary>
    /// Shows a two-button notice whose answers start tasks without waiting for them (failures logged); the texts
    /// are localisation keys. Returns its id.
    /// </summary>
    public static string ShowActionNotification(LocalizedString text, Sprite? sprite, string yesText, Func<Task>? callbackIfTrue,
        string noText, Func<Task>? callbackIfFalse, bool canceledIsFalse, bool mainDisplay, bool persistentPopup, bool gameMenuNotification) =>
        ShowActionNotification(text, sprite, yesText, () => callbackIfTrue?.Invoke().LogAndForget(), noText,
            () => callbackIfFalse?.Invoke().LogAndForget(), canceledIsFalse, mainDisplay, persistentPopup, gameMenuNotification);

    /// <summary>Shows a notice with a yes and a no button (a plain one when <paramref name="callbackIfTrue"/> is none); its id.</summary>
    public static string ShowActionNotification(LocalizedString text, Sprite? sprite, string yesText, Action? callbackIfTrue,
        string noText, Action? callbackIfFalse, bool canceledIsFalse, bool mainDisplay, bool persistentPopup, bool gameMenuNotification) =>
        ShowAction(text, Task.FromResult(sprite), yesText, callbackIfTrue, noText, callbackIfFalse, canceledIsFalse, mainDisplay,
            persistentPopup, gameMenuNotification);

    /// <summary>As the notice with answers above, its picture still loading (it fills in once ready).</summary>
    public static string ShowActionNotificationWithPicture(LocalizedString text, Task<Sprite?> picture, string yesText, Func<Task>? callbackIfTrue,
        string noText, Func<Task>? callbackIfFalse, bool canceledIsFalse, bool mainDisplay, bool persistentPopup, bool gameMenuNotification) =>
        ShowAction(text, picture, yesText, () => callbackIfTrue?.Invoke().LogAndForget(), noText,
            () => callbackIfFalse?.Invoke().LogAndForget(), canceledIsFalse, mainDisplay, persistentPopup, gameMenuNotification);

    /// <summary>The local player's avatar picture, for a notice (none without a local user, or when it cannot be composed).</summary>
    public static Task<Sprite?> LocalAvatarPicture() =>
        AvatarPictures.Get(Account.AppLocal.HasInstance ? Account.AppLocal.Instance.LocalUser?.avatarImageName : null);

    private static string ShowAction(LocalizedString text, Task<Sprite?> picture, string yesText, Action? callbackIfTrue,
        string noText, Action? callbackIfFalse, bool canceledIsFalse, bool mainDisplay, bool persistentPopup, bool gameMenuNotification)
    {
        ArgumentNullException.ThrowIfNull(text);
        picture ??= Task.FromResult<Sprite?>(null);
        if (callbackIfTrue == null)
        {
            var plain = new ScreenNotificationData
            {
                text = text, image = picture, yesText = new LocalizedString(yesText), noText = new LocalizedString(noText),
                callbackIfFalse = callbackIfFalse, canceledIsFalse = canceledIsFalse, mainDisplay = mainDisplay,
                persistentPopup = persistentPopup, gameMenuNotification = gameMenuNotification,
            };
            Log.Info("Notice: " + text.key);
            OnNotificationEvent.Trigger(plain);
            return plain.id;
        }
        var notice = Open(text, yesText, callbackIfTrue, noText, callbackIfFalse, canceledIsFalse);
        var data = new ScreenNotificationData
        {
            text = text, image = picture, yesText = new LocalizedString(yesText), noText = new LocalizedString(noText),
            callbackIfTrue = notice.Accept, callbackIfFalse = notice.Refuse, canceledIsFalse = canceledIsFalse, mainDisplay = mainDisplay,
            persistentPopup = persistentPopup, gameMenuNotification = gameMenuNotification, id = notice.Id,
        };
        NoticeStateOf.ActionShown?.Invoke(notice);
        OnNotificationEvent.Trigger(data);
        return data.id;
    }

    /// <summary>Shows a two-button notice on the phone; closing it counts as refusing when <paramref name="canceledIsFalse"/>.</summary>
    public static ActionNotification ShowActionNotification(LocalizedString text, string yesText, Action callbackIfTrue,
        string noText, Action? callbackIfFalse, bool canceledIsFalse)
    {
        ArgumentNullException.ThrowIfNull(callbackIfTrue);
        var id = ShowActionNotification(text, null, yesText, callbackIfTrue, noText, callbackIfFalse, canceledIsFalse, true, false, false);
        var open = NoticeStateOf.Open;
        lock (open)
            return open.First(n => string.Equals(n.Id, id, StringComparison.Ordinal));
    }

    private static ActionNotification Open(LocalizedString text, string yesText, Action callbackIfTrue, string noText, Action? callbackIfFalse, bool canceledIsFalse)
    {
        var notice = new ActionNotification(text, yesText, callbackIfTrue, noText, callbackIfFalse, canceledIsFalse);
        Log.Info("Notice: " + text.key);
        var open = NoticeStateOf.Open;
        lock (open)
            open.Add(notice);
        return notice;
    }

    /// <summary>Withdraws the notice with that id; an id no notice has does nothing.</summary>
    public static void CancelNotification(string? id)
    {
        if (id == null)
            return;
        OnNotificationCancelsEvents.Trigger(id);
        ActionNotification? notice;
        var open = NoticeStateOf.Open;
        lock (open)
            notice = open.FirstOrDefault(n => string.Equals(n.Id, id, StringComparison.Ordinal));
        if (notice == null)
            return;
        notice.Cancel();
        NoticeStateOf.ActionCancelled?.Invoke(notice);
    }

    /// <summary>Sends the text (already in the sender's language) with an optional picture name to every device of the room, the sender too.</summary>
    public static string ShowRPCNotification(string text, string? imageName)
    {
        if (string.IsNullOrWhiteSpace(imageName))
            AppRoom.Instance.Connection?.SendLobbyRPC(LobbyEventType.Notification, text);
        else
            AppRoom.Instance.Connection?.SendLobbyRPC(LobbyEventType.Notification, text, imageName);
        return RpcId;
    }

    /// <summary>Shows a received room-wide notice on the phone: its text, and the picture its second field names.</summary>
    /// <remarks>A composed avatar's picture is made first, so that the assets find it under its name.</remarks>
    public static Task ShowNotificationFromRPC(object?[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (fields.Length == 0)
            return Task.CompletedTask;
        var text = fields[0] as string ?? throw new InvalidCastException("A room notice's text is not text.");
        if (fields.Length == 1)
        {
            ShowNotification(text, (Sprite?)null, true);
            return Task.CompletedTask;
        }
        var imageName = fields[1] as string ?? throw new InvalidCastException("A room notice's picture name is not text.");
        return ShowWithPicture(text, imageName, fields);
    }

    private static async Task ShowWithPicture(string text, string imageName, object?[] fields)
    {
        var composed = await AvatarPictures.Get(imageName);
        var picture = (AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(imageName) : null) ?? composed;
        fields[1] = picture;
        ShowNotification(text, picture, true);
    }

    /// <summary>A notification host bound to its display: the load may finish.</summary>
    public static void SetVisualLoaded() => NoticeStateOf.VisualLoaded.TrySetResult();

    /// <summary>
    /// The load, once per run (retried after a failure): after the cloud services, once a host has bound, the device
    /// notifications and push messages load, the push handler is attached and the friends hear that the user is online.
    /// </summary>
    public static Task Load()
    {
        var state = NoticeStateOf;
        lock (state)
        {
            if (state.Loading is { IsFaulted: false, IsCanceled: false } running)
                return running;
            return state.Loading = LoadOnce(state);
        }
    }

    /// <summary>True once the load has finished.</summary>
    public static bool IsLoaded => NoticeStateOf.Loading is { IsCompletedSuccessfully: true };

    private static async Task LoadOnce(NoticeState state)
    {
        await AppCloudServices.Instance.WaitLoading();
        // Without a sign-in service (the application runs with no cloud functions) there are no pushes to load.
        var signedIn = AppAuth.HasService;
        await Task.WhenAll(signedIn ? LocalNotifications.LoadSystem() : Task.CompletedTask, signedIn ? PushNotifications.LoadSystem() : Task.CompletedTask, state.VisualLoaded.Task);
        if (!signedIn)
            return;
        AttachPush(state);
        PushNotifications.NotifyFriendsThatUserIsOnline().LogAndForget();
    }

    /// <summary>The application went to the background or is closing: pushes are no longer handled, reminders are scheduled.</summary>
    public static void LeaveApplication(bool closingApp)
    {
        DetachPush(NoticeStateOf);
        LocalNotifications.ScheduleNotifications();
    }

    /// <summary>
    /// The application came back: pushes are handled again, reminders are cancelled, and those that came due while no
    /// desktop service could show them are shown here.
    /// </summary>
    public static void ResumeApplication()
    {
        var state = NoticeStateOf;
        if (AppCloudServices.HasInstance && AppCloudServices.Instance.isLoaded && IsLoaded)
            AttachPush(state);
        LocalNotifications.ClearNotifications();
        foreach (var missed in DeviceNotifications.Instance.TakeMissed())
            ShowNotification(LocalizedString.Plain(missed.Title + ": " + missed.Text), (Tavlora.Engine.Graphics.Sprite?)null, true);
    }

    private static void AttachPush(NoticeState state)
    {
        if (state.PushAttached)
            return;
        state.PushAttached = true;
        PushMessaging.Instance.MessageReceived += PushNotifications.OnMessageReceived;
    }

    private static void DetachPush(NoticeState state)
    {
        if (!state.PushAttached)
            return;
        state.PushAttached = false;
        PushMessaging.Instance.MessageReceived -= PushNotifications.OnMessageReceived;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static NoticeState NoticeStateOf => AppDevice.Current.Scoped<NoticeState>();

    private sealed class NoticeState
    {
        public readonly EventTrigger<ScreenNotificationData> OnNotificationEvent = new();
        public readonly EventTrigger<string> OnNotificationCancelsEvents = new();
        public readonly TaskCompletionSource VisualLoaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Action<LocalizedString>? ErrorShown;
        public Action<ActionNotification>? ActionShown;
        public Action<LocalizedString>? NotificationShown;
        public Action<ActionNotification>? ActionCancelled;
        public readonly List<ActionNotification> Open = [];
        public Task? Loading;
        public bool PushAttached;
    }
}
