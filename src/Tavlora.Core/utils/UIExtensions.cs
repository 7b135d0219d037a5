using System.Numerics;
using Tavlora.Engine.Canvas;

namespace Tavlora.Core.Utils;

/// <summary>Small operations on canvas groups and rectangle transforms: state, size, position and anchors.</summary>
public static class UIExtensions
{
    /// <summary>On: alpha 1, interactable, blocking pointers; off: alpha 0, not interactable, letting pointers through.</summary>
    public static void SetCanvasState(this CanvasGroup group, bool on)
    {
        ArgumentNullException.ThrowIfNull(group);
        group.Alpha = on ? 1f : 0f;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    /// <summary>The same as <see cref="SetCanvasState"/>.</summary>
    public static void SetState(this CanvasGroup group, bool on) => group.SetCanvasState(on);

    /// <summary>Replaces the x of the size delta.</summary>
    public static void SetWidth(this RectTransform rect, float value) => rect.SizeDelta = rect.SizeDelta with { X = value };

    /// <summary>Replaces the y of the size delta.</summary>
    public static void SetHeight(this RectTransform rect, float value) => rect.SizeDelta = rect.SizeDelta with { Y = value };

    /// <summary>Replaces the x of the anchored position.</summary>
    public static void SetPositionX(this RectTransform rect, float value) =>
        rect.AnchoredPosition = rect.AnchoredPosition with { X = value };

    /// <summary>Replaces the y of the anchored position.</summary>
    public static void SetPositionY(this RectTransform rect, float value) =>
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = value };

    /// <summary>Adds <paramref name="amount"/> to the x of the anchored position.</summary>
    public static void OffsetPositionX(this RectTransform rect, float amount) =>
        rect.AnchoredPosition = rect.AnchoredPosition with { X = rect.AnchoredPosition.X + amount };

    /// <summary>Adds <paramref name="amount"/> to the y of the anchored position.</summary>
    public static void OffsetPositionY(this RectTransform rect, float amount) =>
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = rect.AnchoredPosition.Y + amount };

    /// <summary>Adds <paramref name="delta"/> to both the minimum and the maximum anchor.</summary>
    public static RectTransform ShiftAnchor(this RectTransform rect, Vector2 delta)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin += delta;
        rect.AnchorMax += delta;
        return rect;
    }

    /// <summary>Adds (<paramref name="x"/>, <paramref name="y"/>) to both anchors.</summary>
    public static RectTransform ShiftAnchor(this RectTransform rect, float x, float y) => rect.ShiftAnchor(new Vector2(x, y));

    /// <summary>The midpoint of the two anchors.</summary>
    public static Vector2 GetAnchorCenter(this RectTransform rect) => (rect.AnchorMin + rect.AnchorMax) * 0.5f;

    /// <summary>The maximum anchor minus the minimum anchor.</summary>
    public static Vector2 GetAnchorDelta(this RectTransform rect) => rect.AnchorMax - rect.AnchorMin;
}
