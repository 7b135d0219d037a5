using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The loot cube's glow shaders as the canvas draws them, after every frame's other updates, from the values pushed
/// into the three glow images' materials. The shine: "_Sides" rays turning at "_RotationSpeed" degrees a second,
/// reaching "_RadialScale" of the image's half size, "_RadialIntensity" opaque and "_Contrast" thick. The halo behind
/// it: "_Strenght" opaque, turning at "_Rotation" degrees a second. The sparkles: "_Sides" of them on a ring whose
/// radius "_Center" sets (1 the middle, −1 the image's edge), smaller the higher "_Hardness", turning at "_Rotation"
/// turns a second.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The loot cube's parts share its name.")]
public sealed class LootBox_GlowLook : Behaviour
{
    public const int MaxRays = 24;
    public const int MaxSparkles = 12;

    public AppImage? shinelight;
    public AppImage? bg;
    public AppImage? brilhos;

    private readonly List<RectTransform> _rays = [];
    private readonly List<RectTransform> _sparkles = [];
    private float _shineTurn;
    private float _haloTurn;
    private float _sparkleTurn;

    protected override void LateUpdate()
    {
        var dt = Loop.Time.DeltaTime;
        if (shinelight is { image: { } shine, material: { } rays })
            DrawRays(shine, rays, dt);
        if (bg is { image: { } halo, material: { } back })
        {
            _haloTurn += back.GetFloat("_Rotation") * dt;
            halo.Color = halo.Color.WithAlpha(Math.Clamp(back.GetFloat("_Strenght"), 0f, 1f));
            halo.Transform.LocalRotation = Turn(_haloTurn);
        }
        if (brilhos is { image: { } sparkle, material: { } sparkles })
            DrawSparkles(sparkle, sparkles, dt);
    }

    private void DrawRays(Image image, Material material, float dt)
    {
        var count = Math.Clamp((int)MathF.Round(material.GetFloat("_Sides")), 0, MaxRays);
        _shineTurn += material.GetFloat("_RotationSpeed") * dt;
        var half = MathF.Min(image.RectTransform.Rect.Width, image.RectTransform.Rect.Height) / 2f;
        var length = half * Math.Clamp(material.GetFloat("_RadialScale"), 0f, 1f);
        var width = 4f + 6f * Math.Clamp(material.GetFloat("_Contrast"), 0f, 2f);
        var colour = image.Color.WithAlpha(Math.Clamp(material.GetFloat("_RadialIntensity"), 0f, 1f));
        Grow(_rays, image, "Ray", count, new Vector2(0.5f, 0f));
        for (var i = 0; i < _rays.Count; i++)
        {
            var ray = _rays[i];
            ray.SceneObject.SetActive(i < count && length > 0f);
            if (i >= count)
                continue;
            ray.SizeDelta = new Vector2(width, length);
            ray.LocalRotation = Turn(_shineTurn + i * 360f / count);
            ray.SceneObject.GetComponent<Image>()!.Color = colour;
        }
    }

    private void DrawSparkles(Image image, Material material, float dt)
    {
        var count = Math.Clamp((int)MathF.Round(material.GetFloat("_Sides")), 0, MaxSparkles);
        _sparkleTurn += material.GetFloat("_Rotation") * 360f * dt;
        var half = MathF.Min(image.RectTransform.Rect.Width, image.RectTransform.Rect.Height) / 2f;
        var radius = half * Math.Clamp((1f - material.GetFloat("_Center")) / 2f, 0f, 1f);
        var size = 26f * (1f - 0.6f * Math.Clamp(material.GetFloat("_Hardness"), 0f, 1f));
        Grow(_sparkles, image, "Sparkle", count, new Vector2(0.5f, 0.5f));
        for (var i = 0; i < _sparkles.Count; i++)
        {
            var sparkle = _sparkles[i];
            sparkle.SceneObject.SetActive(i < count);
            if (i >= count)
                continue;
            var angle = (_sparkleTurn + i * 360f / count) * MathF.PI / 180f;
            sparkle.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            sparkle.SizeDelta = new Vector2(size, size);
            // A sparkle is a square stood on its corner.
            sparkle.LocalRotation = Turn(45f);
            sparkle.SceneObject.GetComponent<Image>()!.Color = image.Color;
        }
    }

    // Parts of the image's colour in its middle, drawn over it: the image itself only gives them their colour.
    private static void Grow(List<RectTransform> parts, Image image, string name, int count, Vector2 pivot)
    {
        if (image.Color.A > 0f && parts.Count == 0)
            image.Enabled = false;
        while (parts.Count < count)
        {
            var part = Engine.Canvas.Canvas.CreateElement(name + parts.Count.ToString(CultureInfo.InvariantCulture), image.RectTransform);
            part.AnchorMin = part.AnchorMax = new Vector2(0.5f, 0.5f);
            part.Pivot = pivot;
            part.SceneObject.AddComponent<Image>(i =>
            {
                i.Color = image.Color;
                i.RaycastTarget = false;
            });
            parts.Add(part);
        }
    }

    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
}
