using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Kit.TicTac;

/// <summary>
/// Tiered tic-tac-toe: a 3 × 3 board, eight marks of three tiers per player; a mark goes onto an empty tile or
/// covers an opponent's lower-tier mark, and three tiles in a line whose top marks are one player's win.
/// </summary>
/// <remarks>The first player of the match plays X, the second O. The game id is "tictactoe", the first-run game.</remarks>
public partial class Tictactoe : StandaloneGame
{
    public const int kInitialMarkCount = 8;

    /// <summary>How long the win is shown on the board before the end of the match: the winning marks light up from
    /// 1 s after the win, 0.6 s apart, and the last one glows a while.</summary>
    public const float kWinFeedbackSeconds = 1f + 0.6f * 2 + 0.8f;
    public const int kTileCount = 9;
    public const string kStalemateKey = "tictactoe_stalemate";

    public enum MarkType
    {
        Empty = 0,
        X = 1,
        O = 2,
    }

    /// <summary>A move: the target tile, the mark slot used and that mark's tier.</summary>
    [Serializable]
    public class Play
    {
        public int tileIndex;
        public int markIndex;
        public int markTier;

        public Play()
        {
        }

        public Play(int tileIndex, int markIndex, int markTier)
        {
            this.tileIndex = tileIndex;
            this.markIndex = markIndex;
            this.markTier = markTier;
        }

        public override string ToString() => "Play(" + tileIndex + "," + markIndex + "," + markTier + ")";
    }

    /// <summary>A tile and its top mark.</summary>
    public sealed class Tile : Safe.Entity
    {
        public readonly Safe.Var<MarkType> mark = new(MarkType.Empty);
        public readonly Safe.Var<int> markTier = new(-1);
    }

    /// <summary>One mark slot of one player.</summary>
    public sealed class MarkInstance : Safe.Entity
    {
        public readonly Safe.Var<int> targetPositionIndex = new(-1);
        public readonly Safe.Var<int> markTier;
        public readonly Safe.Var<bool> isX;
        public readonly Safe.Var<bool> wasPlaced = new(false);

        public MarkInstance(int tier, bool x)
        {
            markTier = new Safe.Var<int>(tier);
            isX = new Safe.Var<bool>(x);
        }

        /// <summary>Placed, or sent to a tile.</summary>
        public bool Used => wasPlaced.Get() || targetPositionIndex.Get() >= 0;
    }

    public override StateBase CreateInitialState() => new State();

    public override void Refresh()
    {
    }

    public override void RefreshBeforeExecution()
    {
    }

    protected override void OnDestroyHook()
    {
    }

    /// <summary>The rules state.</summary>
    public sealed class State : StateBase
    {
        public Safe.Var<string> currentPlayerId = null!;
        public Safe.Var<int> turn = null!;
        public Safe.List<Tile> tiles = null!;
        public Safe.List<MarkInstance> markInstances = null!;
        public Safe.Var<bool> boardIsFull = null!;
        public Safe.Var<bool> xHasPlay = null!;
        public Safe.Var<bool> oHasPlay = null!;
        public Safe.Var<int> highestAvailableX = null!;
        public Safe.Var<int> highestAvailableO = null!;
        public Safe.List<int> winningTiles = null!;

        /// <summary>Set once the match ended (a line or a stalemate): no move is awaited any more.</summary>
        public Safe.Var<bool> isOver = null!;

        /// <summary>The slot numbers (0 to 7) each seat has played, X's and O's: a player's own eight marks.</summary>
        public Safe.List<int> xPlayedSlots = null!;
        public Safe.List<int> oPlayedSlots = null!;

        /// <summary>0 for i below 4, 1 for 4 to 6, 2 above.</summary>
        public static int GetMarkTier(int i) => i < 4 ? 0 : i < 7 ? 1 : 2;

        /// <summary>The tier of mark slot s (0 to 7): 0, 0, 0, 1, 1, 1, 2, 2.</summary>
        public static int SlotTier(int slot) => GetMarkTier(slot % kInitialMarkCount + 1);

        public override void Initialize()
        {
            turn = new Safe.Var<int>(RandomUtil.GetSyncedInt(0, 2));
            tiles = new Safe.List<Tile>();
            markInstances = new Safe.List<MarkInstance>();
            currentPlayerId = new Safe.Var<string>(PlayerIdAt(turn.Get()));
            boardIsFull = new Safe.Var<bool>(false);
            xHasPlay = new Safe.Var<bool>(false);
            oHasPlay = new Safe.Var<bool>(false);
            highestAvailableX = new Safe.Var<int>(-1);
            highestAvailableO = new Safe.Var<int>(-1);
            winningTiles = new Safe.List<int>();
            isOver = new Safe.Var<bool>(false);
            xPlayedSlots = new Safe.List<int>();
            oPlayedSlots = new Safe.List<int>();
            for (var i = 0; i < kTileCount; i++)
                tiles.Add(new Tile());
            SetupMarkInstances();
        }

        private void SetupMarkInstances()
        {
            var localIndex = controller.playerDatas.FindIndex(p => string.Equals(p.id, LocalPlayerId, StringComparison.Ordinal));
            for (var i = 0; i < 2 * kInitialMarkCount; i++)
            {
                var firstHalf = i < kInitialMarkCount;
                var x = localIndex == 0 ? firstHalf : !firstHalf;
                markInstances.Add(new MarkInstance(SlotTier(i), x));
            }
        }

        private string PlayerIdAt(int index) => controller.playerDatas.ElementAtOrDefault(index)?.id ?? string.Empty;

        public override bool IsWaiting(string playerId)
        {
            if (isOver.Get())
                return false;
            var index = Array.FindIndex(GetPlayerDatasCopy(), p => string.Equals(p.id, playerId, StringComparison.Ordinal));
            return index >= 0 && index == turn.Get();
        }

        /// <summary>The mark the seat to move places.</summary>
        public MarkType MarkToMove => turn.Get() == 0 ? MarkType.X : MarkType.O;

        /// <summary>Whether the seat (0 for X, 1 for O) has played its mark of slot number <paramref name="slot"/>.</summary>
        public bool HasPlayed(int seat, int slot) => (seat == 0 ? xPlayedSlots : oPlayedSlots).Contains(slot);

        /// <summary>Whether the move is one the rules allow the seat to move: a tile and a mark of the stated tier the
        /// seat has not played yet, onto an empty tile or over a lower-tier mark of the opponent.</summary>
        public bool IsLegal(Play play)
        {
            if (play.tileIndex is < 0 or >= kTileCount || play.markIndex < 0 || play.markIndex >= markInstances.Count)
                return false;
            var slot = play.markIndex % kInitialMarkCount;
            if (play.markTier != SlotTier(slot) || HasPlayed(turn.Get(), slot))
                return false;
            var tile = tiles[play.tileIndex];
            var mark = tile.mark.Get();
            if (mark == MarkToMove)
                return false;
            return mark == MarkType.Empty || tile.markTier.Get() < play.markTier;
        }

        /// <summary>Places a mark of the seat to move; a move the rules do not allow, or that is no move, changes nothing.</summary>
        protected override void Execute(string playerId, object action)
        {
            if (action is not Play play || !IsWaiting(playerId) || !CanPlayAfterFullBoard(playerId) || !IsLegal(play))
                return;
            var tile = tiles[play.tileIndex];
            (turn.Get() == 0 ? xPlayedSlots : oPlayedSlots).Add(play.markIndex % kInitialMarkCount);
            tile.markTier.Set(play.markTier);
            tile.mark.Set(MarkToMove);
            turn.Set((turn.Get() + 1) % 2);
            currentPlayerId.Set(PlayerIdAt(turn.Get()));
            markInstances[play.markIndex].wasPlaced.Set(true);
            var j = play.markIndex + kInitialMarkCount < markInstances.Count ? play.markIndex + kInitialMarkCount : play.markIndex;
            markInstances[j].targetPositionIndex.Set(play.tileIndex);
            if (!string.Equals(playerId, LocalPlayerId, StringComparison.Ordinal))
                markInstances[play.markIndex % kInitialMarkCount].wasPlaced.Set(true);
            UpdateHighestAvailable();
        }

        /// <summary>Each seat's highest tier among the slot numbers it has not played yet, -1 when it has played all
        /// eight: the same per-seat marks the legality of a move reads.</summary>
        public void UpdateHighestAvailable()
        {
            highestAvailableO.Set(HighestUnplayed(1));
            highestAvailableX.Set(HighestUnplayed(0));
        }

        private int HighestUnplayed(int seat)
        {
            var highest = -1;
            for (var slot = 0; slot < kInitialMarkCount; slot++)
            {
                if (!HasPlayed(seat, slot))
                    highest = Math.Max(highest, SlotTier(slot));
            }
            return highest;
        }

        /// <summary>Whether the seat (0 for X, 1 for O) has a move the rules allow: an empty tile while it has a mark
        /// left, or an opponent's mark of a tier below its highest unplayed one.</summary>
        public bool SeatHasMove(int seat)
        {
            var highest = HighestUnplayed(seat);
            if (highest < 0)
                return false;
            var opponent = seat == 0 ? MarkType.O : MarkType.X;
            return tiles.Any(t => t.mark.Get() == MarkType.Empty || (t.mark.Get() == opponent && t.markTier.Get() < highest));
        }

        public bool CanPlayAfterFullBoard(string playerId)
        {
            if (!boardIsFull.Get())
                return true;
            return string.Equals(playerId, PlayerIdAt(0), StringComparison.Ordinal) ? xHasPlay.Get() : oHasPlay.Get();
        }

        public override bool IsFinished(Dictionary<string, int> points)
        {
            for (var k = 0; k < 3; k++)
            {
                if (CheckForHorizontalAlignment(k))
                    return EndGame(points, 3 * k, 3 * k + 1, 3 * k + 2);
                if (CheckForVerticalAlignment(k))
                    return EndGame(points, k, k + 3, k + 6);
            }
            if (Line(0, 4, 8))
                return EndGame(points, 0, 4, 8);
            if (Line(2, 4, 6))
                return EndGame(points, 2, 4, 6);
            if (tiles.All(t => t.mark.Get() != MarkType.Empty))
                boardIsFull.Set(true);
            UpdateHighestAvailable();
            xHasPlay.Set(SeatHasMove(0));
            oHasPlay.Set(SeatHasMove(1));

            // The match goes on while the player to move has a move, however the other stands.
            if (turn.Get() == 0 ? xHasPlay.Get() : oHasPlay.Get())
                return false;
            if (!isOver.Get())
                AppNotifications.ShowNotification(new LocalizedString(kStalemateKey));
            isOver.Set(true);
            return true;
        }

        /// <summary>The winner (X's player when tile a holds X) gets 1 point; the line's tiles are kept.</summary>
        public bool EndGame(Dictionary<string, int> points, int a, int b, int c)
        {
            var winner = PlayerIdAt(tiles[a].mark.Get() == MarkType.X ? 0 : 1);
            points[winner] = 1;
            if (winningTiles.Count == 0)
            {
                winningTiles.Add(a);
                winningTiles.Add(b);
                winningTiles.Add(c);
            }
            isOver.Set(true);
            return true;
        }

        public bool CheckForHorizontalAlignment(int row) => Line(3 * row, 3 * row + 1, 3 * row + 2);

        public bool CheckForVerticalAlignment(int column) => Line(column, column + 3, column + 6);

        public bool CheckForDiagonalLeftAlignment() => Line(4, 0, 8);

        public bool CheckForDiagonalRightAlignment() => Line(4, 2, 6);

        private bool Line(int a, int b, int c)
        {
            var mark = tiles[a].mark.Get();
            return mark != MarkType.Empty && tiles[b].mark.Get() == mark && tiles[c].mark.Get() == mark;
        }
    }
}
