/*
 * Exercises TransitionBlock in two steps: SetupTransition builds a presenter for one display under
 * a key chosen by the caller, and PlayTransition starts the presenter stored under that key. When
 * a presenter finishes, its key goes to the display's completion event, the presenter is
 * destroyed, and its entry leaves both the block's Transitions and the presenters that
 * AnimationsUtils holds for the controller. Entries under other keys stay as they were. The data
 * handed to a presenter comes from the block's settings, except in the Custom style.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

public class TransitionTests : IsolatedTest
{
    [Theory]
    [InlineData(0.5f, 250)]
    [InlineData(1.999f, 999)]
    public void The_flow_waits_half_the_duration_in_whole_milliseconds(float duration, int wait)
    {
        // The fraction is cut off, not rounded: 1.999 s halves to 999.5 ms, and 999 is expected.
        Assert.Equal(wait, new TransitionBlock { Duration = duration }.GetFlowWaitDelay());
    }

    [Fact]
    public void Transitions_on_two_displays_run_and_clean_up_independently()
    {
        using var world = new RulesWorld(players: 2);
        var block = world.Scope.AddBlock(new TransitionBlock { title = "Cover", DisplayTransitionMessage = true, TransitionMessage = new LocalizedString("round_two") });
        var phone = new GameDisplayController { displayData = new DisplayData(375, 812, true) };
        var tv = new GameDisplayController { displayData = new DisplayData(1920, 1080, false) };
        var completed = new List<string>();
        phone.OnTrasitionComplete.subscribe += completed.Add;

        var onPhone = block.SetupTransition(phone, "phone#cover");
        var onTv = block.SetupTransition(tv, "tv#cover");
        // The TV presenter is set up but not played, so the checks after Finish can show that the
        // phone's end leaves it alone.
        block.PlayTransition("phone#cover");

        var data = Assert.IsType<TransitionData>(onPhone.transitionData);
        // The block sets none of these four values, so this pins its defaults.
        Assert.Equal((TransitionStyle.Slide, SlideDirection.LeftToRight, 0.5f, 0.35f), (data.style, data.direction, data.duration, data.intervalTime));
        Assert.Equal(new Tavlora.Engine.Graphics.Color(0f, 0f, 0f, 1f), data.color);
        Assert.Equal([1.4f], onPhone.playedSpeeds);
        Assert.Equal(new LocalizedString("round_two").value, onPhone.injectedMessage);
        Assert.True(onTv.isTvPresenter);

        onPhone.Finish();
        Assert.Equal(["phone#cover"], completed);
        Assert.True(onPhone.isDestroyed);
        Assert.Equal(["tv#cover"], block.Transitions.Keys);
        Assert.Equal(["tv#cover"], AnimationsUtils.Presenters(world.Controller)!.Keys);
        Assert.False(onTv.isDestroyed);
    }

    [Fact]
    public void A_custom_transition_keeps_its_own_settings()
    {
        using var world = new RulesWorld(players: 2);
        var custom = new TransitionPresenter("MyCover", null) { transitionData = "designer's own" };
        var block = world.Scope.AddBlock(new TransitionBlock { title = "Custom", TransitionStyle = TransitionStyle.Custom, CustomTransitionTemplate = custom });

        var presenter = block.SetupTransition(new GameDisplayController(), "k");

        Assert.Equal("MyCover", presenter.template);
        // The string is not a TransitionData, so it survives only if SetupTransition does not
        // build data of its own over it.
        Assert.Equal("designer's own", presenter.transitionData);
    }
}
