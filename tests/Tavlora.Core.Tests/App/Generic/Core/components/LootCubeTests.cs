/*
 * Plays the loot cube on a pumped frame loop and checks its state after taps, with a separate test
 * for the component that holds children at their size. Cube builds an opening, takes the
 * controller from it and runs the first frame; TapWhenReady then steps until the cube accepts a
 * tap. A tap outside that window is ignored, so tests that need a stage to advance must go through
 * TapWhenReady.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Device;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>The loot cube's stages on its animator, its scale slices and glow values, and the child-size keeper.</summary>
[Collection(RoomCollection.Name)]
public sealed class LootCubeTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The setup runs before the first frame, so a value such as stageCounts is in place when the
    /// cube first updates.
    /// </summary>
    private LootBox_AnimatorController Cube(Action<LootBox_AnimatorController>? setup = null)
    {
        var opening = Engine.Canvas.Canvas.CreateElement("opening", _world.Canvas.RectTransform).SceneObject.AddComponent<LootBox_Opening>();
        var cube = opening.Controller!;
        setup?.Invoke(cube);
        _world.Pump.Step();
        return cube;
    }

    private void TapWhenReady(LootBox_AnimatorController cube)
    {
        Assert.True(_world.Pump.StepUntil(() => cube.canClick, 60));
        cube.Tap();
    }

    [Fact]
    public void Three_taps_light_the_cube_stage_by_stage_and_burst_it()
    {
        var cube = Cube();
        Assert.Equal((0, true), (cube.currentStage, cube.canClick));
        Assert.All(cube.lights, l => Assert.False(l.ActiveSelf));
        Assert.Equal("lootbox_stage00", cube.text!.localizedString!.key);

        TapWhenReady(cube);
        Assert.False(cube.canClick);
        // This tap comes while canClick is false and must not count: the stage stays at 1 instead
        // of reaching 2.
        cube.Tap();
        Assert.Equal(1, cube.currentStage);
        Assert.Equal(("lootbox_stage01", 2f, 0.7f, -1f), (cube.text.localizedString!.key, cube.lootBox_Params!.brilhosides, cube.lootBox_Params.hardness, cube.lootBox_Params.center));

        TapWhenReady(cube);
        TapWhenReady(cube);
        Assert.Equal(3, cube.currentStage);
        Assert.True(cube.lights[2].ActiveSelf);
        Assert.False(cube.text.SceneObject.ActiveSelf);
        // The last haptic pulse played belongs to the final tap and has full strength.
        Assert.Equal(1f, HapticsDevice.Current.Played[^1].Amplitude);
        Assert.True(_world.Pump.StepUntil(() => cube.animator!.Current!.Name == "Exploded", 10));
    }

    [Fact]
    public void Each_tap_grows_the_cube_by_its_slice_of_the_curve_and_never_shrinks_within_it()
    {
        var cube = Cube();
        TapWhenReady(cube);
        var scales = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            _world.Pump.Step();
            scales.Add(cube.scale!.Transform.LocalScale.X);
        }
        Assert.Equal(1.15f, scales[^1], 3);
        // Sorting leaves the list as it was, so no frame was smaller than the one before; equal
        // neighbours are allowed.
        Assert.Equal(scales.Order(), scales);
    }

    [Fact]
    public void A_single_stage_cube_scales_without_nan_and_cancelling_twice_is_harmless()
    {
        // One stage is the smallest count, where slicing the curve between stages could end in a
        // division by zero.
        var cube = Cube(c => c.stageCounts = 1);
        TapWhenReady(cube);
        _world.Pump.Step(5);
        Assert.False(float.IsNaN(cube.scale!.Transform.LocalScale.X));

        var opening = cube.lootBox_Opening!;
        var task = opening.Animate();
        opening.Cancel();
        opening.Cancel();
        // Cancelling ends the animation's task as completed, not as cancelled, so code awaiting it
        // gets no exception.
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Children_keep_their_size_under_a_growing_parent_and_the_special_one_follows_its_rule()
    {
        var parent = new SceneObject("parent");
        var plain = new SceneObject("plain");
        var special = new SceneObject("special");
        plain.SetParent(parent);
        special.SetParent(parent);
        var keeper = parent.AddComponent<RetainChildSize>(r => r.ignorePiece = special.Transform);
        // This frame runs while the parent is still at scale 1, before the growth that the
        // children have to offset.
        _world.Pump.Step();
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        _world.Pump.Step();
        // The child takes the inverse of the parent's scale, 1 / 2 = 0.5, so its size in the world
        // stays 1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), plain.Transform.LocalScale);
        Assert.Equal(0.27f - 1f / 15f, special.Transform.LocalScale.X, 4);
        Assert.Equal(2, keeper.initialChildScales.Length);
    }
}
