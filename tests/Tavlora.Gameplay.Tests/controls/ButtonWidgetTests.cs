/*
 * Follows a ButtonWidget from a tap to the messages in the room, and from the waiting actions to
 * its look. The first class checks what a tap carries and how the face moves, the second how lock,
 * turn listener and cool-down combine, and the last for whom a tap is sent when players share a
 * device. Each has its own ControlsWorld: Open names the actions that wait and their players, and
 * stepping the world lets animations and timers advance. ChoosingButton stands in for the shared
 * popup by keeping the callback for the test to call.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

public sealed class ButtonWidgetTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Goes through the clickable component's event and so covers its link to the widget. Other
    /// tests call OnClicked on the widget directly.
    /// </summary>
    private void Tap(ClickableWidget widget) => _world.Run(() => widget.clickableComponent!.OnClicked.Trigger());

    [Fact]
    public void A_tap_sends_both_actions_in_order_carrying_the_owner_the_block_and_the_last_creation_id()
    {
        var button = _world.Add<ButtonWidget>("Pass", "p2");
        Tap(button);

        // The room keeps the messages in sending order, and the payload checks below index into
        // it: 0 is the plain click, 1 the one with the last creation id.
        Assert.Equal(["Pass#OnClick", "Pass#OnClickWithLastId"], _world.SentIds);
        var click = Assert.IsType<PresenterRpcData>(_world.Room.Sent[0].Data);
        Assert.Equal(("p2", "Pass"), (click.playerId, click.presenterTitle));
        var withId = Assert.IsType<PresenterWithLastIdRpcData>(_world.Room.Sent[1].Data);
        Assert.Equal(("p2", "Pass", "p2"), (withId.playerId, withId.presenterTitle, withId.lastCreationId));
    }
    [Fact]
    public void The_face_kind_takes_every_state_of_the_button_and_rests_while_an_image_is_the_face_which_then_fills_the_button()
    {
        var button = _world.Add<ButtonWidget>("Pass", "p1");
        var face = _world.Run(() => Assert.IsType<TertiaryButtonComponent>(button.button!.face));
        _world.Run(button.Disable);
        // The state changes at once while the height moves over several frames, so the test waits
        // until the height equals the depth of the disabled pose.
        _world.StepUntil(() => _world.Run(() => face.State == ComponentState.Disabled && face.perceivedHeight == TertiaryButtonComponent.PoseOf(ComponentState.Disabled).Depth), "the face sunk");
        // The content follows the face down, so its upper anchor has left the top edge.
        Assert.True(_world.Run(() => button.button!.topContainer!.AnchorMax.Y) < 1f);

        // The button is still disabled here. With an image as the face the content must fill the
        // whole button in spite of the sunken pose.
        _world.Run(() =>
        {
            button.image = new Engine.Graphics.Sprite(Engine.Graphics.Texture.White, name: "face");
            button.UseImageAsButton = true;
        });
        _world.Step(3);
        var top = _world.Run(() => button.button!.topContainer!);
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), _world.Run(() => (top.AnchorMin, top.AnchorMax)));
    }
}

public sealed class ButtonStateTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A delay of zero means no cool-down, so the button's look depends on the lock and the waiting
    /// actions alone.
    /// </summary>
    private ButtonWidget Button(bool autoDisable, bool autoHides, float delay = 0f) =>
        _world.Add<ButtonWidget>("Pass", "p1", b =>
        {
            b.autoDisable = autoDisable;
            b.autoHides = autoHides;
            b.disableDelay = delay;
        });

    /// <summary>
    /// Disabling lives on the inner button component and hiding on the widget, so both are read
    /// together in one run.
    /// </summary>
    private (ComponentState State, bool Hidden) Look(ButtonWidget b) => _world.Run(() => (b.button!.State, b.hidden));

    /// <summary>
    /// With both flags set and no lock, a button not waited for is disabled and stays visible.
    /// Locked, it is already disabled and hides as well, as the last row shows. A lock also
    /// outlasts being waited for: the button stays disabled.
    /// </summary>
    [Theory]
    // autoDisable, autoHides, waited for, locked by the graph → component state, hidden
    [InlineData(true, false, true, false, ComponentState.Active, false)]
    [InlineData(true, false, false, false, ComponentState.Disabled, false)]
    [InlineData(false, true, true, false, ComponentState.Active, false)]
    [InlineData(false, true, false, false, ComponentState.Active, true)]
    [InlineData(true, true, false, false, ComponentState.Disabled, false)]
    [InlineData(true, false, true, true, ComponentState.Disabled, false)]
    [InlineData(true, true, true, true, ComponentState.Disabled, false)]
    [InlineData(true, true, false, true, ComponentState.Disabled, true)]
    public void The_turn_listener_enables_or_shows_the_button_unless_the_graph_locked_it(bool autoDisable, bool autoHides, bool waited, bool locked, ComponentState state, bool hidden)
    {
        var button = Button(autoDisable, autoHides);
        // The lock is set before the turn opens, so the listener meets a button that is already
        // locked.
        if (locked)
            _world.Run(button.Disable);
        // Either action waiting for p1 counts as waited for. The other branch opens an action for
        // p2, so the listener still hears of a turn, just not one for this button's owner.
        if (waited)
            _world.Open(("Pass#OnClickWithLastId", ["p1"]));
        else
            _world.Open(("Pass#OnClick", ["p2"]));

        Assert.Equal((state, hidden), Look(button));
    }

    [Fact]
    public void A_locked_button_sends_nothing_enable_unlocks_it_and_a_soft_disable_waits_for_the_listener()
    {
        var button = Button(autoDisable: true, autoHides: false);
        _world.Open(("Pass#OnClick", ["p1"]));
        // The action is open for p1, so the lock alone is what stops the tap.
        _world.Run(button.Disable);
        _world.Run(() => button.OnClicked());
        Assert.Empty(_world.SentIds);

        _world.Run(button.Enable);
        Assert.Equal(ComponentState.Active, Look(button).State);
        // Looks the same as Disable but leaves stateLocked false, so the next opened action brings
        // the button back without a call to Enable.
        _world.Run(button.SoftDisable);
        Assert.False(button.stateLocked);
        Assert.Equal(ComponentState.Disabled, Look(button).State);
        _world.Open(("Pass#OnClick", ["p1"]));
        Assert.Equal(ComponentState.Active, Look(button).State);
    }

    /// <summary>
    /// One cool-down, two looks: autoDisable shows it as a disabled button, autoHides as a hidden
    /// one whose component stays active.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_cool_down_keeps_the_button_closed_for_its_seconds_of_game_time(bool autoDisable, bool autoHides)
    {
        var button = Button(autoDisable, autoHides, delay: 2f);
        _world.Open(("Pass#OnClick", ["p1"]));
        // The tap starts the cool-down of 2 s. The action stays open throughout, so nothing but
        // the cool-down keeps the button closed.
        _world.Run(() => button.OnClicked());
        Assert.True(button.presenterOnCooldown);
        // 1.9 s lie just inside the 2 s, and the 0.2 s stepped later bring the total to 2.1 s,
        // just past them.
        _world.StepSeconds(1.9);
        Assert.Equal(autoDisable ? ComponentState.Disabled : ComponentState.Active, Look(button).State);
        Assert.Equal(autoHides, Look(button).Hidden);

        _world.StepSeconds(0.2);
        Assert.False(button.presenterOnCooldown);
        Assert.Equal((ComponentState.Active, false), Look(button));
    }

    [Fact]
    public void The_disabled_look_fades_the_label_and_greys_the_image_unless_the_image_is_the_face()
    {
        var face = new Engine.Graphics.Sprite(Engine.Graphics.Texture.White);
        var button = _world.Add<ButtonWidget>("Pass", "p1", b => b.image = face);
        _world.Run(button.Disable);
        // Saturation 0 is the grey image. The label keeps its colour and drops to an alpha of 0.4.
        Assert.Equal(0f, button.imageSaturation);
        Assert.Equal(0.4f, _world.Run(() => button.button!.textComponent!.textColor.color.A), 3);

        // Changed while the button is disabled, so the look is refreshed by hand. An image that is
        // the face keeps its full saturation of 1.
        _world.Run(() => button.UseImageAsButton = true);
        _world.Run(button.UpdateDisabledVisual);
        Assert.Equal(1f, button.imageSaturation);
        _world.Run(button.Enable);
        Assert.Equal(1f, _world.Run(() => button.button!.textComponent!.textColor.color.A), 3);
    }

    [Fact]
    public void A_bound_label_colour_outlasts_the_state_changes_faded_only_while_disabled()
    {
        var button = _world.Add<ButtonWidget>("Draw", "p1", b => b.TextColor = new AppColor(Engine.Graphics.Color.White));
        // Each change is followed by a second refresh. Fading must start from the bound colour
        // each time: a fade applied to the faded value would give 0.4 * 0.4 = 0.16.
        foreach (var (change, alpha) in new (Action, float)[] { (button.UpdateDisabledVisual, 1f), (button.Disable, 0.4f), (button.Enable, 1f), (button.SoftDisable, 0.4f) })
        {
            _world.Run(change);
            _world.Run(button.UpdateDisabledVisual);
            var label = _world.Run(() => button.button!.textComponent!);
            // The label holds its colour either as custom bytes or as a text colour, so the one in
            // force is read and brought to the same float form.
            var shown = _world.Run(() => label.hasCustomColor
                ? Engine.Graphics.Color.FromBytes(label.customTextColor.R, label.customTextColor.G, label.customTextColor.B, label.customTextColor.A)
                : label.textColor.color);
            Assert.Equal((1f, 1f, 1f, alpha), (shown.R, shown.G, shown.B, MathF.Round(shown.A, 2)));
        }
    }

    [Fact]
    public void Bound_values_that_mean_nothing_change_nothing()
    {
        // A fully transparent background counts as not set, so the button reports no custom
        // background.
        var button = _world.Add<ButtonWidget>("Pass", "p1", b => b.backgroundColor = new Engine.Graphics.Color(0f, 0f, 0f, 0f));
        Assert.Equal(3.5f, button.contentAspect);
        Assert.False(_world.Run(() => button.button!.customBackgroundColor));
        var before = _world.Run(() => button.button!.textComponent!.textColor);
        // A default colour carries no value and must leave the label's present colour alone.
        _world.Run(() => button.TextColor = default);
        Assert.Equal(before, _world.Run(() => button.button!.textComponent!.textColor));
    }

    [Fact]
    public void A_new_image_colour_during_a_transition_starts_from_the_colour_reached()
    {
        var red = new Engine.Graphics.Color(1f, 0f, 0f, 1f);
        var blue = new Engine.Graphics.Color(0f, 0f, 1f, 1f);
        var button = _world.Add<ButtonWidget>("Pass", "p1", b =>
        {
            b.image = new Engine.Graphics.Sprite(Engine.Graphics.Texture.White);
            b.OverrideImageColor = true;
            b.ImageColorTransition = 1f;
        });
        // Sets a known starting colour. From white to red, green falls from 1 to 0, so after half
        // of the one-second transition it is near 0.5.
        _world.Run(() => button.button!.SetImageColor(Engine.Graphics.Color.White));
        _world.Run(() => button.ImageColor = red);
        _world.StepSeconds(0.5);
        var reached = _world.Run(() => button.button!.imageColor);
        Assert.InRange(reached.G, 0.4f, 0.6f);
        _world.Run(() => button.ImageColor = blue);
        _world.Step();
        var next = _world.Run(() => button.button!.imageColor);
        // One frame after the switch red has fallen by at most 0.05: the colour goes on from where
        // it was instead of jumping to blue, which has no red.
        Assert.InRange(next.R, reached.R - 0.05f, reached.R);
        // 1.1 s outlast the one-second transition, so the end colour is compared exactly.
        _world.StepSeconds(1.1);
        Assert.Equal(blue, _world.Run(() => button.button!.imageColor));
    }
}

/// <summary>A button whose chooser answers at once with the player a test names.</summary>
public sealed class ChoosingButton : ButtonWidget
{
    public int opened;
    /// <summary>
    /// Null until the chooser has opened. Nothing is answered by itself: the test calls this when
    /// it wants to choose.
    /// </summary>
    public Action<Tavlora.Core.Net.PlayerData>? answer;

    /// <summary>
    /// Overrides the popup, counts the opening and keeps the callback, so the tap stays pending as
    /// it would with a chooser on screen.
    /// </summary>
    protected override void OpenSharedPopup(Core.Table.Presenters.GameDisplayController? display, Action<Tavlora.Core.Net.PlayerData> chosen)
    {
        opened++;
        answer = chosen;
    }
}

public sealed class SharedDeviceButtonTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The first number is how many waiting players belong to this device. p3 waits in both cases
    /// but is not tied to its user, so it does not count as a choice.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void The_chooser_opens_only_when_several_players_of_this_device_could_press(int waitingLocal, int popups)
    {
        _world.Run(() =>
        {
            // Two players are tied to user u1: the first by its own userId, the second by
            // sharedUserId. findPlayer lets the sharing service look players up in this world.
            Core.Account.AppLocal.Instance.LocalPlayer = new Core.Net.PlayerData { id = "p1", userId = "u1" };
            _world.Controller.playerDatas[0].userId = "u1";
            _world.Controller.playerDatas[1].sharedUserId = "u1";
            var sharing = Core.Net.SharedDeviceService.Instance;
            sharing.isSharing = true;
            sharing.findPlayer = _world.Controller.GetPlayer;
        });
        // The button has no owner, so the tap itself does not say which player pressed.
        var button = _world.Add<ChoosingButton>("Roll", null, b => b.UseSharedPopUp = true);
        _world.Open(("Roll#OnClick", waitingLocal == 2 ? ["p1", "p2", "p3"] : ["p1", "p3"]));

        _world.Run(() => button.OnClicked());
        Assert.Equal(popups, button.opened);
        if (popups == 0)
        {
            // With one possible player there is nothing to ask, and the tap's two messages are
            // already out.
            Assert.Equal(2, _world.SentIds.Count);
            return;
        }
        // While the chooser is open nothing may be sent, and choosing the second player then
        // releases both messages in p2's name.
        Assert.Empty(_world.SentIds);
        _world.Run(() => button.answer!(_world.Controller.playerDatas[1]));
        Assert.All(_world.Room.Sent, s => Assert.Equal("p2", s.Data!.playerId));

        // The choice was for that tap: a later tap that opens no chooser carries the owner (none) again.
        _world.Open(("Roll#OnClick", ["p1"]));
        _world.Run(() => button.OnClicked());
        // The first two messages belong to the chosen tap and are skipped. A missing player id is
        // read as an empty one, so either form counts as no owner.
        Assert.Equal(["", ""], _world.Room.Sent.Skip(2).Select(s => s.Data!.playerId ?? ""));
    }
}
