/*
 * Shows two integers on two plates, each plate carrying one visible label and one hidden label for
 * the other stack's number. The value setters store the number and write it to both of its labels,
 * so the hidden copy is current when a swap reveals it. Entering the scene builds the plates and
 * labels, then pushes the stored numbers through those setters. Swapping animates the plates'
 * pivots and, on completion, flips the layout flag and with it which labels are visible.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>The values of a player's two stacks, at least two digits each; <see cref="SwapStacks"/> slides them past each other.</summary>
public class StacksValueDisplay : WidgetPresenter
{
    public TextComponent? leftTxt;
    public TextComponent? rightTxt;
    /// <summary>
    /// Carries stack one's value but sits on the right plate; rightTxt2 likewise carries stack
    /// two's on the left plate.
    /// </summary>
    public TextComponent? leftTxt2;
    public TextComponent? rightTxt2;
    public RectTransform? leftStack;
    public RectTransform? rightStack;
    public Sequence? swapSequence;
    /// <summary>
    /// Changes at the end of a slide, not at its start, so while the plates move it still names the
    /// layout they are leaving.
    /// </summary>
    public bool swaped;
    private int _one;
    private int _two;

    public override float contentAspect => 8f;

    [VisualField]
    public int StackOneValue
    {
        get => _one;
        set
        {
            // Kept even while the labels are null, so a value set before the parts exist reaches
            // them later. As text, 7 becomes "07" and 123 stays "123".
            _one = value;
            var text = Format(value);
            leftTxt?.SetTextNotLocalized(text);
            leftTxt2?.SetTextNotLocalized(text);
        }
    }

    [VisualField]
    public int StackTwoValue
    {
        get => _two;
        set
        {
            _two = value;
            var text = Format(value);
            rightTxt?.SetTextNotLocalized(text);
            rightTxt2?.SetTextNotLocalized(text);
        }
    }

    /// <summary>A stack's value as shown: at least two digits.</summary>
    public static string Format(int value) => string.Format(CultureInfo.InvariantCulture, "{0:D2}", value);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        leftTxt = rightTxt = leftTxt2 = rightTxt2 = null;
        leftStack = rightStack = null;
        swapSequence = null;
        swaped = false;
        _one = _two = 0;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, leftStack))
            return;
        // Each half holds its own stack's label and, hidden, the other's for the swapped layout.
        leftStack = (RectTransform)FireworksTemplates.Picture(SceneObject, "LeftStack", BurgerTemplates.StackPlate, new Vector2(0f, 0f), new Vector2(0.3f, 1f)).SceneObject.Transform;
        rightStack = (RectTransform)FireworksTemplates.Picture(SceneObject, "RightStack", BurgerTemplates.StackPlate, new Vector2(0.7f, 0f), new Vector2(1f, 1f)).SceneObject.Transform;
        // Each value follows its caption, so that the two digits read as the points the stack would score.
        var value = new Vector2(0.6f, 0f);
        foreach (var plate in new[] { leftStack, rightStack })
            FireworksTemplates.Text(plate.SceneObject, "Caption", new Vector2(0.04f, 0f), new Vector2(0.6f, 1f)).SetText(new LocalizedString(BurgerCounterWidget.kPointsCaption));
        leftTxt = FireworksTemplates.Text(leftStack.SceneObject, "LeftValue", value, Vector2.One);
        rightTxt2 = FireworksTemplates.Text(leftStack.SceneObject, "RightValueSwapped", value, Vector2.One);
        rightTxt = FireworksTemplates.Text(rightStack.SceneObject, "RightValue", value, Vector2.One);
        leftTxt2 = FireworksTemplates.Text(rightStack.SceneObject, "LeftValueSwapped", value, Vector2.One);
        rightTxt2.SceneObject.SetActive(false);
        leftTxt2.SceneObject.SetActive(false);
        // Assigning each property its own stored value looks idle, but the setter is what writes
        // the text into the labels just made.
        StackOneValue = _one;
        StackTwoValue = _two;
    }

    /// <summary>Slides the two stacks' pivots across in 0.6 s; at the end the layout is swapped (or back) and its labels shown.</summary>
    [VisualAction]
    public void SwapStacks()
    {
        // Stops an earlier slide first, so that two sequences don't drive the same pivots.
        swapSequence?.Kill();
        swapSequence = null;
        if (leftStack is not { } left || rightStack is not { } right)
        {
            // With no plates to slide, the flag flips at once.
            swaped = !swaped;
            return;
        }
        var made = TweenRunner.Main.Sequence();
        made.SetTarget(this);
        // From the unswapped layout the left pivot's X goes to 1 and the right's to 0; from the
        // swapped one they go to 0 and 1. Y is kept, and Join runs both together.
        made.Append(TweenRunner.Main.To(() => left.Pivot.X, v => left.Pivot = new Vector2(v, left.Pivot.Y), swaped ? 0f : 1f, 0.6f));
        made.Join(TweenRunner.Main.To(() => right.Pivot.X, v => right.Pivot = new Vector2(v, right.Pivot.Y), swaped ? 1f : 0f, 0.6f));
        made.SetEase(Ease.InOutQuint);
        made.OnComplete(() =>
        {
            swaped = !swaped;
            leftTxt?.SceneObject.SetActive(!swaped);
            rightTxt?.SceneObject.SetActive(!swaped);
            leftTxt2?.SceneObject.SetActive(swaped);
            rightTxt2?.SceneObject.SetActive(swaped);
        });
        swapSequence = made;
    }

    protected override void OnDestroy()
    {
        // The sequence's callbacks hold the plates and labels, so it is stopped before the base
        // teardown.
        swapSequence?.Kill();
        swapSequence = null;
        base.OnDestroy();
    }
}
