/*
 * Tests presenters that glide, fly and are dragged, along with display, background and
 * shared-device behaviour that needs a running world. Each test class holds a TouchTable, which
 * supplies the frame loop, the phone display, the camera and the input manager. Movement happens
 * only as frames are stepped, so a test sets a target or a velocity, calls Hold and then reads the
 * position. xUnit makes a new instance of the class for each case, so no case inherits another's
 * table.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>
/// Lets a test decide whether movement may animate and how fast a release is, without real touches,
/// and counts arrivals.
/// </summary>
internal sealed class Glider : DraggeablePresenter
{
    public bool animates = true;
    public Vector3 releaseVelocity;
    public int arrivals;

    public override bool CanAnimate => animates;

    public override Vector3 GetDragVelocity() => releaseVelocity;

    public override void OnArrive() => arrivals++;
}

public sealed class DraggeablePresenterTests : IDisposable
{
    /// <summary>
    /// Built before the test body runs, because its constructor makes the frame loop current for
    /// the scene objects created later.
    /// </summary>
    private readonly TouchTable _table = new();

    public void Dispose() => _table.Dispose();

    private Glider Make()
    {
        var item = new SceneObject("glider");
        item.AddComponent<BoxCollider>();
        return item.AddComponent<Glider>();
    }

    [Fact]
    public void A_glide_arrives_once_on_its_target_and_snaps_there_when_it_may_not_animate()
    {
        var glider = Make();
        var fired = 0;
        glider.OnArrivedAtTarget.subscribe += () => fired++;

        glider.TargetPosition = new Vector3(2, 0, 1);
        // Far more frames than the glide needs. Both counts must still be 1, so standing on the
        // target does not count as arriving again.
        _table.Hold(120);

        Assert.Equal(new Vector3(2, 0, 1), glider.Transform.LocalPosition);
        Assert.Equal((1, 1), (fired, glider.arrivals));

        // Nobody listens any more: a second arrival fires nothing.
        glider.TargetPosition = glider.Transform.LocalPosition;
        _table.Hold(1);
        Assert.Equal((1, 2), (fired, glider.arrivals));

        // Without animation a single frame must cover the whole way to the target.
        glider.animates = false;
        glider.TargetPosition = new Vector3(-3, 0, 0);
        _table.Hold(1);
        Assert.Equal(new Vector3(-3, 0, 0), glider.Transform.LocalPosition);
        Assert.Equal(3, glider.arrivals);
    }

    [Fact]
    public void A_fling_starts_at_two_units_a_frame_and_slides_to_a_stop()
    {
        var glider = Make();
        glider.releaseVelocity = new Vector3(0, 0, 0.3f);

        glider.SendFlying();
        var frames = 0;
        // The cap of 200 frames keeps a fling that never stops from hanging the run; the frame
        // count below would then fail.
        while (glider.isFlying && frames < 200)
        {
            _table.Hold(1);
            frames++;
        }

        Assert.Equal(36, frames);
        // The distance fits a first step of 2 units with each later step nine tenths of the one
        // before: 20 * (1 - 0.9^36) = 19.55. The release velocity of 0.3 therefore does not set
        // the starting speed.
        Assert.Equal(19.55f, glider.Transform.LocalPosition.Z, 1);
    }

    /// <summary>
    /// Straight along +z is 0 degrees, +x is 90 and -z is 180. Without any velocity there is no
    /// direction, and the result is 1000, which no real angle can be.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1000f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    public void The_flying_angle_is_measured_from_the_far_side_of_the_table(float x, float z, float degrees)
    {
        var glider = Make();
        glider.flyingVelocity = new Vector3(x, 0, z);

        Assert.Equal(degrees, glider.GetFlyingAngle(), 3);
    }

    [Fact]
    public void A_drag_close_to_its_goal_moves_without_turning()
    {
        var glider = Make();
        var facing = glider.Facing;

        // One call moves the glider a quarter of the way, 0.05 * 0.25 = 0.0125, without a frame
        // being stepped. The turn is skipped at so short a distance, so the facing must match
        // exactly.
        glider.OnDragging(new Vector3(0.05f, 0, 0));

        Assert.Equal(facing, glider.Facing);
        Assert.Equal(0.05f * 0.25f, glider.Transform.Position.X, 4);
    }
}

public sealed class DisplayVolumeTests : IDisposable
{
    private readonly TouchTable _table = new();

    public void Dispose() => _table.Dispose();

    [Theory]
    [InlineData(null, false, null)]
    [InlineData("Cosy", true, "Cosy")]
    public void The_game_screens_volume_takes_the_games_profile_or_is_switched_off(string? profile, bool active, string? used)
    {
        var volume = new SceneObject("volume").AddComponent<Volume>();
        // The profile is given by name only, so the setup has to find it. With a null name there
        // is nothing to find and the volume's object is switched off.
        var display = new GameDisplayController { customProfileName = profile };

        display.SetupFromPresenter(_table.World.Camera, _table.Manager, null, null, volume);

        Assert.Equal(active, volume.SceneObject.ActiveSelf);
        Assert.Equal(used, volume.Profile?.Name);
        // Setting up the screen alone does not count as seeing gameplay, since no table has been
        // shown yet.
        Assert.False(display.IsSeeingGameplay());
        if (used != null)
        {
            Assert.False(volume.IsGlobal);
            display.ResetCustomVolumeProfile();
            Assert.Null(volume.Profile);
        }
    }
}

public sealed class DynamicBackgroundTests : IDisposable
{
    private readonly TouchTable _table = new();

    public void Dispose() => _table.Dispose();

    /// <summary>
    /// With two looks the valid indices are 0 and 1. Both -1 and 2 fall outside, so the index stays
    /// at its starting value of -1.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    public void A_background_switches_to_a_look_it_has_and_ignores_any_other(int index, int current)
    {
        // White belongs to neither look, so a wrongly applied one would show.
        var image = new SceneObject("back").AddComponent<Engine.Canvas.Image>(i => i.Color = Color.White);
        var background = new DynamicBackgroundPresenter { backgroundSolid = image };
        background.backgrounds.Add(new BackgroundOptions { backgroundColor = Color.Red });
        background.backgrounds.Add(new BackgroundOptions { backgroundColor = Color.Blue });

        background.SetDynamicBackground(index);

        Assert.Equal(current, background.currentBackgroundIndex);
        Assert.Equal(current == 1 ? Color.Blue : Color.White, image.Color);
    }
}

public sealed class SharedDeviceTableTests : IDisposable
{
    private readonly TouchTable _table = new();

    public void Dispose() => _table.Dispose();

    [Fact]
    public void On_a_shared_device_the_interface_leaves_room_for_the_holder_and_the_camera_moves_back()
    {
        Tavlora.Core.Net.SharedDeviceService.Instance.isSharing = true;
        var display = new GameDisplayController { displayData = new DisplayData(375, 812, true) };
        display.CreateTableTemplate().Setup(new Tavlora.Core.GameBox.Blocks.TableBlock(), display, "p1", "p1", [], Tavlora.Core.GameBox.Runtime.GameOrientation.Portrait);
        // The display needs a world on the phone before a table is shown, as the last check
        // compares that world's camera with screenCam.
        display.ShowOn(_table.Displays.Phone);

        display.ShowTable(0);

        var table = display.tables[0];
        Assert.Equal(new Vector2(0, -80), table.hud.hudContent.Rect!.SizeDelta);
        // The interface gives up 80 of 812 units, so the table loses the same share of its 10 and
        // is about 9.015 high.
        Assert.Equal(10f * (1f - 80f / 812f), table.tableSize.Y, 4);
        Assert.Equal((table.worldPosition.X, 10f), (display.screenCam.position.X, display.screenCam.position.Y));
        // The camera moves by half of the lost height, about 0.493, towards negative z.
        Assert.Equal(-10f * 80f / 812f * 0.5f, display.screenCam.position.Z, 4);
        Assert.Equal(display.screenCam.position, display.world!.Camera!.Transform.Position);
        display.DestroyScreen();
    }
}
