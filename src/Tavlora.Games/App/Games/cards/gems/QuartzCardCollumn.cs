using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// One gem column of the gem-mining game: the gem's icon with its outline, the number of cards of that gem
/// ("X3"), the gem value, a main button that selects the column with an animated highlight and a save button that
/// reports the column's value. A count below one hides the column's parts; the column itself stays in place.
/// </summary>
public class QuartzCardCollumn : BaseComponent
{
    /// <summary>The material colour property of the outline.</summary>
    public const string kOutlineColor = "_OutlineColor";

    public Image? mainIcon;
    public Image? outlineImage;
    public TextComponent? gemPoints;
    public TextComponent? gemAmount;
    public TextComponent? pointsType;
    public ClickableComponent? mainButton;
    public ClickableComponent? saveButton;
    public Material? outlineMaterial;
    public RectTransform? content;
    public bool hideSaveButton;

    /// <summary>Raised with the column's value when its save button is pressed.</summary>
    public EventTrigger<int> OnClickedToSave = new();

    /// <summary>Raised with the column itself when its main button selects or unselects it.</summary>
    public EventTrigger<QuartzCardCollumn> OnSelectGem = new();

    public Sequence? scaleTween;
    public Sprite? collumnIcon;
    public Color collumnColor;
    public bool clickIsEnabled;
    public bool isHighlighted;
    public int collumnValue = -1;
    public int collumnCount;

    private bool _buttonsBound;

    public Color Color => collumnColor;

    public Sprite? Icon => collumnIcon;

    public int CollumnValue => collumnValue;

    /// <summary>The number of cards of this gem; setting it redraws the column.</summary>
    public int CollumnCount
    {
        get => collumnCount;
        set
        {
            collumnCount = value;
            UpdateComponent();
        }
    }

    /// <summary>The column's gem: value, icon and outline colour; its outline gets a material of its own.</summary>
    public void SetupCollumn(int value, Sprite? icon, Color outlineColor)
    {
        collumnValue = value;
        collumnIcon = icon;
        collumnColor = outlineColor;
        if (mainIcon != null)
            mainIcon.Sprite = icon;
        if (outlineImage != null)
        {
            outlineImage.Sprite = icon;
            if (outlineMaterial != null)
                outlineImage.Material = Copy(outlineMaterial);
        }
        if (!_buttonsBound)
        {
            _buttonsBound = true;
            if (mainButton != null)
                mainButton.OnClicked.subscribe += ToggleHighlight;
            if (saveButton != null)
                saveButton.OnClicked.subscribe += TriggerSave;
        }
        UpdateComponent();
    }

    public void SetClickState(bool flag) => clickIsEnabled = flag;

    /// <summary>Redraws from the count: parts hidden below one card, else the count as "X" and the number, and the value.</summary>
    public override void UpdateComponent()
    {
        if (gemAmount == null || gemPoints == null || pointsType == null)
            return;
        var shown = collumnCount >= 1;
        gemPoints.SceneObject.SetActive(shown);
        pointsType.SceneObject.SetActive(shown);
        saveButton?.SceneObject.SetActive(shown && !hideSaveButton);
        mainIcon?.SceneObject.SetActive(shown);
        outlineImage?.SceneObject.SetActive(shown);
        gemAmount.SceneObject.SetActive(shown);
        gemPoints.SetOutline(collumnColor, 0.15f);
        pointsType.SetOutline(collumnColor, 0.15f);
        gemAmount.SetTextNotLocalized("X" + collumnCount.ToString(CultureInfo.InvariantCulture));
        gemPoints.SetTextNotLocalized(collumnValue.ToString(CultureInfo.InvariantCulture));
        base.UpdateComponent();
    }

    /// <summary>Selects or unselects the column while clicks are enabled: the popup hears of it first, then the highlight animates.</summary>
    public void ToggleHighlight()
    {
        if (!clickIsEnabled)
            return;
        OnSelectGem.Trigger(this);
        isHighlighted = !isHighlighted;
        scaleTween?.Kill();
        scaleTween = isHighlighted ? ScaleUp() : ScaleDown();
    }

    public void TriggerSave() => OnClickedToSave.Trigger(collumnValue);

    /// <summary>The highlight: a quick overshoot, then the highlighted size and a white outline.</summary>
    public Sequence ScaleUp() => Scale(2.65f, 2.5f, 0.1f, Ease.InExpo, 2f, 2f, Ease.OutCubic, Color.White, Ease.OutBack);

    /// <summary>Back to rest: a quick dip, then the resting size and a black outline.</summary>
    public Sequence ScaleDown() => Scale(0.7f, 0.7f, 0.05f, Ease.OutCubic, 1.45f, 2f, Ease.InCirc, Color.Black, Ease.InCirc);

    private Sequence Scale(float content1, float save1, float first, Ease ease1, float content2, float save2, Ease ease2, Color outline, Ease outlineEase)
    {
        var runner = TweenRunner.For(Loop);
        var sequence = runner.Sequence();
        var step1 = new List<Tween>();
        var step2 = new List<Tween>();
        if (content != null)
        {
            step1.Add(content.TweenScale(Vector3.One * content1, first).SetEase(ease1));
            step2.Add(content.TweenScale(Vector3.One * content2, 0.2f).SetEase(ease2));
        }
        if (saveButton != null)
        {
            step1.Add(saveButton.Transform.TweenScale(Vector3.One * save1, first).SetEase(ease1));
            step2.Add(saveButton.Transform.TweenScale(Vector3.One * save2, 0.2f).SetEase(ease2));
        }
        if (outlineImage?.Material is { } material)
        {
            var colour = material.TweenColor(kOutlineColor, outline, 0.2f);
            // The outline image draws with the material's tint: it follows the outline colour.
            colour.OnUpdate(() => material.SetColor("_Color", material.GetColor(kOutlineColor)));
            step2.Add(colour.SetEase(outlineEase));
        }
        if (step1.Count == 0)
            sequence.AppendInterval(first);
        for (var i = 0; i < step1.Count; i++)
        {
            if (i == 0)
                sequence.Append(step1[i]);
            else
                sequence.Join(step1[i]);
        }
        for (var i = 0; i < step2.Count; i++)
        {
            if (i == 0)
                sequence.Append(step2[i]);
            else
                sequence.Join(step2[i]);
        }
        return sequence;
    }

    private static Material Copy(Material template)
    {
        var copy = template.Clone();
        copy.SetColor("_Color", copy.GetColor(kOutlineColor));
        return copy;
    }

    protected override void OnDestroy()
    {
        scaleTween?.Kill();
        scaleTween = null;
        if (_buttonsBound)
        {
            _buttonsBound = false;
            if (mainButton != null)
                mainButton.OnClicked.subscribe -= ToggleHighlight;
            if (saveButton != null)
                saveButton.OnClicked.subscribe -= TriggerSave;
        }
        base.OnDestroy();
    }
}
