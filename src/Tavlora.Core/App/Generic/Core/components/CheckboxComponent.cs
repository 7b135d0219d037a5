/*
 * Keeps a boolean and shows it through a border colour and a check mark. Clicks, SetupValue and
 * TintComponent change the fields and then call UpdateImmediately; UpdateComponent turns those
 * fields into colours and visibility. The mark takes its colour from customColor or buttonColor,
 * and HasCustomColor decides which. Setting the value from code does not trigger OnClicked, so
 * click listeners hear only of clicks.
 */
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>What <see cref="CheckboxComponent.SetupValue(BoolManipulation)"/> does with the value.</summary>
public enum BoolManipulation
{
    Invert = 0,
    False = 1,
    True = 2,
}

/// <summary>A clickable with a boolean value, a border and a check mark; a click flips the value before later click listeners run.</summary>
public sealed class CheckboxComponent : ClickableComponent
{
    public AppImage? border;
    public IconComponent? icon;
    public bool HasCustomColor;
    public ButtonColorEnum buttonColor = ButtonColorEnum.blue;
    public Color customColor = Color.White;
    public bool value;

    public bool GetValue() => value;

    public void ToogleValue()
    {
        value = !value;
        UpdateImmediately();
    }

    public void SetupValue(BoolManipulation manipulation)
    {
        // With value true, Invert gives false; a number outside the enum reaches the last arm and
        // gives true.
        value = manipulation switch
        {
            BoolManipulation.Invert => !value,
            BoolManipulation.False => false,
            _ => true,
        };
        UpdateImmediately();
    }

    public void SetupValue(bool newValue)
    {
        value = newValue;
        UpdateImmediately();
    }

    /// <summary>The check mark's colour: the custom one, or the palette entry of the button colour.</summary>
    public Color GetColorFromButtonColor()
    {
        if (HasCustomColor)
            return customColor;
        // Mirrors the switch in TintComponent: a new button colour needs an arm in both, or it is
        // drawn as blue here.
        return AppColor.GetColor(buttonColor switch
        {
            ButtonColorEnum.darkBlue => AppColorsEnum.darkBlue,
            ButtonColorEnum.green => AppColorsEnum.green,
            ButtonColorEnum.red => AppColorsEnum.red,
            ButtonColorEnum.yellow => AppColorsEnum.yellow,
            ButtonColorEnum.white => AppColorsEnum.white100,
            ButtonColorEnum.black => AppColorsEnum.text500,
            _ => AppColorsEnum.blue,
        });
    }

    public override void TintComponent(Color color)
    {
        base.TintComponent(color);
        if (AppColor.IsAValidAppColor(color))
        {
            HasCustomColor = false;
            var entry = new AppColor(color).colorEnum;
            // A palette entry with no matching button colour, such as text300, leaves buttonColor
            // as it was.
            buttonColor = entry switch
            {
                AppColorsEnum.darkBlue => ButtonColorEnum.darkBlue,
                AppColorsEnum.blue => ButtonColorEnum.blue,
                AppColorsEnum.red => ButtonColorEnum.red,
                AppColorsEnum.green => ButtonColorEnum.green,
                AppColorsEnum.yellow => ButtonColorEnum.yellow,
                AppColorsEnum.white100 => ButtonColorEnum.white,
                AppColorsEnum.text500 => ButtonColorEnum.black,
                _ => buttonColor,
            };
        }
        else
        {
            // buttonColor keeps its old value but is ignored while HasCustomColor is true.
            customColor = color;
            HasCustomColor = true;
        }
        UpdateImmediately();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        border?.TintComponent(value ? AppColorsEnum.white100 : AppColorsEnum.text300);
        // The mark is optional; without one, only the border shows the value.
        if (icon == null)
            return;
        icon.SceneObject.SetActive(value);
        icon.TintComponent(GetColorFromButtonColor());
    }

    protected override void Awake()
    {
        base.Awake();
        OnClicked += ToogleValue;
    }

    protected override void OnDestroy()
    {
        // Runs before the base call, which clears whatever listeners remain.
        OnClicked -= ToogleValue;
        base.OnDestroy();
    }
}
