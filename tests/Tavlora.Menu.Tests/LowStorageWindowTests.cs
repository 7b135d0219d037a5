using Tavlora.Core.Cloud;
using Tavlora.Engine.UI;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window on a device with less than 200 MB free: the next download is not kept, and the player
/// is told once a run by an alert on the phone, in its words, whose one button closes it.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class LowStorageWindowTests
{
    [Fact]
    public async Task A_download_on_a_nearly_full_device_shows_the_low_storage_alert_once()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup(), window: true);
        app.Frames(10);
        app.Loop.Run(() =>
        {
            FilesState.Instance.FreeMegabytes = () => 150;
            AppFiles.SaveCache<string>("low-storage.txt", "\"t\"", "not kept");
            AppFiles.SaveCache<string>("low-storage-2.txt", "\"t\"", "not kept either");
        });
        app.StepUntil(() => ModalDialog.Open.Any(d => d.Display == app.Displays.Phone), "the low-storage alert");
        var alert = Assert.Single(ModalDialog.Open);
        Assert.Equal(("Download problem", "Some content could not be downloaded. Check your connection and the space free on this device, then try again."), (alert.Title, alert.Message));
        Assert.Null(alert.Button2);
        Assert.False(File.Exists(AppFiles.CachePath("low-storage.txt")));

        app.Frames(10);
        app.TapOn(alert.Button1);
        app.StepUntil(() => !alert.IsOpen, "the alert closed by its button");
        app.Frames(10);
        Assert.Empty(ModalDialog.Open);
    }
}
