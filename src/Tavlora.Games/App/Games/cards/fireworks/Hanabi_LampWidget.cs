using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// One life lamp: lit or dark (its glow and lamp fade over 2 s), with a glow material of its own whose "_Speed" the
/// rules may set; a tap sends the clickable widget's actions and, on a lit lamp with no bounce running, bounces it.
/// A lit lamp's glow waves at its material's speed, stretching across and then up; a dark lamp's glow lies still.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Hanabi_LampWidget : ClickableWidget
{
    public const string kSpeed = "_Speed";

    /// <summary>How far the glow's wave stretches it, as a share of its size.</summary>
    public const float Warp = 0.12f;

    public ClickableComponent? clickableArea;
    public Image? mainLamp;
    public Image? glowingImage;
    public VisualEffect? lampEffect;
    public List<SceneObject> additionalLampEffects = [];

    /// <summary>The glow's material; the glow draws with a copy of its own.</summary>
    public Material waveWarpGlow = WaveWarpGlow();
    public TextComponent? title;

    /// <summary>The glow's own material.</summary>
    public Material? glowMaterial { get; private set; }

    public float glowSpeed;
    public bool state;
    // In fifth-of-a-second steps, longer than an idle frame, so lamps left on the table let an idle window idle.
    private readonly Tavlora.Engine.Loop.SlowSteps _steps = new(0.2f);
    public Sequence? bounceTween;
    private Sequence? _fade;

    public override ClickableComponent? clickableComponent => clickableArea;

    public override float contentAspect => 1f;

    [VisualField]
    public bool LampState
    {
        get => state;
        set
        {
            state = value;
            UpdatePresenter();
        }
    }

    /// <summary>The glow's speed; 0 leaves the speed as it was.</summary>
    [VisualField]
    public float GlowSpeed
    {
        get => glowSpeed;
        set
        {
            if (value == 0f)
                return;
            glowSpeed = value;
            glowMaterial?.SetFloat(kSpeed, value);
        }
    }

    /// <summary>Shows or hides the title; reads as false.</summary>
    [VisualField]
    public bool ShowTitle
    {
        get => false;
        set => title?.SceneObject.SetActive(value);
    }

    protected override void ForgetParts()
    {
        clickableArea = null;
        mainLamp = glowingImage = null;
        lampEffect = null;
        additionalLampEffects = [];
        title = null;
        glowMaterial = null;
        bounceTween = _fade = null;
    }

    protected override void BuildParts()
    {
        var root = SceneObject;
        glowingImage = FireworksTemplates.Picture(root, "Glow", FireworksTemplates.Lit with { A = 0.6f }, new Vector2(-0.1f, -0.1f), new Vector2(1.1f, 1.1f));
        glowingImage.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
        mainLamp = FireworksTemplates.Picture(root, "Lamp", FireworksTemplates.Lamp, new Vector2(0.15f, 0.15f), new Vector2(0.85f, 0.85f));
        mainLamp.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
        var ring = FireworksTemplates.Picture(root, "Ring", FireworksTemplates.Lit, new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.95f));
        ring.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
        ring.SceneObject.Transform.SiblingIndex = 1;
        additionalLampEffects.Add(ring.SceneObject);
        lampEffect = FireworksTemplates.Box(root, "Effect", Vector2.Zero, Vector2.One).AddComponent<VisualEffect>();
        lampEffect.AddBurst(16, FireworksTemplates.Lit);
        title = FireworksTemplates.Text(root, "Title", new Vector2(0f, -0.4f), new Vector2(1f, 0f));
        title.SetText(new Core.App.Generic.Core.App.LocalizedString("hanabi_lives"));
        title.SceneObject.SetActive(false);
        clickableArea = root.AddComponent<ClickableComponent>();
        // A plain image that takes the taps over the whole lamp.
        root.AddComponent<Image>(i => i.Color = Color.White.WithAlpha(0f));
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        if (glowingImage != null && glowMaterial == null)
        {
            glowMaterial = waveWarpGlow.Clone();
            if (glowSpeed != 0f)
                glowMaterial.SetFloat(kSpeed, glowSpeed);
            glowingImage.Material = glowMaterial;
        }
        UpdatePresenter();
    }

    /// <summary>The lamp fades to lit or dark: the effect plays, then the glow and the lamp over 2 s.</summary>
    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        foreach (var effect in additionalLampEffects)
            effect.SetActive(state);
        if (glowingImage == null || mainLamp == null || !IsInScene)
            return;
        var v = state ? 1f : 0f;
        _fade?.Kill();
        var fade = TweenRunner.Main.Sequence();
        fade.SetTarget(this);
        fade.AppendCallback(() => AppVfx.Play(lampEffect));
        fade.Append(glowingImage.TweenColor(new Color(v, v, v, 0.6f), 2f).SetEase(Ease.InOutSine));
        fade.Join(mainLamp.TweenAlpha(v, 2f).SetEase(Ease.InOutSine));
        _fade = fade;
    }

    /// <summary>The glow's material as the game ships it: one wave every two seconds.</summary>
    public static Material WaveWarpGlow()
    {
        var material = new Material("hanabi_wave_warp_glow", kSpeed);
        material.SetFloat(kSpeed, 1f);
        return material;
    }

    /// <summary>The glow's scale across and up at <paramref name="time"/> seconds for a wave of <paramref name="speed"/> (waves every two seconds).</summary>
    public static Vector2 GlowWarp(float speed, float time)
    {
        var phase = time * speed * MathF.PI;
        return new Vector2(1f + Warp * MathF.Sin(phase), 1f - Warp * MathF.Sin(phase));
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (glowingImage == null || glowMaterial == null)
            return;
        var speed = glowMaterial.GetFloat(kSpeed);
        var warp = state && speed != 0f && float.IsFinite(speed) ? GlowWarp(speed, _steps.Read(Loop)) : Vector2.One;
        var scale = new Vector3(warp, 1f);
        if (glowingImage.Transform.LocalScale != scale)
            glowingImage.Transform.LocalScale = scale;
    }

    /// <summary>The tap's actions, then a bounce of a lit lamp unless one is running.</summary>
    public override void OnClicked()
    {
        base.OnClicked();
        if (bounceTween != null || !state || mainLamp == null || !IsInScene)
            return;
        var bounce = TweenRunner.Main.Sequence();
        bounce.SetTarget(this);
        bounce.AppendCallback(() => AppVfx.Play(lampEffect));
        bounce.Append(mainLamp.Transform.PunchScale(new Vector3(-0.1f), 0.8f, 5, 0.3f).SetEase(Ease.OutCubic));
        bounce.Join(SceneObject.Transform.PunchRotation(new Vector3(0f, 0f, -12f), 0.8f, 2, 0.4f).SetEase(Ease.InBounce));
        bounce.OnComplete(() => bounceTween = null);
        bounceTween = bounce;
    }

    protected override void OnDestroy()
    {
        _fade?.Kill();
        bounceTween?.Kill();
        base.OnDestroy();
    }
}
