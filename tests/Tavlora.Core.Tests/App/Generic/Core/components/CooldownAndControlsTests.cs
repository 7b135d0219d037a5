/*
 * Tests the CooldownTimer texts and redraw waits, the DropdownContainer with its pooled entries,
 * and the CheckboxComponent. The timer's static functions are checked with plain values first,
 * then a running timer is followed against a server clock that the test moves itself. The dropdown
 * tests share Container, which builds the panel, its grid and an option template of known size so
 * that heights can be worked out exactly. Clicks are raised by triggering OnClicked directly,
 * without the pointer.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>The countdown's forms and waits, the dropdown's height, pooling and entries, and the check box.</summary>
[Collection(RoomCollection.Name)]
public sealed class CooldownAndControlsTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose()
    {
        // ServerClock is static, so a clock set by one test would otherwise still be read by the
        // next.
        ServerClock.Set(null);
        _world.Dispose();
    }

    /// <summary>
    /// The full form of 1 h 5 min 9 s shows seconds and waits 1 s. The short form shows no seconds,
    /// so it waits the 9 s until its minutes change. Days fold into hours in the short form: 1 day
    /// 2 h gives 26h, and with no spare seconds the wait is zero. Below an hour the short form
    /// shows seconds and is back to 1 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 5, 9, true, "01:05:09", 1)]
    [InlineData(0, 1, 5, 9, false, "01h05m", 9)]
    [InlineData(3, 4, 0, 0, true, "3d 04h 00m", 1)]
    [InlineData(1, 2, 3, 0, false, "26h03m", 0)]
    [InlineData(0, 0, 0, 45, false, "00m45s", 1)]
    public void Countdown_forms_and_their_waits(int days, int hours, int minutes, int seconds, bool full, string text, int wait)
    {
        var remaining = new TimeSpan(days, hours, minutes, seconds);
        Assert.Equal(text, CooldownTimer.Format(remaining, DateTime.UnixEpoch, full));
        Assert.Equal(TimeSpan.FromSeconds(wait), CooldownTimer.WaitBeforeRedraw(remaining, full));
    }

    [Fact]
    public void Long_countdowns_use_the_day_keys()
    {
        Assert.Equal(new LocalizedString("days_x", "3").value, CooldownTimer.Format(new TimeSpan(3, 4, 0, 0), DateTime.UnixEpoch, false));
        var end = new DateTime(2027, 2, 1, 0, 0, 0, DateTimeKind.Utc);
        // The date is written in the culture of the running machine, so the expected text is built
        // the same way instead of being fixed.
        var date = end.ToString("d", System.Globalization.CultureInfo.CurrentCulture);
        Assert.Equal(new LocalizedString("item_expiration", date).value, CooldownTimer.Format(TimeSpan.FromDays(21), end, false));
        // Part days are cut off: 20.5 days reads as 20 and still uses the day key, while 21 days
        // above switches to the end date.
        Assert.Equal(new LocalizedString("days_x", "20").value, CooldownTimer.Format(TimeSpan.FromDays(20.5), end, false));
    }

    [Fact]
    public void A_running_countdown_redraws_each_second_and_hides_at_its_end()
    {
        var now = new DateTime(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc);
        // The lambda reads the variable itself, so each later assignment to now moves the server
        // time without any frame being stepped.
        ServerClock.Set(() => now);
        var label = _world.Box("label");
        label.AddComponent<CanvasText>();
        var text = label.AddComponent<TextComponent>();
        var timer = _world.Make<CooldownTimer>(configure: t => t.timer = text);
        timer.StartTimer(now.AddSeconds(3));
        _world.Pump.Step();
        Assert.Equal("00m03s", text.localizedText!.key);
        now = now.AddSeconds(1);
        // Seventy frames last longer than the one-second wait between redraws, so the label must
        // have caught up with the moved clock.
        _world.Pump.Step(70);
        Assert.Equal("00m02s", text.localizedText!.key);
        // The clock now stands 6 s after the start, 3 s past the end, and the timer switches its
        // own object off.
        now = now.AddSeconds(5);
        _world.Pump.Step(70);
        Assert.False(timer.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a panel with 100 by 100 options in a fixed number of columns. The spacing is applied
    /// between rows and the inset at top and bottom, so both enter the height. The frame stepped at
    /// the end lets the new components start.
    /// </summary>
    private DropdownContainer Container(int columns, float spacing, float inset)
    {
        var template = new Template("option").WithTransform<RectTransform>(r => r.SizeDelta = new Vector2(100, 100)).With<Image>().With<DropdownOption>();
        var node = _world.Box("panel");
        var grid = node.AddComponent<Layout_FlexibleGrid>(g =>
        {
            g.fitType = FitType.FixedColumns;
            g.columns = columns;
            g.spacing = new Vector2(0, spacing);
            g.Padding = new Padding(Top: inset, Bottom: inset);
        });
        var container = node.AddComponent<DropdownContainer>(c => { c.optionTemplate = template; c.flexibleGrid = grid; c.optionsMockupCount = 2; });
        _world.Pump.Step();
        return container;
    }

    [Fact]
    public void The_panel_is_sized_by_rows_and_rebuilds_its_pooled_entries()
    {
        var container = Container(2, 10, 8);
        Assert.Equal(0f, container.height);
        var options = Enumerable.Range(0, 5).Select(i => new DropdownOptionInfo(i == 0, new LocalizedString("o" + i), AppIconEnum.info_circle_solid, i)).ToList();
        container.Setup(options, true);
        container.Open = true;
        // Five options in two columns need three rows: 3 × 100, plus two gaps of 10, plus two
        // insets of 8, makes 336.
        Assert.Equal(336f, container.height);
        Assert.Equal(5, container.Views.Count);
        Assert.Equal([true, false, false, false, false], container.Views.Select(v => v.Selected));
        var first = container.Views.ToArray();
        container.UpdateImmediately();
        // Sorting by hash code makes the comparison ignore order: a rebuild must reuse the same
        // five views, wherever each one ends up.
        Assert.Equal(first.OrderBy(v => v.GetHashCode()), container.Views.OrderBy(v => v.GetHashCode()));

        container.options = [];
        // An open panel with no options keeps one row, 100 + 2 × 8 = 116, which is what the two
        // mockup options fill in two columns.
        Assert.Equal(116f, container.height);
    }

    [Fact]
    public void A_toggleable_entry_clicked_twice_ends_unselected_and_announces_twice()
    {
        var container = Container(1, 0, 0);
        var announced = new List<object?>();
        container.OnOptionSelected += announced.Add;
        container.Setup([new DropdownOptionInfo(false, new LocalizedString("a"), AppIconEnum.info_circle_solid, "a")], true);
        container.Open = true;
        var entry = container.Views.Single();
        entry.OnClicked.Trigger();
        // The first click selects the entry and the second clears it, and both announce the same
        // value, so a listener is told of a deselection too.
        entry.OnClicked.Trigger();
        Assert.False(entry.Selected);
        Assert.Equal(["a", "a"], announced);
    }

    [Fact]
    public void Check_box_clicks_flip_first_and_tints_pick_the_mark_colour()
    {
        var icon = _world.Box("mark");
        icon.AddComponent<CanvasText>();
        var mark = icon.AddComponent<IconComponent>();
        var box = _world.Make<CheckboxComponent>(configure: c => c.icon = mark);
        var seen = new List<bool>();
        // The listener reads the value during the click and sees true, so the box flips before it
        // tells anyone.
        box.OnClicked += () => seen.Add(box.GetValue());
        box.OnClicked.Trigger();
        Assert.Equal([true], seen);
        Assert.True(mark.SceneObject.ActiveSelf);

        box.TintComponent(AppColor.GetColor(AppColorsEnum.red));
        Assert.Equal(AppColor.GetColor(AppColorsEnum.red), box.GetColorFromButtonColor());
        box.TintComponent(AppColor.GetColor(AppColorsEnum.green500));
        // The mark colour is not simply the tint: green500 gives red as well, whereas the unusual
        // colour below comes back unchanged.
        Assert.Equal(AppColor.GetColor(AppColorsEnum.red), box.GetColorFromButtonColor());
        var odd = new Engine.Graphics.Color(0.1f, 0.2f, 0.3f, 1f);
        box.TintComponent(odd);
        Assert.Equal(odd, box.GetColorFromButtonColor());
        // The one click left the value true, so inverting makes it false and hides the mark.
        box.SetupValue(BoolManipulation.Invert);
        Assert.False(mark.SceneObject.ActiveSelf);
    }
}
