using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using static Tavlora.Core.App.Generic.Core.UIComponents.UiElementColorsUtils;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The standard button: a coloured face with a drop shadow, a localised label, an optional icon and sheen.</summary>
public class AppButton : BaseButtonElement
{
    public bool showText = true;
    public string localizationKey = "";
    public FormatingStyle formatingStyle = FormatingStyle.None;
    public int labelSize = 24;
    public bool autoFitText;
    public bool showHighlight;
    public int minWidth;
    public int minHeight;
    public ColorVariations buttonColor = ColorVariations.DarkBlue;
    public bool showIcon;
    public AppIconEnum icon = AppIconEnum.play_solid;
    public bool grow;

    private VisualElement? buttonShadow;
    private HighlightEffect? highlightEffect;
    private LocalizedLabel? buttonLabel;
    private IconLabel? iconLabel;

    private string?[] localizationArgs = [];

    public override string? MarkupPath => "App/Generic/Core/UIComponents/Buttons/AppButton";

    public override string customContetContainerName => "custom-children-container";

    public void SetText(string key)
    {
        localizationKey = key;
        localizationArgs = [];
        SetAsDirty();
    }

    /// <summary>Sets the label key with the arguments of its placeholders and marks the button dirty.</summary>
    public void SetText(string key, params string?[] args)
    {
        localizationKey = key;
        localizationArgs = args ?? [];
        SetAsDirty();
    }

    public void SetIcon(AppIconEnum newIcon)
    {
        icon = newIcon;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        SetEnabled(true);
        buttonShadow = Q("button-shadow");
        highlightEffect = Q<HighlightEffect>("highlight");
        buttonLabel = Q<LocalizedLabel>("button-label");
        iconLabel = Q<IconLabel>("icon-label");
    }

    protected override void UpdateOnce()
    {
        if (autoFitText)
            this.SafeRegisterCallback<GeometryChangedEvent>(this, _ => SetAsDirty());
    }

    protected override void UpdateElement()
    {
        ButtonLook.ApplyColorClasses(this, buttonColor);
        ButtonLook.ApplyHighlight(highlightEffect, buttonColor, showHighlight, State);
        var shadow = Required(buttonShadow, "button-shadow");
        shadow.Style.FlexGrow = grow ? 1f : 0f;
        shadow.Style.BackgroundColor = GetColor(buttonColor, ThoneVariations.DarkThone);
        var textColor = ButtonLook.TextColor(buttonColor);

        var label = Required(buttonLabel, "button-label");
        label.Style.Display = showText;
        if (showText)
        {
            label.formatingStyle = formatingStyle;
            label.SetText(new LocalizedString(localizationKey, localizationArgs));
            label.Style.FontSize = labelSize;
            label.Style.MinWidth = minWidth;
            label.Style.MinHeight = minHeight;
            label.Style.Color = textColor;
            if (showIcon)
                label.Style.Unset(StyleProperty.PaddingLeft);
            else
                label.Style.PaddingLeft = 8f;
            label.EnableInClassList("text-center-wrap", !showIcon);
            label.EnableInClassList("text-middle-left", showIcon);
            if (autoFitText)
                label.SetFontSizeToFit(labelSize);
        }

        var iconElement = Required(iconLabel, "icon-label");
        iconElement.Style.Display = showIcon;
        if (!showIcon)
            return;
        iconElement.SetIcon(icon);
        if (showText)
            iconElement.Style.PaddingRight = 8f;
        else
            iconElement.Style.Unset(StyleProperty.PaddingRight);
        iconElement.Style.FontSize = labelSize;
        iconElement.Style.MinWidth = minWidth;
        iconElement.Style.MinHeight = minHeight;
        iconElement.Style.Color = textColor;
    }

    internal static T Required<T>(T? child, string name) where T : VisualElement =>
        child ?? throw new InvalidOperationException($"the button has no child \"{name}\"");

    /// <summary>The button's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("AppButton", static () => new AppButton(),
                (nameof(showText), "show-text"), (nameof(localizationKey), "localization-key"), (nameof(formatingStyle), "formating-style"),
                (nameof(labelSize), "label-size"), (nameof(autoFitText), "auto-fit-text"), (nameof(showHighlight), "show-highlight"),
                (nameof(minWidth), "min-width"), (nameof(minHeight), "min-height"), (nameof(buttonColor), "button-color"),
                (nameof(showIcon), "show-icon"), (nameof(icon), "icon"), (nameof(grow), "grow"));
    }
}

/// <summary>The colour scheme the buttons share.</summary>
internal static class ButtonLook
{
    /// <summary>"orange", "purple" (dark blue) or "blue" by the colour; each removed otherwise.</summary>
    public static void ApplyColorClasses(VisualElement button, ColorVariations color)
    {
        button.EnableInClassList("orange", color == ColorVariations.Orange);
        button.EnableInClassList("purple", color == ColorVariations.DarkBlue);
        button.EnableInClassList("blue", color == ColorVariations.Blue);
    }

    /// <summary>The sheen's tint by colour, shown or not, transparent while disabled.</summary>
    public static void ApplyHighlight(HighlightEffect? highlight, ColorVariations color, bool show, ButtonState state)
    {
        if (highlight == null)
            return;
        highlight.SetColor(HighlightTint(color));
        highlight.Style.Display = show;
        highlight.Style.Opacity = state == ButtonState.Disabled ? 0f : 1f;
    }

    public static Color HighlightTint(ColorVariations color) => color switch
    {
        ColorVariations.Blue => new Color(0.78f, 1f, 0.96f, 1f),
        ColorVariations.Orange => new Color(1f, 0.9f, 0.38f, 1f),
        ColorVariations.DarkBlue => new Color(0.54f, 0.62f, 0.9f, 1f),
        _ => new Color(1f, 1f, 1f, 1f),
    };

    /// <summary>Near white on dark blue, dark violet on every other colour.</summary>
    public static Color TextColor(ColorVariations color) => color == ColorVariations.DarkBlue
        ? new Color(237 / 255f, 254 / 255f, 254 / 255f, 1f)
        : new Color(30 / 255f, 10 / 255f, 103 / 255f, 1f);
}
