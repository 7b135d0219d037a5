/*
 * Turns a play or commit count into a countdown ring. Assigning CardCounter, SubmitCounter or
 * SkillTick calls UpdateCounter, which works out what is left and, if that changed, replaces the
 * running animation with a new one. fillSequence holds the one-off fill and punch, and
 * pulseSequence the endless alert that the fill starts through Pulse on the last step.
 * UpdateCounter stops both before building anew, and OnDestroy stops them with the widget.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// The ring counting down the plays (or commits) left before the opponent pet's skill, from <see cref="SkillTick"/>
/// down to 1; on the last one the ring glows and pulses.
/// </summary>
public class OpponentCounter : WidgetPresenter
{
    public TextComponent? countDisplay;
    public Image? fillImage;
    public Image? glow;
    public Color lowColor = BurgerTemplates.RingLow;
    public Color highColor = BurgerTemplates.RingHigh;
    public int submitCounter;
    public int cardCounter;
    public int skillTick;
    public int previousDiff;
    public int currentDiff;
    public Sequence? fillSequence;

    /// <summary>Whether the last update pulsed.</summary>
    public bool pulsing;

    public override float contentAspect => 1f;

    [VisualField]
    public int CardCounter
    {
        get => cardCounter;
        set
        {
            cardCounter = value;
            UpdateCounter();
        }
    }

    [VisualField]
    public int SubmitCounter
    {
        get => submitCounter;
        set
        {
            submitCounter = value;
            UpdateCounter();
        }
    }

    [VisualField]
    public int SkillTick
    {
        get => skillTick;
        set
        {
            skillTick = value;
            UpdateCounter();
        }
    }

    /// <summary>
    /// Picks cardCounter when true and submitCounter when false; a new value takes effect the next
    /// time UpdateCounter runs.
    /// </summary>
    [VisualField]
    public bool CountOnPlay { get; set; }

    /// <summary>The plays left before every <paramref name="tick"/>-th: from the tick down to 1.</summary>
    public static int Remaining(int count, int tick) => tick - (count % tick);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        countDisplay = null;
        fillImage = glow = null;
        // With currentDiff at 0, which Remaining never gives for a positive tick, the first real
        // update counts as a change.
        submitCounter = cardCounter = skillTick = previousDiff = currentDiff = 0;
        fillSequence = pulseSequence = null;
        pulsing = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, fillImage))
            return;
        var ringSprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
        glow = ControlParts.Child<Image>(SceneObject, "Glow", i =>
        {
            i.Sprite = ringSprite;
            i.Color = BurgerTemplates.Glory with { A = 0f };
            i.RaycastTarget = false;
        }, new Vector2(-0.15f, -0.15f), new Vector2(1.15f, 1.15f));
        var back = ControlParts.Child<Image>(SceneObject, "Ring", i =>
        {
            i.Sprite = ringSprite;
            i.Color = BurgerTemplates.StarOff;
            i.RaycastTarget = false;
        });
        fillImage = ControlParts.Child<Image>(back.SceneObject, "Fill", i =>
        {
            i.Sprite = ringSprite;
            i.Color = highColor;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        countDisplay = FireworksTemplates.Text(back.SceneObject, "Count", new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f));
    }

    /// <summary>Runs after each change: the new count fills the ring, shows, punches and colours it; the last one pulses.</summary>
    public void UpdateCounter()
    {
        // A zero tick would make the modulo in Remaining divide by zero, and a counter may be
        // bound before the tick.
        if (skillTick == 0)
            return;
        previousDiff = currentDiff;
        // For a tick of 5, counts 0, 1 and 4 leave 5, 4 and 1, and count 5 starts over at 5.
        currentDiff = Remaining(CountOnPlay ? cardCounter : submitCounter, skillTick);
        if (currentDiff == previousDiff)
            return;
        // Completing brings the old fill to its end values, from which the new one starts. This
        // comes before the pulse is killed, so a pulse begun by the old fill's callback would be
        // stopped too.
        fillSequence?.Kill(complete: true);
        fillSequence = null;
        // A pulse cut short can leave the widget scaled up to as much as 1.2, so its size is put
        // back.
        if (pulseSequence != null && IsInScene)
            SceneObject.Transform.LocalScale = Vector3.One;
        pulseSequence?.Kill();
        pulseSequence = null;
        // Copies for the callbacks below, which run later, when the fields may have changed.
        var diff = currentDiff;
        var tick = skillTick;
        // With a tick of 1 there is always 1 left, so the alert would never stop; it is left out
        // there.
        pulsing = diff == 1 && tick != 1;
        if (fillImage is not { } fill || !IsInScene)
        {
            countDisplay?.SetTextNotLocalized(diff.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var parent = fill.SceneObject.Parent!.Transform;
        var made = TweenRunner.Main.Sequence();
        made.SetTarget(this);
        if (glow != null)
            glow.Color = glow.Color with { A = 0f };
        made.Append(TweenRunner.Main.To(() => fill.FillAmount, v => fill.FillAmount = v, (float)diff / tick, 0.8f).SetEase(Ease.OutCirc));
        made.AppendCallback(() => countDisplay?.SetTextNotLocalized(diff.ToString(CultureInfo.InvariantCulture)));
        // Taken after the fill is appended, so punch, shake and colour start together when the 0.8
        // s fill ends.
        var punchAt = made.Duration;
        made.Insert(punchAt, parent.PunchScale(new Vector3(0.025f), 0.5f, 10, 1f));
        made.Insert(punchAt, parent.ShakePosition(0.5f, new Vector3(1f), 2));
        // With 1 of 5 left the blend is 0.2, close to lowColor; a full ring gets highColor.
        made.Insert(punchAt, fill.TweenColor(Color.Lerp(lowColor, highColor, Math.Clamp((float)diff / tick, 0f, 1f)), 0.5f));
        if (pulsing && glow != null)
            made.InsertCallback(punchAt, () => Pulse(glow));
        fillSequence = made;
    }

    // The last play's alert: the glow fades out while the ring grows, then back, without end.
    private void Pulse(Image light)
    {
        pulseSequence?.Kill();
        var widget = SceneObject.Transform;
        var pulse = TweenRunner.Main.Sequence();
        pulse.SetTarget(this);
        // Each Join runs alongside the Append before it, so one cycle is two steps of 1 s: fade
        // and grow, then back.
        pulse.Append(light.TweenAlpha(0f, 1f));
        pulse.Join(widget.TweenScale(new Vector3(1.2f), 1f));
        pulse.Append(light.TweenAlpha(1f, 1f));
        pulse.Join(widget.TweenScale(Vector3.One, 1f));
        pulse.SetLoops(-1, LoopType.Restart);
        pulseSequence = pulse;
    }

    /// <summary>The running alert pulse, none when the ring is not on its last play.</summary>
    public Sequence? pulseSequence;

    protected override void OnDestroy()
    {
        // The pulse has no end of its own, so it is killed here with the widget.
        pulseSequence?.Kill();
        pulseSequence = null;
        fillSequence?.Kill();
        fillSequence = null;
        base.OnDestroy();
    }
}
