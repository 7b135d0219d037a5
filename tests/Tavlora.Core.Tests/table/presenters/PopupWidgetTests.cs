/*
 * Exercises popups in a two-player match whose loopback room collects what they send. Fixture
 * joins the room as p1, starts the match, builds a question popup created for p2 and listens to
 * the static OnShowPopup event. The tests click its components and check the messages, the popup's
 * state and the signals that take the menu buttons away or bring them back. The last one covers
 * the popup that offers options, from Setup to the chosen text.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Core.Tests.GameBox.Nodes;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

public class PopupWidgetTests : IsolatedTest
{
    private sealed class Fixture : IDisposable
    {
        public readonly RulesWorld world = new(players: 2);
        public readonly LoopbackRoom hub = new();
        public readonly PopupWidgetPresenter popup;
        public readonly ClickableComponent area = new();
        public readonly ClickableComponent hideButton = new();
        /// <summary>
        /// False means the menu buttons go and true that they return, in the order signalled.
        /// </summary>
        public readonly List<bool> menuSignals = new();

        public Fixture()
        {
            world.Controller.room = hub.Join("p1");
            hub.StartMatch();
            var block = world.Scope.AddBlock(new WidgetBlock { title = "Question" });
            popup = new PopupWidgetPresenter
            {
                block = block,
                clickHandler = area,
                hideButton = hideButton,
                content = VisualPresenter.CreateObject("Body", null),
                creationHistory = new CreationHistory(CreationRule.OnePerPlayer, "p2"),
            };
            // Called once the click area and the hide button are assigned, as it connects the
            // popup to them.
            popup.SetupRequiredComponents();
            PopupWidgetPresenter.OnShowPopup.subscribe += menuSignals.Add;
        }

        /// <summary>
        /// Makes the rules wait for one player's action. The listener is created on the first call
        /// and reused after that.
        /// </summary>
        public void WaitFor(string player) =>
            (world.Controller.turnListener ??= new GameTurnListener(world.Controller)).UpdateListenerFromActionContext("Turn", new Dictionary<string, List<string>> { ["Turn#Act"] = [player] });

        public void Dispose()
        {
            // The event is static and would otherwise keep calling this fixture in later tests.
            // Delegates with the same target and method compare equal, so the handler is found
            // although it is written anew.
            PopupWidgetPresenter.OnShowPopup.subscribe -= menuSignals.Add;
            world.Dispose();
        }
    }

    [Fact]
    public void A_click_closes_the_popup_only_once_closing_on_click_is_on()
    {
        using var f = new Fixture();
        f.popup.Show();
        Assert.False(f.popup.hidden);

        // A click on the area is ignored until closing on click is enabled: nothing is sent and
        // the popup stays open.
        f.area.OnClicked.Trigger();
        Assert.Empty(f.hub.Delivered);
        Assert.False(f.popup.hidden);

        f.popup.EnableCloseOnClick();
        f.area.OnClicked.Trigger();
        var sent = Assert.Single(f.hub.Delivered);
        Assert.Equal("Question#OnClose", sent.actionId);
        // The message carries p2, for whom the popup was created, although the room was joined as
        // p1.
        Assert.Equal("p2", sent.data!.playerId);
        Assert.True(f.popup.hidden);
    }

    [Fact]
    public void The_hide_button_moves_the_content_away_and_back_wherever_it_started()
    {
        using var f = new Fixture();
        f.popup.content!.localPosition = new Vector3(3f, 4f, 5f);

        f.hideButton.OnClicked.Trigger();
        // Hiding moves the content far away and does not deactivate it. The second click puts it
        // at zero, not at its starting point of (3, 4, 5).
        Assert.Equal(new Vector3(0f, 0f, -10000f), f.popup.content.localPosition);
        f.hideButton.OnClicked.Trigger();
        Assert.Equal(Vector3.Zero, f.popup.content.localPosition);
    }

    [Theory]
    [InlineData("p1", true)]
    [InlineData("p2", false)]
    public void The_menu_buttons_go_only_while_the_rules_wait_for_the_popup_owner_and_always_come_back(string waitedFor, bool taken)
    {
        using var f = new Fixture();
        f.popup.popupDisplay = new GameDisplayPopup { ownerId = "p1" };
        f.WaitFor(waitedFor);

        f.popup.Show();
        // A second Show while the popup is open must not signal again, or one closing could not
        // balance the two.
        f.popup.Show();
        Assert.Equal(taken ? [false] : [], f.menuSignals);

        // Destroying an open popup has to give the buttons back; hiding it afterwards must not
        // return them twice. If they were never taken, neither call signals.
        f.popup.DestroyObject();
        Assert.Equal(taken ? [false, true] : [], f.menuSignals);
        f.popup.Hide();
        Assert.Equal(taken ? 2 : 0, f.menuSignals.Count);
    }

    [Fact]
    public void Option_popups_grey_out_options_that_cannot_be_chosen_and_send_the_plain_text()
    {
        using var capture = Log.Capture();
        using var f = new Fixture();
        var node = f.world.Scope.AddBlock(new WidgetBlock { title = "Choose" });
        // A condition that yields the number 5 is not a yes or no, so the option counts as one
        // that cannot be chosen and the log says so.
        var odd = new SelectOptionInfo { text = "Odd" };
        ((DataReference_Constant)odd.condition.GetContext()).SetValueByte(5, typeof(int));
        var picked = new List<string>();
        // The colour is given before Setup, which creates the options and tints those that cannot
        // be chosen.
        var popup = new SelectOptionsPopup { block = node, disabledColor = new Engine.Graphics.Color(0.2f, 0.2f, 0.2f, 1f) };
        var context = new ContextData(null) { PlayerId = "p1" };

        popup.Setup("question", true, [SelectOptionsNodeTests.Option("option_red", true), SelectOptionsNodeTests.Option("option_blue", false), odd], picked.Add, context, node);

        Assert.Equal([true, false, false], popup.options.Select(o => o.canClick));
        Assert.Equal(popup.disabledColor, popup.options[1].tint);
        Assert.Equal(Engine.Graphics.Color.White, popup.options[0].tint);
        Assert.Contains(capture.Entries, e => e.Message.Contains("is not a boolean", StringComparison.Ordinal));
        // Neither a tap by index nor a direct click gets past a disabled option.
        Assert.False(popup.Tap(1));
        popup.options[2].Click();
        Assert.Empty(f.hub.Delivered);

        popup.options[0].Click();
        var sent = Assert.Single(f.hub.Delivered);
        // The id is the bare action name without the block title, the text travels as it was
        // given, and the player comes from the context. The callback gets the same text.
        Assert.Equal(SelectOptionsPopup.kSelectOptionAction, sent.actionId);
        Assert.Equal("option_red", ((StringValueRpcData)sent.data!).stringValue);
        Assert.Equal("p1", sent.data.playerId);
        Assert.Equal(["option_red"], picked);
    }
}
