/*
 * Covers values that are looked up by name on materials and visual effects, and the tweens that
 * change materials and transforms over time. Tweens move only when the pump steps a frame, so the
 * tests count frames to reach a chosen moment. A visual effect stores its parameters itself and
 * hands each change to a callback, which is where they reach the emitter.
 */
using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Engine.Tests.Rendering;

/// <summary>Named material values, their tweens, a punched rotation and visual effects' named parameters.</summary>
public sealed class MaterialAndEffectTests : IDisposable
{
    /// <summary>
    /// Each frame lasts a tenth of a second, so ten frames make one second of tween time. xUnit
    /// builds a new instance of the class for each test, so no tween carries over from one to the
    /// next.
    /// </summary>
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public void Dispose() => _pump.Dispose();

    [Fact]
    public void A_material_keeps_the_floats_integers_and_colours_its_shader_has_and_a_copy_keeps_its_own()
    {
        var shared = new Material("glow", "_Brightness", "_Count", "_Color");
        shared.SetFloat("_Brightness", 2.5f);
        shared.SetInt("_Count", 7);
        shared.SetColor("_Color", new Color(1f, 0.5f, 0.25f, 1f));
        // Setting a name the shader lacks is ignored without an exception, and reading it back
        // gives 0.
        shared.SetFloat("_Missing", 3f);

        var copy = shared.Clone();
        copy.SetFloat("_Brightness", 4f);

        Assert.Equal((2.5f, 7, new Color(1f, 0.5f, 0.25f, 1f)), (shared.GetFloat("_Brightness"), shared.GetInt("_Count"), shared.GetColor("_Color")));
        Assert.False(shared.HasProperty("_Missing"));
        Assert.Equal(0f, shared.GetFloat("_Missing"));
        Assert.Equal((4f, 7), (copy.GetFloat("_Brightness"), copy.GetInt("_Count")));
    }

    [Fact]
    public void A_material_float_tweens_on_the_loop_and_stops_with_the_materials_tweens()
    {
        var material = new Material("scroll", "_Scroll");
        material.TweenFloat("_Scroll", 5f, 1f).SetEase(Ease.Linear);
        // Five frames are 0.5 s, half of the linear way from 0 to 5. The next six pass the end at
        // 1 s, where the value stays at 5.
        _pump.Step(frames: 5);
        Assert.Equal(2.5f, material.GetFloat("_Scroll"), 2);
        _pump.Step(frames: 6);
        Assert.Equal(5f, material.GetFloat("_Scroll"), 3);

        material.TweenFloat("_Scroll", 0f, 1f).SetEase(Ease.Linear);
        _pump.Step(frames: 2);
        // The material is the tween's target, so it serves as the key. The count is 1 because the
        // first tween has already finished and is no longer held.
        Assert.Equal(1, TweenRunner.Main.Kill(material));
        var stopped = material.GetFloat("_Scroll");
        _pump.Step(frames: 5);
        Assert.Equal(stopped, material.GetFloat("_Scroll"));
    }

    [Fact]
    public void A_punched_rotation_swings_and_comes_back_to_where_it_rested()
    {
        var turned = new SceneObject("lamp");
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        turned.Transform.LocalRotation = rest;
        turned.Transform.PunchRotation(new Vector3(0f, 0f, -12f), 0.8f, 2, 0.4f);
        // After 0.2 s of the 0.8 s punch the lamp is still swinging; eight more frames bring it to
        // 1 s, past the end.
        _pump.Step(frames: 2);
        Assert.NotEqual(rest, turned.Transform.LocalRotation);
        _pump.Step(frames: 8);
        // For unit quaternions a dot product near 1 means nearly the same rotation, which leaves
        // room for rounding.
        Assert.True(Quaternion.Dot(rest, turned.Transform.LocalRotation) > 0.99999f, "the lamp came back to rest");
    }

    [Fact]
    public void A_visual_effect_keeps_its_named_parameters_maps_them_and_drives_its_emitter()
    {
        var holder = new SceneObject("effect");
        var emitter = holder.AddComponent<ParticleEmitter>();
        var mapped = new List<string>();
        var effect = holder.AddComponent<VisualEffect>(v =>
        {
            v.emitter = emitter;
            // The value is stored before this runs, so the callback can read it back: a Rate of 4
            // becomes an emission rate of 40.
            v.parameterChanged = (e, name) =>
            {
                mapped.Add(name);
                if (name == "Rate")
                    emitter.EmissionRate = e.GetInt(name) * 10f;
            };
        });
        effect.SetFloat("Index", 3f);
        effect.SetVector2("Period", new Vector2(7f, 11f));
        effect.SetInt("Rate", 4);

        Assert.Equal((3f, new Vector2(7f, 11f), 4), (effect.GetFloat("Index"), effect.GetVector2("Period"), effect.GetInt("Rate")));
        Assert.Equal(["Index", "Period", "Rate"], effect.ParameterNames);
        Assert.Equal(["Index", "Period", "Rate"], mapped);
        Assert.Equal(40f, emitter.EmissionRate);
        Assert.False(effect.HasParameter("Size"));

        effect.Play();
        Assert.True(emitter.IsPlaying && effect.IsPlaying);
        effect.Stop();
        // Neither may still be playing. The play count stays at 1, since stopping does not take it
        // back.
        Assert.False(emitter.IsPlaying || effect.IsPlaying);
        Assert.Equal(1, effect.PlayCount);
    }
}
