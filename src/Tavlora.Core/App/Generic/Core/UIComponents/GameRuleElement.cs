/*
 * Fills a rule section's view from the data given to Setup, which also opens the gate in canUpdate
 * and requests an update. BindFields finds the picture and the two labels; UpdateElement then
 * settles the picture first, because the title's indent depends on whether it shows.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>One section of a game's rules: title, body and picture; labels without text hide.</summary>
public class GameRuleElement : RuntimeVisualElement
{
    private LocalizedImage? ruleImage;
    private LocalizedLabel? ruleTitle;
    private LocalizedLabel? ruleBody;
    private RuleSection? rule;
    private bool internalSetupDone;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/GameRuleElement";

    /// <summary>
    /// Holds updates back until Setup has run, even where the base would allow them, so an element
    /// without a section is not drawn.
    /// </summary>
    public override bool canUpdate => base.canUpdate && internalSetupDone;

    public void Setup(RuleSection section)
    {
        rule = section;
        internalSetupDone = true;
        SetAsDirty();
    }

    /// <summary>Shows the section's picture, or hides it when there is none; true when hidden.</summary>
    public bool SetupImage()
    {
        var image = AppButton.Required(ruleImage, "rule-image");
        var hidden = rule?.sprite == null;
        image.Style.Display = !hidden;
        if (!hidden)
            image.SetSprite(rule!.sprite);
        return hidden;
    }

    protected override void BindFields()
    {
        base.BindFields();
        ruleImage = Q<LocalizedImage>("rule-image");
        ruleTitle = Q<LocalizedLabel>("rule-title");
        ruleBody = Q<LocalizedLabel>("rule-body");
    }

    protected override void UpdateElement()
    {
        var imageHidden = SetupImage();
        var title = AppButton.Required(ruleTitle, "rule-title");
        title.Style.Display = HasText(rule?.title);
        // The title is indented by 16 only beside a visible picture; without one it starts at the
        // left edge.
        title.Style.PaddingLeft = imageHidden ? 0f : 16f;
        title.SetText(rule?.title);
        var body = AppButton.Required(ruleBody, "rule-body");
        body.Style.Display = HasText(rule?.body);
        body.SetText(rule?.body);
    }

    /// <summary>
    /// The null test comes first so that only an existing text is converted to a string; a null and
    /// an empty result both hide the label.
    /// </summary>
    private static bool HasText(LocalizedString? text) => text != null && !string.IsNullOrEmpty((string)text);
}
