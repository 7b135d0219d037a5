using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>
/// A reference card of every rule: a tap on a rule opens it (closing the one open) or closes it when it is the
/// open one; holding a rule opens it until the finger lifts.
/// </summary>
public class ColorRuleReferenceWidget : WidgetPresenter
{
    private bool _hideFaceImage;
    private bool _startAllOpen;
    private bool _wired;

    public Image? faceImage;
    public List<ColorRule> colorRules = [];
    public List<ColorRuleComponent> ruleButtons = [];

    /// <summary>The open button, or none.</summary>
    public ColorRuleComponent? ruleOnDisplay;

    [VisualField]
    public bool HideFaceImage
    {
        get => _hideFaceImage;
        set
        {
            _hideFaceImage = value;
            UpdatePresenter();
        }
    }

    [VisualField]
    public bool StartAllOpen
    {
        get => _startAllOpen;
        set
        {
            _startAllOpen = value;
            UpdatePresenter();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        faceImage = null;
        ruleButtons = [];
        ruleOnDisplay = null;
        _wired = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ruleButtons.Count == 0)
            ColourRuleTemplates.BuildReference(this);
        if (_wired)
            return;
        _wired = true;
        for (var k = 0; k < ruleButtons.Count && k < colorRules.Count; k++)
        {
            var button = ruleButtons[k];
            button.SetRule(colorRules[k], k);
            button.OnClicked.subscribe += OnRuleClicked;
            button.OnHoldStart.subscribe += OnRuleClicked;
            button.OnRelease.subscribe += HideRule;
        }
        UpdatePresenter();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        faceImage?.SceneObject.SetActive(!_hideFaceImage);
        if (_startAllOpen)
        {
            foreach (var button in ruleButtons)
                button.ShowRule();
        }
    }

    /// <summary>Opens rule <paramref name="ruleIndex"/>, closing the open one; the open one itself closes.</summary>
    public void OnRuleClicked(int ruleIndex)
    {
        if (ruleIndex < 0 || ruleIndex >= ruleButtons.Count)
            return;
        var button = ruleButtons[ruleIndex];
        if (ReferenceEquals(ruleOnDisplay, button))
        {
            HideRule();
            return;
        }
        ruleOnDisplay?.HideRule();
        ruleOnDisplay = button;
        button.ShowRule();
    }

    /// <summary>Closes the open rule, if any.</summary>
    public void HideRule()
    {
        ruleOnDisplay?.HideRule();
        ruleOnDisplay = null;
    }

    protected override void OnDestroy()
    {
        if (_wired)
        {
            foreach (var button in ruleButtons)
            {
                button.OnClicked.subscribe -= OnRuleClicked;
                button.OnHoldStart.subscribe -= OnRuleClicked;
                button.OnRelease.subscribe -= HideRule;
            }
            _wired = false;
        }
        base.OnDestroy();
    }
}
