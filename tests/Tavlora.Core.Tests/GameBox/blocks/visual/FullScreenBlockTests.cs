/*
 * Follows a full-screen animation through its life in the block's registry: setup, play and
 * removal. Setup files a presenter, and a subtitle when a text key is given, under the display's
 * title joined with the node's id, and later calls find them by that pair. Play opens the subtitle
 * and stays pending until the countdown ends, which tests trigger by hand. Removal comes from
 * CleanupAnimation, from a second setup under the same key or, for a custom opening, from the
 * animation itself.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

public class FullScreenBlockTests : IsolatedTest
{
    /// <summary>
    /// The template carries a countdown, which keeps a play pending until a test calls Finish on
    /// it.
    /// </summary>
    private static FullScreenBlock Block(RulesWorld world, bool customOpening = false) =>
        world.Scope.AddBlock(new FullScreenBlock
        {
            title = "Round",
            IsCustomOpening = customOpening,
            template = new TemplateComponent<AnimationPresenter>(new AnimationPresenter("Round", null) { countdown = new FullscreenGameCountdown() }),
        });

    private static GameDisplayController Phone() => new() { displayData = new DisplayData(375, 812, true) };

    [Fact]
    public async Task An_animation_per_display_and_node_plays_with_its_subtitle_and_leaves_with_it()
    {
        using var pump = new FramePump();
        using var world = new RulesWorld(players: 2);
        // Must be set before a setup that passes a text key; without a subtitle template such a
        // setup throws.
        world.Controller.gameAssets = new GameAssetsData { subtitlesTemplate = new Template("Subtitle").With<SubtitlesComponent>() };
        var block = Block(world);
        var phone = Phone();
        var tv = new GameDisplayController { displayData = new DisplayData(1920, 1080, false) };

        var animation = block.SetupAnimation(phone, "round.title", "Flow#Show#1")!;
        // A null text key registers the animation without a subtitle, which is why the TV has no
        // entry in subtitleObjs.
        block.SetupAnimation(tv, null, "Flow#Show#1");

        Assert.Same(animation, block.presenters![phone.Title + "Flow#Show#1"]);
        Assert.Same(phone, animation.display);
        Assert.Same(phone.ScreenHolder!.parent, animation.parentObject);
        Assert.True(block.IsKeyOccupied(tv, "Flow#Show#1"));
        Assert.False(block.IsKeyOccupied(phone, "Flow#Show#2"));
        var subtitle = block.subtitleObjs![phone.Title + "Flow#Show#1"];
        // Setup only prepares the subtitle: it is collapsed to zero height until play opens it.
        Assert.Equal(("round.title", true, 0f), (subtitle.localizationKey, subtitle.isCollapsed, subtitle.Transform.LocalScale.Y));
        Assert.Same(phone.ScreenHolder.parent, subtitle.parent);
        Assert.False(block.subtitleObjs.ContainsKey(tv.Title + "Flow#Show#1"));

        // The task is held rather than awaited, so the open subtitle and the pending play can be
        // seen first. Awaiting it before Finish would never return.
        var played = block.PlayAnimation(phone, "Flow#Show#1");
        Assert.True(subtitle.isOpen);
        Assert.False(played.IsCompleted);
        animation.countdown!.Finish();
        await played;

        block.CleanupAnimation(phone, "Flow#Show#1");
        Assert.False(block.IsKeyOccupied(phone, "Flow#Show#1"));
        Assert.Empty(block.subtitleObjs);
        Assert.True(animation.isCleanedUp && animation.isDestroyed);
        // The TV shares the node id, yet cleaning up the phone leaves its entry alone.
        Assert.True(block.IsKeyOccupied(tv, "Flow#Show#1"));
    }

    [Fact]
    public void An_opened_subtitle_closes_after_four_seconds_of_loop_time_and_is_handed_out_again()
    {
        // At 100 ms a step, four seconds take 40 steps.
        using var pump = new FramePump(TimeSpan.FromMilliseconds(100));
        using var world = new RulesWorld(players: 2);
        world.Controller.gameAssets = new GameAssetsData { subtitlesTemplate = new Template("Subtitle").With<SubtitlesComponent>() };
        var block = Block(world);
        var phone = Phone();
        block.SetupAnimation(phone, "round.title", "n");
        var subtitle = block.subtitleObjs![phone.Title + "n"];

        pump.Run(() =>
        {
            block.PlayAnimation(phone, "n");
            return Task.CompletedTask;
        });
        pump.Step(2);
        Assert.Equal(1f, subtitle.Transform.LocalScale.Y);
        // 2 + 37 steps make 3.9 seconds, just short of closing. The 20 steps at time scale 0 add
        // nothing, and the last 3 bring the total to 4.2 seconds.
        pump.Step(37);
        Assert.True(subtitle.isOpen && subtitle.SceneObject.ActiveSelf);
        // Time that stands still does not count.
        pump.Time.TimeScale = 0f;
        pump.Step(20);
        Assert.True(subtitle.isOpen);
        pump.Time.TimeScale = 1f;
        pump.Step(3);
        Assert.True(subtitle.isCollapsed && !subtitle.isOpen);
        Assert.False(subtitle.SceneObject.ActiveSelf);

        // Cleanup gives the subtitle back for reuse, so the next setup returns the same instance,
        // switched on again after closing had switched it off.
        block.CleanupAnimation(phone, "n");
        block.SetupAnimation(phone, "round.two", "n");
        Assert.Same(subtitle, block.subtitleObjs[phone.Title + "n"]);
        Assert.True(subtitle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_set_up_of_the_same_node_replaces_the_first_and_the_flow_may_go_on_only_when_the_animation_says_so()
    {
        using var world = new RulesWorld(players: 2);
        var block = Block(world);
        var phone = Phone();

        var first = block.SetupAnimation(phone, null, "n")!;
        Assert.False(block.IsProceedFlow(phone, "n"));
        // Setting up an occupied key destroys the earlier presenter and leaves one entry. The new
        // presenter starts without permission to proceed.
        var second = block.SetupAnimation(phone, null, "n")!;

        Assert.True(first.isDestroyed);
        Assert.Same(second, Assert.Single(block.presenters!).Value);
        Assert.False(block.IsProceedFlow(phone, "n"));
        second.OnAnimationProceedFlow();
        Assert.True(block.IsProceedFlow(phone, "n"));
    }

    [Fact]
    public async Task A_custom_opening_leaves_the_registry_by_itself_once_it_completes()
    {
        using var world = new RulesWorld(players: 2);
        var block = Block(world, customOpening: true);
        var phone = Phone();
        var opening = block.SetupAnimation(phone, null, "n")!;
        // The presenter knows its own registry key, which is what lets its entry be removed with
        // no CleanupAnimation call.
        Assert.Equal((true, phone.Title + "n"), (opening.isCustomOpening, opening.key));

        var played = block.PlayAnimation(phone, "n");
        Assert.True(block.IsKeyOccupied(phone, "n"));
        opening.countdown!.Finish();
        await played;
        // The entry may go slightly after the play task completes, so the test yields up to 100
        // times before judging.
        for (var i = 0; i < 100 && block.IsKeyOccupied(phone, "n"); i++)
            await Task.Yield();

        Assert.False(block.IsKeyOccupied(phone, "n"));
        Assert.True(opening.isDestroyed);
    }

    [Fact]
    public void A_display_without_screen_holder_gets_nothing_and_a_missing_template_or_match_is_an_argument_error()
    {
        using var world = new RulesWorld(players: 2);
        var block = Block(world);

        Assert.Null(block.SetupAnimation(new GameDisplayController { ScreenHolder = null }, "t", "n"));
        // A holder without a parent is refused as well, because animations are placed under the
        // holder's parent. Both calls pass a text key with no subtitle template and still return
        // null, so the display is checked first.
        Assert.Null(block.SetupAnimation(new GameDisplayController { ScreenHolder = VisualPresenter.CreateObject("Loose", null) }, "t", "n"));
        Assert.Empty(block.presenters!);

        Assert.Equal("subtitle", Assert.Throws<ArgumentNullException>(() => block.SetupAnimation(Phone(), "t", "n")).ParamName);

        block.template = new TemplateComponent<AnimationPresenter>();
        Assert.Equal("presenter", Assert.Throws<ArgumentNullException>(() => block.SetupAnimation(Phone(), null, "n")).ParamName);

        // This block was never added to a world's scope, so it has no presenters registry to file
        // the animation in.
        var outside = new FullScreenBlock { template = new TemplateComponent<AnimationPresenter>(new AnimationPresenter("Round", null)) };
        Assert.Equal("presenters", Assert.Throws<ArgumentNullException>(() => outside.SetupAnimation(Phone(), null, "n")).ParamName);
    }
}
