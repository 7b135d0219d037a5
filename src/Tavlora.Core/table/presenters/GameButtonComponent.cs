using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The button of the in-game widgets: a face (top plate, with its label and image) standing above an edge
/// (back plate); the face sinks by a share of the button's height when hovered, more when pressed or disabled.
/// </summary>
public class GameButtonComponent : ButtonComponent
{
    public bool hasCustomContainers;
    public RectTransform? topContainer;
    public RectTransform? backContainer;
    public bool useXOffset = true;
    public Image? imageHolder;
    public Image? topImage;
    public Image? backImage;
    public TextComponent? textComponent;

    /// <summary>Press depth factor p: at rest the face stands h × p / 100 above the edge.</summary>
    public float PercentClickOffset = 0.15f;
    public LocalizedString? localizedText;
    public Sprite? sprite;
    public ImageType imageType = ImageType.Simple;
    public bool isUsingImage;
    public bool alreadyHaveImageColor;
    public Color imageColor = Color.White;
    public RectTransform? container;
    public Vector2 textHorizontalOffset;
    public Vector2 textVerticalOffset;

    /// <summary>Raised after every change of the button's interaction state.</summary>
    public readonly EventTrigger StateChanged = new();

    /// <summary>The button's height: its own rectangle's.</summary>
    public float height => GetButtonCurrentHeight();

    public float GetButtonCurrentHeight()
    {
        container ??= HasSceneObject ? SceneObject.Transform as RectTransform : null;
        return container?.Rect.Height ?? 0f;
    }

    public float GetButtonPercentHeightForState(ComponentState forState)
    {
        var h = GetButtonCurrentHeight();
        var p = PercentClickOffset;
        return forState switch
        {
            ComponentState.Active => h * p / 100f,
            ComponentState.OnHover => h * p * 0.7f / 100f,
            ComponentState.OnPress or ComponentState.Disabled => h * p * 0.41f / 100f,
            _ => 0.5f,
        };
    }

    public float GetTopXOffsetForState(ComponentState forState)
    {
        if (!useXOffset)
            return 0f;
        var h = GetButtonCurrentHeight();
        return forState switch
        {
            ComponentState.OnHover => h * 0.031f,
            ComponentState.OnPress or ComponentState.Disabled => h * 0.085f,
            _ => 0f,
        };
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (topContainer != null && backContainer != null && !hasCustomContainers)
        {
            var h = GetButtonCurrentHeight();
            if (float.IsNaN(backContainer.LocalPosition.Y) || h == 0f)
                return;
            var b = GetButtonPercentHeightForState(State);
            var c = h * PercentClickOffset / 100f;
            topContainer.AnchorMin = new Vector2(0f, b);
            topContainer.AnchorMax = new Vector2(1f, 1f + b - c);
            topContainer.SizeDelta = Vector2.Zero;
            topContainer.LocalScale = Vector3.One;
            topContainer.LocalPosition = topContainer.LocalPosition with { X = GetTopXOffsetForState(State) };
            backContainer.AnchorMin = Vector2.Zero;
            backContainer.AnchorMax = new Vector2(1f, 1f - c);
            backContainer.SizeDelta = Vector2.Zero;
            backContainer.LocalScale = Vector3.One;
            backContainer.LocalPosition = backContainer.LocalPosition with { X = useXOffset ? h * 0.1f : 0f };
        }
        if (textComponent != null && localizedText != null)
        {
            textComponent.SceneObject.SetActive(true);
            textComponent.SetText(localizedText);
        }
        if (imageHolder != null)
        {
            imageHolder.SceneObject.Parent?.SetActive(sprite != null);
            imageHolder.Color = Color.White;
            if (topImage != null)
                topImage.Enabled = !isUsingImage;
            if (backImage != null)
                backImage.Enabled = !isUsingImage;
            imageHolder.Sprite = sprite;
            imageHolder.Type = imageType;
        }
    }

    public override void OnSetState()
    {
        base.OnSetState();
        UpdateImmediately();
        StateChanged.Trigger();
    }

    public void SetText(LocalizedString? text)
    {
        localizedText = text;
        UpdateImmediately();
    }

    public void SetImage(Sprite? image, bool usingImage)
    {
        sprite = image;
        isUsingImage = usingImage;
        UpdateImmediately();
    }

    public void HideImage()
    {
        sprite = null;
        isDirty = true;
    }

    public void SetImageColor(Color color)
    {
        imageColor = color;
        alreadyHaveImageColor = true;
        isDirty = true;
    }

    public void SetImageType(ImageType type)
    {
        imageType = type;
        isDirty = true;
    }
}
