namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>The fireworks colours by the names the cards' "color" values carry.</summary>
public enum ColorEnum
{
    Yellow = 0,
    White = 1,
    Red = 2,
    Green = 3,
    Blue = 4,
}
