/*
 * Steps small scene components frame by frame and reads back what they wrote to transforms,
 * emitters, trails and materials. All tests share the pattern of building nodes, setting inputs
 * and stepping the pump, since the components do their work in the frame loop. The pump advances a
 * fixed 37 ms per frame, which makes timed results repeatable.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Noise motions, the particle controller, the star row and the trail's speed limit.</summary>
public sealed class AnimatedBehaviourTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(37));

    /// <summary>
    /// The loop is made current for the thread before any test body creates scene objects, so those
    /// objects are driven by this pump.
    /// </summary>
    public AnimatedBehaviourTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    [Fact]
    public void Noise_stays_in_range_and_motions_keep_their_bounds()
    {
        for (var i = 0; i < 2000; i++)
        {
            // The second coordinate starts at -40 and ends near 102, so negative input is covered
            // as well as positive.
            var v = PerlinNoise.Sample(i * 0.173f, i * 0.071f - 40f);
            Assert.InRange(v, 0f, 1f);
        }
        var wiggle = new SceneObject("wiggle").AddComponent<RUV_wiggle>();
        var shake = new SceneObject("shake").AddComponent<AnimationShake>();
        shake.Transform.LocalPosition = new Vector3(3f, 4f, 0f);
        var moved = false;
        for (var i = 0; i < 200; i++)
        {
            _pump.Step();
            var w = wiggle.Transform.LocalPosition;
            Assert.InRange(w.X, -0.5f, 0.5f);
            Assert.InRange(w.Y, -0.5f, 0.5f);
            Assert.Equal(w.Y, w.Z);
            var s = shake.Transform.LocalPosition;
            // The shake only adds to the position the node had at the start, so (3, 4) is a lower
            // bound on both axes.
            Assert.True(s.X >= 3f && s.Y >= 4f, $"the shake went to {s}");
            moved |= w != Vector3.Zero;
        }
        // A wiggle stuck at zero would satisfy all the ranges above, so at least one frame must
        // have moved it.
        Assert.True(moved);
    }

    /// <summary>
    /// The rows fit 1 + 2 × amount held between 3 and 61: 10 gives 21, 0 would give 1 and is raised
    /// to 3, and 100 would give 201 and is cut to 61.
    /// </summary>
    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 3f)]
    [InlineData(10, 21f)]
    [InlineData(100, 61f)]
    public void Emission_rate_grows_with_the_amount_within_its_bounds(int amount, float multiplier)
    {
        var node = new SceneObject("particles");
        var emitter = node.AddComponent<ParticleEmitter>();
        var controller = node.AddComponent<ParticleEmitterController>();
        _pump.Step();
        controller.Play(amount);
        Assert.Equal((multiplier, true), (controller.rateOverTimeMultiplier, emitter.IsPlaying));
    }

    [Fact]
    public void A_burst_emits_at_its_time_and_the_force_field_is_made_once()
    {
        var node = new SceneObject("particles");
        // The long lifetime keeps the particles alive until they are counted.
        var emitter = node.AddComponent<ParticleEmitter>(e => e.Lifetime = 10f);
        var controller = node.AddComponent<ParticleEmitterController>();
        _pump.Step();
        _pump.Loop.Run(() => controller.PlayBurst(12, 1));
        // Twenty frames of 37 ms make 740 ms, before the burst is due. Up to twenty more reach
        // 1480 ms, by which time all 12 particles must be out.
        _pump.Step(20);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.True(_pump.StepUntil(() => emitter.ParticleCount == 12, 20));

        var template = new SceneObject("field").AddComponent<ParticleForceField>(f => f.endRange = 4f);
        template.Transform.Position = new Vector3(1f, 2f, 3f);
        controller.CreateForceField(template);
        // The second call must not add another field, so the controller's list still holds a
        // single one, with the template's range and position.
        controller.CreateForceField(template);
        var field = Assert.Single(controller.externalForces);
        Assert.Equal((4f, true, new Vector3(1f, 2f, 3f)), (field.endRange, field.multiplyDragByParticleSize, field.Transform.Position));
    }

    /// <summary>
    /// The value is the earned count scaled by the lerp and rounded down: 3 × 0.7 = 2.1 shows star
    /// 2, and 9 × 0.05 = 0.45 shows none. With nothing earned, a full lerp still shows the first
    /// star.
    /// </summary>
    [Theory]
    [InlineData(3, 0.7f, 2)]
    [InlineData(0, 1f, 1)]
    [InlineData(9, 0.05f, 0)]
    public void The_star_row_shows_the_newest_star_its_value_reached(int earned, float lerp, int shown)
    {
        var stars = Enumerable.Range(0, 9).Select(i => new SceneObject("star" + i)).ToArray();
        // All stars start hidden, so one that is active later was switched on by the row.
        foreach (var star in stars)
            star.SetActive(false);
        var row = new SceneObject("row").AddComponent<EstrelasController>(r => { r.estrelasAdquiridas = earned; r.estrelasObj = stars; });
        row.Lerp = lerp;
        _pump.Step();
        Assert.Equal(shown, row.estrelasShown);
        // Only the star at index shown - 1 is active, not those before it. At 0 the index is -1
        // and matches none.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i == shown - 1), stars.Select(s => s.ActiveSelf));
        row.Reset();
        Assert.All(stars, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void A_trail_stops_for_a_jump_past_its_limit_measured_from_the_origin_at_first()
    {
        var node = new SceneObject("comet");
        node.Transform.Position = new Vector3(3f, 0f, 0f);
        var trail = node.AddComponent<TrailRenderer>();
        var limit = node.AddComponent<TrailVelocityThreshold>(t => t.velocityLimit = 2f);
        _pump.Step();
        // The first frame has no earlier position and measures from the origin, so a node placed
        // at x = 3 counts as a jump of 3, over the limit of 2. The speed is distance per frame,
        // not per second. The next moves are 1, which emits, and 5, which stops the trail again.
        Assert.Equal((3f, false), (limit.currentVelocity, trail.Emitting));
        node.Transform.Position = new Vector3(4f, 0f, 0f);
        _pump.Step();
        Assert.True(trail.Emitting);
        node.Transform.Position = new Vector3(9f, 0f, 0f);
        _pump.Step();
        Assert.False(trail.Emitting);
    }

    [Fact]
    public void The_material_animation_writes_changed_values_and_a_new_texture_into_the_images_material()
    {
        var material = new Material("fx", "_Lerp", "_Anim", "_NoiseOpacity", "_NoiseSpeed");
        var node = new SceneObject("glow");
        var image = node.AddComponent<AppImage>(i => i.material = material);
        var first = Tavlora.Engine.Graphics.Texture.FromPixels("a", 1, 1, [Tavlora.Engine.Graphics.Color.White]);
        var second = Tavlora.Engine.Graphics.Texture.FromPixels("b", 1, 1, [Tavlora.Engine.Graphics.Color.Red]);
        var animation = node.AddComponent<AnimateMaterial>(a =>
        {
            a.imageComponent = image;
            a.LerpProperty = "_Lerp";
            a.AnimProperty = "_Anim";
            a.SpriteProperty = "_MainTex";
        });
        animation.Lerp = 0.5f;
        animation.sprite = first;
        _pump.Step();
        Assert.Equal(0.5f, material.GetVector("_Lerp").X);
        Assert.Same(first, material.GetTexture("_MainTex"));
        // Swapping the texture after the first frame shows that it is written again on a change
        // and not just once at the start.
        animation.sprite = second;
        _pump.Step();
        Assert.Same(second, material.GetTexture("_MainTex"));
    }
}
