/*
 * Gives the bot's search a position it can play forward and take back in place. The constructor
 * copies the board and counts the pieces in each column; Apply and Revert then keep the cells,
 * those counts and the side to move in step. The inherited Solve, which the game calls, works on
 * this through the overrides, and branch results and scores are seen from the maximizing colour.
 * Moves must be reverted in the opposite order to that in which they were applied.
 */
using Tavlora.Games.App.Games.Kit.AIToolkit;

namespace Tavlora.Games.App.Games.Kit.ConnectFour;

public partial class ConnectFourGame
{
    /// <summary>The bot's private board for the search: the bot's colour is to move at the root and maximizes.</summary>
    public sealed class ConnectFourMinimaxSolver : MinimaxSolver<int>
    {
        private static readonly (int Col, int Row)[] Directions = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

        /// <summary>[column, r] with r 0 the top row.</summary>
        private readonly PieceType[,] board = new PieceType[kCollumnCount, kRowCount];
        /// <summary>
        /// Also tells where the next piece lands: with n pieces in the column it is r = 5 − n, so 0
        /// gives the bottom row 5 and 5 the top row 0.
        /// </summary>
        private readonly int[] piecesInColumn = new int[kCollumnCount];
        private readonly PieceType _maximizing;
        private readonly PieceType _minimizing;
        private bool isBlueTurn;

        /// <summary>A search for Yellow, Yellow to move.</summary>
        public ConnectFourMinimaxSolver(PieceType[,] board) : this(board, PieceType.Yellow)
        {
        }

        /// <summary>A search for <paramref name="botColor"/>, which is to move at the root.</summary>
        public ConnectFourMinimaxSolver(PieceType[,] board, PieceType botColor)
        {
            ArgumentNullException.ThrowIfNull(board);
            if (botColor == PieceType.None)
                throw new ArgumentException("The bot plays a colour.", nameof(botColor));
            _maximizing = botColor;
            _minimizing = botColor == PieceType.Blue ? PieceType.Yellow : PieceType.Blue;
            isBlueTurn = botColor == PieceType.Blue;
            for (var c = 0; c < kCollumnCount; c++)
            {
                for (var r = 0; r < kRowCount; r++)
                {
                    this.board[c, r] = board[c, r];
                    // The count gives the drop height only if a column is filled from the bottom
                    // without gaps; with a gap, a later drop could overwrite a piece.
                    if (board[c, r] != PieceType.None)
                        piecesInColumn[c]++;
                }
            }
        }

        /// <summary>
        /// The column must have room: in a full one n is 6 and the row index −1 lies outside the
        /// array.
        /// </summary>
        public override void Apply(int col)
        {
            var n = piecesInColumn[col];
            board[col, kRowCount - 1 - n] = isBlueTurn ? PieceType.Blue : PieceType.Yellow;
            isBlueTurn = !isBlueTurn;
            piecesInColumn[col] = n + 1;
        }

        /// <summary>
        /// Undoes the latest Apply, for the same column. The count is lowered first, so n is again
        /// the value Apply used and the same cell is cleared.
        /// </summary>
        public override void Revert(int col)
        {
            var n = --piecesInColumn[col];
            isBlueTurn = !isBlueTurn;
            board[col, kRowCount - 1 - n] = PieceType.None;
        }

        /// <summary>
        /// Pieces stack from the bottom, so an empty top cell means there is room; a full board
        /// gives 0.
        /// </summary>
        public override int CountExpansions()
        {
            var count = 0;
            for (var c = 0; c < kCollumnCount; c++)
            {
                if (board[c, 0] == PieceType.None)
                    count++;
            }
            return count;
        }

        /// <summary>
        /// Tries each open column on the shared board to learn whether the drop makes four. The
        /// piece is taken back before the branch is handed out, so the caller finds the position
        /// unchanged; as the iteration is lazy, it must have reverted its own moves before asking
        /// for the next branch.
        /// </summary>
        public override IEnumerable<Branch> GenerateExpansions()
        {
            for (var col = 0; col < kCollumnCount; col++)
            {
                if (board[col, 0] != PieceType.None)
                    continue;
                Apply(col);
                var result = ResultOfDrop(col);
                Revert(col);
                yield return new Branch(col, result);
            }
        }

        public override bool IsMaximizing() => (isBlueTurn ? PieceType.Blue : PieceType.Yellow) == _maximizing;

        public MinimaxResult GetResult() =>
            CheckWiningCondition(_maximizing) ? MinimaxResult.Win
            : CheckWiningCondition(_minimizing) ? MinimaxResult.Lose
            : MinimaxResult.Unknown;

        /// <summary>
        /// <see cref="GetResult"/> after a piece was dropped into <paramref name="col"/> of a position without a line:
        /// only a line through the new piece can have been made.
        /// </summary>
        private MinimaxResult ResultOfDrop(int col)
        {
            // Apply has already counted the piece, so a column's first piece gives 6 − 1 = 5, the
            // bottom row.
            var row = kRowCount - piecesInColumn[col];
            var color = board[col, row];
            foreach (var (dc, dr) in LineSteps)
            {
                // Dropped in column 3 beside pieces in 1, 2 and 4, the new piece makes 1 + 1 + 2 =
                // 4.
                var run = 1 + RunFrom(col, row, dc, dr, color) + RunFrom(col, row, -dc, -dr, color);
                if (run >= 4)
                    return color == _maximizing ? MinimaxResult.Win : MinimaxResult.Lose;
            }
            return MinimaxResult.Unknown;
        }

        private static readonly (int Col, int Row)[] LineSteps = [(1, 0), (0, 1), (1, 1), (1, -1)];

        // Cells of the colour next to (c, r) going one way, at most three.
        private int RunFrom(int c, int r, int dc, int dr, PieceType color)
        {
            var count = 0;
            for (int x = c + dc, y = r + dr; count < 3 && OnBoard(x, y) && board[x, y] == color; x += dc, y += dr)
                count++;
            return count;
        }

        /// <summary>Four cells of a column, a row or a diagonal holding the colour.</summary>
        public bool CheckWiningCondition(PieceType currentColor)
        {
            for (var c = 0; c < kCollumnCount; c++)
            {
                for (var r = 0; r < kRowCount; r++)
                {
                    if (board[c, r] != currentColor)
                        continue;
                    // Four steps are enough, as a line running the other way is found from its
                    // opposite end.
                    if (Run(c, r, 1, 0, currentColor) || Run(c, r, 0, 1, currentColor) || Run(c, r, 1, 1, currentColor) || Run(c, r, 1, -1, currentColor))
                        return true;
                }
            }
            return false;
        }

        private bool Run(int c, int r, int dc, int dr, PieceType color)
        {
            for (var k = 1; k < 4; k++)
            {
                int x = c + dc * k, y = r + dr * k;
                if (!OnBoard(x, y) || board[x, y] != color)
                    return false;
            }
            return true;
        }

        /// <summary>
        /// Scores the position after the drop as the bot's runs less the opponent's, whichever side
        /// moved, so higher is better for the bot.
        /// </summary>
        public override float Heuristic(int col)
        {
            Apply(col);
            var value = GetScore(_maximizing) - GetScore(_minimizing);
            Revert(col);
            return value;
        }

        /// <summary>The colour's open runs from every cell in every direction, weighted by length.</summary>
        public float GetScore(PieceType currentColor)
        {
            var score = 0f;
            for (var c = 0; c < kCollumnCount; c++)
            {
                for (var r = 0; r < kRowCount; r++)
                {
                    // A run open at both ends counts from both, and its inner cells add shorter
                    // runs: three in a row between two empty cells give 45 + 4 + 1 each way, 100
                    // along that line.
                    foreach (var (dc, dr) in Directions)
                        score += GetScore(SequenceLength(currentColor, c, r, dc, dr));
                }
            }
            return score;
        }

        public static float GetScore(int count) => count switch
        {
            0 => 0f,
            1 => 1f,
            2 => 4f,
            3 => 45f,
            _ => 100000f,
        };

        /// <summary>The length of the colour's run from a cell, counted only while an empty cell ends it.</summary>
        public int SequenceLength(PieceType currentColor, int col, int row, int deltaCol, int deltaRow)
        {
            if (board[col, row] != currentColor)
                return 0;
            if (!OnBoard(col + deltaCol, row + deltaRow))
                return 0;
            for (var k = 1; k <= 3; k++)
            {
                var cell = board[col + deltaCol * k, row + deltaRow * k];
                if (cell == PieceType.None)
                    return k;
                if (cell != currentColor)
                    return 0;
                // Keeps the next read of the board in range; a run that meets the edge scores
                // nothing in this direction.
                if (!OnBoard(col + deltaCol * (k + 1), row + deltaRow * (k + 1)))
                    return 0;
            }
            return 4;
        }

        private static bool OnBoard(int c, int r) => c >= 0 && c < kCollumnCount && r >= 0 && r < kRowCount;
    }
}
