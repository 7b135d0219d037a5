/*
 * Title, label size and field width are stored by the setters and written to the child elements in
 * UpdateElement. The title colour is the exception: it goes straight to the label and is not
 * stored. A title given through SetTitle takes precedence over the key from the markup, and an
 * empty title hides the label and leaves only the field.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A titled form row: a localised title and a field container of a reference width holding the field.</summary>
public class TitleOfFieldElement : RuntimeVisualElement
{
    public string titleKey = "";
    public int labelSize = 22;
    public int inputRefWidth = 100;
    /// <summary>
    /// Once set, this wins over titleKey, so later changes to the key alone are not shown.
    /// </summary>
    private LocalizedString? localizedString;
    private LocalizedLabel? label;
    private VisualElement? fieldContainer;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/TitleOfFieldElement";

    /// <summary>
    /// The same name is looked up in BindFields, so the container that takes the custom content is
    /// also the one given the reference width.
    /// </summary>
    public override string customContetContainerName => "field-container";

    /// <summary>Shows <paramref name="title"/> (kept; its text now also stands in <see cref="titleKey"/>).</summary>
    public void SetTitle(LocalizedString title)
    {
        titleKey = (string)title;
        localizedString = title;
        SetAsDirty();
    }

    public void SetLabelSize(int size)
    {
        labelSize = size;
        SetAsDirty();
    }

    public void SetRefWidth(int width)
    {
        inputRefWidth = width;
        SetAsDirty();
    }

    /// <summary>
    /// Works before binding too, by looking the label up on the spot. If there is no label yet, the
    /// colour is not remembered and the call must be repeated later.
    /// </summary>
    public void SetTitleColor(Color color)
    {
        (label ?? Q<LocalizedLabel>("title"))?.Style.Color = color;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        fieldContainer = Q("field-container");
        label = Q<LocalizedLabel>("title");
    }

    protected override void UpdateElement()
    {
        AppButton.Required(fieldContainer, "field-container").Style.Width = inputRefWidth;
        var title = localizedString ?? new LocalizedString(titleKey);
        var titleLabel = AppButton.Required(label, "title");
        // Tested on the title's string form, so a LocalizedString with empty text hides the label
        // just as an empty key does.
        var shown = !string.IsNullOrEmpty((string)title);
        titleLabel.Style.Display = shown;
        titleLabel.Style.FontSize = labelSize;
        if (shown)
            titleLabel.SetText(title);
    }

    /// <summary>The row's markup attributes.</summary>
    public static class MarkupData
    {
        /// <summary>
        /// Only the title's attribute is hyphenated; the two sizes use camel case, and markup has
        /// to match these spellings.
        /// </summary>
        public static void Register(MarkupRegistry registry) =>
            registry.Register("TitleOfFieldElement", static () => new TitleOfFieldElement(),
                (nameof(titleKey), "title-key"), (nameof(labelSize), "labelSize"), (nameof(inputRefWidth), "inputRefWidth"));
    }
}
