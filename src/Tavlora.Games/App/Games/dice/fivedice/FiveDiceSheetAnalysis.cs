using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>
/// The box a player's sheet suggests, found by a smart table's bounded analysis: the player's two rows of boxes
/// are its regions, and a play is one box (the largest play) that is open and takes the most of what the dice offer
/// (the first in sheet order on a tie). There is a suggestion only on the player's own turn after a roll.
/// </summary>
/// <remarks>
/// It only reads the match and runs on each device for its own tables, outside the lockstep order: the suggestion
/// is what a table shows, never what decides the match.
/// </remarks>
public sealed class FiveDiceSheetAnalysis
{
    public const string Best = "best";

    private readonly GameController _match;
    private readonly string _playerId;
    private readonly SmartTable _table;
    private readonly List<SmartAnalysis> _analyses = new();
    private readonly List<PoolController> _sheet = new();
    private string? _stamp;
    private PieceController? _suggested;

    public FiveDiceSheetAnalysis(GameController match, string playerId)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(playerId);
        _match = match;
        _playerId = playerId;
        _table = new SmartTable { ownerId = playerId };
        using var _ = match.Activate();
        foreach (var name in new[] { FiveDiceGame.kUpperSheet, FiveDiceGame.kLowerSheet })
        {
            if (match.gameGraphs?.scopeEngine?.GetPoolBlock(name)?.GetPool(playerId) is not { } pool)
                continue;
            _sheet.Add(pool);
            _table.AddRegion(new SmartRegion { controller = pool, config = new SmartRegion.Config { form = SmartRegion.Form.Linear, presentation = SmartRegion.Presentation.VisibleAndInteractable } });
            _analyses.Add(new SmartAnalysis { algorithm = new Judge(this), method = SmartAnalysis.Method.TapToPlay, playerId = playerId, sourcePool = pool });
        }
    }

    /// <summary>The smart table the sheet is analysed on.</summary>
    public SmartTable Table => _table;

    /// <summary>The suggested box, or none; the analysis runs again only when the turn, the rolls or the sheets changed.</summary>
    public PieceController? Suggested()
    {
        using var _ = _match.Activate();
        var stamp = Stamp();
        if (string.Equals(stamp, _stamp, StringComparison.Ordinal))
            return _suggested;
        _stamp = stamp;
        _suggested = null;
        if (!Turn())
            return null;
        foreach (var analysis in _analyses)
        {
            analysis.domain = analysis.sourcePool?.GetPieces().ToList() ?? new List<PieceController>();
            var found = analysis.FindValidOptions(_table, new List<SmartPiece>(), -1);
            if (found.Found && found.feedbacks.Contains(Best) && found.pieces.FirstOrDefault()?.controller is { } box)
                _suggested = box;
        }
        return _suggested;
    }

    private object? Neutral(string name) =>
        _match.gameGraphs?.scopeEngine?.dataRepoBlock?.GetDataFieldValue(DataRepoScope.Neutral, name, null);

    // The player's own turn after a roll whose dice all lie with a face.
    private bool Turn() =>
        Neutral(FiveDiceGame.kRunning) is true && string.Equals(Neutral(FiveDiceGame.kCurrent) as string, _playerId, StringComparison.Ordinal)
        && DataUtils.ToInt(Neutral(FiveDiceGame.kRolls)) > 0 && Faces().All(f => f != 0);

    // The dice's faces: the dice of a roll land one by one.
    private IEnumerable<int> Faces() =>
        _match.gameGraphs?.scopeEngine?.GetPoolBlock(FiveDiceGame.kDice)?.GetPool(Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)?.GetPieces()
            .Select(d => DataUtils.ToInt(d.GetCustomValue(nameof(FiveDiceDie.face)))) ?? [];

    private string Stamp() =>
        string.Join(",", Neutral(FiveDiceGame.kCurrent), DataUtils.ToInt(Neutral(FiveDiceGame.kRolls)), DataUtils.ToInt(Neutral(FiveDiceGame.kBoxesLeft)), Neutral(FiveDiceGame.kRunning),
            string.Concat(Faces()));

    private static bool Open(PieceController box) => box.GetCustomValue(nameof(FiveDiceBoxView.written)) is not true;

    private static int Offer(PieceController box) => DataUtils.ToInt(box.GetCustomValue(nameof(FiveDiceBoxView.offer)));

    private static int Number(PieceController box) => DataUtils.ToInt(box.GetCustomValue(nameof(FiveDiceBoxView.box)));

    /// <summary>The open box of the whole sheet that the dice score most in, the first in sheet order on a tie; none.</summary>
    public PieceController? BestOpen()
    {
        PieceController? best = null;
        foreach (var box in _sheet.SelectMany(p => p.GetPieces()).Where(Open))
        {
            if (best == null || Offer(box) > Offer(best) || (Offer(box) == Offer(best) && Number(box) < Number(best)))
                best = box;
        }
        return best;
    }

    /// <summary>Judges one box as the play: valid when it is the sheet's best open box; any smaller set may grow.</summary>
    private sealed class Judge(FiveDiceSheetAnalysis sheet) : SmartAnalysis.Algorithm
    {
        public override int MaxSize() => 1;

        public override bool IsValid(IReadOnlyList<SmartPiece> pieces, SmartRegion? target) =>
            pieces.Count == 1 && pieces[0].controller is { } box && Open(box) && ReferenceEquals(box, sheet.BestOpen());

        public override bool IsPartial(IReadOnlyList<SmartPiece> pieces, SmartRegion? target) => pieces.Count == 0;

        public override void CollectFeedback(IReadOnlyList<SmartPiece> pieces, SmartRegion? target, ISet<string> feedbacks) => feedbacks.Add(Best);
    }
}

/// <summary>The sheet analyses of one table, one per player whose sheet the table shows; made on the table's object when first asked.</summary>
public sealed class FiveDiceSuggestions : Tavlora.Engine.Scenes.Behaviour
{
    private readonly Dictionary<string, FiveDiceSheetAnalysis> _sheets = new(StringComparer.Ordinal);

    /// <summary>The analysis of the player's sheet on this table.</summary>
    public FiveDiceSheetAnalysis For(GameController match, string playerId)
    {
        if (!_sheets.TryGetValue(playerId, out var sheet))
            _sheets[playerId] = sheet = new FiveDiceSheetAnalysis(match, playerId);
        return sheet;
    }

    /// <summary>Whether a box is the one its owner's sheet suggests on the table the box is drawn on.</summary>
    public static bool IsSuggested(PiecePresenter view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (view.Controller is not { } box || view.gameController is not { } match || view.Table is not { HasSceneObject: true } table || box.pool?.ownerId is not { } owner)
            return false;
        var suggestions = table.GetComponent<FiveDiceSuggestions>() ?? table.SceneObject.AddComponent<FiveDiceSuggestions>();
        return ReferenceEquals(suggestions.For(match, owner).Suggested(), box);
    }
}
