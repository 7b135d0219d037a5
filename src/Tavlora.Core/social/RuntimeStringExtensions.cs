using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Device;

namespace Tavlora.Core.Social;

/// <summary>Copying texts (a room code, a user id) to the clipboard.</summary>
public static class RuntimeStringExtensions
{
    /// <summary>Puts <paramref name="text"/> on the clipboard and confirms it with the notification of <paramref name="notificationMessage"/>, unless blank.</summary>
    public static void CopyToClipboard(this string text, string? notificationMessage)
    {
        Clipboard.Text = text ?? "";
        if (!string.IsNullOrWhiteSpace(notificationMessage))
            AppNotifications.ShowNotification(new LocalizedString(notificationMessage));
    }
}
