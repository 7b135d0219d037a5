/*
 * Checks how `ToggleWidget` joins a local switch to the rules of the game: a click flips the
 * switch at once and sends messages, and later listener updates correct it to the bound value.
 * `_world.Open` and `CloseAll` stand for the rules starting and ceasing to listen, which with
 * `autoDisable` or `autoHides` enables, disables, shows or hides the widget. Disabling follows a
 * short grace period, so the tests advance frames and seconds with care.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

public sealed class ToggleWidgetTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Triggers the inner switch, as a real tap would, so the widget's own handling of the click is
    /// part of what is tested.
    /// </summary>
    private void Click(ToggleWidget toggle) => _world.Run(() => toggle.toggle!.OnClicked.Trigger());

    [Fact]
    public void A_click_flips_locally_and_sends_the_same_toggle_payload_either_way_then_the_two_clicks()
    {
        var toggle = _world.Add<ToggleWidget>("Ready", "p3");
        Click(toggle);
        Assert.True(_world.Run(() => toggle.toggle!.IsOn));
        Click(toggle);

        // Covers the first click only: OnToggle goes out ahead of the two click ids.
        Assert.Equal(["Ready#OnToggle", "Ready#OnClick", "Ready#OnClickWithLastId"], _world.SentIds.Take(3));
        var flips = _world.Room.Sent.Where(s => s.Id == "Ready#OnToggle").Select(s => (PresenterRpcData)s.Data!).ToList();
        Assert.Equal(2, flips.Count);
        // On and off send the same player and title, so a receiver cannot tell the new position
        // from these two fields.
        Assert.All(flips, f => Assert.Equal(("p3", "Ready"), (f.playerId, f.presenterTitle)));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_next_listener_update_puts_the_switch_where_the_rules_bound_it(bool boundMeanwhile, bool shown)
    {
        // The click turns the switch on locally. On the second `Open`, a bound value still false
        // pulls it back to off, while one set to true in between leaves it on.
        var toggle = _world.Add<ToggleWidget>("Ready", "p1", t => t.autoDisable = true);
        _world.Open(("Ready#OnToggle", ["p1"]));
        Click(toggle);
        Assert.True(_world.Run(() => toggle.toggle!.IsOn));
        if (boundMeanwhile)
            _world.Run(() => toggle.Listener = true);
        _world.Open(("Ready#OnToggle", ["p1"]));
        Assert.Equal(shown, _world.Run(() => toggle.toggle!.IsOn));
    }

    [Fact]
    public void A_toggle_stays_enabled_for_its_grace_and_a_reopening_within_it_changes_nothing()
    {
        var toggle = _world.Add<ToggleWidget>("Ready", "p1", t => t.autoDisable = true);
        ComponentState State() => _world.Run(() => toggle.toggle!.State);
        _world.Open(("Ready#OnClick", ["p1"]));
        Assert.Equal(ComponentState.Active, State());

        // The listener closes and, three frames later, another id of the same widget opens: that
        // reopening cancels the pending disable, so the toggle is still active 0.2 seconds on.
        _world.CloseAll();
        _world.Step(3);
        _world.Open(("Ready#OnClickWithLastId", ["p1"]));
        _world.StepSeconds(0.2);
        Assert.Equal(ComponentState.Active, State());

        _world.CloseAll();
        _world.Step(3);
        Assert.Equal(ComponentState.Active, State());
        // With no reopening, the toggle outlives three frames and is disabled within a further 0.1
        // seconds. `stateLocked` stays false, so this automatic disabling does not prevent a later
        // enabling.
        _world.StepSeconds(0.1);
        Assert.Equal(ComponentState.Disabled, State());
        Assert.False(toggle.stateLocked);
    }

    [Fact]
    public void A_locked_toggle_is_not_re_enabled_but_still_shows_and_hides()
    {
        var toggle = _world.Add<ToggleWidget>("Ready", "p1", t =>
        {
            t.autoDisable = true;
            t.autoHides = true;
        });
        // An explicit `Disable` wins over the listener: opening no longer enables the switch, but
        // `autoHides` goes on showing the widget and hiding it after the close.
        _world.Run(toggle.Disable);
        _world.Open(("Ready#OnToggle", ["p1"]));
        Assert.Equal(ComponentState.Disabled, _world.Run(() => toggle.toggle!.State));
        Assert.False(toggle.hidden);
        _world.CloseAll();
        _world.StepSeconds(0.2);
        Assert.True(toggle.hidden);
        Assert.Equal(3.9f, toggle.contentAspect);
    }
}
