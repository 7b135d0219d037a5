using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// A die's look: its material (the six face pictures, the face to celebrate, the result glow's opacity and the
/// dimmed tint of a die that cannot be thrown), the glow drawn under the die and the sparks that fly off it when
/// it shows its result.
/// </summary>
/// <remarks>The values fade on the device's loop; without a loop they take their end value at once.</remarks>
public sealed class DiceVFXManager
{
    public const string kFacePrefix = "_Face_";
    public const string kResult = "_Result";
    public const string kGlowOpacity = "_GlowOpacity";
    public const string kDisabledTint = "_DisabledTint";

    /// <summary>The face to celebrate.</summary>
    public int result;

    /// <summary>The result glow is on.</summary>
    public bool glow;

    /// <summary>The dimmed look is on.</summary>
    public bool disable;

    public Sprite? faceImg1;
    public Sprite? faceImg2;
    public Sprite? faceImg3;
    public Sprite? faceImg4;
    public Sprite? faceImg5;
    public Sprite? faceImg6;

    /// <summary>The die's own material: the result, the glow's opacity and the dimmed tint.</summary>
    public readonly Material diceMaterial = new("Dice", kResult, kGlowOpacity, kDisabledTint);

    /// <summary>The face pictures as the material's textures "_Face_1" … "_Face_6".</summary>
    public readonly MaterialPropertyBlock faceTextures = new();

    /// <summary>The sparks' turn, by the face they celebrate.</summary>
    public Quaternion effectRotation = Quaternion.Identity;

    /// <summary>The glow's colour (its alpha is the glow's opacity).</summary>
    public Color glowColor = new(1f, 0.85f, 0.3f);

    /// <summary>Sparks at a result: how many fly off at once, and how many a second while the glow lasts.</summary>
    public int particleBurst = 24;
    public float particleRate = 8f;

    private readonly TableRenderer<SpriteRenderer> _glow = new();
    private readonly TableRenderer<ParticleEmitter> _particles = new();
    private ValueTween<float>? _glowFade;
    private ValueTween<float>? _tintFade;
    private bool _burstDue;
    private Texture? _glowTexture;

    public float GlowOpacity => diceMaterial.GetVector(kGlowOpacity).X;

    public float DisabledTint => diceMaterial.GetVector(kDisabledTint).X;

    /// <summary>The sparks, once the die has been drawn on a table in a display's world.</summary>
    public ParticleEmitter? pSystem => _particles.renderer;

    /// <summary>The glow's sprite, once drawn.</summary>
    public SpriteRenderer? GlowRenderer => _glow.renderer;

    /// <summary>Hands the face pictures to the material.</summary>
    public void SetDiceMaterial(Sprite? face1, Sprite? face2, Sprite? face3, Sprite? face4, Sprite? face5, Sprite? face6)
    {
        (faceImg1, faceImg2, faceImg3, faceImg4, faceImg5, faceImg6) = (face1, face2, face3, face4, face5, face6);
        Sprite?[] faces = [face1, face2, face3, face4, face5, face6];
        for (var i = 0; i < faces.Length; i++)
            faceTextures.SetSprite(kFacePrefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), faces[i]);
    }

    /// <summary>Celebrates <see cref="result"/>: the glow fades in over a second and the sparks fly.</summary>
    public void TurnOn()
    {
        glow = true;
        SetFloat(kResult, result);
        RotateEffect(result);
        _burstDue = true;
        Fade(ref _glowFade, kGlowOpacity, 0f, 1f, 1f);
    }

    /// <summary>The glow fades out over a second and the sparks stop.</summary>
    public void TurnOff()
    {
        glow = false;
        _burstDue = false;
        pSystem?.Stop();
        Fade(ref _glowFade, kGlowOpacity, 1f, 0f, 1f);
    }

    /// <summary>Dims the die over half a second.</summary>
    public void DisableTintOn()
    {
        disable = true;
        Fade(ref _tintFade, kDisabledTint, 0f, 0.5f, 0.5f);
    }

    /// <summary>Lifts the dim over half a second.</summary>
    public void DisableTintOff()
    {
        disable = false;
        Fade(ref _tintFade, kDisabledTint, 0.5f, 0f, 0.5f);
    }

    /// <summary>Turns the sparks toward the face they celebrate; any other value leaves them as they are.</summary>
    public void RotateEffect(int face)
    {
        Vector3? degrees = face switch
        {
            1 => new Vector3(0f, 0f, 0f),
            2 => new Vector3(90f, 0f, 0f),
            3 => new Vector3(0f, -90f, 0f),
            4 => new Vector3(0f, 90f, 0f),
            5 => new Vector3(-90f, 0f, 0f),
            6 => new Vector3(-180f, 0f, 0f),
            _ => null,
        };
        if (degrees is { } e)
        {
            const float toRadians = MathF.PI / 180f;
            effectRotation = Quaternion.CreateFromYawPitchRoll(e.Y * toRadians, e.X * toRadians, e.Z * toRadians);
        }
    }

    /// <summary>The tint a die is drawn with: white, darkened by the dimmed tint.</summary>
    public Color Tint
    {
        get
        {
            var keep = 1f - Math.Clamp(DisabledTint, 0f, 1f);
            return new Color(keep, keep, keep);
        }
    }

    /// <summary>
    /// Draws the glow under the die and the sparks at its place on its table (the table's world object, a
    /// table-space position and the die's drawn size); nothing shows while <paramref name="shown"/> is false.
    /// </summary>
    public void Draw(SceneObject? world, string name, Vector3 position, Vector2 size, bool shown)
    {
        var opacity = Math.Clamp(GlowOpacity, 0f, 1f);
        if (_glow.Sync(world, name + "Glow", shown && opacity > 0f) is { } halo)
        {
            halo.Sprite ??= new Sprite(_glowTexture ??= DiceRenderers.SoftDisc(name + "Glow"));
            halo.Size = size * 1.9f;
            halo.Color = glowColor.WithAlpha(opacity);
            halo.SortingOrder = 0;
            _glow.Place(position - new Vector3(0f, 0.01f, 0f), Camera.TopDown);
        }
        if (_particles.Sync(world, name + "Sparks", shown && (glow || pSystem is { IsAlive: true })) is { } sparks)
        {
            sparks.StartColor = glowColor;
            sparks.EndColor = glowColor.WithAlpha(0f);
            sparks.StartSize = 0.12f * size.X;
            sparks.StartSpeed = 1.5f * size.X;
            sparks.Lifetime = 0.8f;
            sparks.EmissionRate = particleRate;
            sparks.MaxParticles = 4 * particleBurst;
            sparks.SortingOrder = 2;
            _particles.Place(position, effectRotation);
            if (_burstDue)
            {
                _burstDue = false;
                sparks.Seed = Utils.RandomUtil.GetInt();
                sparks.Burst(particleBurst);
                sparks.Play();
            }
        }
    }

    /// <summary>Hides the glow and the sparks, keeping their objects.</summary>
    public void Hide()
    {
        _glow.Hide();
        _particles.Hide();
    }

    /// <summary>Removes the glow's and the sparks' objects and stops the fades.</summary>
    public void Destroy()
    {
        _glowFade?.Kill();
        _tintFade?.Kill();
        _glow.Destroy();
        _particles.Destroy();
        _glowTexture?.Dispose();
        _glowTexture = null;
    }

    private float GetFloat(string property) => diceMaterial.GetVector(property).X;

    private void SetFloat(string property, float value) => diceMaterial.SetVector(property, new Vector4(value, 0f, 0f, 0f));

    private void Fade(ref ValueTween<float>? running, string property, float from, float to, float seconds)
    {
        running?.Kill();
        running = null;
        SetFloat(property, from);
        if (MainLoop.Current is not { } loop)
        {
            SetFloat(property, to);
            return;
        }
        running = TweenRunner.For(loop).To(() => GetFloat(property), v => SetFloat(property, v), to, seconds).From(from);
    }
}

/// <summary>Pictures the dice's looks are drawn with.</summary>
public static class DiceRenderers
{
    /// <summary>A white disc fading out toward its rim (a glow, or tinted black a soft shadow).</summary>
    public static Texture SoftDisc(string name, int size = 32)
    {
        var pixels = new Color[size * size];
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var r = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / centre;
                var alpha = Math.Clamp(1f - r, 0f, 1f);
                pixels[y * size + x] = Color.White.WithAlpha(MathF.Sqrt(alpha));
            }
        }
        return Texture.FromPixels(name, size, size, pixels);
    }
}
