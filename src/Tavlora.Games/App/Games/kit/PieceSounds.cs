using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// The sounds the piece templates of the games built in code carry where they bring none of their own: a card
/// taps when picked and slaps down when placed; a die rattles against the others and the tray, knocks as it comes
/// to rest and rings when its face is read.
/// </summary>
public static class PieceSounds
{
    /// <summary>A card's sounds.</summary>
    public static SoundBank Cards() => StandInSounds.Bank((CardPresenter.kSelectCard, SoundKind.Tap), (CardPresenter.kPlaceCard, SoundKind.Slap));

    /// <summary>A die's sounds.</summary>
    public static SoundBank Dice() => StandInSounds.Bank(
        (DicePresenter.kShowResult, SoundKind.Chime), (DicePresenter.kDiceCollide, SoundKind.Rattle), (DicePresenter.kDiceRest, SoundKind.Knock));

    /// <summary>Gives a card or die template without a sound bank its sounds; the template itself.</summary>
    public static VisualPresenter Give(VisualPresenter template)
    {
        ArgumentNullException.ThrowIfNull(template);
        switch (template)
        {
            case CardPresenter { soundbank: null } card:
                card.soundbank = Cards();
                break;
            case DicePresenter { soundBank: null } die:
                die.soundBank = Dice();
                break;
        }
        return template;
    }
}
