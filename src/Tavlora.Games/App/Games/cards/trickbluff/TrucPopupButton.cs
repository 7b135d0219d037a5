namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>An option of the bluff popup: the stock button, wide (aspect 7).</summary>
public class TrucPopupButton : TrickBluffButton
{
    public override float contentAspect => 7f;
}
