/*
 * Resolves an element's minimum, preferred and flexible size per axis by handing Get a pair of
 * axis-specific readers, and tells layout groups which children to skip. It keeps no state, so
 * each call reads the components afresh.
 */
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>Reads the layout sizes of an element: the largest its components offer, overridden by a <see cref="LayoutElement"/>.</summary>
public static class LayoutUtility
{
    /// <summary>Axis 0 is the width, 1 the height.</summary>
    public static float GetMinSize(RectTransform rect, int axis) =>
        Get(rect, axis, e => axis == 0 ? e.MinWidth : e.MinHeight, l => axis == 0 ? l.MinWidth : l.MinHeight, 0f);

    /// <summary>
    /// The minimum is a floor even for an overridden preferred size: minimum 50 with preferred 30
    /// gives 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis),
            Get(rect, axis, e => axis == 0 ? e.PreferredWidth : e.PreferredHeight, l => axis == 0 ? l.PreferredWidth : l.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Get(rect, axis, e => axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, l => axis == 0 ? l.FlexibleWidth : l.FlexibleHeight, 0f);

    /// <summary>True when a layout group should leave <paramref name="rect"/> alone.</summary>
    public static bool IgnoresLayout(RectTransform rect) =>
        !rect.SceneObject.ActiveInHierarchy || rect.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };

    private static float Get(RectTransform rect, int axis, Func<ILayoutElement, float> read, Func<LayoutElement, float> over, float fallback)
    {
        var element = rect.GetComponent<LayoutElement>();
        // Zero counts as an override, and one smaller than the components' offers still wins; a
        // negative value falls through to them.
        if (element is { Enabled: true } && over(element) >= 0f)
            return over(element);
        var value = fallback;
        foreach (var candidate in rect.GetComponents<ILayoutElement>())
        {
            if (candidate is Behaviour { Enabled: false })
                continue;
            // Starting from the fallback of 0 drops negative offers, so a LayoutGroup's flexible
            // -1 reads as 0.
            value = MathF.Max(value, read(candidate));
        }
        return value;
    }
}
