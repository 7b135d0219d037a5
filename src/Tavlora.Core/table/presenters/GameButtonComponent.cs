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

    /// <summary>The colour and saturation override on the image holder, if any; the image's colour is given to it.</summary>
    public OverrideColor? imageColorComponent;
    public Vector2 textHorizontalOffset;
    public Vector2 textVerticalOffset;

    /// <summary>
    /// The kit's button kind that lays the plates out, when one is given: it takes every state of this button, and
    /// this button then leaves the plates' places to it (it still tints them, shows the label and the image).
    /// </summary>
    public ButtonComponent? face;

    // The face's depth was being tweened at the last frame's end.
    private bool _faceMoving;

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

    /// <summary>The kit's creation step, then the image holder's colour override is taken, its colour kept unless code set one.</summary>
    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        if (imageColorComponent == null && imageHolder is { HasSceneObject: true } holder && holder.SceneObject.GetComponent<OverrideColor>() is { } colour)
        {
            imageColorComponent = colour;
            if (!alreadyHaveImageColor)
                imageColor = colour.Color;
        }
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // The face's kind takes the button's state; while an image is the face, which fills the button whatever
        // the state, the kind rests.
        if (face != null)
        {
            face.Enabled = !isUsingImage;
            if (face.Enabled && face.State != State)
                face.SetState(State);
        }
        if (topContainer != null && backContainer != null && !hasCustomContainers && face is not { Enabled: true })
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
            if (imageColorComponent != null)
                imageColorComponent.Color = imageColor;
        }
        if (isUsingImage)
            PutImageOnFace();
    }

    // A face showing an image: the image (its aspect fitter off) and the label lie on the top plate, the label
    // within its offsets (0.2 to 0.8 where they are left at zero).
    private void PutImageOnFace()
    {
        if (imageHolder is { HasSceneObject: true } && topContainer != null)
        {
            if (imageHolder.SceneObject.GetComponent<AspectRatioFitter>() is { } fitter)
                fitter.Enabled = false;
            if (imageHolder.Transform is RectTransform image)
            {
                image.SceneObject.SetParent(topContainer.SceneObject, worldPositionStays: false);
                image.Pivot = new Vector2(0.5f, 0.5f);
                image.ResetAnchors();
            }
            topContainer.ResetAnchors();
            backContainer?.ResetAnchors();
        }
        if (textComponent is { HasSceneObject: true } && textComponent.Transform is RectTransform label && topContainer != null)
        {
            label.SceneObject.SetParent(topContainer.SceneObject, worldPositionStays: false);
            var min = new Vector2(textHorizontalOffset.X, textVerticalOffset.X);
            var max = new Vector2(textHorizontalOffset.Y, textVerticalOffset.Y);
            label.AnchorMin = min == Vector2.Zero ? new Vector2(0.2f, 0.2f) : min;
            label.AnchorMax = max == Vector2.Zero ? new Vector2(0.8f, 0.8f) : max;
            label.Pivot = new Vector2(0.5f, 0.5f);
            label.SizeDelta = Vector2.Zero;
            label.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Gives the label another text style; it redraws at the end of the frame.</summary>
    public void SetTextStyle(AppText textSetting)
    {
        if (textComponent == null)
            return;
        textComponent.textStyle = textSetting;
        textComponent.UpdateOnNextFrame();
    }

    /// <summary>The label's configured palette colour; white without a label.</summary>
    public Color GetOriginalTextColor() => textComponent == null ? Color.White : textComponent.textColor;

    /// <summary>Tints the label.</summary>
    public void SetTextColor(Color color) => textComponent?.TintComponent(color);

    /// <summary>Sets the image's saturation through its colour override, when there is one.</summary>
    public void SetImageSaturation(float saturation)
    {
        if (imageColorComponent != null)
            imageColorComponent.Saturation = saturation;
    }

    /// <summary>The image's pixels-per-unit multiplier: how large a sliced image's borders are drawn.</summary>
    public void SetImageMultiplier(float multiplier)
    {
        if (imageHolder != null)
            imageHolder.PixelsPerUnitMultiplier = multiplier;
    }

    public override void OnSetState()
    {
        base.OnSetState();
        UpdateImmediately();
        StateChanged.Trigger();
    }

    /// <summary>The base's end of frame; a face whose depth is being tweened is drawn again each frame, and once as the tween ends.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (face is not { Enabled: true } || face.IsDestroyed)
            return;
        var moving = face.GetComponent<AnimatedComponent>() is { } queue && queue.GetCurrentAnimationTime() >= 0f;
        if (moving || _faceMoving)
            face.UpdateImmediately();
        _faceMoving = moving;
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
