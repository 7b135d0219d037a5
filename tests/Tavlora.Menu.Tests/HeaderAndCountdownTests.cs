/*
 * Checks the header bar and the countdown label by reading their state after each input. Three of
 * the tests boot the menu through MenuApp, change a tab, a scroll offset or the clock, and step
 * frames until the elements have caught up; the channel test needs only two frame pumps. The
 * countdown tests put AppTime on a local variable, so time moves only when the test changes it,
 * and a finally block removes that clock even when an assertion fails.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;

namespace Tavlora.Menu.Tests;

/// <summary>The header following a tab's scrolling, the header's channels per device and display, and the countdown label's texts.</summary>
[Collection(MenuAppCollection.Name)]
public sealed class HeaderAndCountdownTests
{
    [Fact]
    public async Task The_header_slides_against_a_tabs_scrolling_within_its_height_and_a_tab_change_puts_it_back()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var main = app.Main!;
        var header = main.root.Q<HeaderElement>("header")!;
        var scroll = main.root.Q<HeaderSyncScrollView>("main-scroll-view")!;
        app.StepUntil(() => header.hasUpdatedOnce && HeaderElement.CurrentTopPadding > 0, "the header's height");
        // The header's laid-out height is the one number shared here: it is published as the top
        // padding, pads the scroll content, and later limits how far the bar can slide.
        var height = header.container!.Layout.Height;
        Assert.Equal(height, HeaderElement.CurrentTopPadding);
        Assert.Equal(height, scroll.contentContainer.Style.PaddingTop);

        // Offsets of the scroll view, one after another, and where the bar rests after each; the first one after a reset only records.
        (float Offset, float Top)[][] cases =
        [
            [(10, 0), (40, -30), (30, -20)],
            [(10, 0), (160, -height), (150, -(height - 10))],
            [(10, 0), (5, 0), (400, -height), (0, 0)],
        ];
        foreach (var steps in cases)
        {
            // Going to Lobby and back to Games makes a real tab change before each case, which
            // clears the bar position and the last recorded offset left by the case before.
            main.tabSystem!.ShowTab("Lobby");
            app.StepUntil(() => main.tabSystem.currentTab!.GetTabName() == "Lobby", "the Lobby tab");
            main.tabSystem.ShowTab("Games");
            app.StepUntil(() => main.tabSystem.currentTab!.GetTabName() == "Games", "the Games tab");
            Assert.Equal(0f, header.ContainerTop);
            Assert.Null(header.lastScroll);
            // The bar moves by the opposite of each change in offset, held between -height and 0.
            // From 10 to 40 it goes to -30, and back to 30 gives -20. From 10 to 160 it stops at
            // -height, so the next 10 back show 10 at once. From 10 to 5 it stays at 0.
            foreach (var (offset, top) in steps)
            {
                // No frame is stepped before the check, so the bar has to follow within the
                // assignment itself.
                scroll.scrollOffset = new Vector2(0, offset);
                Assert.Equal(top, header.ContainerTop);
            }
        }

        var ends = 0;
        scroll.OnReachEnd.subscribe += () => ends++;
        // An offset of 1000 is still short of the end and must not notify; the far larger one
        // does, once.
        scroll.scrollOffset = new Vector2(0, 1000);
        Assert.Equal(0, ends);
        scroll.scrollOffset = new Vector2(0, 100_000);
        Assert.Equal(1, ends);
        Assert.Equal(-height, header.ContainerTop);

        main.tabSystem!.ShowTab("Store");
        app.StepUntil(() => header.type == HeaderElement.ScreenType.Store, "the Store tab");
        Assert.Equal(0f, header.ContainerTop);
    }

    [Fact]
    public void Each_device_and_each_display_has_a_header_channel_of_its_own()
    {
        using var first = new FramePump();
        using var second = new FramePump();
        // The static members of HeaderElement work on whichever loop is current for the thread, so
        // the order of these switches decides which device each line touches.
        first.Loop.MakeCurrentForThread();
        var heard = new List<float>();
        HeaderElement.OnTopPaddingChanges.subscribe += heard.Add;
        HeaderElement.CurrentTopPadding = 72;
        HeaderElement.Channel(1).CurrentTopPadding = 40;
        second.Loop.MakeCurrentForThread();
        HeaderElement.CurrentTopPadding = 90;
        Assert.Equal(90, HeaderElement.CurrentTopPadding);
        first.Loop.MakeCurrentForThread();
        Assert.Equal(72, HeaderElement.CurrentTopPadding);
        Assert.Equal(40, HeaderElement.Channel(1).CurrentTopPadding);
        // The listener was added on the first loop's default channel, so it hears 72 but neither
        // the 40 of channel 1 nor the 90 of the second loop.
        Assert.Equal([72f], heard);
    }

    /// <summary>
    /// Each row holds the full-form flag, the time left and the expected text. The short form lets
    /// hours run past 24 (1 day 5 h 5 min is 29h05m), then counts whole days rounded down, so 20
    /// days 23 h is 20 days. The full form splits off days from exactly 24 hours. Time already past
    /// shows as zero.
    /// </summary>
    public static TheoryData<bool, TimeSpan, string> Forms => new()
    {
        { false, TimeSpan.FromHours(1), "01h00m" },
        { false, TimeSpan.FromHours(1) - TimeSpan.FromSeconds(1), "59m59s" },
        { false, new TimeSpan(1, 0, 30, 0), "24h30m" },
        { false, new TimeSpan(1, 5, 5, 0), "29h05m" },
        { false, TimeSpan.FromDays(2), "2 days" },
        { false, TimeSpan.FromDays(20) + TimeSpan.FromHours(23), "20 days" },
        { false, TimeSpan.FromMinutes(-1), "00:00" },
        { true, new TimeSpan(5, 7, 9), "05:07:09" },
        { true, TimeSpan.FromDays(1), "1d 00h 00m" },
        { true, TimeSpan.FromDays(1) - TimeSpan.FromSeconds(1), "23:59:59" },
        { true, new TimeSpan(3, 4, 5, 0), "3d 04h 05m" },
        { true, TimeSpan.Zero, "00:00:00" },
    };

    [Fact]
    public async Task The_countdown_shows_its_short_and_full_forms_with_the_prefix_and_stops_queueing_when_time_is_up()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        AppTime.SetClock(() => now);
        var label = new TimerLabel();
        app.Main!.root.Add(label);
        try
        {
            foreach (var (full, remaining, text) in Forms.Select(row => ((bool)row[0], (TimeSpan)row[1], (string)row[2])))
            {
                label.showFulltime = full;
                // SetTimer takes the moment the countdown ends, not a duration.
                label.SetTimer(now + remaining);
                app.Frames(2);
                Assert.True(text == label.Text, $"{remaining} {(full ? "full" : "short")}: {label.Text}");
                // A label with no time left must not keep asking for redraws; one still counting
                // must.
                Assert.Equal(remaining > TimeSpan.Zero, label.isAlreadyUpdating);
            }

            // At 21 days the short form changes from a day count to the end date, written in local
            // time and the current culture.
            var far = now + TimeSpan.FromDays(21);
            label.showFulltime = false;
            label.SetTimer(far);
            app.Frames(2);
            Assert.Equal("Until " + far.ToLocalTime().ToString("d", CultureInfo.CurrentCulture), label.Text);

            // The prefix is a text key: it is shown translated, as Games, and joined to the time
            // without a space.
            label.prefixText = "tab_games";
            label.showFulltime = true;
            label.SetTimer(now + new TimeSpan(5, 7, 9));
            app.Frames(2);
            Assert.Equal("Games05:07:09", label.Text);
            // Only the clock moves here, with no new SetTimer, so the label has to redraw by
            // itself: 09 less 2 seconds is 07.
            now += TimeSpan.FromSeconds(2);
            app.Frames(1);
            Assert.Equal("Games05:07:07", label.Text);
        }
        finally
        {
            AppTime.SetClock(null);
        }
    }

    [Fact]
    public async Task A_label_taken_off_the_screen_while_counting_counts_again_once_it_is_back()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        AppTime.SetClock(() => now);
        try
        {
            var label = new TimerLabel();
            var root = app.Main!.root;
            root.Add(label);
            label.SetTimer(now + TimeSpan.FromMinutes(30));
            app.Frames(2);
            Assert.Equal("30m00s", label.Text);

            // The label is removed with a redraw still pending; the frames that follow let that
            // redraw be dropped and the updating flag fall.
            label.RemoveFromHierarchy();
            app.Frames(3);
            Assert.False(label.isAlreadyUpdating, "the dropped redraw leaves the label idle");
            now += TimeSpan.FromMinutes(5);
            root.Add(label);
            // The new end is 10 minutes from the moved clock, while the old one would leave 25, so
            // the text cannot come from the first timer.
            label.SetTimer(now + TimeSpan.FromMinutes(10));
            app.Frames(2);
            Assert.Equal("10m00s", label.Text);
            // A further step of the clock shows that the label is counting again and was not
            // merely drawn once.
            now += TimeSpan.FromSeconds(3);
            app.Frames(1);
            Assert.Equal("09m57s", label.Text);
        }
        finally
        {
            AppTime.SetClock(null);
        }
    }
}
