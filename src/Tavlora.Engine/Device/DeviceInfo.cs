using System.Globalization;
using System.Net.NetworkInformation;

namespace Tavlora.Engine.Device;

/// <summary>
/// What the application may know about the device: language, platform, memory, processors, battery,
/// network reachability and the screen. The window host fills in the screen when it opens.
/// </summary>
/// <remarks>A desktop has no battery to report: the battery reads as unknown, level -1.</remarks>
public static class DeviceInfo
{
    /// <summary>The system's interface language as a culture name ("en-US", "pt-BR"); empty when unknown.</summary>
    public static string SystemLanguage => CultureInfo.InstalledUICulture.Name;

    /// <summary>The operating system.</summary>
    public static DevicePlatform Platform =>
        OperatingSystem.IsAndroid() ? DevicePlatform.Android
        : OperatingSystem.IsIOS() ? DevicePlatform.IOS
        : OperatingSystem.IsTvOS() ? DevicePlatform.TvOS
        : OperatingSystem.IsWindows() ? DevicePlatform.Windows
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacOS
        : OperatingSystem.IsLinux() ? DevicePlatform.Linux
        : DevicePlatform.Other;

    /// <summary>Memory available to the process, in megabytes.</summary>
    public static int SystemMemoryMegabytes =>
        (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Logical processors.</summary>
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Processor frequency in MHz; 0 when the system does not say.</summary>
    public static int ProcessorFrequencyMhz => 0;

    /// <summary>Battery charge from 0 to 1, or -1 when there is no battery to read.</summary>
    public static float BatteryLevel => -1f;

    /// <summary>The battery's state.</summary>
    public static BatteryStatus BatteryStatus => BatteryStatus.Unknown;

    /// <summary>Whether any network interface is up.</summary>
    public static NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>Width of the screen (the window's drawing area) in pixels; 0 before a window opens.</summary>
    public static int ScreenWidth { get; set; }

    /// <summary>Height of the screen (the window's drawing area) in pixels; 0 before a window opens.</summary>
    public static int ScreenHeight { get; set; }

    /// <summary>The screen's dots per inch.</summary>
    public static float ScreenDpi { get; set; } = 96f;
}
