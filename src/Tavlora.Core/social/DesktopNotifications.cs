using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tmds.DBus.Protocol;

namespace Tavlora.Core.Social;

/// <summary>
/// The desktop's notification service: the freedesktop notification interface on the session bus, which shows a
/// notification's title, body and icon while the application is not in view.
/// </summary>
public static class DesktopNotifications
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string ApplicationName = "Tavlora";

    /// <summary>The application's own icon, a file it ships beside itself, which every notification it hands to the desktop carries.</summary>
    public static string IconPath => Path.Combine(AppContext.BaseDirectory, "assets", "Core", "Interface", "app-icon.png");

    /// <summary>The icon the desktop is given: the file of the application's icon by its full path, none when it is missing.</summary>
    public static string Icon => File.Exists(IconPath) ? IconPath : "";

    /// <summary>The current device's session bus address (the environment's by default); none: the desktop offers no session bus.</summary>
    public static Func<string?> SessionBus
    {
        get => AppDevice.Current.Scoped<BusState>().SessionBus;
        set => AppDevice.Current.Scoped<BusState>().SessionBus = value;
    }

    /// <summary>
    /// Hands <paramref name="notification"/> to the desktop's notification service; false (logged) when there is no
    /// session bus or the service cannot be reached or refuses it.
    /// </summary>
    public static async Task<bool> TryShow(DeviceNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (SessionBus() is not { Length: > 0 } address)
            return false;
        try
        {
            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().ConfigureAwait(false);
            var id = await connection.CallMethodAsync(Notify(connection, notification), static (message, _) => message.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            Log.Info("The desktop shows the notification " + notification.Title + " (" + id + ")");
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException)
        {
            Log.Warning("The desktop's notification service cannot show " + notification.Title + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Notify(app name, replaces id, icon, summary, body, actions, hints, expiry): a new notification that expires as the desktop decides.</summary>
    private static MessageBuffer Notify(DBusConnection connection, DeviceNotification notification)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
        writer.WriteString(ApplicationName);
        writer.WriteUInt32(0);
        // The notification's icon names are the phone's resources; the desktop finds an icon by its file.
        writer.WriteString(Icon);
        writer.WriteString(notification.Title);
        writer.WriteString(notification.Text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private sealed class BusState
    {
        public Func<string?> SessionBus = static () => DBusAddress.Session;
    }
}
