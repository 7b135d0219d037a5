using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>
/// A horizontal slider over its rectangle: a value between <see cref="MinValue"/> and <see cref="MaxValue"/>
/// that a press or a drag sets from the pointer's place along the rectangle.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var clamped = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (clamped == _value)
                return;
            _value = clamped;
            ValueChanged?.Invoke(clamped);
        }
    }

    /// <summary>How far the value lies between the bounds, 0-1.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);

    public void OnPointerDown(PointerEventData eventData)
    {
        Follow(eventData);
        eventData.Use();
    }

    public void OnBeginDrag(PointerEventData eventData) => eventData.Use();

    public void OnDrag(PointerEventData eventData)
    {
        Follow(eventData);
        eventData.Use();
    }

    private void Follow(PointerEventData eventData)
    {
        if (Transform is not RectTransform rect || rect.Canvas is not { } canvas)
            return;
        var area = canvas.PixelRect(rect);
        if (area.Width <= 0f)
            return;
        var t = Math.Clamp((eventData.Position.X - area.X) / area.Width, 0f, 1f);
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}
