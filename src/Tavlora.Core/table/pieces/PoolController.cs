using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// A live pool of pieces (current minimal form): its owner and block, its pieces in order, the events of a change
/// of content, and the pool block's automation called in the order the block relies on.
/// </summary>
public abstract class PoolController : EntityController
{
    public const string kPieceList = "Piece List";
    public const string kPieceCount = "Piece Count";

    /// <summary>How long a move of a piece takes; below 1, and while past actions are replayed, nothing waits.</summary>
    public int animationDurationMs = 100;

    /// <summary>The pool block the pool was made from.</summary>
    public PoolBlock? poolBlock => block as PoolBlock;

    /// <summary>The smart card tables that play into this pool, one per player who sees it.</summary>
    public List<SmartTable> smartTables { get; } = new();

    /// <summary>Raised with each piece that entered the pool.</summary>
    public EventTrigger<PieceController> OnPieceAdded { get; } = new();

    /// <summary>Raised with each piece that left the pool.</summary>
    public EventTrigger<PieceController> OnPieceRemoved { get; } = new();

    /// <summary>Raised when the pool's content changed.</summary>
    public EventTrigger OnPiecesChanged { get; } = new();

    /// <summary>Raised after the order of the pool's pieces changed.</summary>
    public EventTrigger OnPieceOrderUpdated { get; } = new();

    /// <summary>Records the pool's owner id and block.</summary>
    public void Setup(string ownerId, BaseBlock? block)
    {
        this.ownerId = ownerId;
        this.block = block;
    }

    /// <summary>The pool's pieces in pool order.</summary>
    public abstract List<PieceController> GetPieces();

    /// <summary>Puts each piece, in order, at the end of the pool (running the automation for each), then waits for the last move.</summary>
    public async Task AddPieces(IEnumerable<PieceController> pieces)
    {
        var any = false;
        foreach (var piece in pieces)
        {
            piece.pool?.RemovePiece(piece);
            Append(piece);
            piece.pool = this;
            OnPieceAdded.Trigger(piece);
            poolBlock?.OnAddPiece(piece);
            poolBlock?.OnPiecesUpdate(this);
            any = true;
        }
        if (!any)
            return;
        Ordered();
        OnPiecesChanged.Trigger();
        await WaitForMove();
    }

    /// <summary>Puts one piece at the end of the pool.</summary>
    public void AddPiece(PieceController piece)
    {
        piece.pool?.RemovePiece(piece);
        Append(piece);
        piece.pool = this;
        Ordered();
        OnPieceAdded.Trigger(piece);
        OnPiecesChanged.Trigger();
        poolBlock?.OnAddPiece(piece);
        poolBlock?.OnPiecesUpdate(this);
    }

    /// <summary>Takes a piece out of the pool; nothing when the pool does not hold it.</summary>
    public virtual void RemovePiece(PieceController piece)
    {
        if (!Detach(piece))
            return;
        piece.pool = null;
        OnPieceRemoved.Trigger(piece);
        OnPiecesChanged.Trigger();
        poolBlock?.OnRemovePiece(piece);
        poolBlock?.OnPiecesUpdate(this);
    }

    /// <summary>Puts <paramref name="incoming"/> where <paramref name="outgoing"/> lies and takes the latter out.</summary>
    public virtual Task Swap(PieceController outgoing, PieceController incoming)
    {
        if (!Replace(outgoing, incoming))
            return Task.CompletedTask;
        outgoing.pool = null;
        OnPieceRemoved.Trigger(outgoing);
        poolBlock?.OnRemovePiece(outgoing);
        OnPieceAdded.Trigger(incoming);
        incoming.pool = this;
        OnPiecesChanged.Trigger();
        poolBlock?.OnAddPiece(incoming);
        poolBlock?.OnPiecesUpdate(this);
        return WaitForMove();
    }

    /// <summary>Exchanges the places of two pieces of this pool.</summary>
    public Task SwapInPlace(PieceController first, PieceController second)
    {
        if (!Exchange(first, second))
            return Task.CompletedTask;
        OnPieceOrderUpdated.Trigger();
        OnPiecesChanged.Trigger();
        poolBlock?.OnPiecesUpdate(this);
        return WaitForMove();
    }

    /// <summary>Adds the piece at the pool's end.</summary>
    protected abstract void Append(PieceController piece);

    /// <summary>Removes the piece; false when the pool did not hold it.</summary>
    protected abstract bool Detach(PieceController piece);

    /// <summary>Puts a piece in the place of another; false when the pool did not hold the first.</summary>
    protected abstract bool Replace(PieceController outgoing, PieceController incoming);

    /// <summary>Exchanges two pieces' places; false unless the pool holds both.</summary>
    protected abstract bool Exchange(PieceController first, PieceController second);

    /// <summary>Restores the pool's own order after pieces entered.</summary>
    protected virtual void Ordered()
    {
    }

    private Task WaitForMove()
    {
        var controller = block?.Controller;
        if (animationDurationMs < 1 || controller == null || controller.RunningInFastForward)
            return Task.CompletedTask;
        return controller.time.WaitScaled(animationDurationMs / 1000.0);
    }

    /// <summary>The pool data a repository source may read.</summary>
    public static List<string> GetCustomSelectFields() => new() { kPieceList, kPieceCount };

    /// <summary>"List" for the piece list, "Int" otherwise.</summary>
    public static string GetCustomSelectType(string? name) =>
        string.Equals(name, kPieceList, StringComparison.Ordinal) ? "List" : "Int";

    /// <summary>The piece list for "Piece List", otherwise the number of pieces.</summary>
    public object GetCustomSelecData(string? name) =>
        string.Equals(name, kPieceList, StringComparison.Ordinal) ? GetPieces() : GetPieces().Count;
}

/// <summary>A pool whose pieces lie in one list, kept in the order of its sort rules when it has any.</summary>
public class ListPoolController : PoolController
{
    private readonly List<PieceController> _pieces = new();

    /// <summary>Piece field names: the pieces are ordered by the first one's value, then by each following one.</summary>
    public List<string> sortRules = new();

    public override List<PieceController> GetPieces() => _pieces;

    protected override void Append(PieceController piece) => _pieces.Add(piece);

    protected override bool Detach(PieceController piece) => _pieces.Remove(piece);

    protected override bool Replace(PieceController outgoing, PieceController incoming)
    {
        var index = _pieces.IndexOf(outgoing);
        if (index < 0)
            return false;
        _pieces[index] = incoming;
        return true;
    }

    protected override bool Exchange(PieceController first, PieceController second)
    {
        var i = _pieces.IndexOf(first);
        var j = _pieces.IndexOf(second);
        if (i < 0 || j < 0)
            return false;
        (_pieces[i], _pieces[j]) = (_pieces[j], _pieces[i]);
        return true;
    }

    protected override void Ordered()
    {
        if (sortRules.Count == 0 || _pieces.Count < 2)
            return;
        var sorted = _pieces.Order(Comparer<PieceController>.Create(CompareBySortRules)).ToList();
        if (sorted.SequenceEqual(_pieces))
            return;
        _pieces.Clear();
        _pieces.AddRange(sorted);
        OnPieceOrderUpdated.Trigger();
    }

    private int CompareBySortRules(PieceController a, PieceController b)
    {
        foreach (var rule in sortRules)
        {
            var order = CompareValues(a.GetCustomValue(rule), b.GetCustomValue(rule));
            if (order != 0)
                return order;
        }
        return 0;
    }

    private static int CompareValues(object? a, object? b) => (a, b) switch
    {
        (null, null) => 0,
        (null, _) => -1,
        (_, null) => 1,
        (string x, string y) => string.CompareOrdinal(x, y),
        (IComparable x, _) when x.GetType() == b.GetType() => x.CompareTo(b),
        _ => string.CompareOrdinal(Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture), Convert.ToString(b, System.Globalization.CultureInfo.InvariantCulture)),
    };
}

/// <summary>A pool whose pieces lie in a list of inner lists; new pieces go to the last inner list.</summary>
public class ListOfListPoolController : PoolController
{
    private readonly List<List<PieceController>> _lists = new();

    public override List<PieceController> GetPieces() => _lists.SelectMany(l => l).ToList();

    /// <summary>A copy of the pool's inner lists.</summary>
    public List<List<PieceController>> GetListList() => _lists.Select(l => new List<PieceController>(l)).ToList();

    /// <summary>Starts a new, empty inner list at the end.</summary>
    public void AddList() => _lists.Add(new List<PieceController>());

    /// <summary>Drops the empty inner lists and runs the pool-change automation.</summary>
    public void CleanEmptyLists()
    {
        _lists.RemoveAll(l => l.Count == 0);
        poolBlock?.OnPiecesUpdate(this);
    }

    /// <summary>Takes a piece out; empty inner lists go when the block asks for it; only the pool-change automation runs.</summary>
    public override void RemovePiece(PieceController piece)
    {
        if (!Detach(piece))
            return;
        piece.pool = null;
        if ((block as ListOfListsPoolBlock)?.autoCleanEmptyLists ?? true)
            _lists.RemoveAll(l => l.Count == 0);
        OnPieceRemoved.Trigger(piece);
        OnPiecesChanged.Trigger();
        poolBlock?.OnPiecesUpdate(this);
    }

    protected override void Append(PieceController piece)
    {
        if (_lists.Count == 0)
            AddList();
        _lists[^1].Add(piece);
    }

    protected override bool Detach(PieceController piece) => _lists.Exists(l => l.Remove(piece));

    protected override bool Replace(PieceController outgoing, PieceController incoming)
    {
        foreach (var list in _lists)
        {
            var index = list.IndexOf(outgoing);
            if (index >= 0)
            {
                list[index] = incoming;
                return true;
            }
        }
        return false;
    }

    protected override bool Exchange(PieceController first, PieceController second)
    {
        var a = _lists.FindIndex(l => l.Contains(first));
        var b = _lists.FindIndex(l => l.Contains(second));
        if (a < 0 || b < 0)
            return false;
        var i = _lists[a].IndexOf(first);
        var j = _lists[b].IndexOf(second);
        (_lists[a][i], _lists[b][j]) = (second, first);
        return true;
    }
}
