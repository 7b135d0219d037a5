/*
 * Checks the key-value settings store against real files in a temporary folder. A store reads its
 * file when constructed and writes it on Save, or at the end of a frame when bound to a loop, so
 * most checks save with one store and read back through a new one on the same path. The
 * corrupt-file cases write the file by hand first and expect its contents to be kept under another
 * name.
 */
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Tests.Device;

public sealed class DeviceSettingsTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests running at once do not share files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"tavlora-settings-{Guid.NewGuid():N}");

    private string SettingsFile => Path.Combine(_root, "persistent", DeviceSettings.DefaultFileName);

    public void Dispose()
    {
        // Deleting a folder that does not exist would throw, and a test need not have created it.
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Values_survive_a_reopen_in_insertion_order_and_one_key_holds_one_value()
    {
        var folders = new DeviceFolders(_root);
        var path = folders.Persistent(DeviceSettings.DefaultFileName);
        using (var settings = new DeviceSettings(path))
        {
            settings.SetString("name", "Ayşe \"İ\" ß");
            settings.SetInt("volume", -7);
            settings.SetInt("AppQualityCrashed", 1);
            // Writing a string under a key that held a number replaces the value but keeps the
            // key's place, second in the order below.
            settings.SetString("volume", "loud");
            settings.SetInt("gone", 3);
            settings.DeleteKey("gone");
            settings.Save();
        }

        var reopened = new DeviceSettings(path);

        Assert.Equal(["name", "volume", "AppQualityCrashed"], reopened.Keys);
        Assert.Equal("Ayşe \"İ\" ß", reopened.GetString("name"));
        Assert.Equal("loud", reopened.GetString("volume"));
        // The stored value is now a string, so reading it as a number gives the fallback.
        Assert.Equal(42, reopened.GetInt("volume", 42));
        Assert.Equal(1, reopened.GetInt("AppQualityCrashed"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("fallback", reopened.GetString("missing", "fallback"));
        // Loading values does not count as changing them.
        Assert.False(reopened.HasUnsavedChanges);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_files()
    {
        var path = new DeviceFolders(_root).Persistent(DeviceSettings.DefaultFileName);
        var settings = new DeviceSettings(path);
        settings.SetString("a", new string('x', 100_000));
        settings.Save();
        // The second text is far shorter than the 100,000 characters before it, so overwriting in
        // place without truncating would leave old text behind and spoil the reload.
        settings.SetString("a", "short");
        settings.Save();

        Assert.Equal([DeviceSettings.DefaultFileName], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.Equal("short", new DeviceSettings(path).GetString("a"));
    }

    [Fact]
    public void A_store_bound_to_a_loop_saves_its_changes_at_the_end_of_the_frame()
    {
        using var pump = new FramePump();
        var path = new DeviceFolders(_root).Persistent(DeviceSettings.DefaultFileName);
        using var settings = new DeviceSettings(path, pump.Loop);
        settings.SetInt("coins", 5);
        // Setting a value alone writes nothing; the step below ends a frame, and that does the
        // saving.
        Assert.False(File.Exists(path));

        pump.Step();

        Assert.False(settings.HasUnsavedChanges);
        Assert.Equal(5, new DeviceSettings(path).GetInt("coins"));
    }

    /// <summary>
    /// Besides broken syntax, these cover an array in place of the object, a fraction, a whole
    /// number beyond the 32-bit maximum of 2147483647, missing values and text after the end.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\":1,\"values\":{\"x\":1.5}}")]
    [InlineData("{\"version\":1,\"values\":{\"x\":99999999999}}")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"values\":{}} trailing")]
    public void A_corrupt_file_is_reported_and_set_aside_not_emptied(string contents)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, contents);
        // Capturing starts before the store is made, because its constructor reads the file and
        // reports the error.
        using var log = Log.Capture();

        var settings = new DeviceSettings(SettingsFile);

        Assert.Empty(settings.Keys);
        Assert.True(log.Contains("is corrupt", LogLevel.Error));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SettingsFile)!, "*.corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        // The original path is free again, so the save below creates a new file and leaves the one
        // set aside as it was.
        Assert.False(File.Exists(SettingsFile));

        settings.SetInt("fresh", 1);
        settings.Save();
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Equal(1, new DeviceSettings(SettingsFile).GetInt("fresh"));
    }

    [Fact]
    public void Bad_keys_and_paths_are_refused()
    {
        var folders = new DeviceFolders(_root);
        var settings = new DeviceSettings(folders.Persistent("s.json"));
        // Assert.Throws accepts the exact exception type and no subclass, so the empty key and the
        // null value are told apart.
        Assert.Throws<ArgumentException>(() => settings.SetInt("", 1));
        Assert.Throws<ArgumentNullException>(() => settings.SetString("k", null!));
        Assert.Throws<ArgumentException>(() => folders.Persistent("../outside.json"));
        Assert.StartsWith(Path.Combine(_root, "cache"), folders.Cache("images/a.png"), StringComparison.Ordinal);
    }
}
