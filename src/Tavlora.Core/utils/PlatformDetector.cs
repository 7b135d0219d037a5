using Tavlora.Engine.Device;

namespace Tavlora.Core.Utils;

/// <summary>Classifies the device as phone, tablet, desktop or TV from its platform and screen.</summary>
public class PlatformDetector
{
    /// <summary>The class of this device.</summary>
    public static PlatformType GetCurrentPlatform() =>
        Classify(DeviceInfo.Platform, DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight, DeviceInfo.ScreenDpi);

    /// <summary>The screen's diagonal in inches, from its size in pixels and its dots per inch.</summary>
    public static float DeviceDiagonalSizeInInches() =>
        DiagonalInches(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight, DeviceInfo.ScreenDpi);

    /// <summary>Makes the device vibrate once.</summary>
    public static void NeverToBeUsed() => Haptics.Vibrate();

    /// <summary>
    /// iOS is a phone, tvOS a TV; on Android a screen whose longer side is less than twice the shorter one
    /// (integer division) and larger than 6.5 inches is a tablet, any other a phone; everything else is a desktop.
    /// </summary>
    internal static PlatformType Classify(DevicePlatform platform, int width, int height, float dpi)
    {
        switch (platform)
        {
            case DevicePlatform.IOS:
                return PlatformType.phone;
            case DevicePlatform.TvOS:
                return PlatformType.tv;
            case DevicePlatform.Android:
                var longer = Math.Max(width, height);
                var shorter = Math.Min(width, height);
                var ratio = shorter == 0 ? int.MaxValue : longer / shorter;
                return ratio < 2 && DiagonalInches(width, height, dpi) > 6.5f ? PlatformType.tablet : PlatformType.phone;
            default:
                return PlatformType.desktop;
        }
    }

    internal static float DiagonalInches(int width, int height, float dpi)
    {
        var w = width / dpi;
        var h = height / dpi;
        return MathF.Sqrt(w * w + h * h);
    }
}
