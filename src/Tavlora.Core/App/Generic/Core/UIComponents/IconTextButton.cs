/*
 * Shows an icon and a text set through two properties, from code or from markup. BindFields looks
 * up the two child elements by name, and UpdateElement copies the property values into them,
 * skipping a child that was not found.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A minimal button: one icon and one localised text.</summary>
public class IconTextButton : BaseButtonElement
{
    private IconLabel? icon;
    private LocalizedLabel? text;

    /// <summary>The localisation key of the text.</summary>
    public string ButtonText { get; set; } = "";

    /// <summary>
    /// Setting this does not itself request an update; the value is read when UpdateElement next
    /// runs.
    /// </summary>
    public AppIconEnum ButtonIcon { get; set; } = AppIconEnum.apple_brand;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/Buttons/IconTextButton";

    protected override void BindFields()
    {
        base.BindFields();
        icon = Q<IconLabel>("visual-icon");
        text = Q<LocalizedLabel>("button-text");
    }

    protected override void UpdateElement()
    {
        text?.SetText(new LocalizedString(ButtonText));
        // Goes through IconLabel's enum overload, which sets the glyph and the matching font class
        // together.
        icon?.SetIcon(ButtonIcon);
    }

    /// <summary>The button's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("IconTextButton", static () => new IconTextButton(),
                (nameof(ButtonText), "button-text"), (nameof(ButtonIcon), "button-icon"));
    }
}
