using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>
/// A rule button: a swatch of the rule's colour whose description slides out of it when opened and back when
/// closed. A tap reports its click with the rule's index, a hold its hold start, and lifting after a hold its release.
/// </summary>
public class ColorRuleComponent : ClickAndHoldComponent<int>
{
    public AppImage? ruleColor;
    public TextComponent? ruleText;
    public CanvasGroup? ruleTextCanvas;
    public RectTransform? contentHolder;

    /// <summary>A closed button hides its swatch too.</summary>
    public bool hideDisable;

    public ColorRule? currentRule;
    public int internalIndex;
    public Tween? currentSequence;

    /// <summary>The minimum anchor of the sliding rectangle while open.</summary>
    public static readonly Vector2 OpenAnchor = new(-2.5f, 0f);

    /// <summary>Takes the rule and its index (the parameter of the click and hold events) and draws it, the text hidden.</summary>
    public void SetRule(ColorRule rule, int index)
    {
        currentRule = rule;
        UpdateRule();
        ruleText?.SceneObject.SetActive(false);
        ClickParam = index;
        internalIndex = index;
    }

    /// <summary>The swatch in the rule's colour, and its description in the text.</summary>
    public void UpdateRule()
    {
        if (currentRule is not { } rule)
            return;
        if (ruleColor != null)
        {
            ruleColor.SetImageColor(rule.color);
            ruleColor.UpdateImmediately();
        }
        if (ruleText != null)
        {
            ruleText.SceneObject.SetActive(true);
            ruleText.SetText(rule.text);
        }
    }

    /// <summary>Opens: the swatch shows and the description slides out and fades in, shown once there.</summary>
    public void ShowRule()
    {
        ruleColor?.SceneObject.SetActive(true);
        Slide(OpenAnchor, 0.2f, 1f, 0.2f, Ease.OutBack, () => ruleText?.SceneObject.SetActive(true));
    }

    /// <summary>Closes: the description slides back and fades, then the text (and the swatch) hide.</summary>
    public void HideRule() => Slide(Vector2.Zero, 0.2f, 0.1f, 0.1f, Ease.InBack, () => UpdateState(false));

    /// <summary>Shows or hides the text; the swatch shows with it unless <see cref="hideDisable"/>, else hides.</summary>
    public void UpdateState(bool flag)
    {
        ruleText?.SceneObject.SetActive(flag);
        ruleColor?.SceneObject.SetActive(flag && !hideDisable);
    }

    /// <summary>True while a slide runs.</summary>
    public bool IsSliding => currentSequence is { IsComplete: false, IsKilled: false };

    private void Slide(Vector2 anchor, float slide, float alpha, float fade, Ease ease, Action done)
    {
        currentSequence?.Kill();
        currentSequence = null;
        var sequence = new Sequence();
        if (contentHolder != null)
            sequence.Append(contentHolder.TweenAnchorMin(anchor, slide).SetEase(ease));
        if (ruleTextCanvas != null)
            sequence.Join(ruleTextCanvas.TweenAlpha(alpha, fade).SetEase(ease));
        if (sequence.Duration <= 0f)
            sequence.AppendInterval(slide);
        sequence.OnComplete(done);
        currentSequence = TweenRunner.For(Loop).Play(sequence);
    }

    protected override void OnDestroy()
    {
        currentSequence?.Kill();
        currentSequence = null;
        base.OnDestroy();
    }
}
