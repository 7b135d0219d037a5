using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Social;

/// <summary>
/// In-app notices (current minimal form: notices are logged and raised to whoever shows them; an action notice
/// keeps its two answers until it is answered).
/// </summary>
public static class AppNotifications
{
    /// <summary>Raised with every error notice's text.</summary>
    public static event Action<LocalizedString>? ErrorShown
    {
        add => NoticeStateOf.ErrorShown += value;
        remove => NoticeStateOf.ErrorShown -= value;
    }

    /// <summary>Raised with every action notice.</summary>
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

    /// <summary>Shows a plain notice on the main display.</summary>
    public static void ShowNotification(LocalizedString text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Log.Info("Notice: " + text.key);
        NoticeStateOf.NotificationShown?.Invoke(text);
    }

    /// <summary>Shows an error notice.</summary>
    public static void ShowError(LocalizedString text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Log.Warning("Notice: " + text.key);
        NoticeStateOf.ErrorShown?.Invoke(text);
    }

    private static List<ActionNotification> Open => NoticeStateOf.Open;

    /// <summary>Withdraws every open notice without answering it (the application restarts).</summary>
    public static void ResetInstance()
    {
        lock (Open)
        {
            foreach (var notice in Open)
                notice.Cancel();
            Open.Clear();
        }
    }

    /// <summary>Raised with every notice that was withdrawn.</summary>
    public static event Action<ActionNotification>? ActionCancelled
    {
        add => NoticeStateOf.ActionCancelled += value;
        remove => NoticeStateOf.ActionCancelled -= value;
    }

    /// <summary>The action notices shown and not yet answered or withdrawn.</summary>
    public static IReadOnlyList<ActionNotification> OpenNotices
    {
        get
        {
            lock (Open)
            {
                Open.RemoveAll(n => n.IsAnswered);
                return [.. Open];
            }
        }
    }

    /// <summary>
    /// Shows a two-button notice whose answers start tasks (failures logged) and returns its id; the texts are
    /// localisation keys. The picture and the display flags are kept for the notice stack that comes later.
    /// </summary>
    public static string ShowActionNotification(LocalizedString text, object? sprite, string yesText, Func<Task>? callbackIfTrue,
        string noText, Func<Task>? callbackIfFalse, bool canceledIsFalse, bool mainDisplay, bool persistentPopup, bool gameMenuNotification)
    {
        var notice = ShowActionNotification(text, yesText, () => callbackIfTrue?.Invoke().LogAndForget(), noText,
            () => callbackIfFalse?.Invoke().LogAndForget(), canceledIsFalse);
        return notice.Id;
    }

    /// <summary>Withdraws the notice with that id, when it is still open.</summary>
    public static void CancelNotification(string? id)
    {
        ActionNotification? notice;
        lock (Open)
            notice = Open.FirstOrDefault(n => string.Equals(n.Id, id, StringComparison.Ordinal));
        if (notice == null)
            return;
        notice.Cancel();
        NoticeStateOf.ActionCancelled?.Invoke(notice);
    }

    /// <summary>Queues a notice with two answers; closing it counts as refusing when <paramref name="canceledIsFalse"/>.</summary>
    public static ActionNotification ShowActionNotification(LocalizedString text, string yesText, Action callbackIfTrue,
        string noText, Action? callbackIfFalse, bool canceledIsFalse)
    {
        var notice = new ActionNotification(text, yesText, callbackIfTrue, noText, callbackIfFalse, canceledIsFalse);
        Log.Info("Notice: " + text.key);
        lock (Open)
            Open.Add(notice);
        NoticeStateOf.ActionShown?.Invoke(notice);
        return notice;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static NoticeState NoticeStateOf => AppDevice.Current.Scoped<NoticeState>();

    private sealed class NoticeState
    {
        public Action<LocalizedString>? ErrorShown;
        public Action<ActionNotification>? ActionShown;
        public Action<LocalizedString>? NotificationShown;
        public Action<ActionNotification>? ActionCancelled;
        public List<ActionNotification> Open = [];
    }
}
