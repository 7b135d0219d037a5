/*
 * Colours a button's parts by its state, shows its label and plays its click sound. A redraw works
 * out the primary, neutral, text and darker colours from State and passes them to four lists of
 * parts, where kit components take them as a tint and plain graphics as their colour. A tint
 * coming from outside goes the other way: it is stored as a named button colour or a custom one,
 * then redrawn. The labelled variant adds its text after that colouring, so subclasses that
 * override UpdateComponent build on the base call.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The colours a button can take.</summary>
public enum ButtonColorEnum
{
    darkBlue = 0,
    blue = 1,
    green = 2,
    red = 3,
    yellow = 4,
    white = 5,
    black = 6,
    gray = 7,
}

/// <summary>
/// The base of the canvas buttons: it tints the parts of its template with its primary, neutral, text and
/// darker colours by state, takes a tint as a button colour, and plays a click sound from its sound bank.
/// </summary>
public class ButtonComponent : ClickableComponent
{
    /// <summary>
    /// While true, customColor replaces buttonColor in GetPrimaryColor; TintComponent sets or
    /// clears it according to the colour it gets.
    /// </summary>
    public bool HasCustomColor;
    public ButtonColorEnum buttonColor = ButtonColorEnum.blue;
    public Color customColor = Color.White;
    public bool customBackgroundColor;
    public Color backgroundColor = Color.White;
    /// <summary>
    /// Entries in the four lists may be null or destroyed; Tint passes over them.
    /// </summary>
    public List<Component?> primaryColorObjs = [];
    public List<Component?> darkerColorObjs = [];
    public List<Component?> textColorObjs = [];
    public List<Component?> neutralColorObjs = [];
    public SceneObject? loadingIcon;
    public SoundBank? buttonSFX;
    /// <summary>
    /// Filled from the bank by PlayButtonSound when it has neither clips nor a name, then reused on
    /// later clicks.
    /// </summary>
    public SfxData soundData;
    public string SoundName = "";

    public virtual Color DisabledColor => AppColor.GetColor(AppColorsEnum.text300);

    public virtual Color NeutralColor => AppColor.GetColor(AppColorsEnum.white100);

    /// <summary>The primary colour of the current state.</summary>
    public Color primaryColor => GetPrimaryColor();

    internal Color textColor => GetTextColor();

    /// <summary>
    /// The disabled check comes before NeutralColor, so a subclass that overrides NeutralColor
    /// changes only the other states.
    /// </summary>
    internal Color neutralColor => State == ComponentState.Disabled ? AppColor.GetColor(AppColorsEnum.text200) : NeutralColor;

    /// <summary>
    /// A null name is stored as empty, which makes PlayButtonSound take the first sound of the
    /// bank. The name is looked up only while soundData has neither clips nor a name of its own.
    /// </summary>
    public void SetSoundName(string name) => SoundName = name ?? "";

    public virtual Color GetTextColor() =>
        AppColor.GetColor(State == ComponentState.Disabled ? AppColorsEnum.text400 : AppColorsEnum.text500);

    /// <summary>
    /// Decided in order: disabled, then custom colour, then named colour. States other than
    /// Disabled and Active share the darker tone, so hovering and pressing look alike here.
    /// </summary>
    public Color GetPrimaryColor()
    {
        if (State == ComponentState.Disabled)
            return DisabledColor;
        var resting = State == ComponentState.Active;
        // Red and green are scaled by 0.8 and blue by 0.9, with alpha kept: (1, 0.5, 0.5) becomes
        // (0.8, 0.4, 0.45).
        if (HasCustomColor)
            return resting ? customColor : new Color(customColor.R * 0.8f, customColor.G * 0.8f, customColor.B * 0.9f, customColor.A);
        // Black has one tone for both cases, and the last arm serves blue as well as numbers
        // outside the enum.
        var entry = buttonColor switch
        {
            ButtonColorEnum.darkBlue => resting ? AppColorsEnum.darkBlue : AppColorsEnum.darkBlue500,
            ButtonColorEnum.green => resting ? AppColorsEnum.green : AppColorsEnum.green500,
            ButtonColorEnum.red => resting ? AppColorsEnum.red : AppColorsEnum.red500,
            ButtonColorEnum.yellow => resting ? AppColorsEnum.yellow : AppColorsEnum.yellow500,
            ButtonColorEnum.white => resting ? AppColorsEnum.white100 : AppColorsEnum.white50,
            ButtonColorEnum.black => AppColorsEnum.text500,
            // Gray darkens like the text steps.
            ButtonColorEnum.gray => resting ? AppColorsEnum.text300 : AppColorsEnum.text400,
            _ => resting ? AppColorsEnum.blue : AppColorsEnum.blue500,
        };
        return AppColor.GetColor(entry);
    }

    /// <summary>
    /// Without a custom background this follows the primary colour through the states; a custom one
    /// stays the same in all of them, disabled included.
    /// </summary>
    public Color GetDarkerColor() => customBackgroundColor ? backgroundColor : AppColor.GetDarkerColor(GetPrimaryColor());

    public override void UpdateComponent()
    {
        // Runs first because it gathers the parts if that has not happened yet.
        base.UpdateComponent();
        // A part placed in several lists ends up with the colour of the last list tinted, the
        // darker one being last.
        Tint(primaryColorObjs, GetPrimaryColor());
        Tint(neutralColorObjs, neutralColor);
        Tint(textColorObjs, GetTextColor());
        Tint(darkerColorObjs, GetDarkerColor());
    }

    public override void TintComponent(Color color)
    {
        // The base marks the component dirty; calling it before UpdateImmediately lets a
        // successful redraw clear that mark.
        base.TintComponent(color);
        // Maps only resting palette entries back to button colours. Others, such as text300, which
        // gray rests on, become a custom colour of the same value and then darken by the factors
        // in GetPrimaryColor instead of moving to text400.
        ButtonColorEnum? picked = AppColor.IsAValidAppColor(color)
            ? AppColor.SetColorEnumFromColor(color) switch
            {
                AppColorsEnum.darkBlue => ButtonColorEnum.darkBlue,
                AppColorsEnum.blue => ButtonColorEnum.blue,
                AppColorsEnum.red => ButtonColorEnum.red,
                AppColorsEnum.green => ButtonColorEnum.green,
                AppColorsEnum.yellow => ButtonColorEnum.yellow,
                AppColorsEnum.white100 => ButtonColorEnum.white,
                AppColorsEnum.text500 => ButtonColorEnum.black,
                _ => null,
            }
            : null;
        if (picked is { } value)
        {
            HasCustomColor = false;
            buttonColor = value;
        }
        else
        {
            customColor = color;
            HasCustomColor = true;
        }
        UpdateImmediately();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // Returning before the base call keeps a disabled button from passing on the click as well
        // as from sounding.
        if (State == ComponentState.Disabled)
            return;
        base.OnPointerClick(eventData);
        PlayButtonSound();
    }

    /// <summary>Plays the click sound, choosing it from the bank on the first click when the template left it empty.</summary>
    public virtual void PlayButtonSound()
    {
        if (buttonSFX == null)
            return;
        // A named lookup is used when SoundName is set, otherwise the first sound; an empty bank
        // then gives a default SfxData.
        if (soundData.clips is not { Count: > 0 } && string.IsNullOrEmpty(soundData.name))
        {
            soundData = string.IsNullOrEmpty(SoundName)
                ? buttonSFX.SoundEffects.FirstOrDefault()
                : buttonSFX.GetSoundByName(SoundName);
        }
        AppCore.Sounds?.PlaySound(soundData, 0f, 0f);
    }

    // Tints each part that is set: kit components through their own tint, graphics directly.
    private static void Tint(List<Component?> parts, Color color)
    {
        foreach (var part in parts)
        {
            // The patterns match only parts that are set and not destroyed; parts of other types
            // are ignored. Kit components go through TintComponent so that they store the colour
            // and keep it in their own redraws.
            switch (part)
            {
                case BaseComponent { IsDestroyed: false } component:
                    component.TintComponent(color);
                    break;
                case Engine.Canvas.Graphic { IsDestroyed: false } graphic:
                    graphic.Color = color;
                    break;
            }
        }
    }
}

/// <summary>A button with a localised label in a text style.</summary>
public class ButtonTextComponent : ButtonComponent
{
    public LocalizedString? localizedText;
    public TextComponent? textComponent;
    /// <summary>
    /// When true, the style already on the text component is kept instead of being replaced by
    /// GetTextStyle at each redraw.
    /// </summary>
    public bool customTextStyle;
    public bool textHasAltColor;
    public AppColor textColorAlt = AppColorsEnum.text500;

    public void SetText(LocalizedString? text)
    {
        localizedText = text;
        UpdateImmediately();
    }

    /// <summary>
    /// Switches the alternative colour on for good as far as this class goes; the disabled state
    /// still shows the base text colour.
    /// </summary>
    public void SetTextColor(AppColor color)
    {
        textColorAlt = color;
        textHasAltColor = true;
        UpdateImmediately();
    }

    public virtual AppText GetTextStyle() => AppTextEnum.buttonMedium;

    public override Color GetTextColor() =>
        textHasAltColor && State != ComponentState.Disabled ? textColorAlt.color : base.GetTextColor();

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (textComponent == null)
            return;
        if (!customTextStyle)
            textComponent.textStyle = GetTextStyle();
        // A missing label is sent as an empty one, so the text component is handed a non-null
        // value.
        textComponent.SetText(localizedText ?? new LocalizedString(""), concatElipsis: false);
    }
}
