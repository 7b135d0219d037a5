/*
 * Extension methods that read and adjust interface elements, keeping no mutable state of their
 * own; the hidden test is the one helper that stores something, on the element itself. The
 * class-list setters share one pattern: they strip a whole family of style classes through
 * RemoveAll, then add the wanted one, with the families built once from enum names.
 * ScrollToElement starts SmoothScrollRoutine, which asks EaseInOut for its progress on each frame.
 * SetFontSizeToFit repeats IsTextFit at shrinking sizes. GetRectGivenVisualTreeSetup works
 * backwards from a finished layout, taking off one contribution of the parent after another.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// Helpers of the interface elements: hidden and panel tests, the one-class-of-a-family style helpers, display
/// flags, text fitting and the element's rectangle in its own coordinates. Every helper ignores an absent element.
/// </summary>
public static class VisualElementExtensions
{
    /// <summary>
    /// Root element names that isMainPanel and isOverlayPanel compare with the name of the
    /// element's panel root, so a renamed root makes those tests return false.
    /// </summary>
    public const string MainScreenPanel = "MainScreenPanel";
    public const string MainOverlayPanel = "MainOverlayPanel";
    public const string SecondaryOverlayPanel = "SecondaryOverlayPanel";
    public const string SecondaryScreenPanel = "SecondaryScreenPanel";

    /// <summary>The three image scale classes.</summary>
    public static IReadOnlyList<string> ScaleModes { get; } =
        Enum.GetNames<ScaleMode>().Select(n => UiElementScaleUtils.GetClassName(Enum.Parse<ScaleMode>(n))).ToArray();

    /// <summary>The seven background colour classes.</summary>
    public static IReadOnlyList<string> BGColorVariations { get; } =
        Enum.GetNames<UiElementColorsUtils.ColorVariations>().Select(n => UiElementColorsUtils.GetBGClassName(Enum.Parse<UiElementColorsUtils.ColorVariations>(n))).ToArray();

    /// <summary>The seven image colour classes.</summary>
    public static IReadOnlyList<string> ImageColorVariations { get; } =
        Enum.GetNames<UiElementColorsUtils.ColorVariations>().Select(n => UiElementColorsUtils.GetImageClassName(Enum.Parse<UiElementColorsUtils.ColorVariations>(n))).ToArray();

    /// <summary>The four tone classes (the default tone's is empty).</summary>
    public static IReadOnlyList<string> ThoneVariations { get; } =
        Enum.GetNames<UiElementColorsUtils.ThoneVariations>().Select(n => UiElementColorsUtils.GetClassName(Enum.Parse<UiElementColorsUtils.ThoneVariations>(n))).ToArray();

    /// <summary>True when the element or an ancestor does not display; cached per base element until its geometry changes.</summary>
    public static bool IsParentOrSelfHidden(this VisualElement? element)
    {
        // An absent element counts as not hidden, which also ends the walk upwards with false.
        if (element == null)
            return false;
        // A cached answer, true or false, ends the walk here, so a change of display further up is
        // not seen until the cached value is cleared.
        if (element is BaseVisualElement { cachedIsHidden: { } cached })
            return cached;
        // The element's own display is tested first, and the ancestors are asked only when it is
        // displayed. The recursion goes through this same method, so base elements reached on the
        // way up store their own answers too.
        var hidden = !element.ResolvedStyle.Display || (element.Parent?.IsParentOrSelfHidden() ?? false);
        if (element is BaseVisualElement based)
            based.cachedIsHidden = hidden;
        return hidden;
    }

    /// <summary>The element is on one of the phone's panels.</summary>
    public static bool isMainPanel(this VisualElement? element) =>
        element?.Panel?.Root.Name is MainScreenPanel or MainOverlayPanel;

    /// <summary>The element is on an overlay panel (either display).</summary>
    public static bool isOverlayPanel(this VisualElement? element) =>
        element?.Panel?.Root.Name is MainOverlayPanel or SecondaryOverlayPanel;

    /// <summary>Shown (true) when <paramref name="value"/> differs from <paramref name="invert"/>.</summary>
    public static bool ToDisplayStyle(this bool value, bool invert = false) => value != invert;

    /// <summary>Every element from this one to the root is on a panel and displayed.</summary>
    public static bool IsBeingDrawn(this VisualElement? element) => element?.IsAttachedAndDisplayed ?? false;

    /// <summary>The label's text fits its width (and its height, when it wraps) inside its padding.</summary>
    public static bool IsTextFit(this Label? label)
    {
        if (label == null)
            return false;
        // Measured without limits, so the width is that of the unwrapped text and does not depend
        // on the label's current box.
        var size = label.MeasureText(float.PositiveInfinity, float.PositiveInfinity);
        var style = label.ResolvedStyle;
        // With a layout width of 100 and paddings of 8 and 8, a text 84 wide fits and one 85 wide
        // does not.
        var fits = size.X <= label.Layout.Width - style.PaddingLeft - style.PaddingRight;
        if (style.FlexWrap != FlexWrap.NoWrap)
            fits &= size.Y <= label.Layout.Height - style.PaddingTop - style.PaddingBottom;
        return fits;
    }

    /// <summary>The largest font size from <paramref name="size"/> down to 10 at which the text fits (10 when none does).</summary>
    public static void SetFontSizeToFit(this Label? label, int size)
    {
        if (label == null)
            return;
        // Size 12 tries 12, 11 and 10, and 10 stays set even if the text still does not fit. A
        // starting size of 9 or less never enters the loop and leaves the font size as it was.
        while (size > 9)
        {
            label.Style.FontSize = size;
            size--;
            if (label.IsTextFit())
                break;
        }
    }

    /// <summary>
    /// The unwrapped size, as IsTextFit measures it; zero for an absent label.
    /// </summary>
    public static Vector2 GetTextSize(this Label? label) =>
        label?.MeasureText(float.PositiveInfinity, float.PositiveInfinity) ?? Vector2.Zero;

    /// <summary>Puts a label with <paramref name="text"/> (40 %) before the element's first child (60 %).</summary>
    public static void CreateLabel(this VisualElement? element, string? text)
    {
        if (element == null || text == null)
            return;
        // The side margins are cleared even when the element turns out to have no child and gets
        // no label.
        element.Style.MarginLeft = 0f;
        element.Style.MarginRight = 0f;
        if (element.childCount == 0)
            return;
        // Must come before the insertion, while index 0 is still the original child and not the
        // new label.
        element.Children[0].Style.Width = Length.Percent(60);
        var label = new Label(text);
        label.Style.Width = Length.Percent(40);
        label.Style.TextAlign = TextAlignment.Left;
        element.HierarchyInsert(0, label);
    }

    /// <summary>Eases <paramref name="scroll"/> to the layout top of <paramref name="target"/> over <paramref name="seconds"/>, completing after them.</summary>
    public static async Task ScrollToElement(this ScrollView scroll, VisualElement target, float seconds)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        ArgumentNullException.ThrowIfNull(target);
        // The panel's own loop is preferred, so the animation and the delay below run on the same
        // one. Without any loop nothing scrolls.
        var loop = scroll.Panel?.Loop ?? Engine.Loop.MainLoop.Current;
        if (loop == null)
            return;
        // Measured from the target's own parent, not from the scroll view. The horizontal offset
        // is eased to 0.
        var offset = new Vector2(0f, target.layoutInParent.Y);
        // The animation is not awaited: the caller waits only for the delay below, and a failed
        // animation does not reach it.
        loop.Run(() => SmoothScrollRoutine(scroll, offset, seconds)).LogAndForget();
        await Engine.Loop.Awaitables.Delay(seconds, loop: loop);
    }

    /// <summary>Moves the scroll offset from where it is to <paramref name="target"/> with <see cref="EaseInOut"/>, one step per frame.</summary>
    public static async Task SmoothScrollRoutine(ScrollView scroll, Vector2 target, float duration)
    {
        var loop = scroll.Panel?.Loop ?? Engine.Loop.MainLoop.Current;
        var start = scroll.scrollOffset;
        var elapsed = 0f;
        // A duration of zero or less skips the loop, which also keeps the division below from
        // seeing zero.
        while (elapsed < duration && loop != null)
        {
            // Time is added before the first step, so movement starts at once. With a duration of
            // 1 and frames of 0.25, t runs 0.25, 0.5, 0.75, 1 and the eased share 0.0625, 0.5,
            // 0.9375, 1.
            elapsed += loop.Time.DeltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            var e = Math.Clamp(EaseInOut(t), 0f, 1f);
            scroll.scrollOffset = start + (target - start) * e;
            await Engine.Loop.Awaitables.NextFrame(loop: loop);
            // A scroll view taken off its panel during the wait keeps the offset it had reached.
            if (scroll.Panel == null)
                return;
        }
        // Sets the exact target at the end. It is also the only step when the duration is zero or
        // less, and then it applies even without a panel.
        if (scroll.Panel != null || duration <= 0f)
            scroll.scrollOffset = target;
    }

    /// <summary>4t³ below one half, 1 − (2 − 2t)³ / 2 above.</summary>
    public static float EaseInOut(float t) => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(2f - 2f * t, 3f) / 2f;

    /// <summary>The element's rectangle in its own coordinates: its layout box without what the parent's layout added.</summary>
    public static Rect GetRectGivenVisualTreeSetup(this VisualElement element)
    {
        // Null throws here, unlike in the helpers that quietly return.
        ArgumentNullException.ThrowIfNull(element);
        var layout = element.layoutInParent;
        // Both corners are tracked, and in the flow case each later step moves the two edges of an
        // axis by the same amount, so the size is kept.
        float x0 = layout.X, y0 = layout.Y, x1 = layout.X + layout.Width, y1 = layout.Y + layout.Height;
        var style = element.ResolvedStyle;
        if (style.Position == Position.Absolute)
        {
            // Left 10, right 30 and width 100 at X 10 give edges 0 and 80. The width no longer
            // matches, so the right edge is put back to 100: left and top decide the position, and
            // the size stays that of the layout.
            x0 -= style.Left.Resolve(0f, 0f);
            x1 -= style.Right.Resolve(0f, 0f);
            if (x1 - x0 != layout.Width)
                x1 = x0 + layout.Width;
            y0 -= style.Top.Resolve(0f, 0f);
            y1 -= style.Bottom.Resolve(0f, 0f);
            if (y1 - y0 != layout.Height)
                y1 = y0 + layout.Height;
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        var parent = element.Parent;
        if (parent != null)
        {
            var ps = parent.ResolvedStyle;
            var row = ps.FlexDirection is FlexDirection.Row or FlexDirection.RowReverse;
            var reversed = ps.FlexDirection is FlexDirection.RowReverse or FlexDirection.ColumnReverse;
            // Reversed directions place later children first, so the list is turned round to meet
            // the siblings in the order they are laid out.
            var siblings = reversed ? parent.Children.Reverse().ToList() : parent.Children.ToList();
            foreach (var sibling in siblings)
            {
                // Only siblings laid out before the element push it along, so the walk ends at the
                // element itself.
                if (sibling == element)
                    break;
                var ss = sibling.ResolvedStyle;
                // Absolutely positioned siblings take no room in the flow.
                if (ss.Position == Position.Absolute)
                    continue;
                if (row)
                {
                    var extent = sibling.Layout.Width + ss.MarginLeft + ss.MarginRight;
                    x0 -= extent;
                    x1 -= extent;
                }
                else
                {
                    // Two earlier siblings in a column, each 20 high with margins of 5 above and
                    // below, take 60 off both vertical edges.
                    var extent = sibling.Layout.Height + ss.MarginBottom + ss.MarginTop;
                    y0 -= extent;
                    y1 -= extent;
                }
            }
            if (ps.AlignItems is Align.Center or Align.End)
            {
                if (!row)
                {
                    // Free space across the column. In a plain column 200 wide, an element 80 wide
                    // is shifted by 60 when centred and by 120 when aligned to the end.
                    var d = parent.Layout.Width - layout.Width;
                    d = ps.AlignItems == Align.Center ? d / 2f : d;
                    if (ps.FlexDirection == FlexDirection.ColumnReverse)
                        d = -d;
                    x0 -= d;
                    x1 -= d;
                }
                else
                {
                    var d = parent.Layout.Height - layout.Height;
                    d = ps.AlignItems == Align.Center ? d / 2f : d;
                    if (ps.FlexDirection == FlexDirection.RowReverse)
                        d = -d;
                    y0 -= d;
                    y1 -= d;
                }
            }
            // The earlier siblings are already taken off, so what remains is the gap before the
            // whole group: half of what the children leave free. Children adding up to 100 in a
            // column 300 high give 100.
            if (ps.JustifyContent == Align.Center)
            {
                if (!row)
                {
                    var s = parent.Children.Sum(c => c.Layout.Height + c.ResolvedStyle.MarginTop + c.ResolvedStyle.MarginBottom);
                    y0 -= (parent.Layout.Height - s) / 2f;
                    y1 -= (parent.Layout.Height - s) / 2f;
                }
                else
                {
                    var s = parent.Children.Sum(c => c.Layout.Width + c.ResolvedStyle.MarginLeft + c.ResolvedStyle.MarginRight);
                    x0 -= (parent.Layout.Width - s) / 2f;
                    x1 -= (parent.Layout.Width - s) / 2f;
                }
            }
            // The sibling walk leaves out the element's own margin and the parent's padding, so
            // they come off here, whatever the direction.
            if (style.MarginTop != 0f || ps.PaddingTop != 0f)
            {
                y0 -= style.MarginTop + ps.PaddingTop;
                y1 -= style.MarginTop + ps.PaddingTop;
            }
            if (style.MarginLeft != 0f || ps.PaddingLeft != 0f)
            {
                x0 -= style.MarginLeft + ps.PaddingLeft;
                x1 -= style.MarginLeft + ps.PaddingLeft;
            }
        }
        // A flow element without a parent arrives here with its layout box unchanged.
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static void SetScaleToFit(this VisualElement? element, ScaleMode mode)
    {
        if (element == null)
            return;
        // Removing first keeps one scale class at most on the element, so style rules of two modes
        // cannot compete.
        element.RemoveScaleStyles();
        element.AddToClassList(UiElementScaleUtils.GetClassName(mode));
    }

    /// <summary>
    /// Without a tone, the tone class already on the element stays.
    /// </summary>
    public static void SetBGColorStyle(this VisualElement? element, UiElementColorsUtils.ColorVariations variation, UiElementColorsUtils.ThoneVariations? tone = null) =>
        SetColorStyle(element, BGColorVariations, UiElementColorsUtils.GetBGClassName(variation), tone);

    public static void SetImageColorStyle(this VisualElement? element, UiElementColorsUtils.ColorVariations variation, UiElementColorsUtils.ThoneVariations? tone = null) =>
        SetColorStyle(element, ImageColorVariations, UiElementColorsUtils.GetImageClassName(variation), tone);

    public static void RemoveScaleStyles(this VisualElement? element) => RemoveAll(element, ScaleModes);

    public static void RemoveBGColorStyles(this VisualElement? element) => RemoveAll(element, BGColorVariations);

    public static void RemoveImageColorStyles(this VisualElement? element) => RemoveAll(element, ImageColorVariations);

    /// <summary>
    /// Backgrounds and images share these tone classes, so setting a tone for one replaces the tone
    /// of the other.
    /// </summary>
    public static void RemoveColorThoneStyles(this VisualElement? element) => RemoveAll(element, ThoneVariations);

    /// <summary>
    /// The family has to be the one that className belongs to, otherwise the previous colour class
    /// stays beside the new one.
    /// </summary>
    private static void SetColorStyle(VisualElement? element, IReadOnlyList<string> family, string className, UiElementColorsUtils.ThoneVariations? tone)
    {
        if (element == null)
            return;
        RemoveAll(element, family);
        element.AddToClassList(className);
        if (tone == null)
            return;
        element.RemoveColorThoneStyles();
        element.AddToClassList(UiElementColorsUtils.GetClassName(tone.Value));
    }

    /// <summary>
    /// Takes off each class of the family without asking which one is set, so callers need not know
    /// the current variation.
    /// </summary>
    private static void RemoveAll(VisualElement? element, IReadOnlyList<string> classes)
    {
        if (element == null)
            return;
        foreach (var name in classes)
            element.RemoveFromClassList(name);
    }
}
