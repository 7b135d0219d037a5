using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>A clickable element: raises <see cref="Clicked"/> when interactable, tinting its image while pressed.</summary>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    private Color? _restColor;

    public bool Interactable { get; set; } = true;

    /// <summary>The tint multiplied into the target image while pressed.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>The image tinted while pressed (the one on the same object when not set).</summary>
    public Image? TargetGraphic { get; set; }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public event Action? Clicked;

    /// <summary>Removes every click handler.</summary>
    public void ClearClicked() => Clicked = null;

    /// <summary>True when the button and every canvas group above it let it react.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Resolve(SceneObject).Interactable;

    public void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        if (!IsInteractable())
            return;
        try
        {
            Clicked?.Invoke();
        }
        catch (Exception exception)
        {
            Diagnostics.Log.Exception(exception, $"click handler of {Name} failed");
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        eventData.Use();
        if (!IsInteractable())
            return;
        IsPressed = true;
        var image = TargetGraphic ?? GetComponent<Image>();
        if (image != null)
        {
            _restColor = image.Color;
            image.Color = image.Color * PressedTint;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        eventData.Use();
        Release();
    }

    public void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    protected override void OnDisable() => Release();

    private void Release()
    {
        IsPressed = false;
        var image = TargetGraphic ?? GetComponent<Image>();
        if (image != null && _restColor is { } rest)
            image.Color = rest;
        _restColor = null;
    }
}
