/*
 * Replaces the static settings behind AppLocalization with values chosen by a test, and puts the
 * former ones back on Dispose. The field initialisers run before the constructor body, so they
 * capture the state from before the change. Because that state is static, overlapping scopes must
 * be disposed in reverse order.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Device;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>A fresh localisation store over a private persistent folder; restores the shared state when disposed.</summary>
internal sealed class LocalizationScope : IDisposable
{
    private readonly DeviceFolders _previousFolders = DeviceFolders.Current;
    private readonly Func<string> _previousDeviceLanguage = AppLocalization.DeviceLanguageSource;
    private readonly Func<string?> _previousTable = AppLocalization.BuiltInTableSource;
    private readonly string _previousUrl = AppLocalization.csvURL;

    public LocalizationScope(string? table = null, string deviceLanguage = "en-US")
    {
        Pump = new FramePump();
        Root = Path.Combine(Path.GetTempPath(), "tavlora-l10n-" + Guid.NewGuid().ToString("N"));
        DeviceFolders.Current = new DeviceFolders(Root);
        AppLocalization.DeviceLanguageSource = () => deviceLanguage;
        // Without a table the current built-in source stays in place, so a test can check the
        // shipped texts.
        if (table != null)
            AppLocalization.BuiltInTableSource = () => table;
        AppLocalization.csvURL = "";
        // The reset comes after the new sources are set, so nothing loaded under the former
        // settings remains.
        AppLocalization.ResetForTests();
    }

    public string Root { get; }

    /// <summary>The device the scope sets up, on its own loop.</summary>
    public FramePump Pump { get; }

    public string StorePath => Tavlora.Core.Cloud.AppFiles.PersistentPath(nameof(LocalizationStore));

    public void Dispose()
    {
        AppLocalization.ResetForTests();
        AppLocalization.csvURL = _previousUrl;
        AppLocalization.BuiltInTableSource = _previousTable;
        AppLocalization.DeviceLanguageSource = _previousDeviceLanguage;
        DeviceFolders.Current = _previousFolders;
        Pump.Dispose();
        try
        {
            // A folder that cannot be deleted, for example because a file in it is still open, is
            // left behind and does not fail the test.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
