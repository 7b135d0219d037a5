using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>The bluff game's buttons: the stock button with its label kept on one line, shrunk to fit.</summary>
public class TrickBluffButton : FittedButtonWidget
{
}
