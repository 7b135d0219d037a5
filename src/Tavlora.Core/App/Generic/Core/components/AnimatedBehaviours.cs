using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>Wiggles its object around its start position by noise along its own axes.</summary>
public sealed class RUV_wiggle : Behaviour
{
    public float amplitudeX = 1f;
    public float amplitudeY = 1f;
    public float amplitudeZ = 1f;
    public float frequency = 1f;
    public Vector3 refPos;

    protected override void Start() => refPos = Transform.LocalPosition;

    protected override void Update()
    {
        var t = Loop.Time.ElapsedSeconds * frequency;
        var nx = PerlinNoise.Sample(t, 1f) - 0.5f;
        var ny = PerlinNoise.Sample(1f, t) - 0.5f;
        // The same sample as ny: the up and forward offsets move together.
        var nz = ny;
        Transform.LocalPosition = refPos + Transform.Right * nx * amplitudeX + Transform.Up * ny * amplitudeY + Transform.Forward * nz * amplitudeZ;
    }
}

/// <summary>Shakes its object by noise above and to the right of its rest position.</summary>
public sealed class AnimationShake : Behaviour
{
    public float shakeSpeed = 1f;
    public float shakeFactor = 1f;
    public float shakeTimeOffset;
    public Vector3 originalPosition;

    public void UpdateOriginalPosition() => originalPosition = Transform.LocalPosition;

    protected override void Start() => UpdateOriginalPosition();

    protected override void Update()
    {
        var s = (Loop.Time.ElapsedSeconds + shakeTimeOffset) * shakeSpeed;
        Transform.LocalPosition = originalPosition + new Vector3(PerlinNoise.Sample(s, 0f) * shakeFactor, PerlinNoise.Sample(0f, s) * shakeFactor, 0f);
    }
}

/// <summary>Writes animated fields into its image's material whenever they change.</summary>
public sealed class AnimateMaterial : Behaviour
{
    public AppImage? imageComponent;
    public float Lerp;
    public float AnimLerp;
    public float NoiseOpacity;
    public float NoiseSpeed;
    public Texture? sprite;
    public string LerpProperty = "";
    public string SpriteProperty = "";
    public string AnimProperty = "";
    public float __LerpActualValue;
    public float __AnimLerpActualValue;
    public float __NoiseOpacityValue;
    public float __NoiseSpeedValue;
    public Texture? __myCustomActualSprite;

    /// <summary>The texture last written into the material's texture property.</summary>
    public Texture? WrittenTexture { get; private set; }

    private Material? Material => imageComponent?.material;

    protected override void Awake()
    {
        if (Material is not { } material)
            return;
        __LerpActualValue = material.GetVector(LerpProperty).X;
        __AnimLerpActualValue = material.GetVector(AnimProperty).X;
    }

    protected override void LateUpdate()
    {
        if (Material is not { } material)
            return;
        Write(material, LerpProperty, Lerp, ref __LerpActualValue);
        Write(material, AnimProperty, AnimLerp, ref __AnimLerpActualValue);
        Write(material, "_NoiseOpacity", NoiseOpacity, ref __NoiseOpacityValue);
        Write(material, "_NoiseSpeed", NoiseSpeed, ref __NoiseSpeedValue);
        if (!ReferenceEquals(sprite, __myCustomActualSprite))
        {
            __myCustomActualSprite = sprite;
            material.SetTexture(SpriteProperty, sprite);
            WrittenTexture = sprite;
        }
    }

    private static void Write(Material material, string property, float value, ref float last)
    {
        if (value == last)
            return;
        last = value;
        material.SetVector(property, new Vector4(value, 0f, 0f, 0f));
    }
}

/// <summary>A force field particles can react to.</summary>
public sealed class ParticleForceField : Behaviour
{
    public string shape = "Sphere";
    public float startRange;
    public float endRange = 1f;
    public Vector3 gravity;
    public bool multiplyDragByParticleSize;
}

/// <summary>Drives the emission of the particle emitter on its object: rates, bursts, material, forces and the texture sheet.</summary>
public sealed class ParticleEmitterController : Behaviour
{
    public Material? defaultParticle;
    public ParticleEmitter? psys;
    public ParticleEmitter? sysRenderer;
    public float rateOverTime = 1f;
    public float rateOverTimeMultiplier = 1f;

    /// <summary>The burst: how many particles at what time after playing, or none.</summary>
    public (int Count, float Time)? burst;
    public string? externalForcesLayer;
    public List<ParticleForceField> externalForces = [];
    public bool textureSheetAnimation;
    public ParticleForceField? internalForceField;
    private CancellationTokenSource? _burst;

    protected override void Start()
    {
        psys ??= GetComponent<ParticleEmitter>();
        sysRenderer = psys;
        if (defaultParticle != null)
            sysRenderer?.SetMaterials(defaultParticle);
    }

    public void Play(int particleAmmount)
    {
        var m = Math.Clamp(particleAmmount, 1, 30);
        rateOverTimeMultiplier = 2 * m + 1;
        ApplyRate();
        psys?.Play();
    }

    public void PlayBurst(int particleAmmount, int time)
    {
        rateOverTimeMultiplier = 0f;
        rateOverTime = 0f;
        ApplyRate();
        burst = (particleAmmount, time);
        psys?.Play();
        _burst?.Cancel();
        _burst = new CancellationTokenSource();
        EmitBurst(particleAmmount, time, _burst.Token).LogAndForget();
    }

    public void SwapMaterial(Material mat) => sysRenderer?.SetMaterials(mat);

    public void SwapExternalForcesLayer(string layer) => externalForcesLayer = layer;

    public void EnableTextureSheetAnimation(bool shouldEnable) => textureSheetAnimation = shouldEnable;

    public void CreateForceField(ParticleForceField template)
    {
        if (internalForceField != null)
            return;
        externalForcesLayer = null;
        var made = new SceneObject("ForceField").AddComponent<ParticleForceField>(f =>
        {
            f.shape = template.shape;
            f.startRange = template.startRange;
            f.endRange = template.endRange;
            f.gravity = template.gravity;
            f.multiplyDragByParticleSize = true;
        });
        made.Transform.Position = template.Transform.Position;
        internalForceField = made;
        externalForces.Add(made);
    }

    private void ApplyRate()
    {
        if (psys != null)
            psys.EmissionRate = rateOverTime * rateOverTimeMultiplier;
    }

    private async Task EmitBurst(int count, float time, CancellationToken cancellation)
    {
        try
        {
            await Engine.Loop.Awaitables.Delay(time, cancellation: cancellation, loop: Loop);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!IsDestroyed)
            psys?.Burst(count);
    }

    protected override void OnDestroy() => _burst?.Cancel();
}

/// <summary>Plays a named animator state when created.</summary>
public sealed class PlayAnim : Behaviour
{
    public string animationName = "";
    public Animator? anim;

    protected override void Start()
    {
        anim ??= GetComponent<AnimatorComponent>()?.Animator;
        anim?.Play(animationName);
    }
}

/// <summary>Plays its particle emitter each time it is enabled.</summary>
public sealed class PlayParticleOnEnable : Behaviour
{
    public ParticleEmitter? pSys;

    protected override void OnEnable() => pSys?.Play();
}

/// <summary>Plays a list of particle emitters.</summary>
public sealed class PlayParticleSystem : Behaviour
{
    public ParticleEmitter[] ParticleSystems = [];

    public void PlayParticleSystems()
    {
        foreach (var system in ParticleSystems)
            system.Play();
    }
}

/// <summary>A star that jumps up by one unit and plays its "Star" sound each time it is enabled.</summary>
public sealed class EstrelaPopup : Behaviour
{
    public const float kJumpPower = 35f;
    public const float kJumpDuration = 0.3f;

    public SoundBank? soundbank;

    protected override void OnEnable()
    {
        var transform = Transform;
        // The jump ends one unit above where the star stands in the world, given in its parent's space: the tween
        // moves the local position, and under a canvas the world's units are not its parent's.
        var world = transform.Position;
        var above = new Vector3(world.X, world.Y + 1f, world.Z);
        var end = transform.Parent is { } parent ? parent.InverseTransformPoint(above) : above;
        TweenRunner.For(Loop).Play(new FunctionTween<Vector3>(() => transform.LocalPosition, v => transform.LocalPosition = v, kJumpDuration,
            (start, t) => Vector3.Lerp(start, end, t) + new Vector3(0f, kJumpPower * 4f * t * (1f - t), 0f)));
        if (soundbank != null)
            AppCore.Sounds?.PlaySound(soundbank.GetSoundByName("Star"), 0f, 0.1f);
    }
}

/// <summary>A row of up to nine stars revealed one by one as its animated value rises.</summary>
public sealed class EstrelasController : Behaviour
{
    public int estrelasAdquiridas;
    public int estrelasShown;
    public SceneObject[] estrelasObj = [];
    public float Lerp;
    public float __LerpActualValue;

    public void Reset()
    {
        foreach (var star in estrelasObj)
            star.SetActive(false);
        Lerp = 0f;
        __LerpActualValue = 0f;
        estrelasShown = 0;
    }

    protected override void LateUpdate()
    {
        if (Lerp == __LerpActualValue)
            return;
        __LerpActualValue = Lerp;
        estrelasAdquiridas = Math.Clamp(estrelasAdquiridas, 1, 9);
        var k = (int)(Math.Clamp(Lerp, 0f, 1f) * estrelasAdquiridas);
        estrelasShown = k;
        if (k > 0 && k - 1 < estrelasObj.Length)
            estrelasObj[k - 1].SetActive(true);
    }
}

/// <summary>Gives the particle emitter on its object the colour of a sprite renderer as its start colour.</summary>
public sealed class PS_MatchColor : Behaviour
{
    public SpriteRenderer? sprite;

    protected override void Start()
    {
        if (sprite != null && GetComponent<ParticleEmitter>() is { } emitter)
            emitter.StartColor = sprite.Color;
    }
}

/// <summary>Lets its trail emit only while the object moves no more than a limit per frame.</summary>
public sealed class TrailVelocityThreshold : Behaviour
{
    public float velocityLimit;
    public float currentVelocity;
    public Vector3 lastPosition;
    public TrailRenderer? trail;

    protected override void Start() => trail = GetComponent<TrailRenderer>();

    protected override void Update()
    {
        var here = Transform.Position;
        currentVelocity = Vector3.Distance(here, lastPosition);
        lastPosition = here;
        if (trail != null)
            trail.Emitting = currentVelocity <= velocityLimit;
    }
}
