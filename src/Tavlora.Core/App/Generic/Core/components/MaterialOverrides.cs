/*
 * Gates particle effects by quality level and feeds colour, saturation and rounded-corner values
 * to shaders through copies of a material. The two plain colour components hold a private clone of
 * their FatherMaterial, made on first need by a setter or by Awake. The rounded-corner components
 * look their copy up in a device-scoped dictionary instead, under a key built from the values they
 * write. A changed value there means a new lookup, not an edit of the material in hand, because
 * other components may be drawing with it. Without a FatherMaterial no copy is made.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The device's policy on visual effects: they run at high quality. The engine plays them through its own particle
/// emitters, which it draws on every graphics interface it runs on, OpenGL included.
/// </summary>
public sealed class AppVfx
{
    public List<int> vfxBufferCount = [];

    /// <summary>The current device's policy.</summary>
    public static AppVfx Instance => AppDevice.Current.Scoped<AppVfx>();

    /// <summary>
    /// The answer rests on the quality level alone and is the same for null, so callers test for a
    /// missing effect themselves.
    /// </summary>
    public static bool CanRunVfx(object? visualEffect) => AppQuality.QualityIsHigh();

    /// <summary>Plays a visual effect when the policy allows it (its parameters stay as written either way); true when played.</summary>
    public static bool Play(VisualEffect? effect)
    {
        if (effect == null || !CanRunVfx(effect))
            return false;
        effect.Play();
        return true;
    }

    /// <summary>True unless the device draws through Direct3D 11 or 12, Metal or Vulkan.</summary>
    public static bool IsOpenGl() => GraphicsInterface.Current is not (GraphicsDeviceType.Direct3D11 or GraphicsDeviceType.Direct3D12
        or GraphicsDeviceType.Metal or GraphicsDeviceType.Vulkan);
}

/// <summary>Plays its visual effect at its first frame when the policy allows, and switches it off when the policy stops allowing.</summary>
public sealed class VisualEffectActivator : Behaviour
{
    public ParticleEmitter? visualEffect;

    /// <summary>
    /// When the policy says no, the emitter's Enabled flag is left as it was; the first Update then
    /// clears it if it was set.
    /// </summary>
    protected override void Start()
    {
        if (visualEffect == null || !AppVfx.CanRunVfx(visualEffect))
            return;
        visualEffect.Enabled = true;
        visualEffect.Play();
    }

    /// <summary>
    /// Works in one direction: a later rise in quality does not switch the emitter back on, since
    /// Enabled is set to true in Start alone.
    /// </summary>
    protected override void Update()
    {
        if (visualEffect is { Enabled: true } && !AppVfx.CanRunVfx(visualEffect))
            visualEffect.Enabled = false;
    }
}

/// <summary>Material property names of the colour and rounded-corner shaders.</summary>
public static class KitShaderProperties
{
    public const string Color = "_Color";
    public const string Saturation = "_Saturation";
    public const string Radius = "_Radius";
    public const string Width = "_Width";
    public const string Height = "_Height";

    public static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>Gives a canvas image its own copy of a material with "_Color" and "_Saturation" set.</summary>
public sealed class OverrideColor : Behaviour
{
    public Material? FatherMaterial;
    public float saturation = 1f;
    public Color color = Color.White;
    /// <summary>
    /// While true, Update rewrites the material every frame, so values written straight to the
    /// public fields reach the shader without going through the properties. Such writes skip the
    /// clamp on saturation.
    /// </summary>
    public bool animating;
    public AppImage? image;
    public Material? material;

    public float Saturation
    {
        get => saturation;
        set
        {
            saturation = Math.Clamp(value, 0f, 1f);
            SetupMaterials();
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            SetupMaterials();
        }
    }

    /// <summary>
    /// Clones FatherMaterial once and afterwards just rewrites the two values on that clone.
    /// Replacing FatherMaterial later therefore has no effect while material is set.
    /// </summary>
    public void SetupMaterials()
    {
        if (material == null)
        {
            if (FatherMaterial == null)
                return;
            material = FatherMaterial.Clone();
            image ??= GetComponent<AppImage>();
            image?.SetMaterial(material);
        }
        // A single number travels in the first component of a vector, with the other three left at
        // zero.
        material.SetVector(KitShaderProperties.Saturation, new Vector4(saturation, 0f, 0f, 0f));
        material.SetVector(KitShaderProperties.Color, KitShaderProperties.ToVector(color));
    }

    /// <summary>
    /// A setter may have run before Awake and built the clone already; the test avoids doing the
    /// work twice.
    /// </summary>
    protected override void Awake()
    {
        if (material == null)
            SetupMaterials();
    }

    protected override void Update()
    {
        if (animating)
            SetupMaterials();
    }
}

/// <summary>Gives a sprite renderer a fresh copy of a material with "_Color" and "_Saturation" set.</summary>
public sealed class OverrideCardColor : Behaviour
{
    public Material? FatherMaterial;
    public float saturation = 1f;
    public Color color = Color.White;
    public SpriteRenderer? image;
    public Material? material;

    /// <summary>
    /// Clamps to 0..1, so 1.4 is stored as 1. With a material in place just this value is written;
    /// otherwise the full setup runs, which picks up the stored colour as well.
    /// </summary>
    public float Saturation
    {
        get => saturation;
        set
        {
            saturation = Math.Clamp(value, 0f, 1f);
            if (material == null)
                SetupMaterials();
            else
                material.SetVector(KitShaderProperties.Saturation, new Vector4(saturation, 0f, 0f, 0f));
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            if (material == null)
                SetupMaterials();
            else
                material.SetVector(KitShaderProperties.Color, KitShaderProperties.ToVector(color));
        }
    }

    /// <summary>
    /// Makes a new clone on every call and hands it to the renderer, unlike OverrideColor, which
    /// keeps its first one. The setters and Awake call it only while material is null; a direct
    /// call replaces the current clone and so picks up a changed FatherMaterial.
    /// </summary>
    public void SetupMaterials()
    {
        if (FatherMaterial == null)
            return;
        material = FatherMaterial.Clone();
        material.SetVector(KitShaderProperties.Saturation, new Vector4(saturation, 0f, 0f, 0f));
        image ??= GetComponent<SpriteRenderer>();
        image?.SetMaterials(material);
        material.SetVector(KitShaderProperties.Color, KitShaderProperties.ToVector(color));
    }

    protected override void Awake()
    {
        if (material == null)
            SetupMaterials();
    }
}

/// <summary>
/// Rounded corners drawn by a shader with "_Radius", "_Width" and "_Height"; components of equal radius and size share
/// one material copy, kept for the device's life.
/// </summary>
public class RoundCorners : BaseComponent
{
    public Material? FatherMaterial;
    public Material? material;
    public float radius;
    public bool updateNextFrame;
    public AppImage? targetImage;

    /// <summary>
    /// Resolved through the current device on each access, so the cache belongs to that device
    /// rather than to the process.
    /// </summary>
    private static Dictionary<string, Material> loadedMaterials => AppDevice.Current.Scoped<SharedMaterials>().ByKey;

    public override bool isReadyToUpdate => FatherMaterial != null;

    /// <summary>
    /// Names the shared material for the present radius and size: radius 8 on a 100 by 40 rect
    /// gives "base8_100_40". A destroyed component, or one without a RectTransform, has no size to
    /// read and gets "base8_null". Derived classes that write more values must add them to the key,
    /// or components with different looks would overwrite each other.
    /// </summary>
    public virtual string materialHashKey
    {
        get
        {
            if (IsDestroyed || SceneObject.IsDestroyed || Transform is not RectTransform rect)
                return "base" + Number(radius) + "_null";
            return "base" + Number(radius) + "_" + Whole(rect.Size.X) + "_" + Whole(rect.Size.Y);
        }
    }

    /// <summary>
    /// Returns the cached copy for the key, or clones and stores one. On a hit the father material
    /// is not looked at, so users of one key are expected to share the same father. A null father
    /// throws even when the key is cached.
    /// </summary>
    public static Material GetDesiredMaterial(string key, Material fatherMaterial)
    {
        ArgumentNullException.ThrowIfNull(fatherMaterial);
        if (loadedMaterials.TryGetValue(key, out var shared))
            return shared;
        AppAssets.Instance.ScheduleUnloadUnusedAssets();
        var copy = fatherMaterial.Clone();
        loadedMaterials[key] = copy;
        return copy;
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        targetImage ??= GetComponent<AppImage>();
    }

    /// <summary>
    /// With updateNextFrame set the work waits one frame, and the size and key are then read at
    /// that later time.
    /// </summary>
    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (!updateNextFrame)
        {
            InnerUpdate();
            return;
        }
        UpdateLater().LogAndForget();
    }

    private async Task UpdateLater()
    {
        await Awaitables.NextFrame(loop: Loop);
        // The component can be destroyed during the wait, so this is checked again before its
        // transform and image are touched.
        if (!IsDestroyed)
            InnerUpdate();
    }

    private void InnerUpdate()
    {
        if (FatherMaterial == null)
            return;
        // The key is computed afresh on each update, so a resized component moves to another
        // material and leaves the old one to those still using it.
        material = GetDesiredMaterial(materialHashKey, FatherMaterial);
        var size = (Transform as RectTransform)?.Size ?? Vector2.Zero;
        // A width or height of zero or less is sent as 0.01, so the shader never receives a zero
        // size from here.
        material.SetVector(KitShaderProperties.Width, new Vector4(size.X > 0f ? size.X : 0.01f, 0f, 0f, 0f));
        material.SetVector(KitShaderProperties.Height, new Vector4(size.Y > 0f ? size.Y : 0.01f, 0f, 0f, 0f));
        material.SetVector(KitShaderProperties.Radius, new Vector4(radius, 0f, 0f, 0f));
        targetImage?.SetMaterial(material);
    }

    protected static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds to a whole number, so widths of 100.2 and 100.4 both give "100" and share a material,
    /// whose size values are those of the last component to update.
    /// </summary>
    protected static string Whole(float value) => value.ToString("0", CultureInfo.InvariantCulture);

    private sealed class SharedMaterials
    {
        public readonly Dictionary<string, Material> ByKey = new(StringComparer.Ordinal);
    }
}

/// <summary>Rounded corners with a colour and saturation of their own.</summary>
public sealed class RoundCornersOverrideColor : RoundCorners
{
    public float saturation = 1f;
    public Color color = Color.White;

    public float Saturation
    {
        get => saturation;
        set
        {
            saturation = Math.Clamp(value, 0f, 1f);
            UpdateOnNextFrame();
        }
    }

    /// <summary>
    /// Colour is part of the key, so the change waits for an update that looks up a matching
    /// material. Writing to the current one would recolour every component that shares it.
    /// </summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            UpdateOnNextFrame();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            UpdateOnNextFrame();
        }
    }

    public float Width => (Transform as RectTransform)?.Size.X ?? 0f;

    public float Height => (Transform as RectTransform)?.Size.Y ?? 0f;

    /// <summary>
    /// Overrides the base key, so the inherited update looks up the same material as
    /// SetupMaterials. Radius 8, 100 by 40, colour components all 1 and saturation 1 give
    /// "color8_100_40_1,1,1,1_1". The "color" prefix keeps these apart from the plain copies in the
    /// same dictionary.
    /// </summary>
    public override string materialHashKey
    {
        get
        {
            var rect = Transform as RectTransform;
            return "color" + Number(radius) + "_" + Whole(rect?.Size.X ?? 0f) + "_" + Whole(rect?.Size.Y ?? 0f) + "_"
                + string.Join(",", Number(color.R), Number(color.G), Number(color.B), Number(color.A)) + "_" + Number(saturation);
        }
    }

    public void SetupMaterials()
    {
        if (FatherMaterial == null)
            return;
        material = GetDesiredMaterial(materialHashKey, FatherMaterial);
        targetImage?.SetMaterial(material);
        var size = (Transform as RectTransform)?.Size ?? Vector2.Zero;
        material.SetVector(KitShaderProperties.Saturation, new Vector4(saturation, 0f, 0f, 0f));
        material.SetVector(KitShaderProperties.Color, KitShaderProperties.ToVector(color));
        material.SetVector(KitShaderProperties.Width, new Vector4(size.X, 0f, 0f, 0f));
        material.SetVector(KitShaderProperties.Height, new Vector4(size.Y, 0f, 0f, 0f));
        material.SetVector(KitShaderProperties.Radius, new Vector4(radius, 0f, 0f, 0f));
        // The colour is now carried by the material, so the image's own tint goes back to white
        // and does not add a second one.
        if (targetImage != null && targetImage.color.color != Color.White)
            targetImage.SetImageColor(Color.White);
    }

    /// <summary>
    /// The base call comes first because it finds targetImage, which SetupMaterials needs to apply
    /// the material.
    /// </summary>
    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        SetupMaterials();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        SetupMaterials();
    }
}
