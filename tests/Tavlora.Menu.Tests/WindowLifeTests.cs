using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.Social;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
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
        // Its icon is the application's own, a picture file it ships, named by its full path.
        Assert.Equal(("Tavlora", DesktopNotifications.IconPath), (shown.Application, shown.Icon));
        Assert.True(Path.IsPathRooted(shown.Icon) && File.Exists(shown.Icon), "the icon " + shown.Icon + " is no file");
        // A square picture in the PNG format, large enough for a desktop's notification.
        var head = File.ReadAllBytes(shown.Icon)[..24];
        var (width, height) = (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
        Assert.True(head.AsSpan(1, 3).SequenceEqual("PNG"u8) && width >= 48 && height == width, "the icon is no square PNG picture: " + width + "x" + height);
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

        // The week's reminders stand together on the stack, each card as tall as its text wrapped: none reaches
        // into the next, and each card's drawn block shows its whole text, its last line too.
        List<Rect>? placed = null;
        var unread = new HashSet<string>(StringComparer.Ordinal);
        app.StepUntil(() => SettledStack(app, ref placed) is { } stack && Apart(app.Displays.Phone.ReadPixels(), stack) is var pixels
            && AllRead(pixels, stack, unread), "the whole text of every card on the phone");
    }

    /// <summary>
    /// <paramref name="pixels"/>, once they show the cards of <paramref name="stack"/> apart: down a column in the cards'
    /// side padding the card's ground runs once per card from its top to its bottom, broken between one card and the
    /// next (on the left or the right side: what stands behind a gap may share the ground); fails otherwise.
    /// </summary>
    private static PixelBuffer Apart(PixelBuffer pixels, List<StackCard> stack)
    {
        var first = stack[0].Block;
        // Halfway between the blocks' sides and their texts: clear of the text and of the rounded corners.
        var right = (int)((stack.Max(c => c.TextBox.Right) + first.Right) / 2);
        var left = (int)((stack.Min(c => c.TextBox.Left) + first.Left) / 2);
        var ground = pixels[right, (int)(first.Y + first.Height / 2)];
        var top = (int)first.Top - 4;
        var bottom = (int)stack[^1].Block.Bottom + 4;
        var expected = stack.Select(c => (Top: (int)MathF.Round(c.Block.Top), Bottom: (int)MathF.Round(c.Block.Bottom))).ToList();
        var seen = new List<string>();
        foreach (var x in new[] { right, left })
        {
            var runs = new List<(int Top, int Bottom)>();
            for (var y = top; y < bottom; y++)
            {
                if (!pixels.IsNear(x, y, ground, tolerance: 12))
                    continue;
                if (runs.Count > 0 && runs[^1].Bottom == y)
                    runs[^1] = (runs[^1].Top, y + 1);
                else
                    runs.Add((y, y + 1));
            }
            // Each run lies inside its card's box and fills it but for the rounding of its corners.
            if (runs.Count == expected.Count && runs.Zip(expected).All(p => p.First.Top >= p.Second.Top - 1 && p.First.Bottom <= p.Second.Bottom + 1
                && p.First.Top <= p.Second.Top + 8 && p.First.Bottom >= p.Second.Bottom - 8))
                return pixels;
            seen.Add($"x {x}: " + string.Join(", ", runs));
        }
        Assert.Fail($"the cards {string.Join(", ", expected)} are not drawn apart: {string.Join("; ", seen)}");
        return pixels;
    }

    /// <summary>A card of the phone's notice stack as drawn, in phone pixels: its block, its text's box and lines.</summary>
    private sealed record StackCard(string Text, Rect Block, Rect TextBox, int Lines);

    /// <summary>
    /// The cards of the phone's notice stack, top to bottom, once there are several, every one has faded in and all
    /// stand where they stood the frame before (<paramref name="last"/>); null until then. Once they stand still they
    /// must not overlap and each card's text must lie inside its own block and nobody else's.
    /// </summary>
    private static List<StackCard>? SettledStack(MenuApp app, ref List<Rect>? last)
    {
        var holder = AppCore.Phone!.SceneObject.GetComponentsInChildren<OverlayUIScreen>()
            .Select(o => o.screenNotification?.notificationsHolder)
            .FirstOrDefault(h => h?.Children.OfType<NotificationElement>().Any(c => c.data?.text.value.StartsWith("We miss you!", StringComparison.Ordinal) == true) == true);
        var cards = holder?.Children.OfType<NotificationElement>().ToList() ?? [];
        if (cards.Count < 2 || cards.Any(c => !FadedIn(c) || c.notificationText == null))
        {
            last = null;
            return null;
        }
        var scale = app.Scale;
        Rect Pixels(Rect r) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
        var stack = cards.Select(c =>
        {
            var label = c.notificationText!;
            var text = label.CurrentLayout();
            var style = label.ResolvedStyle;
            var box = label.worldBound;
            return new StackCard(c.data!.text.value, Pixels(c.Q<VisualElement>("card")!.worldBound),
                Pixels(new Rect(box.X + style.PaddingLeft, box.Y + style.PaddingTop, text.Extent.X, text.Extent.Y)), text.LineCount);
        }).OrderBy(c => c.Block.Y).ToList();
        var places = stack.Select(c => c.Block).ToList();
        var still = last != null && places.SequenceEqual(last);
        last = places;
        if (!still)
            return null;
        Assert.Contains(stack, c => c.Lines >= 2);
        for (var i = 0; i < stack.Count; i++)
        {
            var card = stack[i];
            Assert.True(Inside(card.TextBox, card.Block), $"the text of \"{card.Text}\" ({card.TextBox}) leaves its card ({card.Block})");
            if (i + 1 < stack.Count)
                Assert.True(card.Block.Bottom <= stack[i + 1].Block.Top + 0.01f, $"\"{card.Text}\" ({card.Block}) reaches into the card after it ({stack[i + 1].Block})");
            foreach (var other in stack.Where(other => other != card))
                Assert.True(other.Block.Intersect(card.TextBox) is var under && (under.Width < 0.01f || under.Height < 0.01f), $"the text of \"{card.Text}\" lies under \"{other.Text}\"");
        }
        return stack;
    }

    /// <summary>A notice card drawn whole: on the phone, past its fade in and not on its way out.</summary>
    /// <summary>Whether a notice card is drawn and has faded in wholly.</summary>
    internal static bool FadedIn(VisualElement card) =>
        card.IsBeingDrawn() && !card.ClassListContains(AnimatedNotificationContainer.kInClass)
        && !card.ClassListContains(AnimatedNotificationContainer.kOutClass) && card.ResolvedStyle.Opacity >= 1f;

    /// <summary>Whether <paramref name="inner"/> lies inside <paramref name="outer"/>, to a hundredth of a pixel.</summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.Left >= outer.Left - 0.01f && inner.Top >= outer.Top - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    /// <summary>
    /// Reads each card of <paramref name="stack"/> not yet read in <paramref name="pixels"/> and whether every one has
    /// now been read whole; <paramref name="unread"/> keeps the texts still missing.
    /// </summary>
    private static bool AllRead(PixelBuffer pixels, List<StackCard> stack, HashSet<string> unread)
    {
        if (unread.Count == 0)
            unread.UnionWith(stack.Select(c => c.Text));
        foreach (var card in stack.Where(c => unread.Contains(c.Text)))
        {
            var read = string.Join(' ', ScreenText.ReadBlock(pixels, card.Block).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            if (ScreenText.Holds(read, card.Text))
                unread.Remove(card.Text);
        }
        return unread.Count == 0;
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
        if (card is not { Panel: { } panel } || !FadedIn(card))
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
