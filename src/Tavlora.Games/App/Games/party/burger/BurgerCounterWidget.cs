namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>The burger game's captioned counter ("Round", "Points"): the kit's counter under the name its definition knows.</summary>
public class BurgerCounterWidget : Kit.CaptionedCounterWidget
{
    /// <summary>The caption of the round's counter.</summary>
    public const string kRoundCaption = "id_rodada";

    /// <summary>The caption of a player's points (and of the goal bar's and the stacks' amounts).</summary>
    public const string kPointsCaption = "results_points";
}
