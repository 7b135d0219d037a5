using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Kit.Ludo;

/// <summary>
/// The token race: two to four players, four tokens each, that enter on a six, run once around a 44-cell track
/// and up a six-cell lane of their colour. Landing on an opponent's token sends it back; two tokens on a cell block
/// the way. The first player to bring all four home ends the game.
/// </summary>
public partial class LudoGame : StandaloneGame
{
    public const float kTokenMoveDuration = 0.27f;
    public const int kRequiredDiceValueToStart = 6;
    public const int kDiceAction = -7;
    public const int kBotBaseDelayMs = 600;
    public const int kBotRandomDelayMs = 600;

    public override StateBase CreateInitialState() => new LudoState();

    public override void RefreshBeforeExecution()
    {
    }

    /// <summary>Commits a roll of the die for this presenter's player.</summary>
    public void ClickDice() => Commit(new Play(kDiceAction, localPlayerId));

    /// <summary>Commits the choice of one of this presenter's player's tokens.</summary>
    public void ChooseToken(int tokenIndex) => Commit(new Play(tokenIndex, localPlayerId));

    /// <summary>A plain bot: it rolls, then chooses the first token that moves for the roll.</summary>
    public override void RequestBotAction() => BotMove().LogAndForget();

    private async Task BotMove()
    {
        if (state is not LudoState game)
            return;
        var delay = kBotBaseDelayMs + RandomUtil.GetInt(kBotRandomDelayMs);
        if (unsafeController is { } controller)
            await controller.time.WaitScaled(delay / 1000.0);
        if (!ReferenceEquals(state, game) || !game.IsWaiting(localPlayerId))
            return;
        Commit(game.BotChoice(localPlayerId));
    }
}
