namespace Tavlora.Core.Account;

/// <summary>The sign-in system (current minimal form: the install date).</summary>
public static class AppAuth
{
    /// <summary>When the signed-in account was created (for now the device's stored first-launch date), or none.</summary>
    public static DateTime? GetInstallDate() => PlayerPrefsService.GetFirstLaunchDate();
}
