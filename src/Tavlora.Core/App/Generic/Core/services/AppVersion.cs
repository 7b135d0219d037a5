using System.Globalization;
using System.Reflection;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>The application's version (current minimal form: the version of this library).</summary>
public static class AppVersion
{
    /// <summary>The version text, "major.minor.build".</summary>
    public static string Version
    {
        get => VersionStateOf.Version;
        set => VersionStateOf.Version = value;
    }

    /// <summary>The kind of build: "prod".</summary>
    public static string GetBuildType() => "prod";

    /// <summary>The version folded into one number, part by part: number × 1024 + part.</summary>
    public static int GetVersionNumber()
    {
        var number = 0;
        foreach (var part in Version.Split('.'))
            number = number * 1024 + (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0);
        return number;
    }

    /// <summary>Shows the update prompt with the body key as a notice (the store page comes with the store).</summary>
    public static void ShowUpdateVersionPopup(string bodyKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(bodyKey);
        AppNotifications.ShowError(new LocalizedString(bodyKey));
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static VersionState VersionStateOf => AppDevice.Current.Scoped<VersionState>();

    private sealed class VersionState
    {
        public string Version = typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
