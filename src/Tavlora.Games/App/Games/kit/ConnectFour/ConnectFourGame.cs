using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;

namespace Tavlora.Games.App.Games.Kit.ConnectFour;

/// <summary>A cell of the upright board: column x from the left, row y from the bottom.</summary>
[Serializable]
public struct Coordinate(int x, int y)
{
    public int x = x;
    public int y = y;

    public readonly Coordinate Shift(int dx, int dy) => new(x + dx, y + dy);

    public override readonly string ToString() => "(" + x + "," + y + ")";
}

/// <summary>
/// Connect four: two players drop pieces in turn into seven columns of six rows; four in a line across, up or
/// diagonally wins, a full board is a draw. A move is the column number, boxed. The bot searches on its own thread
/// on the room's master device.
/// </summary>
public partial class ConnectFourGame : StandaloneGame
{
    public const int kPlayerInitalPieceCount = 21;
    public const int kCollumnCount = 7;
    public const int kRowCount = 6;
    public const float kPieceMaxScale = 0.4f;

    /// <summary>How long the win is shown on the board before the end of the match: the four winning pieces light up
    /// from 1.3 s after the win, 1.1 s apart, each in 1.1 s.</summary>
    public const float kWinFeedbackSeconds = 1.3f + 1.1f * 3 + 1.1f;
    public const float kPieceBaseMovementDuration = 0.22f;
    public const string kDifficultyLevel = "DifficultyLevel";

    /// <summary>The bot's wait before it searches: 1350 ms and up to 899 ms more.</summary>
    public const int kBotBaseDelayMs = 1350;
    public const int kBotRandomDelayMs = 900;

    public enum PieceType
    {
        None = 0,
        Blue = 1,
        Yellow = 2,
    }

    /// <summary>One cell of the board and the piece in it.</summary>
    public sealed class Slot : Safe.Entity
    {
        public readonly Safe.Var<PieceType> currentPiece = new(PieceType.None);
    }

    /// <summary>Search depth and beam widths of a bot level.</summary>
    public readonly record struct Level(int Depth, int[] Widths)
    {
        public int Width(int depth) => depth < Widths.Length ? Widths[depth] : 0;
    }

    public static readonly Level Easy = new(2, [7, 4, 3, 0, 0, 0, 0, 0]);
    public static readonly Level Average = new(4, [7, 7, 7, 4, 3, 0, 0, 0]);
    public static readonly Level Hard = new(7, [7, 7, 7, 7, 6, 5, 4, 3]);

    /// <summary>The level a "DifficultyLevel" text names; any other text, none included, is the average one.</summary>
    public static Level LevelOf(string? difficulty) => difficulty switch
    {
        "Easy" => Easy,
        "Hard" => Hard,
        _ => Average,
    };

    public override StateBase CreateInitialState() => new ConnectFourState();

    public override void RefreshBeforeExecution()
    {
    }

    /// <summary>Commits a piece into a column (the views call it when a column is tapped).</summary>
    public void PlayCollumn(int index) => Commit(index);

    /// <summary>Starts the bot: a wait, a search on its own thread, the answer committed on this device's loop.</summary>
    public override void RequestBotAction() => BotMove().LogAndForget();

    private async Task BotMove()
    {
        if (state is not ConnectFourState game || localPlayerIndex is not (0 or 1))
            return;
        var botColor = localPlayerIndex == 0 ? PieceType.Blue : PieceType.Yellow;
        var board = game.CopyBoard();
        var readAt = game.numberOfPiecesPlayed.Get();
        var level = LevelOf(game.aiDifficulty.Get());
        var loop = MainLoop.Require();
        var random = new Random(RandomUtil.GetInt());
        var delay = kBotBaseDelayMs + RandomUtil.GetInt(kBotRandomDelayMs);
        if (unsafeController is { } controller)
            await controller.time.WaitScaled(delay / 1000.0);

        var solver = new ConnectFourMinimaxSolver(board, botColor);
        solver.Solve(level.Depth, (depth, _) => level.Width(depth), random, column => loop.Post(() =>
        {
            // The state may have moved on while the search ran (a second request, a changed room): commit only
            // when it is still the position the search read.
            if (!ReferenceEquals(state, game) || game.numberOfPiecesPlayed.Get() != readAt || !game.IsWaiting(localPlayerId))
                return;
            if (readAt <= 1)
                column = RandomUtil.GetInt(2, 5);
            Commit(column);
        }));
    }
}
