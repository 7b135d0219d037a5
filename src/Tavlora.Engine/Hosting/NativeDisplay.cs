using System.Runtime.InteropServices;

namespace Tavlora.Engine.Hosting;

/// <summary>
/// Checks that a display can be reached before the window is opened: the native windowing library crashes
/// the process instead of failing when it finds none.
/// </summary>
internal static partial class NativeDisplay
{
    /// <summary>Null when a display looks reachable, otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        // .NET keeps its own copy of the environment: a DISPLAY set from managed code must reach the native side too.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display) && Marshal.PtrToStringUTF8(GetEnv("DISPLAY")) != display)
            _ = SetEnv("DISPLAY", display, 1);
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (start an X server or Xvfb)"
                : null;
        }
        if (display[0] == ':')
        {
            var number = display[1..].Split('.')[0];
            if (number.Length > 0 && number.All(char.IsAsciiDigit) && !File.Exists($"/tmp/.X11-unix/X{number}"))
                return $"no display: nothing listens on DISPLAY {display}";
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
