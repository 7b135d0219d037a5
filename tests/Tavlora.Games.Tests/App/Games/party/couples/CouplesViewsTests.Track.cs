/*
 * Checks the couples' visual pieces, each test in a CouplesWorld of its own that is disposed at
 * the end. A test sends team data, sets properties or starts an animation inside world.Run, then
 * reads back what the widget holds: its steps, image, sprite or material. Step and Until let
 * frames pass in between, which matters wherever a value is written per frame or by a tween, since
 * reading too early would see the old one. Send and StepOf are the write and read sides of the
 * track tests, while the tests of InHeart and At call plain functions and need no world.
 */
using System.Numerics;
using Tavlora.Core.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Tweens;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Party.Couples;

namespace Tavlora.Games.Tests.App.Games.Party.Couples;

/// <summary>The couples' track, the answer button, the gradient widget, the background and the transition.</summary>
public sealed partial class CouplesViewsTests
{
    /// <summary>
    /// A team the match does not know is sent as a new record holding just its id, which lets a
    /// test deliver data for a stranger such as team_Z.
    /// </summary>
    private static void Send(CouplesWorld world, string team, string name, object? value) =>
        world.Run(() => world.Scope.dataRepoBlock!.SendTeamData(world.Controller.GetTeam(team) ?? new TeamData { id = team }, name, value));

    /// <summary>
    /// Gives -1 when no step holds the couple and the lowest index when several do, so a couple
    /// left behind on a second step has to be looked for separately.
    /// </summary>
    private static int StepOf(CouplesWorld world, CoupleProgression track, string team) =>
        world.Run(() => track.progression.FindIndex(p => p.ContainsCouple(world.Controller.GetTeam(team))));

    /// <summary>A value, and the step index it places the couple on (15 steps).</summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    [InlineData(15, 14)]
    [InlineData(40, 14)]
    [InlineData("7", 6)]
    [InlineData("seven", 0)]
    public void A_couple_stands_on_the_step_of_its_value_held_to_the_tracks_ends(object value, int index)
    {
        using var world = new CouplesWorld(2);
        var track = world.Add(CouplesTemplates.Progression(), null);
        // The track has to know its variable before the sends, since it reacts to values of the
        // observed name alone.
        world.Run(() => track.FieldToObserve = CouplesGame.kPoints);
        // Starts the couple on index 8, which no row expects, so each value has to move it. The
        // index is the value less one, held to 0 to 14: 3 gives 2, 40 gives 14, -4 gives 0, and
        // text that is no number also gives 0.
        Send(world, "team_A", CouplesGame.kPoints, 9);
        Send(world, "team_A", CouplesGame.kPoints, value);
        Assert.Equal(index, StepOf(world, track, "team_A"));
        // StepOf would still pass if the couple stood on two steps, so the count proves that the
        // move took it off the old one.
        Assert.Equal(1, world.Run(() => track.progression.Count(p => p.ContainsCouple(world.Controller.GetTeam("team_A")))));
        Assert.True(world.Run(() => track.progression[index].SceneObject.ActiveSelf), "the step with the couple shows");
        Assert.False(world.Run(() => track.progression[8].SceneObject.ActiveSelf), "the step the couple left hides");
    }

    [Fact]
    public void Another_variable_and_a_team_not_in_the_match_are_ignored_and_the_widget_lets_go_when_destroyed()
    {
        using var world = new CouplesWorld(2);
        var track = world.Add(CouplesTemplates.Progression(), null);
        world.Run(() => track.FieldToObserve = CouplesGame.kPoints);
        Send(world, "team_A", CouplesGame.kPoints, 4);
        // Were the name not checked, this 9 would carry the couple from index 3 to index 8.
        Send(world, "team_A", CouplesGame.kCoupleNick, 9);
        // A value of 4 would put the stranger on index 3 beside team_A, which the count of one
        // below rules out.
        Send(world, "team_Z", CouplesGame.kPoints, 4);
        Assert.Equal(3, StepOf(world, track, "team_A"));
        Assert.Equal(1, world.Run(() => track.progression[3].containedCouplesData.Count));
        world.Run(() => track.Destroy());
        world.Step(2);
        // Had the destroyed track kept listening, this 6 would move the couple to index 5; its
        // step list can still be read to show that it did not.
        Send(world, "team_A", CouplesGame.kPoints, 6);
        Assert.Equal(3, StepOf(world, track, "team_A"));
    }

    [Fact]
    public void A_fourth_couple_is_counted_undrawn_and_when_the_first_leaves_the_slots_show_the_three_left_in_order()
    {
        using var world = new CouplesWorld(4);
        var track = world.Add(CouplesTemplates.Progression(), null);
        world.Run(() => track.FieldToObserve = CouplesGame.kPoints);
        string[] teams = ["team_A", "team_B", "team_C", "team_D"];
        foreach (var team in teams)
            Send(world, team, CouplesGame.kPoints, 5);
        var step = world.Run(() => track.progression[4]);
        // Being on a step and being drawn there are counted apart: four couples are contained,
        // three are displayed.
        Assert.Equal((4, 3), world.Run(() => (step.containedCouplesData.Count, step.CurrentDisplay)));
        Assert.True(world.Run(() => step.ContainsCouple(world.Controller.GetTeam("team_D"))), "the fourth couple is on the step");

        // Which couples each slot shows: read back from both avatar holders' visibility and the avatars' sprites.
        List<bool> Shown() => world.Run(() => step.visibleCouples.SelectMany(s => s.list).Select(i => i.SceneObject.Transform.Parent!.SceneObject.ActiveSelf).ToList());
        // Six flags are three slots with two partners' avatars each, so all true means that every
        // slot is filled.
        Assert.Equal(Enumerable.Repeat(true, 6), Shown());
        // The value 2 takes team_A to index 1. The fourth couple must then move into a slot, so
        // six avatars still show and the remaining three keep their order.
        Send(world, "team_A", CouplesGame.kPoints, 2);
        Assert.Equal(["team_B", "team_C", "team_D"], world.Run(() => step.containedCouplesData.Select(t => t.id).ToList()));
        Assert.Equal(Enumerable.Repeat(true, 6), Shown());
        // The value 1 sends the other three to index 0, leaving index 4 empty so that hiding and
        // the display count can be checked.
        foreach (var team in teams.Skip(1))
            Send(world, team, CouplesGame.kPoints, 1);
        Assert.Equal(Enumerable.Repeat(false, 6), Shown());
        Assert.False(world.Run(() => step.SceneObject.ActiveSelf), "the emptied step hides");
        Assert.Equal(0, world.Run(() => step.CurrentDisplay));
    }

    /// <summary>The kind flags, and which of the eight faces the button takes (selected, unselected).</summary>
    [Theory]
    [InlineData(false, false, 0, 4)]
    [InlineData(true, false, 1, 5)]
    [InlineData(false, true, 2, 6)]
    [InlineData(true, true, 3, 7)]
    public void The_button_paints_both_faces_from_the_pair_of_its_kind(bool special, bool spicy, int on, int off)
    {
        using var world = new CouplesWorld(1);
        var button = world.Add(new CoupleSelect(), null);
        world.Run(() =>
        {
            // The other flag first, so the face follows the last two sets.
            button.IsSpicy = !spicy;
            button.IsSpecial = special;
            button.IsSpicy = spicy;
        });
        // Special adds 1 to the face index, spicy adds 2 and the unselected look adds 4, so a
        // button with both flags takes faces 3 and 7.
        var faces = CouplesTemplates.Faces;
        Assert.Equal((faces[on].Keys[0].Color, faces[on].Keys[1].Color), world.Run(() => (button.onState!.GradientFirst, button.onState.GradientSecond)));
        Assert.Equal((faces[off].Keys[0].Color, faces[off].Keys[1].Color), world.Run(() => (button.offState!.GradientFirst, button.offState.GradientSecond)));
    }

    [Fact]
    public void Selection_grows_the_button_and_swaps_its_faces_and_two_quick_toggles_end_unselected()
    {
        using var world = new CouplesWorld(1);
        var button = world.Add(new CoupleSelect(), null);
        Sequence? first = null;
        // Both toggles run in one call, so no frame passes between them. The first sequence is
        // kept in a local because the second toggle replaces it in the field.
        world.Run(() =>
        {
            button.ToggleSelection();
            first = button.selectSequence;
            button.ToggleSelection();
        });
        Assert.True(world.Run(() => first!.IsKilled), "the first look was killed");
        // The field returns to null when a look has finished, which makes it the sign that scale
        // and alphas have reached their final values.
        world.Until(() => button.selectSequence == null, "the second look");
        Assert.False(world.Run(() => button.IsSelected));
        Assert.Equal((1f, 0f, 1f), world.Run(() => (button.content!.LocalScale.X, button.onCanvas!.Alpha, button.offCanvas!.Alpha)));

        world.Run(() => button.IsSelected = true);
        world.Until(() => button.selectSequence == null, "the selection look");
        Assert.Equal((CoupleSelect.SelectedScale, 1f, 0f), world.Run(() => (button.content!.LocalScale.X, button.onCanvas!.Alpha, button.offCanvas!.Alpha)));

        // A tap never changes the selection by itself.
        world.Run(() => button.OnClicked());
        Assert.True(world.Run(() => button.IsSelected));
    }

    /// <summary>A slice multiplier and what the image becomes.</summary>
    [Theory]
    [InlineData(2, ImageType.Sliced, 2f)]
    [InlineData(1, ImageType.Sliced, 1f)]
    [InlineData(0, ImageType.Simple, 0f)]
    [InlineData(-3, ImageType.Simple, -3f)]
    public void The_gradient_widget_slices_its_image_by_the_multiplier(int multiplier, ImageType type, float pixelsPerUnit)
    {
        using var world = new CouplesWorld(1);
        var widget = world.Add(new GradientWidget(), null);
        world.Run(() =>
        {
            widget.Gradient = Gradient.Between(Color.Red, Color.Blue);
            widget.IsHorizontal = true;
            widget.SliceMultiplier = multiplier;
        });
        // The number is handed on unchanged even when it turns slicing off: -3 makes the image
        // Simple and is still stored as -3.
        Assert.Equal((type, pixelsPerUnit), world.Run(() => (widget.gradientImage!.Type, widget.gradientImage.PixelsPerUnitMultiplier)));
        Assert.Equal((Color.Red, Color.Blue, true), world.Run(() => (widget.gradientImage!.GradientFirst, widget.gradientImage.GradientSecond, widget.gradientImage.GradientHorizontal)));
    }

    // The drawn pattern keeps its cells square whatever the display's shape; a sprite given to the background stays.
    [Fact]
    public void The_pattern_is_drawn_for_its_rectangles_shape_until_a_sprite_is_given()
    {
        using var world = new CouplesWorld(1);
        var background = world.Run(() =>
        {
            var made = CouplesTemplates.Background();
            made.PutUnder(world.Root);
            return made;
        });
        // The pattern is fitted to its rectangle during a frame, so one has to pass after each
        // change of size before the columns are read.
        world.Step();
        Assert.Equal((6, 6 * CouplesTemplates.PatternCell, CouplesTemplates.PatternRows * CouplesTemplates.PatternCell),
            world.Run(() => (background.patternColumns, (int)background.pattern!.Sprite!.Size.X, (int)background.pattern.Sprite.Size.Y)));
        world.Run(() => ((RectTransform)world.Root.Transform).SizeDelta = new Vector2(1920f, 1080f));
        world.Step();
        Assert.Equal(23, world.Run(() => background.patternColumns));
        // Same compares instances, so the sprite for a given column count must be shared and not
        // drawn anew for each caller.
        Assert.Same(world.Run(() => CouplesTemplates.Pattern(23)), world.Run(() => background.pattern!.Sprite));

        var given = world.Run(() => FireworksTemplates.Plate(Color.Red));
        world.Run(() => background.CurrentSprite = given);
        // A tall, narrow shape would call for a different column count than 23, so a background
        // still drawing its own pattern would replace the given sprite here.
        world.Run(() => ((RectTransform)world.Root.Transform).SizeDelta = new Vector2(375f, 812f));
        world.Step(2);
        Assert.Same(given, world.Run(() => background.pattern!.Sprite));
    }

    /// <summary>
    /// Both coordinates are measured from the cell's middle. With u at 0, v = -0.45 is inside and v
    /// = 0.5 is outside, so the tip points towards negative v and the two lobes, near u = -0.3 and
    /// 0.3, lie on the positive side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(-0.3f, 0.3f, true)]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0f, 0.5f, false)]
    [InlineData(0f, -0.45f, true)]
    [InlineData(0f, -0.6f, false)]
    [InlineData(-1f, -1f, false)]
    [InlineData(1f, 1f, false)]
    public void A_pattern_cell_holds_its_heart_in_its_middle(float u, float v, bool inside) =>
        Assert.Equal(inside, CouplesTemplates.InHeart(u, v));

    [Fact]
    public void The_waves_take_six_colours_and_ignore_a_shorter_list_and_any_seventh()
    {
        using var world = new CouplesWorld(1);
        var background = world.Run(() =>
        {
            var made = CouplesTemplates.Background();
            made.PutUnder(world.Root);
            return made;
        });
        world.Step();
        Material[] waves = world.Run(() => new[] { background.waves01!, background.waves02!, background.waves03! });
        // Flattens the three materials into six colours, each wave's colour followed by its
        // highlight, which is the order WaveColors is matched against.
        List<Color> Read() => world.Run(() => waves.SelectMany(w => new[] { w.GetColor(VovBgController.kColor), w.GetColor(VovBgController.kHighlightColor) }).ToList());
        var before = Read();
        // Each entry differs in red, from 0 to 180 in steps of 30, so a swapped or shifted colour
        // would show.
        var colours = Enumerable.Range(0, 7).Select(i => Color.FromBytes((byte)(30 * i), 10, 200)).ToList();
        world.Run(() => background.WaveColors = colours.Take(5).ToList());
        // Sixty frames give a tween wrongly started by the short list time to change a colour.
        world.Step(60);
        Assert.Equal(before, Read());
        world.Run(() => background.WaveColors = colours);
        world.Until(() => background.waveTweens.All(t => t.IsComplete || t.IsKilled), "the wave tweens");
        // Compared as bytes, so tiny float differences left by the tween do not matter. The
        // seventh colour, with red 180, must not appear.
        Assert.Equal(colours.Take(6).Select(c => c.ToBytes()), Read().Select(c => c.ToBytes()));
    }

    [Fact]
    public void The_transition_hands_its_jaw_and_offset_to_its_material_every_frame()
    {
        using var world = new CouplesWorld(1);
        var host = world.Add(new WidgetPresenter(), null);
        var transition = world.Run(() => (VOV_transition)new VOV_transition().Instantiate(host));
        world.Step();
        // Nothing is playing here, so the fields are set by hand and can reach the material only
        // through the widget's own frame update.
        world.Run(() => (transition.jaw, transition.offset) = (0.25f, 0.75f));
        world.Step(2);
        Assert.Equal((0.25f, 0.75f), world.Run(() => (transition.material!.GetFloat(VOV_transition.kJaw), transition.material.GetFloat(VOV_transition.kOffset))));
    }

    // The clip's curves: the jaw closes over the first 0.3 of the clip, stays shut, opens over the last 0.3; the
    // offset runs with the clip, both held to the clip's ends.
    [Theory]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.15f, 0.5f, 0.15f)]
    [InlineData(0.3f, 1f, 0.3f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.85f, 0.5f, 0.85f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1.5f, 0f, 1f)]
    public void The_transitions_clip_closes_and_opens_the_jaw_and_runs_the_offset(float t, float jaw, float offset)
    {
        // The time is a fraction of the clip. At 0.85 the clip is 0.15 from its end, half of the
        // 0.3 opening stretch, so the jaw is 0.5; beyond either end the values of that end hold.
        var (j, o) = VOV_transition.At(t);
        Assert.Equal(jaw, j, 3);
        Assert.Equal(offset, o, 3);
    }

    [Fact]
    public void A_played_transition_writes_its_clips_values_to_its_material_and_ends_after_its_clip()
    {
        using var world = new CouplesWorld(1);
        var host = world.Add(new WidgetPresenter(), null);
        var transition = world.Run(() => (VOV_transition)CouplesTemplates.Transition().Instantiate(host));
        world.Step();
        var done = new List<string>();
        var play = world.Run(() =>
        {
            // The key is set before playing because it is what OnTransitionDone passes on, and the
            // list below expects it.
            transition.presenterKey = "cover";
            transition.OnTransitionDone += done.Add;
            return transition.PlayAnimation(1f, null);
        });
        // From 0.3 to 0.7 the jaw is fully shut, so stopping at 0.45 or a little later still reads
        // exactly 1, while the offset gets a range to allow for the frame's overshoot.
        world.Until(() => transition.mainAnimator!.NormalizedTime >= 0.45f, "the clip's middle");
        // Jaw and offset are read in one call, so both belong to the same frame and can be
        // compared with the material.
        var (jaw, offset, material) = world.Run(() => (transition.jaw, transition.offset, transition.material!));
        Assert.Equal(1f, jaw);
        Assert.InRange(offset, 0.3f, 0.7f);
        Assert.Equal((jaw, offset), world.Run(() => (material.GetFloat(VOV_transition.kJaw), material.GetFloat(VOV_transition.kOffset))));
        Assert.False(play.IsCompleted, "the transition ended in its middle");
        world.Until(() => play.IsCompleted, "the transition's end");
        // The whole list is compared, so a second done event would fail as surely as a missing
        // one.
        Assert.Equal(["cover"], done);
    }
}
