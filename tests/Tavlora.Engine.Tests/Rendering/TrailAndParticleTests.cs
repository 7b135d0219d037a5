/*
 * Steps trails and particle emitters through whole frames and checks what they hold as time
 * passes. Both age their contents by frame time, at 60 frames a second here, so each count follows
 * from the frames stepped. Moves, bursts and settings made between steps take effect on that
 * clock.
 */
using System.Numerics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Tests.Rendering;

public sealed class TrailAndParticleTests
{
    [Fact]
    public void A_trail_records_where_its_object_went_and_forgets_points_older_than_its_time()
    {
        using var pump = new FramePump();
        var trail = new SceneObject("comet").AddComponent<TrailRenderer>(t => { t.Time = 0.25f; t.MinVertexDistance = 0.1f; });
        for (var i = 0; i < 10; i++)
        {
            // Each move of 0.5 is longer than the least distance of 0.1, so each frame adds one
            // point.
            trail.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            pump.Step();
        }
        // A quarter second at 60 frames a second holds the last 15 or 16 frames; ten frames are all there.
        Assert.Equal(10, trail.PositionCount);
        // Points are kept oldest first, so index 9 is the newest: 9 * 0.5 = 4.5.
        Assert.Equal(new Vector3(4.5f, 0, 0), trail.GetPosition(9));

        // Standing still adds nothing; the old points age out.
        for (var i = 0; i < 20; i++)
            pump.Step();
        Assert.InRange(trail.PositionCount, 0, 1);

        // With emitting off, even a long jump leaves no point behind.
        trail.Emitting = false;
        trail.Transform.Position = new Vector3(9, 0, 0);
        pump.Step();
        Assert.DoesNotContain(Enumerable.Range(0, trail.PositionCount).Select(trail.GetPosition), p => p.X == 9f);
    }

    [Fact]
    public void An_emitter_keeps_as_many_particles_as_its_rate_and_lifetime_give_and_dies_out_once_stopped()
    {
        using var pump = new FramePump();
        ParticleEmitter Make() => new SceneObject("sparks").AddComponent<ParticleEmitter>(e =>
        {
            e.Seed = 7;
            e.EmissionRate = 60f;
            e.Lifetime = 0.5f;
        });
        var first = Make();
        first.Play();
        // One second is twice the lifetime, so births and deaths balance at 60 * 0.5 = 30, give or
        // take one at the frame edges.
        for (var i = 0; i < 60; i++)
            pump.Step();

        Assert.InRange(first.ParticleCount, 29, 31);

        first.Stop();
        // A burst works on a stopped emitter too. Its particles are the youngest, and 31 frames
        // (about 0.517 s) outlast their 0.5 s.
        first.Burst(5);
        Assert.True(first.IsAlive);
        for (var i = 0; i < 31; i++)
            pump.Step();
        Assert.Equal(0, first.ParticleCount);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void Each_live_particle_carries_its_custom_data_streams_by_its_share_of_life()
    {
        using var pump = new FramePump();
        // The emitter is never played, so its particles come from the bursts alone.
        var sparks = new SceneObject("sparks").AddComponent<ParticleEmitter>(e => e.Lifetime = 1f);
        var data = new List<Vector4>();
        Assert.Equal(0, sparks.GetCustomParticleData(data, 1));

        // The function receives the share of life from 0 to 1: 30 frames of a 1 s life give t =
        // 0.5 and X = 5.
        sparks.SetCustomData(1, t => new Vector4(10f * t, 1f, 0f, 0f));
        sparks.Burst(1);
        for (var i = 0; i < 30; i++)
            pump.Step();
        sparks.Burst(1);
        Assert.Equal(2, sparks.GetCustomParticleData(data, 1));
        // The older particle is half through its life; the new one starts at zero; stream 0 was never given.
        Assert.Equal(5f, data[0].X, 1);
        Assert.Equal(0f, data[1].X);
        // The call refills the list instead of adding to it; otherwise the earlier X of 5 would
        // still be there.
        Assert.Equal(2, sparks.GetCustomParticleData(data, 0));
        Assert.All(data, d => Assert.Equal(Vector4.Zero, d));
        Assert.Throws<ArgumentOutOfRangeException>(() => sparks.GetCustomParticleData(data, 2));
    }
}
