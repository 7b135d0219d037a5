using System.Runtime.CompilerServices;

namespace Tavlora.Tests;

/// <summary>
/// Points the device folders of every test process at a fresh temporary folder before any test runs, and removes
/// it when the process ends: tests never read or write the user's own settings and data.
/// </summary>
internal static class TemporaryHome
{
    [ModuleInitializer]
    internal static void Use()
    {
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-tests-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(home);
        Environment.SetEnvironmentVariable("TAVLORA_HOME", home);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        };
    }
}
