/*
 * The public fields hold the wanted look, and UpdateElement writes all of it onto the parts that
 * BindFields looked up. The setters only store a value and mark the button dirty, so several
 * changes can be made before a redraw applies them. The icon and the custom children share the
 * button, and showIcon decides which of the two is displayed.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.UI;
using static Tavlora.Core.App.Generic.Core.UIComponents.UiElementColorsUtils;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A small button showing an icon or its own children, in the buttons' colour scheme.</summary>
public class TinyButton : BaseButtonElement
{
    /// <summary>
    /// Font size of the icon; the custom children are not sized by it.
    /// </summary>
    public int labelSize = 24;
    public bool showHighlight;
    public ColorVariations buttonColor = ColorVariations.DarkBlue;
    public bool autoFitText;
    public bool showIcon;
    public AppIconEnum icon = AppIconEnum.play_solid;
    public bool flexAdapt = true;

    private VisualElement? buttonShadow;
    private HighlightEffect? highlightEffect;
    private IconLabel? iconLabel;
    private VisualElement? customChildrenContainer;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/Buttons/TinyButton";

    /// <summary>
    /// Must match the name in the markup and the one BindFields looks up, as UpdateElement shows or
    /// hides that same container.
    /// </summary>
    public override string customContetContainerName => "custom-children-container";

    public void SetIcon(AppIconEnum newIcon)
    {
        icon = newIcon;
        SetAsDirty();
    }

    public void SetColor(ColorVariations newColor)
    {
        // Takes effect in UpdateElement, where one colour value drives the button's classes, its
        // highlight, its shadow and the icon's text colour.
        buttonColor = newColor;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        SetEnabled(true);
        buttonShadow = Q("button-shadow");
        highlightEffect = Q<HighlightEffect>();
        iconLabel = Q<IconLabel>("icon-label");
        customChildrenContainer = Q("custom-children-container");
        AddToClassList("border-rounded-medium");
        AddToClassList("masked");
    }

    protected override void UpdateOnce()
    {
        // Read only when UpdateOnce runs, so switching it on later registers nothing. The callback
        // makes each size change lead to a redraw.
        if (autoFitText)
            this.SafeRegisterCallback<GeometryChangedEvent>(this, _ => SetAsDirty());
    }

    protected override void UpdateElement()
    {
        ButtonLook.ApplyColorClasses(this, buttonColor);
        // Depends on the button's current State as well as the flag, so it is worked out again on
        // every update.
        ButtonLook.ApplyHighlight(highlightEffect, buttonColor, showHighlight, State);
        var shadow = AppButton.Required(buttonShadow, "button-shadow");
        shadow.EnableInClassList("flex-adapt", flexAdapt);
        shadow.Style.AlignSelf = flexAdapt ? Align.Auto : Align.Center;
        // The shadow uses the dark tone of the button's own colour, so it follows SetColor.
        shadow.Style.BackgroundColor = GetColor(buttonColor, ThoneVariations.DarkThone);
        var container = AppButton.Required(customChildrenContainer, "custom-children-container");
        container.Style.Display = !showIcon;
        var iconElement = AppButton.Required(iconLabel, "icon-label");
        iconElement.Style.Display = showIcon;
        // The icon is kept up to date even while hidden, so turning showIcon on needs no other
        // preparation than a redraw.
        iconElement.SetIcon(icon);
        iconElement.Style.FontSize = labelSize;
        iconElement.Style.Color = ButtonLook.TextColor(buttonColor);
    }

    /// <summary>The button's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("TinyButton", static () => new TinyButton(),
                (nameof(labelSize), "label-size"), (nameof(showHighlight), "show-highlight"), (nameof(buttonColor), "button-color"),
                (nameof(autoFitText), "auto-fit-text"), (nameof(showIcon), "show-icon"), (nameof(icon), "icon"), (nameof(flexAdapt), "flex-adapt"));
    }
}
