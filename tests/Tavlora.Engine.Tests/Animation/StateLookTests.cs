/*
 * Plays looks on a real scene object and steps the loop in fixed frames, so positions within a
 * look can be worked out from frame counts. An animator component or a skeleton view advances the
 * state, and the look then shows on the object's scale, position, rotation, colour or particles.
 * What the object held before, or was given by others meanwhile, is its rest and must return when
 * the look ends.
 */
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Tests.Animation;

/// <summary>A state's look on its object, frame by frame: the pose it gives, the rest it comes back to, the flip it keeps and the burst it emits.</summary>
public sealed class StateLookTests : IDisposable
{
    /// <summary>
    /// At 20 ms a frame, 10 frames are 0.2 s, the middle of the 0.4 s looks used below.
    /// </summary>
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(20));

    public void Dispose() => _pump.Dispose();

    private static (SceneObject Element, Image Image) Element()
    {
        var element = new SceneObject("element", new RectTransform { SizeDelta = new Vector2(40f, 40f) });
        return (element, element.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.4f, 0.6f, 1f)));
    }

    /// <summary>
    /// Look plays once and moves on to Idle, which loops without a look, so the object should then
    /// be at rest.
    /// </summary>
    private static Animator Playing(SceneObject target, StateLook look, float length = 0.4f)
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState("Idle", 1f, loop: true));
        animator.AddState(new AnimatorState("Look", length) { Next = "Idle", Look = look });
        animator.Play("Look");
        target.AddComponent(new AnimatorComponent { Animator = animator });
        return animator;
    }

    [Fact]
    public void A_look_moves_its_object_half_way_and_leaves_it_at_rest_however_often_it_plays()
    {
        var (element, image) = Element();
        var rect = (RectTransform)element.Transform;
        rect.AnchoredPosition = new Vector2(5f, 7f);
        // Combines scale, rotation, shake, alpha and tint so that the return to rest is checked
        // for all of them at once.
        var look = StateLook.Pop(1.5f) with { Degrees = 10f, ShakeBy = new Vector3(4f, 0f, 0f), Alpha = 0.5f, Tint = Color.White };
        var animator = Playing(element, look);
        _pump.Step(frames: 10);
        // The peak lies at the middle of the look. The range leaves room for the sampled moment
        // being slightly off it.
        Assert.InRange(rect.LocalScale.X, 1.45f, 1.5f);
        Assert.InRange(image.Color.A, 0.5f, 0.55f);
        Assert.True(image.Color.R > 0.5f, "the tint shows half-way");
        for (var play = 0; play < 3; play++)
        {
            // The first round completes the opening play after 30 frames. Later rounds have 3 + 20
            // = 23 frames, or 0.46 s, which also outlasts the 0.4 s look. Exact equality then
            // shows that repeated plays leave no drift.
            _pump.Step(frames: 20);
            Assert.Equal("Idle", animator.Current!.Name);
            Assert.Equal((Vector3.One, new Vector2(5f, 7f), Quaternion.Identity, new Color(0.2f, 0.4f, 0.6f, 1f)), (rect.LocalScale, rect.AnchoredPosition, rect.LocalRotation, image.Color));
            animator.Play("Look");
            _pump.Step(frames: 3);
        }
    }

    [Fact]
    public void What_someone_else_writes_while_a_look_plays_is_the_rest_it_leaves()
    {
        var (element, image) = Element();
        Playing(element, StateLook.Pop(1.5f));
        _pump.Step(frames: 5);
        // After 5 frames the look is in progress. These writes replace the rest values, so the
        // look must end on them and not on the ones it started from.
        element.Transform.LocalScale = new Vector3(2f);
        image.Color = Color.Black;
        _pump.Step(frames: 30);
        Assert.Equal((new Vector3(2f), Color.Black), (element.Transform.LocalScale, image.Color));
    }

    [Fact]
    public void A_hidden_object_shows_half_way_through_a_reveal_and_hides_again()
    {
        var (element, image) = Element();
        // The rest alpha is 0. The reveal lifts it close to 1 at half-way, and the end has to
        // bring it back to exactly 0.
        image.Color = image.Color.WithAlpha(0f);
        Playing(element, StateLook.Reveal());
        _pump.Step(frames: 10);
        Assert.InRange(image.Color.A, 0.95f, 1f);
        _pump.Step(frames: 20);
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void A_skeleton_view_draws_its_flip_through_its_animations_looks()
    {
        var data = new SkeletonData("figure", ("idle", 1f), ("hop", 0.4f)).WithLook("hop", StateLook.Pop(1.4f));
        var (element, _) = Element();
        var graphic = element.AddComponent<SkeletonGraphic>(g => g.skeletonDataAsset = data);
        graphic.Initialize(true);
        graphic.AnimationState!.SetAnimation(0, "idle", true);
        // The flip shows as a negative X scale on the object.
        graphic.Skeleton.ScaleX = -1f;
        _pump.Step();
        Assert.Equal(new Vector3(-1f, 1f, 1f), element.Transform.LocalScale);
        graphic.AnimationState.SetAnimation(0, "hop", false);
        graphic.AnimationState.AddAnimation(0, "idle", true, 0f);
        _pump.Step(frames: 10);
        // The look multiplies the flip instead of replacing it: near the peak, -1 times almost 1.4
        // lies between -1.4 and -1.3.
        Assert.InRange(element.Transform.LocalScale.X, -1.4f, -1.3f);
        _pump.Step(frames: 20);
        Assert.Equal(new Vector3(-1f, 1f, 1f), element.Transform.LocalScale);
        graphic.Skeleton.ScaleX = 1f;
        _pump.Step();
        Assert.Equal(Vector3.One, element.Transform.LocalScale);
    }

    [Fact]
    public void A_skeleton_views_looped_look_moves_in_steps_each_a_slow_change_and_a_look_played_once_every_frame()
    {
        var data = new SkeletonData("figure", ("wave", 2f), ("hop", 0.4f)).WithLook("wave", StateLook.Sway(10f, 2)).WithLook("hop", StateLook.Pop(1.4f));
        var (element, _) = Element();
        var graphic = element.AddComponent<SkeletonGraphic>(g =>
        {
            g.skeletonDataAsset = data;
            g.loopStepSeconds = 0.1f;
        });
        graphic.Initialize(true);
        graphic.AnimationState!.SetAnimation(0, "wave", true);
        // Frames of 20 ms against steps of 0.1 s: the sway turns about every fifth frame, and only a frame it turns in is slow.
        var turns = new List<Quaternion>();
        var slow = new List<bool>();
        for (var i = 0; i < 30; i++)
        {
            _pump.Step();
            turns.Add(element.Transform.LocalRotation);
            slow.Add(_pump.Loop.Time.HasSlowChange);
        }
        // 30 frames cover 0.6 s, about six steps of 0.1 s. The range allows for where the first
        // and last steps fall.
        Assert.InRange(turns.Distinct().Count(), 5, 8);
        // Starts at 1 because a frame is compared with the one before it.
        for (var i = 1; i < turns.Count; i++)
            Assert.Equal(turns[i] != turns[i - 1], slow[i]);
        // The answer to a touch, played once, grows frame by frame.
        graphic.AnimationState.SetAnimation(0, "hop", false);
        var scales = new List<float>();
        // 8 frames are 0.16 s, short of the peak at 0.2 s. The scale is still growing there, so no
        // value may repeat; past the peak it would come back through earlier ones.
        for (var i = 0; i < 8; i++)
        {
            _pump.Step();
            scales.Add(element.Transform.LocalScale.X);
        }
        Assert.Equal(scales.Count, scales.Distinct().Count());
    }

    [Fact]
    public void A_burst_emits_when_its_state_starts_and_its_particles_die_away()
    {
        var (element, _) = Element();
        var animator = Playing(element, StateLook.Burst(12, Color.White));
        _pump.Step();
        var emitter = element.GetComponentInChildren<ParticleEmitter>()!;
        Assert.Equal(12, emitter.ParticleCount);
        Assert.NotNull(emitter.SceneObject.GetComponent<ParticleGraphic>());
        // 50 frames make one second, enough for the state to end and the particles to die.
        _pump.Step(frames: 50);
        Assert.Equal(0, emitter.ParticleCount);
        animator.Play("Look");
        _pump.Step();
        // A replay emits a full 12 again, through the emitter found after the first play.
        Assert.Equal(12, emitter.ParticleCount);
    }
}
