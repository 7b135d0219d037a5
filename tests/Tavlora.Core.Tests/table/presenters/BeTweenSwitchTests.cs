/*
 * Checks tweens that switch between an off and an on look, together with the property catalogue
 * they read and write through. The switch tests place the switch on an object of its own, step one
 * frame, then request a state and advance the pump in 0.1 s frames, checking the target's look,
 * the state and the turn-on and turn-off callbacks. The catalogue tests create getters and setters
 * directly and compare what is written with what the scene object then holds.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Testing;
using Property = Tavlora.Core.Table.Presenters.BeTweenEffects.Property;

namespace Tavlora.Core.Tests.Table.Presenters;

public class BeTweenSwitchTests : IsolatedTest
{
    /// <summary>
    /// With one-second switches, the first frame after a request still shows the starting look, so
    /// n frames bring the switch (n - 1) / 10 of the way: six frames reach the middle.
    /// </summary>
    private static FramePump Pump() => new(TimeSpan.FromMilliseconds(100));

    /// <summary>A one-second switch on its own object, driving the given effects; one frame has run.</summary>
    private static BeTweenSwitch Switch(FramePump pump, params BeTweenSwitch.Effect[] effects)
    {
        var tween = new SceneObject("Switch").AddComponent<BeTweenSwitch>();
        tween.effects.AddRange(effects);
        // This frame passes before a test makes its first request, so the frame counts in the
        // tests start from the request.
        pump.Step();
        return tween;
    }

    [Fact]
    public void An_added_scale_rises_to_its_intensity_and_falls_back_without_drift()
    {
        using var pump = Pump();
        var target = new SceneObject("Target");
        var sliced = new SceneObject("Sliced");
        // The second effect is confined to the latter half of the switch by its slice, so it must
        // still be at rest when the first is halfway.
        var tween = Switch(pump,
            new BeTweenSwitch.Effect { target = target, intensity = new Vector4(0.2f, 0.2f, 0.2f, 0f) },
            new BeTweenSwitch.Effect { target = sliced, intensity = new Vector4(0.2f, 0.2f, 0.2f, 0f), timeSliceA = new Vector2(0.5f, 1f) });
        var (ons, offs) = (0, 0);
        tween.onTurnOn += () => ons++;
        tween.onTurnOff += () => offs++;

        // Twenty round trips let a small rounding error per cycle add up to something the exact
        // comparison at the end would catch.
        for (var cycle = 0; cycle < 20; cycle++)
        {
            tween.Switch(true);
            pump.Step(6);
            if (cycle == 0)
            {
                // Halfway, the full effect has added 0.5 * 0.2, giving 1.1, while the sliced one
                // is only at its start and adds nothing.
                Assert.Equal(1.1f, target.Transform.LocalScale.X, 4);
                Assert.Equal(1f, sliced.Transform.LocalScale.X, 4);
            }
            pump.Step(6);
            Assert.True(tween.state);
            Assert.Equal(1.2f, target.Transform.LocalScale.X, 4);
            Assert.Equal(1.2f, sliced.Transform.LocalScale.Y, 4);
            tween.Switch(false);
            // Twelve frames are one more than the eleven a full second needs, so the switch has
            // come to rest before the next cycle asks for on.
            pump.Step(12);
            Assert.False(tween.state || tween.playing);
        }

        // Compared without a tolerance: the scale has to return to exactly one, not merely close
        // to it.
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        Assert.Equal(Vector3.One, sliced.Transform.LocalScale);
        Assert.Equal((20, 20), (ons, offs));
    }

    [Fact]
    public void A_match_replaying_in_fast_forward_lands_each_switch_on_its_end_look_at_once()
    {
        using var pump = Pump();
        var room = AppRoom.Instance;
        room.roomState = RoomState.Playing;
        // A playing room whose handler is not up to date is what counts as fast forward here; the
        // handler and controller are set before the switch is asked to move.
        room.gameRPCHandler = new GameRPCHandler { room = room, isUpToDate = false };
        room.gameController = new GameController(room);
        var target = new SceneObject("Target");
        var tween = Switch(pump, new BeTweenSwitch.Effect { target = target, intensity = new Vector4(1f, 1f, 1f, 0f) });
        var ons = 0;
        tween.onTurnOn += () => ons++;

        tween.Switch(true);
        pump.Step();
        // One frame is enough to be fully on and no longer playing, and the callback still fires
        // exactly once, so listeners are not skipped.
        Assert.Equal((true, false, 1), (tween.state, tween.playing, ons));
        Assert.Equal(new Vector3(2f), target.Transform.LocalScale);

        // Once the room has caught up, switching takes its normal time again: three frames after
        // the request 0.2 of the way back is done, so 2 falls to 1.8.
        room.gameRPCHandler.isUpToDate = true;
        tween.Switch(false);
        pump.Step(3);
        Assert.True(tween.playing);
        Assert.Equal(1.8f, target.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void An_enabled_effect_shows_its_object_while_on_and_hides_it_once_switched_off()
    {
        using var pump = Pump();
        var target = new SceneObject("Highlight");
        // The target starts hidden, so its being active later has to come from the switch.
        target.SetActive(false);
        var tween = Switch(pump, new BeTweenSwitch.Effect { target = target, property = Property.SetEnabled });

        tween.Switch(true);
        pump.Step(2);
        Assert.True(target.ActiveSelf);
        pump.Step(12);
        Assert.True(tween.state && target.ActiveSelf);

        tween.Switch(false);
        // While switching off, the object stays visible; it is hidden only when the switch has
        // finished, so other effects can still be seen on the way out.
        pump.Step(3);
        Assert.True(target.ActiveSelf);
        pump.Step(10);
        Assert.False(target.ActiveSelf);
        Assert.False(tween.state);
    }

    [Fact]
    public void A_request_to_switch_off_while_switching_on_is_carried_out_once_on()
    {
        using var pump = Pump();
        var target = new SceneObject("Target");
        var tween = Switch(pump, new BeTweenSwitch.Effect { target = target, property = Property.AddPosition, intensity = new Vector4(0f, 2f, 0f, 0f) });
        var seen = new List<string>();
        tween.onTurnOn += () => seen.Add("on");
        tween.onTurnOff += () => seen.Add("off");

        tween.Switch(true);
        pump.Step(4);
        // Asked for about 0.3 s into switching on. The request must be kept, not dropped and not
        // acted on at once, so on is reported before off.
        tween.Switch(false);
        // Each direction takes about a second, so 40 frames leave room for both; StepUntil returns
        // false if the callbacks don't arrive.
        Assert.True(pump.StepUntil(() => seen.Count == 2, 40));
        Assert.Equal(["on", "off"], seen);
        Assert.Equal(Vector3.Zero, target.Transform.LocalPosition);
    }

    /// <summary>
    /// The gradients begin and end in white, but the sprite's own blue takes white's place at the
    /// off end. Halfway on is therefore a mix of blue and red, and fully off is blue again.
    /// </summary>
    [Fact]
    public void A_gradient_switches_on_from_the_objects_own_colour_and_ends_back_at_it()
    {
        using var pump = Pump();
        var target = new SceneObject("Card");
        var sprite = target.AddComponent<SpriteRenderer>();
        sprite.Color = Color.Blue;
        var tween = Switch(pump, new BeTweenSwitch.Effect
        {
            target = target,
            property = Property.SetGraphicGradient,
            gradientA = Gradient.Between(Color.White, Color.Red),
            gradientB = Gradient.Between(Color.Red, Color.White),
        });

        tween.Switch(true);
        pump.Step(6);
        Assert.Equal(Color.Lerp(Color.Blue, Color.Red, 0.5f), sprite.Color);
        pump.Step(6);
        Assert.Equal(Color.Red, sprite.Color);

        tween.Switch(false);
        pump.Step(13);
        Assert.Equal(Color.Blue, sprite.Color);
    }

    [Fact]
    public void Effects_without_anything_to_drive_read_zero_and_write_nothing()
    {
        using var pump = Pump();
        var bare = new SceneObject("Bare");
        bare.Transform.LocalScale = new Vector3(3f);

        // Covers a target lacking the graphic, material or visual effect asked for, the None
        // property, a number outside the enum and a missing target. Each pair must still yield a
        // usable getter and setter.
        foreach (var (target, property) in new (object?, Property)[]
                 {
                     (bare, Property.SetGraphicGradient), (bare, Property.AddImageColor), (bare, Property.None), (bare, (Property)99),
                     (bare, Property.MaterialProperty_AddFloat), (bare, Property.VisualEffectProperty_AddVector4), (null, Property.AddScale),
                 })
        {
            BeTweenEffects.CreateSetter(target, property, "_Distance")(Vector4.One);
            Assert.Equal(Vector4.Zero, BeTweenEffects.CreateGetter(target, property, "_Distance")());
        }
        // The scale of 3 differs from both the default and the written ones, so a stray write
        // would show.
        Assert.Equal(new Vector3(3f), bare.Transform.LocalScale);
        Assert.True(bare.ActiveSelf);

        var effect = new BeTweenSwitch.Effect { property = Property.AddScale };
        // An effect with no target must also get through Apply and Get without throwing.
        effect.Apply(1f, false);
        Assert.Equal(Vector4.Zero, effect.Get());
    }

    [Fact]
    public void The_catalogue_reaches_sprite_size_material_values_and_normalized_rect_positions()
    {
        using var pump = Pump();
        var card = new SceneObject("Card");
        var sprite = card.AddComponent<SpriteRenderer>();
        sprite.SetMaterials(new Material("Card", "_Distance", "Tint"));
        // Unused components carry odd values on purpose: size takes only X and Y, and a float
        // property only X, which reads back with zeros in the rest.
        BeTweenEffects.CreateSetter(card, Property.AddSpriteSize, "")(new Vector4(2f, 4f, 9f, 9f));
        BeTweenEffects.CreateSetter(card, Property.MaterialProperty_AddFloat, "_Distance")(new Vector4(0.5f, 7f, 7f, 7f));
        BeTweenEffects.CreateSetter(card, Property.MaterialProperty_AddVector4, "Tint")(new Vector4(1f, 2f, 3f, 4f));

        // The bounds are centred on the object: a size of 2 by 4 starts at -1, -2.
        Assert.Equal(new Rect(-1f, -2f, 2f, 4f), sprite.Bounds);
        Assert.Equal(new Vector4(0.5f, 0f, 0f, 0f), BeTweenEffects.CreateGetter(card, Property.MaterialProperty_AddFloat, "_Distance")());
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), sprite.Material!.GetVector("Tint"));

        var parent = new SceneObject("Panel", new RectTransform());
        var rect = (RectTransform)parent.Transform;
        rect.SizeDelta = new Vector2(200f, 100f);
        var child = new SceneObject("Badge", new RectTransform());
        child.Transform.SetParent(parent.Transform);
        BeTweenEffects.CreateSetter(child, Property.AddRectPositionNormalized, "")(new Vector4(0.75f, 0.25f, 0f, 0f));
        // A normalized position is a fraction of the parent's size, measured from its corner,
        // while the anchored position counts from the centre: (0.75 - 0.5) * 200 = 50 and (0.25 -
        // 0.5) * 100 = -25.
        Assert.Equal(new Vector2(50f, -25f), ((RectTransform)child.Transform).AnchoredPosition);
        Assert.Equal(new Vector4(0.75f, 0.25f, 0f, 0f), BeTweenEffects.CreateGetter(child, Property.AddRectPositionNormalized, "")());
    }

    [Fact]
    public void First_values_are_remembered_once_and_only_for_overwriting_properties()
    {
        using var pump = Pump();
        var target = new SceneObject("Target");
        BeTweenEffects.TryCreateInitialValue(target, Property.SetEnabled);
        target.SetActive(false);
        // The object is hidden by now, so recording again would store zero; the first value, one
        // for active, has to win.
        BeTweenEffects.TryCreateInitialValue(target, Property.SetEnabled);
        BeTweenEffects.TryCreateInitialValue(target, Property.AddScale);

        Assert.Equal(Vector4.One, BeTweenEffects.GetInitialValue(target, Property.SetEnabled));
        // Additive properties take back their own offset and need no remembered value; asking for
        // one gives zero.
        Assert.False(BeTweenEffects.HasInitialValue(target, Property.AddScale));
        Assert.Equal(Vector4.Zero, BeTweenEffects.GetInitialValue(target, Property.AddScale));
    }
}
