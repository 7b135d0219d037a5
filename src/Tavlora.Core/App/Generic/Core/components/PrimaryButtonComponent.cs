/*
 * Draws two raised buttons whose face sinks toward a base as the state changes. OnSetState picks a
 * target depth and tweens perceivedHeight to it, or sets it at once when there is no
 * AnimatedComponent. UpdateComponent then turns that depth into anchor fractions of the button's
 * height and places face and base through RaisedButton. The primary button reads its measures from
 * a table by size and also lays out an icon and label; the tertiary one has fixed measures and
 * slides its shadow sideways too.
 */
using Tavlora.Core.App.Generic.Core.App;
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The three sizes of the primary button.</summary>
public enum PrimaryButtonSize
{
    large = 0,
    medium = 1,
    small = 2,
}

/// <summary>Helpers the raised buttons share: placing a face or a base by anchors, and the depth tween.</summary>
internal static class RaisedButton
{
    /// <summary>Anchors a part from <paramref name="min"/> to <paramref name="max"/>, size delta zero, scale one.</summary>
    public static void Anchor(RectTransform? part, Vector2 min, Vector2 max)
    {
        // Parts are optional: a button with no face or base assigned skips the placement.
        if (part == null)
            return;
        part.AnchorMin = min;
        part.AnchorMax = max;
        // With no extra size the part spans exactly its anchors, so moving the anchors is enough
        // to move the face.
        part.SizeDelta = Vector2.Zero;
        part.LocalScale = Vector3.One;
    }

    /// <summary>Insets an inner area by <paramref name="inset"/> on each axis.</summary>
    public static void Inset(RectTransform? area, float inset)
    {
        if (area != null)
            area.SizeDelta = new Vector2(-inset, -inset);
    }

    /// <summary>A 0.05 s out-cubic tween of a float.</summary>
    public static Tween Depth(TweenRunner runner, Func<float> getter, Action<float> setter, float end) =>
        runner.To(getter, setter, end, 0.05f).SetEase(Ease.OutCubic);

    /// <summary>The inset of a flat button's inner area: larger while hovered or pressed.</summary>
    public static float FlatInset(ComponentState state) => state is ComponentState.OnHover or ComponentState.OnPress ? 19.2f : 12.8f;
}

/// <summary>The main call to action: a raised button in three sizes whose face sinks toward its base by state.</summary>
public class PrimaryButtonComponent : ButtonTextComponent
{
    private readonly record struct Size(float Height, float Width, float MaxDepth, float Active, float Hover, float Press, float Disabled,
        float IconX, AppIconSize IconSize, AppTextEnum Style);

    /// <summary>
    /// Indexed by the numeric value of PrimaryButtonSize, so rows must stay in the order large,
    /// medium, small. In each row the active depth equals MaxDepth, and hover, press and disabled
    /// lie 6.4, 12.8 and 16 below it: 38.144, 31.744, 25.344 and 22.144 for large.
    /// </summary>
    private static readonly Size[] Sizes =
    [
        new(172.544f, 883.232f, 38.144f, 38.144f, 31.744f, 25.344f, 22.144f, 51.2f, AppIconSize.medium, AppTextEnum.buttonMedium),
        new(169.344f, 582.88f, 34.944f, 34.944f, 28.544f, 22.144f, 18.944f, 51.2f, AppIconSize.medium, AppTextEnum.buttonMedium),
        new(108.8f, 307.232f, 26.336f, 26.336f, 19.936f, 13.536f, 10.336f, 28.768f, AppIconSize.small, AppTextEnum.buttonSmall),
    ];

    public PrimaryButtonSize buttonSize = PrimaryButtonSize.large;
    public RectTransform? topContainer;
    public RectTransform? topInsideContainer;
    public RectTransform? backContainer;
    public RectTransform? backoffsetImage;
    public IconComponent? iconComponent;
    public bool showIcon;
    public AppIcon icon;
    public float textPadding = 85.12f;
    public bool customWidth;
    public bool customHeight;
    /// <summary>
    /// The depth now shown, in the same units as the height. Tweens write it, and UpdateComponent
    /// reads it.
    /// </summary>
    public float perceivedHeight = 38.144f;
    public RectTransform? container;
    public AnimatedComponent? animations;
    public RectTransform? iconTransform;

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so a single comparison catches both
    /// ends; a value outside the table falls back to large.
    /// </summary>
    private Size Current => (uint)buttonSize < (uint)Sizes.Length ? Sizes[(int)buttonSize] : Sizes[0];

    public float height => Current.Height;

    public float width => Current.Width;

    public float maxPerceivedHeight => Current.MaxDepth;

    public override bool isReadyToUpdate => true;

    /// <summary>The depth of a state for the button's size.</summary>
    public float DepthOf(ComponentState value) => value switch
    {
        ComponentState.Active => Current.Active,
        ComponentState.OnHover => Current.Hover,
        ComponentState.OnPress => Current.Press,
        ComponentState.Disabled => Current.Disabled,
        _ => 38.144f,
    };

    private static float InsetOf(ComponentState value) => value switch
    {
        ComponentState.OnHover or ComponentState.OnPress => 19.2f,
        ComponentState.Disabled => 9.6f,
        _ => 12.8f,
    };

    public void Setup(LocalizedString? text, AppColor color, bool withIcon)
    {
        localizedText = text;
        showIcon = withIcon;
        UpdateImmediately();
        TintComponent(color);
    }

    /// <summary>
    /// The icon is stored first because the shorter overload redraws at once and would otherwise
    /// show the old one.
    /// </summary>
    public void Setup(LocalizedString? text, AppColor color, bool withIcon, AppIcon newIcon)
    {
        icon = newIcon;
        Setup(text, color, withIcon);
    }

    public void SetIcon(AppIcon newIcon, bool withIcon)
    {
        icon = newIcon;
        showIcon = withIcon;
        UpdateImmediately();
    }

    public void SetIconVisibility(bool withIcon)
    {
        showIcon = withIcon;
        UpdateImmediately();
    }

    public void SetButtonSize(PrimaryButtonSize size)
    {
        buttonSize = size;
        UpdateImmediately();
    }

    public override AppText GetTextStyle() => Current.Style;

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        container ??= Transform as RectTransform;
        // Keeps an assigned component, then looks for one on the object, and adds one as a last
        // resort.
        animations ??= GetComponent<AnimatedComponent>() ?? SceneObject.AddComponent<AnimatedComponent>();
        iconTransform ??= iconComponent?.Transform as RectTransform;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        var size = Current;
        RaisedButton.Inset(topInsideContainer, InsetOf(State));
        if (container != null)
            container.SizeDelta = new Vector2(customWidth ? container.SizeDelta.X : size.Width, customHeight ? container.SizeDelta.Y : size.Height);
        // Both depths become fractions of the height. For a large button being pressed, p is
        // 25.344 / 172.544, about 0.147, and m is 38.144 / 172.544, about 0.221.
        var p = perceivedHeight / size.Height;
        var m = size.MaxDepth / size.Height;
        // The face runs from p to p - m + 1, so its height stays 1 - m while it slides: about
        // 0.147 to 0.926 when pressed, and 0.221 to 1 when active. With a custom height the top
        // edge stays at 1 and the face stretches instead.
        RaisedButton.Anchor(topContainer, new Vector2(0f, p), customHeight ? Vector2.One : new Vector2(1f, p - m + 1f));
        RaisedButton.Anchor(backContainer, Vector2.Zero, new Vector2(1f, 0.5f - m / 2f));
        if (backoffsetImage != null)
            backoffsetImage.SizeDelta = backoffsetImage.SizeDelta with { Y = perceivedHeight };
        iconComponent?.SceneObject.SetActive(showIcon);
        var label = textComponent?.Transform as RectTransform;
        // Takes the width from the inner area, then the button, then the size table, whichever is
        // present first.
        var inner = topInsideContainer?.Size.X ?? container?.Size.X ?? size.Width;
        if (label != null)
        {
            // Width and position are reset on every update before the icon takes its share, so the
            // subtraction below does not build up and hiding the icon centres the label again.
            label.SizeDelta = label.SizeDelta with { X = inner - textPadding };
            label.LocalPosition = label.LocalPosition with { X = 0f };
        }
        if (showIcon && iconComponent != null)
        {
            if (iconTransform != null)
                iconTransform.AnchoredPosition = iconTransform.AnchoredPosition with { X = size.IconX };
            // Keeps the chosen icon but replaces its size with the one for this button size. This
            // comes before the width is read below.
            iconComponent.SetIcon(new AppIcon(icon.iconEnum, size.IconSize));
            if (label != null)
            {
                // Makes room for the icon: one 40 wide takes 60 off the label and moves it 20 to
                // the right.
                label.SizeDelta = label.SizeDelta with { X = label.SizeDelta.X - 1.5f * iconComponent.width };
                label.LocalPosition = label.LocalPosition with { X = iconComponent.width / 2f };
            }
        }
    }

    public override void OnSetState()
    {
        base.OnSetState();
        if (animations != null)
        {
            var sequence = new Sequence();
            sequence.Append(RaisedButton.Depth(TweenRunner.For(Loop), () => perceivedHeight, v => perceivedHeight = v, DepthOf(State)));
            animations.ApendAnimation(sequence);
        }
        else
        {
            // With nothing to play a tween, the depth jumps to its target and the update below
            // draws it.
            perceivedHeight = DepthOf(State);
        }
        loadingIcon?.SetActive(false);
        UpdateImmediately();
    }
}

/// <summary>A smaller raised button whose shadow slides with its depth.</summary>
public class TertiaryButtonComponent : ButtonTextComponent
{
    public const float ButtonHeight = 121.6f;
    public const float ButtonWidth = 307.2f;
    /// <summary>
    /// The depth at rest. The face keeps a height of ButtonHeight - MaxDepth, 100.128, at any
    /// depth.
    /// </summary>
    public const float MaxDepth = 21.472f;

    public RectTransform? topContainer;
    public RectTransform? backContainer;
    public bool controlHorizontalSize = true;
    public bool fitHorizontalText;
    public RectTransform? container;
    public AnimatedComponent? animations;
    public float perceivedHeight = MaxDepth;
    public float shadowXOffset = 7.136f;

    public float width => ButtonWidth;

    public float height => ButtonHeight;

    public float maxPerceivedHeight => MaxDepth;

    public float GetButtonMaxHeight() => ButtonHeight;

    public override AppText GetTextStyle() => AppTextEnum.buttonSmall;

    /// <summary>The depth and shadow offset of a state.</summary>
    public static (float Depth, float Shadow) PoseOf(ComponentState value) => value switch
    {
        ComponentState.Active => (21.472f, 7.136f),
        ComponentState.OnHover => (15.072f, 2.528f),
        ComponentState.OnPress => (8.672f, 0.608f),
        ComponentState.Disabled => (5.472f, 0.576f),
        _ => (21.472f, 7.136f),
    };

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        container ??= Transform as RectTransform;
        animations ??= GetComponent<AnimatedComponent>() ?? SceneObject.AddComponent<AnimatedComponent>();
    }

    /// <summary>
    /// Sets the fixed height, settles the width, then places face and shadow from perceivedHeight
    /// and shadowXOffset. It runs every frame through LateUpdate, so sizes set from outside on the
    /// controlled axes are overwritten.
    /// </summary>
    public override void UpdateComponent()
    {
        base.UpdateComponent();
        container ??= Transform as RectTransform;
        if (container == null)
            return;
        container.SizeDelta = container.SizeDelta with { Y = ButtonHeight };
        if (controlHorizontalSize)
        {
            // When fitting to the text, the container's width is left alone and the text component
            // is told to force its horizontal size; otherwise the fixed width applies.
            if (fitHorizontalText && textComponent != null)
                textComponent.forceHorizontalSize = true;
            else
                container.SizeDelta = container.SizeDelta with { X = ButtonWidth };
        }
        var p = perceivedHeight / ButtonHeight;
        // Pressed, the depth of 8.672 gives a face from about 0.071 to 0.895 of the height; at
        // rest it runs from about 0.177 to 1.
        RaisedButton.Anchor(topContainer, new Vector2(0f, p), new Vector2(1f, p - MaxDepth / ButtonHeight + 1f));
        if (backContainer != null)
        {
            RaisedButton.Anchor(backContainer, Vector2.Zero, new Vector2(1f, 1f - MaxDepth / ButtonHeight));
            backContainer.LocalPosition = backContainer.LocalPosition with { X = shadowXOffset };
        }
    }

    public override void OnSetState()
    {
        base.OnSetState();
        var (depth, shadow) = PoseOf(State);
        if (animations == null)
        {
            (perceivedHeight, shadowXOffset) = (depth, shadow);
            // No redraw is needed here, since LateUpdate draws the new values.
            return;
        }
        var runner = TweenRunner.For(Loop);
        var sequence = new Sequence();
        sequence.Append(RaisedButton.Depth(runner, () => perceivedHeight, v => perceivedHeight = v, depth));
        // Joined rather than appended, so the shadow slides while the face sinks and both end
        // together.
        sequence.Join(RaisedButton.Depth(runner, () => shadowXOffset, v => shadowXOffset = v, shadow));
        animations.PlayAnimation(sequence);
    }

    /// <summary>
    /// The tweens change just two numbers, so the layout is redone after each frame's updates to
    /// make the movement visible.
    /// </summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateImmediately();
    }
}
