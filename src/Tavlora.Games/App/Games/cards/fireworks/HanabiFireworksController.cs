using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// One pile of the central display: its value becomes the pattern effect's spawn rate, the light's brightness and
/// the digit the strip scrolls to; the suit effect plays when a scroll ends.
/// </summary>
public class HanabiFireworksController : Behaviour
{
    public const string kIndex = "Index";
    public const string kPeriod = "Period";
    public const string kRate = "Rate";

    /// <summary>The pattern effect's period by controller index.</summary>
    public static readonly Vector2[] Periods = [new(7f, 11f), new(6f, 9f), new(5f, 10f), new(8f, 10f), new(7f, 8f)];

    public VisualEffect? patternEffect;
    public VisualEffect? naipeEffect;
    public Image? lightEffect;
    public Image? numImage;
    public Material lightMaterial = new("hanabi_light", FireworksPileLook.kBrightness);
    public Material numberScrollMaterial = new("hanabi_number_scroll", FireworksPileLook.kScroll);
    public Vector2 period;
    public Sequence? scrollSeq;

    /// <summary>The light's and the digit's own materials, made by <see cref="SetupEffects"/>.</summary>
    public Material? lightCopy { get; private set; }
    public Material? numberCopy { get; private set; }

    private Tween? _brightness;

    /// <summary>Prepares the pile: its period, the effects' parameters, fresh materials at 0, and no spawning.</summary>
    public void SetupEffects(int index)
    {
        if (index is >= 0 and <= 4)
            period = Periods[index];
        patternEffect?.SetFloat(kIndex, index);
        patternEffect?.SetVector2(kPeriod, period);
        naipeEffect?.SetFloat(kIndex, index);
        lightCopy = lightMaterial.Clone();
        lightCopy.SetFloat(FireworksPileLook.kBrightness, 0f);
        numberCopy = numberScrollMaterial.Clone();
        numberCopy.SetFloat(FireworksPileLook.kScroll, 0f);
        AttachMaterials();
        UpdateSpawnRate(0);
    }

    /// <summary>Gives the images their materials (again, once they exist).</summary>
    public void AttachMaterials()
    {
        if (lightEffect != null && lightCopy != null)
            lightEffect.Material = lightCopy;
        if (numImage != null && numberCopy != null)
            numImage.Material = numberCopy;
    }

    /// <summary>The spawn rate, the light dimmed or brightened to it over 0.6 s, and a scroll to it when above 0.</summary>
    public void UpdateSpawnRate(int rate)
    {
        patternEffect?.SetInt(kRate, rate);
        // The pattern emits while its pile has a value; an empty pile emits nothing.
        if (rate > 0 && patternEffect is { IsPlaying: false })
            AppVfx.Play(patternEffect);
        else if (rate <= 0)
            patternEffect?.Stop();
        if (lightCopy != null)
        {
            _brightness?.Kill();
            _brightness = lightCopy.TweenFloat(FireworksPileLook.kBrightness, rate, 0.6f).SetEase(Ease.InOutCubic);
        }
        if (rate > 0)
            ScrollSequence(rate);
    }

    /// <summary>Scrolls the digit to <paramref name="value"/> with a punch, then plays the suit effect.</summary>
    public void ScrollSequence(int value)
    {
        scrollSeq?.Kill();
        scrollSeq = null;
        if (numberCopy == null)
            return;
        var sequence = TweenRunner.Main.Sequence();
        sequence.SetTarget(this);
        sequence.Append(numberCopy.TweenFloat(FireworksPileLook.kScroll, value, 1f).SetEase(Ease.InOutExpo));
        if (numImage != null)
            sequence.Insert(0.15f, numImage.Transform.PunchScale(new Vector3(-0.4f), 0.5f, 0, 0.2f));
        sequence.AppendInterval(0.15f);
        sequence.OnComplete(() => AppVfx.Play(naipeEffect));
        scrollSeq = sequence;
    }

    protected override void OnDestroy()
    {
        scrollSeq?.Kill();
        _brightness?.Kill();
        base.OnDestroy();
    }
}
