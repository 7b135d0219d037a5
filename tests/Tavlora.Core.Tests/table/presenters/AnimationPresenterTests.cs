/*
 * Checks how an animation presenter plays its clip, ends and leaves the controller's registry, and
 * how values from the game flow are converted and injected into its fields. The playback tests put
 * a presenter and an animator on one object and advance the animator by hand; an event at the
 * clip's end calls back into the presenter, which completes the task returned by the play. The
 * conversion tests call the helper functions directly, mostly without a scene.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

public class AnimationPresenterTests : IsolatedTest
{
    /// <summary>
    /// Target for the injection test. The starting value of 3 shows whether a rejected value left
    /// the field alone, and Shown is a plain property without the attribute that injection still
    /// reaches.
    /// </summary>
    public class Banner : AnimationPresenter
    {
        [AnimationField(AnimationFieldSource.FromFlow)]
        public int points = 3;

        [AnimationField(AnimationFieldSource.FromFlow)]
        public string? caption;

        public bool Shown { get; set; }
    }

    /// <summary>A presenter in a scene whose animator plays "Show" (1 s) and calls the completion at its end.</summary>
    private static (AnimationPresenter presenter, Animator animator) InScene(RulesWorld world, string key, bool customOpening = false)
    {
        var animator = new Animator();
        // The event names its method as text and fires at the clip's last moment, so a play ends
        // only once the animator has advanced a full clip second.
        animator.AddState(new AnimatorState("Show", 1f)).AddEvent(1f, nameof(AnimationPresenter.OnAnimationComplete));
        var presenter = new AnimationPresenter { MainAnimationName = "Show", gameController = world.Controller };
        var made = new SceneObject("Banner");
        made.AddComponent(presenter);
        made.AddComponent(new AnimatorComponent { Animator = animator });
        // Setup comes after both components are on the object and before the opening flag and key
        // are set.
        presenter.SetupAnimation(false);
        presenter.SetAsCustomOpening(customOpening, key);
        // The helper registers the presenter itself, so the tests can tell from this dictionary
        // whether it later removed itself.
        AnimationsUtils.Presenters(world.Controller)![key] = presenter;
        return (presenter, animator);
    }

    /// <summary>
    /// The speed is held between 1 and 1.4: 0.5 is raised to 1, 1.2 passes unchanged and 3 is cut
    /// to 1.4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.2f, 1.2f)]
    [InlineData(3f, 1.4f)]
    public void A_play_runs_the_main_state_at_a_clamped_speed_until_its_clip_says_it_is_over(float requested, float played)
    {
        using var pump = new Tavlora.Engine.Loop.FramePump();
        using var world = new RulesWorld(players: 1);
        var (presenter, animator) = InScene(world, "k");

        var play = presenter.PlayAnimation(requested, null);

        Assert.Equal(("Show", played), (animator.Current!.Name, animator.speed));
        // Dividing by the speed keeps the clip position the same in each case: 0.5 s in after this
        // update and 1.1 s after the next, just past the event at 1 s.
        animator.Update(0.5f / played);
        Assert.False(play.IsCompleted);
        animator.Update(0.6f / played);
        Assert.True(play.IsCompletedSuccessfully);
        // An ordinary play that ends with its clip stays registered, unlike a custom opening or
        // one whose flow went on early.
        Assert.Contains("k", AnimationsUtils.Presenters(world.Controller)!.Keys);
    }

    [Fact]
    public void A_presenter_outside_any_scene_completes_its_play_at_once()
    {
        // Without a scene object there is no animator to raise the completion event, so a pending
        // task would never end.
        Assert.True(new AnimationPresenter { MainAnimationName = "Show" }.PlayAnimation(1f, null).IsCompletedSuccessfully);
    }

    [Fact]
    public void Letting_the_flow_go_on_ends_the_play_at_once_and_the_presenter_removes_itself_when_the_clip_ends()
    {
        using var pump = new Tavlora.Engine.Loop.FramePump();
        using var world = new RulesWorld(players: 1);
        var (presenter, animator) = InScene(world, "k");
        var play = presenter.PlayAnimation(1f, null);

        presenter.OnAnimationProceedFlow();
        // The second call must be harmless: it has to keep the same task object, not start another
        // wait.
        var wait = presenter.internalTask2;
        presenter.OnAnimationProceedFlow();

        Assert.True(play.IsCompletedSuccessfully);
        Assert.Same(wait, presenter.internalTask2);
        Assert.True(AnimationsUtils.IsProceedFlow(world.Controller, "k"));
        // Only the flow has moved on. The clip is still running, so the presenter must survive
        // until the animator reaches the end event.
        Assert.False(presenter.isDestroyed);
        animator.Update(1.1f);
        Assert.True(presenter.isCleanedUp && presenter.isDestroyed);
        Assert.Empty(AnimationsUtils.Presenters(world.Controller)!);
        Assert.False(AnimationsUtils.IsProceedFlow(world.Controller, "k"));
    }

    [Fact]
    public void A_custom_opening_leaves_the_registry_when_its_play_completes()
    {
        using var pump = new Tavlora.Engine.Loop.FramePump();
        using var world = new RulesWorld(players: 1);
        var (presenter, animator) = InScene(world, "opening", customOpening: true);
        var play = presenter.PlayAnimation(1f, null);

        animator.Update(1.1f);

        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(presenter.isDestroyed);
        Assert.Empty(AnimationsUtils.Presenters(world.Controller)!);
    }

    /// <summary>
    /// Text is parsed to the field type, and a value that can't be parsed comes back unchanged, as
    /// "x" does for an int. Null becomes the default of a value type and stays null for a class.
    /// </summary>
    [Theory]
    [InlineData("7", typeof(int), 7)]
    [InlineData("true", typeof(bool), true)]
    [InlineData("1.5", typeof(float), 1.5f)]
    [InlineData("x", typeof(int), "x")]
    [InlineData(12, typeof(string), "12")]
    [InlineData(null, typeof(int), 0)]
    [InlineData(null, typeof(bool), false)]
    [InlineData(null, typeof(Banner), null)]
    public void Flow_values_are_converted_to_the_field_type(object? value, Type fieldType, object? expected)
    {
        Assert.Equal(expected, AnimationsUtils.CastToField(value, fieldType));
    }

    [Fact]
    public void A_teams_id_for_a_picture_becomes_the_teams_crest_in_the_running_match()
    {
        using var world = new RulesWorld(players: 2);
        var crest = new Tavlora.Engine.Graphics.Sprite(Tavlora.Engine.Graphics.Texture.White);
        // The cache key is the image name, an underscore and the current quality suffix; under
        // another key the crest would not be found.
        Tavlora.Core.App.Generic.Core.App.AppAssets.Instance.cache.SetValue("crest_red_" + Tavlora.Core.App.Generic.Core.App.AppQuality.GetQualitySuffix(), crest);
        var team = world.Controller.teamDatas[0];
        team.teamImage = "crest_red";

        Assert.Same(crest, AnimationsUtils.CastToField(team.id, typeof(Tavlora.Engine.Graphics.Sprite), world.Controller));
        // The second team is given no picture here, and the result is null, not the id passed
        // through.
        Assert.Null(AnimationsUtils.CastToField(world.Controller.teamDatas[1].id, typeof(Tavlora.Engine.Graphics.Sprite), world.Controller));
    }

    [Fact]
    public void Injected_values_that_do_not_fit_or_name_no_field_are_logged_and_the_rest_is_set()
    {
        using var capture = Log.Capture();
        // The two lists differ: an unknown name is passed over silently in the first but logged in
        // the second. Caption is in both and ends with the second list's 12, converted to text.
        var made = (Banner)AnimationsUtils.CreateAnimationAndInjectFields(null, new Banner(),
            [new("Shown", true), new("missing", 1), new("caption", null)],
            [new("points", "x"), new("nothing", 1), new("caption", 12)]);

        Assert.Equal((3, "12", true), (made.points, made.caption, made.Shown));
        Assert.Contains(capture.Entries, e => e.Message == "Field nothing not found in Banner");
        Assert.Contains(capture.Entries, e => e.Message.Contains("does not fit the field points", StringComparison.Ordinal));
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("missing", StringComparison.Ordinal));
    }
}
