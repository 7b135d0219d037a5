using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>The application's version and build type, and the prompt to update when the server asks for a newer one.</summary>
public static partial class AppVersion
{
    /// <summary>The version text, "major.minor.build".</summary>
    public static string Version
    {
        get => VersionStateOf.Version;
        set => VersionStateOf.Version = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The address the update prompt's button opens (the application's download page).</summary>
    public static string StorePage
    {
        get => VersionStateOf.StorePage;
        set => VersionStateOf.StorePage = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The kind of build: "prod".</summary>
    public static string GetBuildType() => "prod";

    /// <summary>The version folded into one number, part by part: number × 1024 + the part's leading digits.</summary>
    public static int GetVersionNumber() => GameVersion.Fold(Version);

    /// <summary>
    /// Whether this version is at least <paramref name="requiredVersion"/>: compared part by part on the leading
    /// dotted number of the version ("1.4.0-beta" as 1.4.0); equal so far with fewer parts is too old.
    /// </summary>
    /// <exception cref="FormatException">A part is not a decimal integer.</exception>
    public static bool VersionMeetsRequirement(string requiredVersion)
    {
        ArgumentNullException.ThrowIfNull(requiredVersion);
        var mine = LeadingNumber().Match(Version).Value.Split('.');
        var required = requiredVersion.Split('.');
        for (var i = 0; ; i++)
        {
            if (i == required.Length)
                return true;
            if (i == mine.Length)
                return false;
            var a = Part(mine[i]);
            var b = Part(required[i]);
            if (a != b)
                return a > b;
        }
    }

    /// <summary>
    /// The update prompt: an alert titled "title_version" with <paramref name="bodyKey"/> as its message; its
    /// "button_update" opens <see cref="StorePage"/> and quits the application. Where no alert can be shown the
    /// message comes as an error notice instead.
    /// </summary>
    public static void ShowUpdateVersionPopup(string bodyKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(bodyKey);
        var loop = MainLoop.Current;
        var page = StorePage;
        NativeUtils.OpenAlert(new LocalizedString("title_version").value, new LocalizedString(bodyKey).value, new LocalizedString("button_update").value,
            () =>
            {
                WebPages.Open(page);
                loop?.RequestQuit();
            }, _ => AppNotifications.ShowError(new LocalizedString(bodyKey)));
    }

    /// <summary>The version number of the required-version record "prod"; 0 without one.</summary>
    public static async Task<int> GetRequiredVersionNumber() => (await GameVersion.GetById(GetBuildType()))?.GetVersionNumber() ?? 0;

    /// <summary>The start-up check: the update prompt ("body_db_version") when the record "prod" asks for a newer version.</summary>
    public static async Task Load()
    {
        var record = await GameVersion.GetById(GetBuildType());
        if (record?.version is { } required && !VersionMeetsRequirement(required))
            ShowUpdateVersionPopup("body_db_version");
    }

    private static int Part(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException("The version part \"" + text + "\" is not a decimal integer.");

    [GeneratedRegex(@"^\d*(\.\d+)*", RegexOptions.CultureInvariant)]
    private static partial Regex LeadingNumber();

    /// <summary>The per-device state behind the static fronts.</summary>
    private static VersionState VersionStateOf => AppDevice.Current.Scoped<VersionState>();

    private sealed class VersionState
    {
        public string Version = typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        public string StorePage = "https://tavlora.app/download";
    }
}
