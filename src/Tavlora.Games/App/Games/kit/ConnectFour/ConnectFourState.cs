/*
 * Holds a match and its rules: whose turn it is, where a piece lands and when the match ends.
 * Initialize must run before the other methods, as it makes the cells and counters they read.
 * Execute drops a piece, passes the turn on and records the landing cell; IsFinished then tests
 * the lines through that cell, with tempWinners as scratch space. On a win EndGame copies the four
 * cells to winningPieces, after which IsWaiting refuses further moves.
 */
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Kit.ConnectFour;

public partial class ConnectFourGame
{
    /// <summary>The board and turn of a connect four match; the first match player has Blue, the second Yellow.</summary>
    public sealed class ConnectFourState : StateBase
    {
        public const int kCellCount = kCollumnCount * kRowCount;

        /// <summary>
        /// Marks "no piece played yet" in lastPlayedPieceCoordinate and an unfilled place in
        /// tempWinners.
        /// </summary>
        private static readonly Coordinate None = new(-1, -1);

        /// <summary>The seat to move: 0 (Blue) or 1 (Yellow).</summary>
        public Safe.Var<int> turn = null!;
        public Safe.Var<int> numberOfPiecesPlayed = null!;
        public Safe.Map<Coordinate, Slot> slots = null!;

        /// <summary>Per column, the cell its next piece takes; y is 6 when the column is full.</summary>
        public Safe.List<Coordinate> collumnsCurrentCoordinate = null!;
        public Safe.Var<Coordinate> lastPlayedPieceCoordinate = null!;

        /// <summary>The four cells of the winning line, once won.</summary>
        public Safe.List<Coordinate> winningPieces = null!;

        /// <summary>The bot level.</summary>
        public Safe.Var<string> aiDifficulty;
        /// <summary>
        /// Scratch for the line being tested. TryLine clears it at each call, so it holds a winning
        /// line only right after TryLine returned true.
        /// </summary>
        private readonly Coordinate[] tempWinners;

        public ConnectFourState()
        {
            aiDifficulty = new Safe.Var<string>("Average");
            tempWinners = new Coordinate[4];
        }

        public override void Initialize()
        {
            var first = RandomUtil.GetSyncedInt(0, 2);
            lastPlayedPieceCoordinate = new Safe.Var<Coordinate>(None);
            turn = new Safe.Var<int>(first);
            slots = new Safe.Map<Coordinate, Slot>();
            for (var y = 0; y < kRowCount; y++)
            {
                for (var x = 0; x < kCollumnCount; x++)
                    slots[new Coordinate(x, y)] = new Slot();
            }
            collumnsCurrentCoordinate = new Safe.List<Coordinate>();
            for (var x = 0; x < kCollumnCount; x++)
                collumnsCurrentCoordinate.Add(new Coordinate(x, 0));
            numberOfPiecesPlayed = new Safe.Var<int>(0);
            winningPieces = new Safe.List<Coordinate>();
            Array.Fill(tempWinners, None);
            aiDifficulty.Set(GetNeutralData<string>(kDifficultyLevel) ?? "Average");
        }

        /// <summary>True for the player whose seat is to move, while nobody has won.</summary>
        public override bool IsWaiting(string playerId)
        {
            if (winningPieces.Count > 0)
                return false;
            // The seat is the player's position in the player data; an unknown id gives −1 and is
            // refused.
            var seat = Array.FindIndex(GetPlayerDatasCopy(), p => string.Equals(p.id, playerId, StringComparison.Ordinal));
            return seat >= 0 && seat == turn.Get();
        }

        /// <summary>Drops a piece of the seat to move; another player's move, a full column, a column off the board or
        /// anything that is no column number changes nothing.</summary>
        protected override void Execute(string playerId, object action)
        {
            if (!IsWaiting(playerId) || action is not int column || column < 0 || column >= kCollumnCount)
                return;
            // y equals the number of pieces in the column, so 6 means there is no cell left.
            var target = collumnsCurrentCoordinate[column];
            if (target.y >= kRowCount)
                return;
            // The colour is taken from turn, so the piece must be set before the turn passes on.
            slots[target].currentPiece.Set(turn.Get() == 0 ? PieceType.Blue : PieceType.Yellow);
            collumnsCurrentCoordinate[column] = new Coordinate(target.x, target.y + 1);
            turn.Set((turn.Get() + 1) % 2);
            lastPlayedPieceCoordinate.Set(target);
            numberOfPiecesPlayed.Set(numberOfPiecesPlayed.Get() + 1);
        }

        public override bool IsFinished(Dictionary<string, int> points)
        {
            var last = lastPlayedPieceCoordinate.Get();
            // Before the first move the coordinate is (−1,−1), which has no slot to look up.
            if (last.x < 0 || last.y < 0)
                return false;
            // The chain stops at the first line found, which leaves its cells in tempWinners for
            // EndGame. It comes before the count of pieces, so a 42nd piece that makes four is a
            // win and not a draw.
            if (TryLine(last, 1, 0) || TryLine(last, 0, 1) || TryLine(last, -1, 1) || TryLine(last, 1, 1))
            {
                EndGame(points);
                return true;
            }
            if (numberOfPiecesPlayed.Get() < kCellCount)
                return false;
            var players = controller.playerDatas;
            foreach (var player in players.Take(2))
                points[player.id ?? string.Empty] = 0;
            return true;
        }

        /// <summary>The line through the last piece with a step and its opposite.</summary>
        private bool TryLine(Coordinate last, int dx, int dy)
        {
            Array.Fill(tempWinners, None);
            tempWinners[0] = last;
            // The count of the first direction carries into the second: with the last piece at
            // (3,0) and its colour at (1,0), (2,0) and (4,0), going right gives 2 and going left
            // then 4.
            var count = CheckDirection(1, last, dy, dx);
            if (count < 4)
                count = CheckDirection(count, last, -dy, -dx);
            OrderTempWinnersByX();
            return count >= 4;
        }

        /// <summary>
        /// Walks from start while the colour holds and returns the raised count, at most 4, storing
        /// each cell at the index the count has reached. A cell off the board is no key of slots,
        /// which ends the walk.
        /// </summary>
        private int CheckDirection(int pieceCount, Coordinate start, int verticalShift, int horizontalShift)
        {
            var color = slots[start].currentPiece.Get();
            if (color == PieceType.None)
                return 0;
            var cell = start;
            while (pieceCount < 4)
            {
                cell = cell.Shift(horizontalShift, verticalShift);
                if (!slots.ContainsKey(cell) || slots[cell].currentPiece.Get() != color)
                    break;
                if (tempWinners[pieceCount].Equals(None))
                    tempWinners[pieceCount] = cell;
                pieceCount++;
            }
            return pieceCount;
        }

        /// <summary>
        /// Sorts from left to right. In an upright line the x are equal and nothing is swapped, so
        /// the cells stay in order from the top piece down.
        /// </summary>
        private void OrderTempWinnersByX()
        {
            for (var i = 0; i < tempWinners.Length; i++)
            {
                for (var j = i + 1; j < tempWinners.Length; j++)
                {
                    if (tempWinners[j].x < tempWinners[i].x)
                        (tempWinners[i], tempWinners[j]) = (tempWinners[j], tempWinners[i]);
                }
            }
        }

        private void EndGame(Dictionary<string, int> points)
        {
            var players = controller.playerDatas;
            // The winning piece tells the colour, because turn has already passed to the other
            // seat.
            var blueWon = slots[lastPlayedPieceCoordinate.Get()].currentPiece.Get() == PieceType.Blue;
            var winner = players.ElementAtOrDefault(blueWon ? 0 : 1)?.id;
            if (winner != null)
                points[winner] = 1;
            // When IsFinished runs again on a won match the points are set anew, but the four
            // cells are not added twice.
            if (winningPieces.Count > 0)
                return;
            foreach (var cell in tempWinners)
                winningPieces.Add(cell);
        }

        /// <summary>The board as the search reads it: [column, r] with r = 5 − y, r 0 the top row.</summary>
        public PieceType[,] CopyBoard()
        {
            // A new array at each call, so a search on another thread does not read the live
            // slots.
            var board = new PieceType[kCollumnCount, kRowCount];
            foreach (var (cell, slot) in slots.Pairs())
                board[cell.x, kRowCount - 1 - cell.y] = slot.currentPiece.Get();
            return board;
        }
    }
}
