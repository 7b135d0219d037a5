using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>An amount on its plate with a caption before it that says what it counts ("Round", "Points").</summary>
public class BurgerCounterWidget : AmountWidget
{
    /// <summary>The caption of the round's counter.</summary>
    public const string kRoundCaption = "id_rodada";

    /// <summary>The caption of a player's points (and of the goal bar's and the stacks' amounts).</summary>
    public const string kPointsCaption = "results_points";

    /// <summary>What the counter counts, in the match's language.</summary>
    public LocalizedString? caption;

    /// <summary>The caption's label, made with the widget's other parts.</summary>
    public TextComponent? captionLabel { get; private set; }

    protected override float AmountStart => 0.55f;

    // The caption takes the place of the owner's name: the phone's counters are its own player's.
    protected override bool ShowsOwner => false;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        captionLabel = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (captionLabel != null || !IsInScene || caption == null)
            return;
        captionLabel = FireworksTemplates.Text(SceneObject, "Caption", new Vector2(0.04f, 0.1f), new Vector2(0.55f, 0.9f));
        captionLabel.SetText(caption);
    }
}
