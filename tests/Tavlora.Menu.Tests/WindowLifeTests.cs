using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.Social;
using Tavlora.Engine.Graphics;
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
    [Fact]
    public async Task A_reminder_due_while_minimised_is_shown_by_the_desktop_and_without_a_session_bus_in_the_app_once_it_is_restored()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        Assert.True(SessionBus.MissingReason == null, SessionBus.MissingReason);
        await using var bus = await SessionBus.StartAsync();
        await using var app = MenuApp.Start(new MenuSetup { SignedIn = true, Prepare = () => DesktopNotifications.SessionBus = () => bus.Address }, window: true);
        using var manager = XScreen.OpenCurrent();
        Assert.NotNull(manager);
        app.StepUntil(() => AppLocal.Instance.LocalUser is { connectionStatus: "online" } && LocalNotifications.didFirstCleanup && !AppLoader.IsLoading, "the user online");

        // Minimised, the reminders are scheduled; a day later the next-day one comes due and the desktop shows it.
        Assert.True(manager!.SetMinimised("main menu", true), "no window titled main menu");
        app.StepUntil(() => app.Loop.IsPaused, "the pause");
        var nextDay = LocalNotifications.LocalNow().AddDays(1).AddMinutes(1);
        app.Loop.Run(() => DeviceNotifications.Instance.FireDue(nextDay));
        app.StepUntil(() => bus.Shown.Any(n => n.Summary == "A new day, a new game!"), "the desktop's next-day notification");
        var shown = bus.Shown.First(n => n.Summary == "A new day, a new game!");
        Assert.Equal(("Tavlora", LocalNotifications.kLargeIcon), (shown.Application, shown.Icon));
        Assert.False(string.IsNullOrWhiteSpace(shown.Body));
        Assert.DoesNotContain("notification_", shown.Body, StringComparison.Ordinal);
        Assert.True(manager.SetMinimised("main menu", false));
        app.StepUntil(() => !app.Loop.IsPaused && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading, "the resume");
        Assert.Empty(DeviceNotifications.Instance.Missed);

        // Without a session bus, the one due a week later waits and shows in the application once it is restored.
        app.Loop.Run(() => DesktopNotifications.SessionBus = () => null);
        var notices = new List<string>();
        AppNotifications.NotificationShown += n => notices.Add(n.value);
        Assert.True(manager.SetMinimised("main menu", true));
        app.StepUntil(() => app.Loop.IsPaused, "the second pause");
        var count = bus.Shown.Count;
        app.Loop.Run(() => DeviceNotifications.Instance.FireDue(LocalNotifications.LocalNow().AddDays(7).AddMinutes(1)));
        app.StepUntil(() => DeviceNotifications.Instance.Missed.Any(n => n.Title == "We miss you!"), "the week's reminder kept for the return");
        Assert.Equal(count, bus.Shown.Count);
        Assert.DoesNotContain(notices, n => n.StartsWith("We miss you!", StringComparison.Ordinal));
        Assert.True(manager.SetMinimised("main menu", false));
        app.StepUntil(() => notices.Any(n => n.StartsWith("We miss you!: ", StringComparison.Ordinal)), "the week's reminder in the application");
        Assert.Empty(DeviceNotifications.Instance.Missed);
        // The card fades in over a few frames and the stack places it once it is laid out: it is read once it stands
        // still and fully drawn. Reading every frame from the first would spend the wait reading cards not yet seen.
        Rect? last = null;
        app.StepUntil(() => SettledCard(app, "We miss you!", ref last) is { } card
            && ScreenText.Holds(ScreenText.ReadBlock(app.Displays.Phone.ReadPixels(), card), "We miss you"), "the notice on the phone");
    }

    /// <summary>
    /// Where the phone shows the card of the notice whose text starts with <paramref name="text"/>, in phone pixels, once
    /// it has faded in and stands where it stood the frame before (<paramref name="last"/>); null until then.
    /// </summary>
    private static Rect? SettledCard(MenuApp app, string text, ref Rect? last)
    {
        var card = AppCore.Phone!.SceneObject.GetComponentsInChildren<OverlayUIScreen>()
            .SelectMany(o => o.screenNotification?.Shown.Values ?? [])
            .OfType<NotificationElement>()
            .FirstOrDefault(c => c.data?.text.value.StartsWith(text, StringComparison.Ordinal) == true);
        if (card is not { Panel: { } panel } || !card.IsBeingDrawn() || card.ClassListContains(AnimatedNotificationContainer.kInClass)
            || card.ClassListContains(AnimatedNotificationContainer.kOutClass) || card.ResolvedStyle.Opacity < 1f)
        {
            last = null;
            return null;
        }
        var scale = app.Displays.Phone.Width / panel.Root.Layout.Width;
        var bounds = card.worldBound;
        var place = new Rect(bounds.X * scale, bounds.Y * scale, bounds.Width * scale, bounds.Height * scale);
        var still = last == place;
        last = place;
        return still ? place : null;
    }
}
