using Tavlora.Core.Account;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The render quality: the device's class from its hardware, tests of the level in force, asset suffixes, the
/// change events, and a crash fallback that lowers a high level to medium after a run that ended in the foreground.
/// </summary>
public sealed class AppQuality : Behaviour
{
    /// <summary>The device setting of the crash fallback: 1 while in the foreground, 0 after a pause or a quit.</summary>
    public const string kCrashKey = "AppQualityCrashed";

    /// <summary>The graphics shader level of the desktop renderer (OpenGL 3.3).</summary>
    public const int DesktopShaderLevel = 45;

    private MainLoop? _quitSource;

    /// <summary>Raised with the new level after the level changed.</summary>
    public static EventTrigger<QualityEnum> OnQualityChange => QualityStateOf.OnQualityChange;

    /// <summary>Raised with the new and the previous level after the level changed.</summary>
    public static EventTrigger<QualityEnum, QualityEnum> OnQualityChangeWithPrevious => QualityStateOf.OnQualityChangeWithPrevious;

    /// <summary>The engine's current quality level.</summary>
    public static int CurrentLevel
    {
        get => QualityStateOf.CurrentLevel;
        private set => QualityStateOf.CurrentLevel = value;
    }

    /// <summary>A class that replaces the one measured from the hardware (tests, a forced choice); null measures.</summary>
    public static QualityEnum? DeviceQuality
    {
        get => QualityStateOf.DeviceQuality;
        set => QualityStateOf.DeviceQuality = value;
    }

    /// <summary>The device's quality class from its hardware.</summary>
    public static QualityEnum GetDeviceQuality() => DeviceQuality ??
        GetDeviceQuality(DeviceInfo.Platform, DevicePlatform.Android, DesktopShaderLevel, DeviceInfo.SystemMemoryMegabytes,
            DeviceInfo.ProcessorCount, DeviceInfo.ProcessorFrequencyMhz);

    /// <summary>One step above the weakest score, at most high; anything but a phone is high.</summary>
    internal static QualityEnum GetDeviceQuality(DevicePlatform platform, DevicePlatform cpuPlatform, int shaderLevel, int memoryMb, int cores, int frequencyMhz)
    {
        if (platform is not (DevicePlatform.Android or DevicePlatform.IOS))
            return QualityEnum.High;
        var least = MinValue([GetComputeShadersQuality(), GetGPUNameQuality(shaderLevel), GetMemoryQuality(memoryMb),
            GetCPUScore(platform == cpuPlatform, cores, frequencyMhz)]);
        return least < 2 ? (QualityEnum)(least + 1) : QualityEnum.High;
    }

    public static int GetComputeShadersQuality() => 2;

    public static int GetGPUNameQuality(int shaderLevel) => shaderLevel < 36 ? 0 : shaderLevel <= 40 ? 1 : 2;

    public static int GetMemoryQuality(int memoryMb) => memoryMb <= 3072 ? 0 : memoryMb <= 6144 ? 1 : 2;

    public static int GetCPUScore(bool android, int cores, int frequencyMhz)
    {
        if (!android)
            return 2;
        var frequency = frequencyMhz <= 0 ? 5000 : frequencyMhz;
        if (cores < 4 && frequency < 3000)
            return 0;
        if (cores < 6 && frequency < 3500)
            return 1;
        return 2;
    }

    /// <summary>The smallest value; 0 for none.</summary>
    public static int MinValue(int[] values) => values is { Length: > 0 } ? values.Min() : 0;

    public static bool QualityIsHigh() => CurrentLevel > 1;

    public static bool QualityIsMediumOrMore() => CurrentLevel > 0;

    public static bool QualityIsLow() => CurrentLevel == 0;

    /// <summary>"big", "medium" or "small": the name suffix of images made per level.</summary>
    public static string GetQualitySuffix() => CurrentLevel >= 2 ? "big" : CurrentLevel == 1 ? "medium" : "small";

    /// <summary>Whether the battery discharges below 20 %.</summary>
    public static bool IsBatteryLow() => IsBatteryLow(DeviceInfo.BatteryStatus, DeviceInfo.BatteryLevel);

    internal static bool IsBatteryLow(BatteryStatus status, float level) => status != BatteryStatus.Charging && level >= 0f && level < 0.2f;

    /// <summary>Sets the engine's quality level and raises the change events when it differs.</summary>
    public static void SetLevel(int level)
    {
        var previous = CurrentLevel;
        CurrentLevel = level;
        if (previous == level)
            return;
        OnQualityChange.Trigger((QualityEnum)level);
        OnQualityChangeWithPrevious.Trigger((QualityEnum)level, (QualityEnum)previous);
    }

    /// <summary>The application went to the background (true) or came back.</summary>
    public void OnApplicationPause(bool paused) => WriteCrashFlag(paused ? 0 : 1);

    /// <summary>The application quits.</summary>
    public void OnApplicationQuit() => WriteCrashFlag(0);

    /// <summary>Policies that depend on the level.</summary>
    public static class Policy
    {
        public static bool ShouldDisplayAnimations() => CurrentLevel > 0;
    }

    protected override void OnEnable()
    {
        _quitSource = Loop;
        _quitSource.Quitting += OnApplicationQuit;
        _quitSource.Pausing += OnApplicationPause;
    }

    protected override void OnDisable()
    {
        if (_quitSource != null)
        {
            _quitSource.Quitting -= OnApplicationQuit;
            _quitSource.Pausing -= OnApplicationPause;
        }
        _quitSource = null;
    }

    protected override void Start()
    {
        // The flag left by the previous run is read once a run: the restart builds this behaviour again while the
        // flag this run wrote stands at 1.
        var state = QualityStateOf;
        if (!state.CrashChecked)
        {
            state.CrashChecked = true;
            if (string.Equals(PlayerPrefsService.Store.GetString(kCrashKey), "1", StringComparison.Ordinal))
                LowerAfterCrash().LogAndForget();
        }
        WriteCrashFlag(1);
    }

    private async Task LowerAfterCrash()
    {
        await Awaitables.WaitUntil(() => AppLocal.Instance.isLoaded, loop: Loop);
        if (CurrentLevel <= 1)
            return;
        // The record the application holds, not a copy: the settings screen shows it and its next save writes it.
        var settings = AppSounds.LocalSettings ??= PlayerPrefsService.TryGetPersistentData<SettingsData>() ?? SettingsData.CreateDefault();
        settings.SetQuality(QualityEnum.Medium, true);
        // Written out at once: the settings file holds the lowered level whether or not anything else saves soon.
        PlayerPrefsService.Store.Save();
    }

    private static void WriteCrashFlag(int value)
    {
        PlayerPrefsService.Store.SetString(kCrashKey, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayerPrefsService.Store.Save();
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static QualityState QualityStateOf => AppDevice.Current.Scoped<QualityState>();

    private sealed class QualityState
    {
        public EventTrigger<QualityEnum> OnQualityChange = new();
        public EventTrigger<QualityEnum, QualityEnum> OnQualityChangeWithPrevious = new();
        public int CurrentLevel = (int)QualityEnum.High;
        public QualityEnum? DeviceQuality;
        public bool CrashChecked;
    }
}
