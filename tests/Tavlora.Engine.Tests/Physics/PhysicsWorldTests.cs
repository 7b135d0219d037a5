/*
 * Drives a small physics world by whole fixed steps and checks where its bodies end up, with no
 * renderer or frame loop involved.
 */
using System.Numerics;
using Tavlora.Engine.Physics;

namespace Tavlora.Engine.Tests.Physics;

public sealed class PhysicsWorldTests
{
    [Fact]
    public void A_dropped_box_touches_the_floor_and_comes_to_rest_on_it()
    {
        using var world = new PhysicsWorld();
        var floor = world.CreateBox(new Vector3(20f, 1f, 20f), isStatic: true);
        // The floor is 1 high and centred at -0.5, so its top lies at y = 0 and a resting unit box
        // has its centre at 0.5.
        floor.Position = new Vector3(0f, -0.5f, 0f);
        var box = world.CreateBox(Vector3.One);
        box.Position = new Vector3(0f, 3f, 0f);
        var contacts = new List<PhysicsBody?>();
        box.ContactBegan += contacts.Add;

        // Only whole steps run: 0.105 s gives 6, and a long second is cut off at 8 per call.
        Assert.Equal(6, world.Advance(0.105f));
        Assert.Equal(8, world.Advance(1f));
        for (var i = 0; i < 240; i++)
            world.Step();

        Assert.Contains(floor, contacts);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.01f, $"still moving at {box.Velocity}");
    }

    [Fact]
    public void A_kinematic_body_stays_put_and_impulses_move_a_dynamic_one()
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var box = world.CreateBox(Vector3.One);
        box.IsKinematic = true;
        box.Position = new Vector3(1f, 2f, 3f);
        world.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), box.Position);

        box.IsKinematic = false;
        // Without damping, an impulse equal to the mass leaves a speed of exactly 1 along z.
        box.Damping = (0f, 0f);
        box.ApplyImpulse(new Vector3(0f, 0f, box.Mass));
        box.ApplyTorqueImpulse(new Vector3(0f, 1f, 0f));
        world.Step();
        Assert.Equal(1f, box.Velocity.Z, 3);
        Assert.True(box.AngularVelocity.Y > 0f);
    }
}
