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
    public static event Action<LocalizedString>? ErrorShown;

    /// <summary>Raised with every action notice.</summary>
    public static event Action<ActionNotification>? ActionShown;

    /// <summary>Raised with every plain notice's text.</summary>
    public static event Action<LocalizedString>? NotificationShown;

    /// <summary>Shows a plain notice on the main display.</summary>
    public static void ShowNotification(LocalizedString text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Log.Info("Notice: " + text.key);
        NotificationShown?.Invoke(text);
    }

    /// <summary>Shows an error notice.</summary>
    public static void ShowError(LocalizedString text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Log.Warning("Notice: " + text.key);
        ErrorShown?.Invoke(text);
    }

    /// <summary>Queues a notice with two answers; closing it counts as refusing when <paramref name="canceledIsFalse"/>.</summary>
    public static ActionNotification ShowActionNotification(LocalizedString text, string yesText, Action callbackIfTrue,
        string noText, Action? callbackIfFalse, bool canceledIsFalse)
    {
        var notice = new ActionNotification(text, yesText, callbackIfTrue, noText, callbackIfFalse, canceledIsFalse);
        Log.Info("Notice: " + text.key);
        ActionShown?.Invoke(notice);
        return notice;
    }
}
