using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window, minimised and restored through the window system (the test stands in for the window
/// manager a bare X server lacks): minimised it is paused (the reminders scheduled, the user offline, the crash flag
/// down), restored it resumes (the reminders cancelled, the user online, the menu back after the connection's check).
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class WindowLifeTests
{
    [Fact]
    public async Task Minimising_the_window_pauses_the_application_and_restoring_it_resumes_it()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { SignedIn = true }, window: true);
        using var manager = XScreen.OpenCurrent();
        Assert.NotNull(manager);
        var pauses = new List<bool>();
        app.Loop.Pausing += pauses.Add;
        app.StepUntil(() => AppLocal.Instance.LocalUser is { connectionStatus: "online" } && LocalNotifications.didFirstCleanup && !AppLoader.IsLoading, "the user online");
        Assert.Equal("1", app.Prefs.GetString(AppQuality.kCrashKey));
        Assert.Empty(DeviceNotifications.Instance.Pending);

        Assert.True(manager.SetMinimised("main menu", true), "no window titled main menu");
        app.StepUntil(() => app.Loop.IsPaused, "the pause");
        Assert.Equal([true], pauses);
        Assert.NotEmpty(DeviceNotifications.Instance.Pending);
        Assert.Equal("offline", AppLocal.Instance.LocalUser!.connectionStatus);
        Assert.Equal("0", app.Prefs.GetString(AppQuality.kCrashKey));
        // A minimised window goes on running its frames.
        app.Frames(10);

        Assert.True(manager.SetMinimised("main menu", false));
        app.StepUntil(() => !app.Loop.IsPaused, "the resume");
        Assert.Equal([true, false], pauses);
        Assert.Empty(DeviceNotifications.Instance.Pending);
        Assert.Equal("1", app.Prefs.GetString(AppQuality.kCrashKey));
        app.StepUntil(() => AppLocal.Instance.LocalUser is { connectionStatus: "online" }, "the user online again");
        // Out of a room, the resume's check of the connection settles the application back on its menu.
        app.StepUntil(() => AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading && app.Main != null, "the menu after the resume");
    }
}
