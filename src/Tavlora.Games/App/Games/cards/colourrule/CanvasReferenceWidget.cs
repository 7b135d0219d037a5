using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>The canvas's one rule button: the game graph sets it to the current rule, opens and closes it.</summary>
public class CanvasReferenceWidget : WidgetPresenter
{
    public ColorRuleComponent? ruleButton;
    public List<ColorRule> colorRules = [];

    public bool isOpen;
    public int ruleIndex = -1;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        ruleButton = null;
        isOpen = false;
        ruleIndex = -1;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ruleButton == null)
            ruleButton = ColourRuleTemplates.RuleButton(SceneObject, "Rule", hideDisable: false);
        // Created closed.
        ruleButton.HideRule();
    }

    /// <summary>The button shows rule <paramref name="index"/>; an index outside the rules is logged and changes nothing.</summary>
    [VisualAction]
    public void SetRuleIndex(int index)
    {
        if (index < 0 || index >= colorRules.Count)
        {
            Log.Error("The canvas rule " + index.ToString(CultureInfo.InvariantCulture) + " is not one of the " + colorRules.Count.ToString(CultureInfo.InvariantCulture) + " rules of " + name);
            return;
        }
        ruleIndex = index;
        ruleButton?.SetRule(colorRules[index], index);
    }

    /// <summary>Opens the button; when already open, only its rule is drawn again.</summary>
    [VisualAction]
    public void ShowRule()
    {
        if (isOpen)
        {
            ruleButton?.UpdateRule();
            return;
        }
        isOpen = true;
        ruleButton?.ShowRule();
    }

    /// <summary>Closes the button when open.</summary>
    [VisualAction]
    public void HideRule()
    {
        if (!isOpen)
            return;
        isOpen = false;
        ruleButton?.HideRule();
    }

    [VisualAction]
    public void SetAndShowRule(int index)
    {
        SetRuleIndex(index);
        ShowRule();
    }
}
