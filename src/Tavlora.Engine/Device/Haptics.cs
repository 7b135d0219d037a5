using Tavlora.Engine.Diagnostics;

namespace Tavlora.Engine.Device;

/// <summary>Vibration of the device. A desktop cannot vibrate: requests are counted and logged, nothing more.</summary>
public static class Haptics
{
    private static int _vibrations;

    /// <summary>How many vibrations were requested in this run.</summary>
    public static int VibrationCount => Volatile.Read(ref _vibrations);

    /// <summary>Asks the device to vibrate once.</summary>
    public static void Vibrate()
    {
        Interlocked.Increment(ref _vibrations);
        Log.Info("Haptics: vibrate (not available on this device)");
    }
}
