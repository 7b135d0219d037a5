/*
 * Shows one entry of allRules, picked by ruleIndex, on a timed full-screen panel. OnEnteredScene
 * has the parts built when no colour image is assigned, and OnSetup copies the rule's colour,
 * title and text into whichever parts exist. The base class decides how long the panel stays up.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>The full-screen announcement of a new canvas colour: its colour, its title and its rule.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class SetNewColor_Fullscreen : TimedFullscreen
{
    [AnimationField(AnimationFieldSource.FromFlow)]
    public int ruleIndex;

    public Image? newRuleColor;
    public TextComponent? colorTitle;
    public TextComponent? colorDescription;
    public List<ColorRule> allRules = [];

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (newRuleColor == null)
            ColourRuleTemplates.BuildNewColour(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        // Valid indexes run from 0 to Count - 1: with three rules, 3 is refused, and an empty list
        // refuses every index. A refused index is logged and leaves the parts as they were.
        if (ruleIndex < 0 || ruleIndex >= allRules.Count)
        {
            Log.Error("The new colour " + ruleIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not one of the " + allRules.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " rules");
            return;
        }
        var rule = allRules[ruleIndex];
        if (newRuleColor != null)
            newRuleColor.Color = rule.color;
        colorTitle?.SetText(rule.title);
        colorDescription?.SetText(rule.text);
    }
}
