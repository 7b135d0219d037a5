using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>
/// The box a player's sheet suggests, found by a smart table's bounded analysis: the player's two rows of boxes
/// are its regions, and a play is one box (the largest play) that is open and whose score for the dice, as the
/// analysis reckons it (<see cref="FiveDiceScoring.Score"/>), no other open box beats (the first in sheet order on a
/// tie). There is a suggestion only on the player's own turn after a roll.
/// </summary>
/// <remarks>
/// It only reads the match and runs on each device for its own tables, outside the lockstep order: the suggestion
/// is what a table shows, never what decides the match. It is asked by every box on every frame, so it answers
/// from what it found while the turn, the rolls, the boxes left and the dice stay as they were.
/// </remarks>
public sealed class FiveDiceSheetAnalysis
{
    public const string Best = "best";

    private readonly GameController _match;
    private readonly string _playerId;
    private readonly SmartTable _table;
    private readonly List<SmartAnalysis> _analyses = new();
    private readonly List<PoolController> _sheet = new();
    private readonly int[] _faces = new int[FiveDiceGame.DiceCount];
    private Stamp? _stamp;
    private int _frame = -1;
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

    /// <summary>How many times the analysis ran, for the device's own checks of how often it is rebuilt.</summary>
    public int Runs { get; private set; }

    /// <summary>
    /// The suggested box, or none. Within a frame the first answer stands; the analysis runs again only when the
    /// turn, the rolls, the boxes left or the dice changed.
    /// </summary>
    public PieceController? Suggested()
    {
        var frame = Tavlora.Engine.Loop.MainLoop.Current?.Time.FrameCount ?? -1;
        if (frame >= 0 && frame == _frame)
            return _suggested;
        _frame = frame;
        using var _ = _match.Activate();
        var stamp = Read();
        if (_stamp == stamp)
            return _suggested;
        _stamp = stamp;
        _suggested = null;
        if (!stamp.Turn)
            return null;
        Runs++;
        foreach (var analysis in _analyses)
        {
            analysis.domain = analysis.sourcePool?.GetPieces().ToList() ?? new List<PieceController>();
            var found = analysis.FindValidOptions(_table, new List<SmartPiece>(), -1);
            if (found.Found && found.feedbacks.Contains(Best) && found.pieces.FirstOrDefault()?.controller is { } box)
                _suggested = box;
        }
        return _suggested;
    }

    /// <summary>What the suggestion depends on: the turn, whether it is the sheet's player's, the rolls, the boxes left,
    /// and the dice as one number of a digit a die (0 for one not yet thrown).</summary>
    private readonly record struct Stamp(string? Current, bool Mine, int Rolls, int BoxesLeft, bool Running, int Dice, bool AllThrown)
    {
        // The player's own turn after a roll whose dice all lie with a face.
        public bool Turn => Running && Rolls > 0 && Mine && AllThrown;
    }

    private object? Neutral(string name) =>
        _match.gameGraphs?.scopeEngine?.dataRepoBlock?.GetDataFieldValue(DataRepoScope.Neutral, name, null);

    // Reads the turn and the dice into the stamp, and the dice's faces into the faces the scores are reckoned for.
    private Stamp Read()
    {
        var dice = 0;
        var thrown = true;
        Array.Clear(_faces);
        if (_match.gameGraphs?.scopeEngine?.GetPoolBlock(FiveDiceGame.kDice)?.GetPool(PoolBlock.kNeutralOwner)?.GetPieces() is { } pieces)
        {
            for (var i = 0; i < pieces.Count; i++)
            {
                var face = DataUtils.ToInt(pieces[i].GetCustomValue(nameof(FiveDiceDie.face)));
                if (i < _faces.Length)
                    _faces[i] = face;
                dice = dice * 7 + face;
                thrown &= face != 0;
            }
        }
        var current = Neutral(FiveDiceGame.kCurrent) as string;
        return new Stamp(current, string.Equals(current, _playerId, StringComparison.Ordinal), DataUtils.ToInt(Neutral(FiveDiceGame.kRolls)),
            DataUtils.ToInt(Neutral(FiveDiceGame.kBoxesLeft)), Neutral(FiveDiceGame.kRunning) is true, dice, thrown);
    }

    private static bool Open(PieceController box) => box.GetCustomValue(nameof(FiveDiceBoxView.written)) is not true;

    private static int Number(PieceController box) => DataUtils.ToInt(box.GetCustomValue(nameof(FiveDiceBoxView.box)));

    /// <summary>Whether the box is open and scores the dice at least as high as every other open box of the sheet,
    /// and higher than each one before it in sheet order.</summary>
    private bool Beats(PieceController box)
    {
        if (!Open(box))
            return false;
        var number = Number(box);
        var score = FiveDiceScoring.Score(number, _faces);
        foreach (var row in _sheet)
        {
            foreach (var other in row.GetPieces())
            {
                if (ReferenceEquals(other, box) || !Open(other))
                    continue;
                var theirs = FiveDiceScoring.Score(Number(other), _faces);
                if (theirs > score || (theirs == score && Number(other) < number))
                    return false;
            }
        }
        return true;
    }

    /// <summary>Judges one box as the play: valid when no other open box of the sheet beats it; any smaller set may grow.</summary>
    private sealed class Judge(FiveDiceSheetAnalysis sheet) : SmartAnalysis.Algorithm
    {
        public override int MaxSize() => 1;

        public override bool IsValid(IReadOnlyList<SmartPiece> pieces, SmartRegion? target) =>
            pieces.Count == 1 && pieces[0].controller is { } box && sheet.Beats(box);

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
