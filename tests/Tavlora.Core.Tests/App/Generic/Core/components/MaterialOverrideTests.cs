/*
 * Checks how effects and materials react to global quality, to the graphics interface and to their
 * own settings. The tests put components on boxes of a PointerWorld and step its pump, since
 * activators and rounded corners do their work in a frame. Quality and device type reach beyond a
 * single component, so Dispose puts them back after each test. Shader supplies the parent material
 * that the override tests must find unchanged or shared.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>The effect policy by graphics interface and quality, colour overrides and shared rounded-corner materials.</summary>
[Collection(RoomCollection.Name)]
public sealed class MaterialOverrideTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose()
    {
        // The device type is looked up through the pump's loop, so it is reset before the world is
        // disposed. The quality level is static and would otherwise carry over into the next test.
        GraphicsInterface.For(_world.Pump.Loop).DeviceType = GraphicsDeviceType.OpenGLCore;
        AppQuality.SetLevel(1);
        _world.Dispose();
    }

    private static Material Shader() => new("kit", "_Color", "_Saturation", "_Radius", "_Width", "_Height");

    [Theory]
    [InlineData(GraphicsDeviceType.OpenGLCore)]
    [InlineData(GraphicsDeviceType.OpenGLES3)]
    [InlineData(GraphicsDeviceType.Vulkan)]
    public void Effects_play_on_the_engines_particles_at_high_quality_on_any_interface_and_never_come_back(GraphicsDeviceType device)
    {
        GraphicsInterface.For(_world.Pump.Loop).DeviceType = device;
        AppQuality.SetLevel(1);
        var low = _world.Box("low");
        var lowEffect = low.AddComponent<ParticleEmitter>();
        low.AddComponent<VisualEffectActivator>(a => a.visualEffect = lowEffect);
        _world.Pump.Step();
        Assert.False(lowEffect.IsPlaying);
        // At level 1 both routes refuse: the activator leaves the emitter still, and a direct Play
        // returns false.
        Assert.False(AppVfx.Play(low.AddComponent<VisualEffect>(v => v.emitter = lowEffect)));

        AppQuality.SetLevel(2);
        var high = _world.Box("high");
        var effect = high.AddComponent<ParticleEmitter>();
        high.AddComponent<VisualEffectActivator>(a => a.visualEffect = effect);
        _world.Pump.Step();
        Assert.True(effect.IsPlaying);
        Assert.True(AppVfx.Play(high.AddComponent<VisualEffect>(v => v.emitter = effect)));
        AppQuality.SetLevel(1);
        _world.Pump.Step();
        // Lowering the quality disables an emitter that is already running. Raising it again does
        // not bring this one back, so the last check still expects false at level 2.
        Assert.False(effect.Enabled);
        AppQuality.SetLevel(2);
        _world.Pump.Step();
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void Overrides_clamp_saturation_and_write_their_own_copy()
    {
        var father = Shader();
        var node = _world.Box("image");
        var image = node.AddComponent<AppImage>();
        var over = node.AddComponent<OverrideColor>(o => o.FatherMaterial = father);
        over.Saturation = 1.7f;
        // Saturation is held between 0 and 1: 1.7 becomes 1, and -0.2 below becomes 0.
        Assert.Equal(1f, over.saturation);
        over.Saturation = -0.2f;
        over.Color = Color.Black;
        Assert.NotSame(father, over.material);
        Assert.Same(over.material, image.material);
        // Opaque black is (0, 0, 0, 1), which equals Vector4.UnitW.
        Assert.Equal((0f, Vector4.UnitW), (over.material!.GetVector("_Saturation").X, over.material.GetVector("_Color")));
        // The parent still holds its initial zero colour, so the override wrote to its own copy
        // and other users of the parent are not affected.
        Assert.Equal(Vector4.Zero, father.GetVector("_Color"));
    }

    private RoundCorners Round(Vector2 size, Material father, float radius = 12f)
    {
        var node = _world.Box("round");
        ((RectTransform)node.Transform).SizeDelta = size;
        node.AddComponent<AppImage>();
        // Parent material and radius are set before the frame below, after which the tests read
        // the finished material.
        var round = node.AddComponent<RoundCorners>(r => { r.FatherMaterial = father; r.radius = radius; });
        _world.Pump.Step();
        return round;
    }

    [Fact]
    public void Equal_radius_and_size_share_one_material_and_a_flat_side_is_never_zero()
    {
        var father = Shader();
        var a = Round(new Vector2(100, 40), father);
        var b = Round(new Vector2(100, 40), father);
        // One unit of height is enough to need another material, because the size is written into
        // the material itself.
        var c = Round(new Vector2(100, 41), father);
        Assert.NotNull(a.material);
        Assert.Same(a.material, b.material);
        Assert.NotSame(a.material, c.material);

        var flat = Round(new Vector2(0, 40), father, radius: 3f);
        // A width of 0 is raised to 0.01 before it reaches the material, so a calculation there
        // never divides by a zero side.
        Assert.Equal(0.01f, flat.material!.GetVector("_Width").X);
    }
}
