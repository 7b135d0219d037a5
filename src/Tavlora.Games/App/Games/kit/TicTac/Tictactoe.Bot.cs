using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Games.App.Games.Kit.TicTac;

public partial class Tictactoe
{
    public const float kBotOverridePlayFactor = 0.5f;
    public const float kBotPerWinnableFactor = 0.25f;
    public const float kBotPlayWithAllyFactor = 0.3f;
    public const float kBotPerTierFactor = 0.33f;
    public const int kBotRandomnessFactor = 55;
    public const float kBotBlockBonus = 100f;
    public const float kBotLossPenalty = -100f;
    public const int kBotBaseDelayMs = 500;
    public const int kBotRandomDelayMs = 1350;
    public const string kNoPlaysMessage = "No available plays for bot! FIX  MEEEE!!!";

    private static readonly int[][] Lines =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8],
        [0, 3, 6], [1, 4, 7], [2, 5, 8],
        [0, 4, 8],
        [2, 4, 6],
    ];

    /// <summary>The bot's mark, set at each request.</summary>
    public MarkType myMarkType;

    /// <summary>A plain copy of one tile.</summary>
    public sealed class TempTile(MarkType mark, int markTier)
    {
        public MarkType mark = mark;
        public int markTier = markTier;
    }

    /// <summary>A plain copy of the board.</summary>
    public sealed class TempBoard
    {
        public readonly List<TempTile> tiles;

        public TempBoard(State state) => tiles = [.. state.tiles.Select(t => new TempTile(t.mark.Get(), t.markTier.Get()))];
    }

    /// <summary>1 − (t + 1)^0.33: 1 for an empty tile (−1), 0 for tier 0, negative above.</summary>
    public static float TierCost(int tier) => 1f - MathF.Pow(tier + 1, kBotPerTierFactor);

    public override void RequestBotAction()
    {
        myMarkType = localPlayerIndex != 0 ? MarkType.O : MarkType.X;
        if (state is State current)
            MakeBotMove(current).LogAndForget();
    }

    /// <summary>Waits, then scores every legal move and commits the best, a winning one first.</summary>
    public async Task MakeBotMove(State currentState)
    {
        var delay = kBotBaseDelayMs + RandomUtil.GetInt(kBotRandomDelayMs);
        if (unsafeController is { } controller)
            await controller.time.WaitScaled(delay / 1000.0);
        // The turn may have passed during the wait (a second request, a changed room).
        if (!ReferenceEquals(state, currentState) || !currentState.IsWaiting(localPlayerId))
            return;
        if (ChooseMove(currentState) is { } play)
            Commit(play);
    }

    /// <summary>The bot's move in this position, or none (and the error logged while the board is not full).</summary>
    public Play? ChooseMove(State currentState)
    {
        var oppMark = myMarkType == MarkType.X ? MarkType.O : MarkType.X;
        var ownIsX = localPlayerIndex == 0;
        var candidates = Plays(currentState, ownIsX);
        var board = new TempBoard(currentState);
        var legal = candidates.Where(p => IsLegalMove(board, p, myMarkType)).ToList();
        if (legal.Count == 0)
        {
            if (!currentState.boardIsFull.Get())
                Log.Error(kNoPlaysMessage);
            return null;
        }
        var winning = legal.Where(p => PlayLeadsToEnd(board, p, myMarkType)).ToList();
        if (winning.Count > 0)
            return winning[RandomUtil.GetInt(winning.Count)];

        var losing = new HashSet<Play>(ReferenceEqualityComparer.Instance);
        foreach (var p in legal)
        {
            // The opponent answers from its own unplayed marks.
            var replies = Plays(currentState, !ownIsX);
            var simulated = new TempBoard(currentState);
            simulated.tiles[p.tileIndex].mark = myMarkType;
            simulated.tiles[p.tileIndex].markTier = p.markTier;
            if (replies.Any(r => IsLegalMove(simulated, r, oppMark) && PlayLeadsToEnd(simulated, r, oppMark)))
                losing.Add(p);
        }

        var deadLines = IdentifyDeadLines(currentState);
        Play? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var p in legal)
        {
            var tile = currentState.tiles[p.tileIndex];
            var through = GetViableLinesThroughTile(currentState, p.tileIndex);
            var score = losing.Contains(p) ? kBotLossPenalty : 0f;
            if (through.Any(line => line.Count(i => currentState.tiles[i].mark.Get() == oppMark) == 2))
                score += kBotBlockBonus;
            if (tile.mark.Get() == oppMark)
                score += kBotOverridePlayFactor * TierCost(p.markTier);
            score += 0.01f * RandomUtil.GetInt(kBotRandomnessFactor);
            foreach (var line in through.Where(l => !deadLines.Any(d => d.SequenceEqual(l))))
            {
                if (line.Any(i => currentState.tiles[i].mark.Get() == myMarkType))
                    score += kBotPlayWithAllyFactor * TierCost(tile.markTier.Get());
                score += kBotPerWinnableFactor * TierCost(p.markTier);
            }
            if (best == null || score > bestScore)
                (best, bestScore) = (p, score);
        }
        return best;
    }

    /// <summary>Every play of the given side's unplayed marks, tile by tile and tier by tier (one mark per tier, drawn locally).</summary>
    private static List<Play> Plays(State state, bool isX)
    {
        var plays = new List<Play>();
        for (var index = 0; index < kTileCount * 3; index++)
        {
            if (GeneratePlay(state, index, isX) is { } play)
                plays.Add(play);
        }
        return plays;
    }

    /// <summary>A play onto tile index ÷ 3 with a mark of tier index mod 3 of the player's unplayed marks; none when there is no such mark.</summary>
    public static Play? GeneratePlay(State state, int index, bool isX)
    {
        var tier = index % 3;
        var own = new List<int>();
        for (var i = 0; i < state.markInstances.Count; i++)
        {
            var entry = state.markInstances[i];
            if (entry.isX.Get() == isX && entry.markTier.Get() == tier && !state.HasPlayed(isX ? 0 : 1, i % kInitialMarkCount))
                own.Add(i);
        }
        if (own.Count == 0)
            return null;
        var chosen = own[RandomUtil.GetInt(own.Count)];
        return new Play(index / 3, chosen, tier);
    }

    public static bool IsLegalMove(TempBoard board, Play play, MarkType type)
    {
        var tile = board.tiles[play.tileIndex];
        if (tile.mark == type)
            return false;
        return tile.mark == MarkType.Empty || tile.markTier < play.markTier;
    }

    public static bool PlayLeadsToEnd(TempBoard board, Play play, MarkType markType)
    {
        var copy = board.tiles.Select(t => new TempTile(t.mark, t.markTier)).ToList();
        copy[play.tileIndex].mark = markType;
        copy[play.tileIndex].markTier = play.markTier;
        return CheckEndForPlay(copy, play.tileIndex, markType);
    }

    /// <summary>Whether a line through the tile holds <paramref name="type"/> on all three tiles.</summary>
    public static bool CheckEndForPlay(List<TempTile> tiles, int lastMoveIndex, MarkType type) =>
        Lines.Where(line => line.Contains(lastMoveIndex)).Any(line => line.All(i => tiles[i].mark == type));

    /// <summary>The lines holding an opponent mark the bot's highest available tier cannot cover.</summary>
    public List<int[]> IdentifyDeadLines(State state)
    {
        var myHighest = myMarkType == MarkType.X ? state.highestAvailableX.Get() : state.highestAvailableO.Get();
        return Lines.Where(line => line.Any(i =>
        {
            var mark = state.tiles[i].mark.Get();
            return mark != MarkType.Empty && mark != myMarkType && state.tiles[i].markTier.Get() >= myHighest;
        })).ToList();
    }

    /// <summary>The lines that contain the tile, in line order.</summary>
    public static List<int[]> GetViableLinesThroughTile(State state, int tileIndex) => Lines.Where(line => line.Contains(tileIndex)).ToList();
}
