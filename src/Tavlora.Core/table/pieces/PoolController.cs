using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Pieces;

/// <summary>The table states in which a piece view belongs to a pool view.</summary>
public sealed class PiecePresenterPoolState
{
    public List<string> states = new();
}

/// <summary>
/// A live pool of pieces: its owner and block, the pool views showing it, its pieces in order, the events of a
/// change of content, the pool block's automation called in the order the block relies on, and the moves the
/// rules invoke by name. Every add or insert ends with the destination's transition wait.
/// </summary>
public abstract class PoolController : EntityController
{
    public const string kPieceList = "Piece List";
    public const string kPieceCount = "Piece Count";

    /// <summary>How long a move of a piece takes, set from the pool block; below 1, and while past actions are replayed, nothing waits.</summary>
    public int animationDurationMs = 100;

    /// <summary>The pool views showing the pool, in registration order.</summary>
    public readonly List<BasePoolPresenter> presenters = new();

    /// <summary>Called first whenever a permission is set on the pool; none unless a listener installs it.</summary>
    public Action<string, ContextData?, object?>? OnNewActionAllowed;

    /// <summary>The duration of one piece transition, in milliseconds; none in the base.</summary>
    public virtual int PieceTransitionDuration => 0;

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
    public virtual void Setup(string ownerId, BaseBlock? block)
    {
        this.ownerId = ownerId;
        this.block = block;
    }

    /// <summary>The pool's pieces in pool order.</summary>
    public abstract List<PieceController> GetPieces();

    /// <summary>The piece's position in pool order, or -1.</summary>
    public virtual int GetIndexOfPiece(PieceController piece) => GetPieces().IndexOf(piece);

    /// <summary>(group, index in the group) of the piece; (-1, -1) when the pool does not hold it.</summary>
    public virtual (float group, float index) GetCoordinatesOfPiece(PieceController piece)
    {
        var index = GetIndexOfPiece(piece);
        return index < 0 ? (-1f, -1f) : (0f, index);
    }

    public void AddPresenter(BasePoolPresenter presenter) => presenters.Add(presenter);

    public void RemovePresenter(BasePoolPresenter presenter) => presenters.Remove(presenter);

    /// <summary>The first registered view that animates the pool's moves on its state; none without one.</summary>
    public BasePoolPresenter? GetTopPriorityPresenter() => presenters.FirstOrDefault(p => p.isTopPriorityOnState);

    /// <summary>Tells the installed listener first, then keeps the permission as every entity does.</summary>
    public override bool SetActionAllowed(string actionId, ContextData? data, object? condNode)
    {
        OnNewActionAllowed?.Invoke(actionId, data, condNode);
        return base.SetActionAllowed(actionId, data, condNode);
    }

    /// <summary>Puts each piece, in order, at the end of the pool (running the automation for each), then waits for the last move.</summary>
    public virtual async Task AddPieces(IEnumerable<PieceController> pieces)
    {
        PieceController? last = null;
        foreach (var piece in pieces)
        {
            piece.pool?.RemovePiece(piece);
            Append(piece);
            piece.pool = this;
            OnPieceAdded.Trigger(piece);
            poolBlock?.OnAddPiece(piece);
            poolBlock?.OnPiecesUpdate(this);
            last = piece;
        }
        if (last == null)
            return;
        OnPiecesChanged.Trigger();
        await WaitAnimation(last);
    }

    /// <summary>Puts one piece at the end of the pool, then waits for the move.</summary>
    public virtual Task AddPiece(PieceController piece)
    {
        piece.pool?.RemovePiece(piece);
        Append(piece);
        piece.pool = this;
        OnPieceAdded.Trigger(piece);
        OnPiecesChanged.Trigger();
        poolBlock?.OnAddPiece(piece);
        poolBlock?.OnPiecesUpdate(this);
        return WaitAnimation(piece);
    }

    /// <summary>Puts one piece at a place of the pool (the piece's own insert checks the range), then waits for the move.</summary>
    public virtual Task InsertPiece(PieceController piece, int index)
    {
        if (!InsertAt(piece, index))
            return Task.CompletedTask;
        piece.pool = this;
        OnPieceAdded.Trigger(piece);
        OnPiecesChanged.Trigger();
        poolBlock?.OnAddPiece(piece);
        poolBlock?.OnPiecesUpdate(this);
        return WaitAnimation(piece);
    }

    /// <summary>Takes a piece out of the pool; nothing (no event, no automation, its pool kept) when the pool does not hold it.</summary>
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
        // The mirror pass has already put the outgoing piece into the other pool.
        if (ReferenceEquals(outgoing.pool, this))
            outgoing.pool = null;
        OnPieceRemoved.Trigger(outgoing);
        poolBlock?.OnRemovePiece(outgoing);
        OnPieceAdded.Trigger(incoming);
        incoming.pool = this;
        OnPiecesChanged.Trigger();
        poolBlock?.OnAddPiece(incoming);
        poolBlock?.OnPiecesUpdate(this);
        return WaitAnimation(incoming);
    }

    /// <summary>
    /// <paramref name="oldPiece"/> of this pool leaves it and <paramref name="newPiece"/> takes its place; the first
    /// pass also starts the mirror pass in the other piece's pool. Two pieces of this pool exchange places.
    /// </summary>
    public virtual Task SwapPieces(PieceController oldPiece, PieceController newPiece, bool firstPass = true)
    {
        if (ReferenceEquals(newPiece.pool, this))
            return SwapInPlace(oldPiece, newPiece);
        if (firstPass && newPiece.pool is { } other)
            other.SwapPieces(newPiece, oldPiece, firstPass: false).LogAndForget();
        return Swap(oldPiece, newPiece);
    }

    /// <summary>Exchanges the places of two pieces of this pool.</summary>
    public Task SwapInPlace(PieceController first, PieceController second)
    {
        if (!Exchange(first, second))
            return Task.CompletedTask;
        OnPieceOrderUpdated.Trigger();
        OnPiecesChanged.Trigger();
        poolBlock?.OnPiecesUpdate(this);
        return WaitAnimation(second);
    }

    /// <summary>Moves one piece into another pool (its owner too when asked) and waits for the move there.</summary>
    [VisualAction]
    public Task SendPieceToPool(PieceController piece, PoolController newPool, bool changeOwner = false)
    {
        if (newPool == null || piece == null)
            return Task.CompletedTask;
        piece.pool?.RemovePiece(piece);
        if (changeOwner)
            piece.ownerId = newPool.ownerId;
        return newPool.AddPiece(piece);
    }

    /// <summary>Moves the first pieces of this pool, one after another (none for a count of 0 or less).</summary>
    [VisualAction]
    public Task SendNPiecesToPool(int nPieces, PoolController newPool, bool changeOwner = false) =>
        SendEach(GetPieces().Take(Math.Max(0, nPieces)).ToList(), newPool, changeOwner);

    /// <summary>Moves every piece of this pool, one after another.</summary>
    [VisualAction]
    public Task SendAllPiecesToPool(PoolController newPool, bool changeOwner = false) => SendEach(GetPieces().ToList(), newPool, changeOwner);

    /// <summary>Moves the listed pieces, one after another; the list is read before the first move (it may be a pool's live list).</summary>
    [VisualAction]
    public Task SendPiecesToPool(List<PieceController> pieces, PoolController newPool, bool changeOwner = false) =>
        SendEach(pieces?.ToList() ?? new List<PieceController>(), newPool, changeOwner);

    /// <summary>The piece moves into this pool by its own move; nothing for no piece.</summary>
    [VisualAction]
    public Task ReceivePiece(PieceController piece, bool changeOwner = false) =>
        piece == null ? Task.CompletedTask : piece.SendToPool(this, changeOwner);

    /// <summary>Each element moves into this pool, one after another; an element that is not a piece fails there.</summary>
    [VisualAction]
    public async Task ReceivePieces(List<object> pieces, bool changeOwner = false)
    {
        foreach (var piece in (pieces ?? new List<object>()).ToList())
            await ReceivePiece((PieceController)piece, changeOwner);
    }

    /// <summary>The piece inserts itself into this pool at the index, keeping its owner.</summary>
    [VisualAction]
    public Task InsertPieceToPool(PieceController piece, int index) =>
        piece == null ? Task.CompletedTask : piece.InsertPiece(this, index, false);

    /// <summary>The elements insert themselves at consecutive indices from the index, keeping their order.</summary>
    [VisualAction]
    public async Task InsertPiecesToPool(List<object> pieces, int index)
    {
        var at = index;
        foreach (var piece in (pieces ?? new List<object>()).ToList())
            await InsertPieceToPool((PieceController)piece, at++);
    }

    /// <summary>The two pieces exchange places, each in the other's pool (and owners when asked); this pool plays no part.</summary>
    [VisualAction]
    public Task SwapTwoPieces(PieceController newPiece, PieceController oldPiece, bool changeOwner = false)
    {
        if (newPiece == null || oldPiece?.pool is not { } pool)
            return Task.CompletedTask;
        if (changeOwner)
        {
            var newOwner = newPiece.pool?.ownerId;
            newPiece.ownerId = pool.ownerId;
            oldPiece.ownerId = newOwner;
        }
        return pool.SwapPieces(oldPiece, newPiece);
    }

    private async Task SendEach(List<PieceController> pieces, PoolController newPool, bool changeOwner)
    {
        if (newPool == null)
            return;
        foreach (var piece in pieces)
            await SendPieceToPool(piece, newPool, changeOwner);
    }

    /// <summary>Adds the piece at the pool's end.</summary>
    protected abstract void Append(PieceController piece);

    /// <summary>Inserts the piece at a place; false when the place names none.</summary>
    protected abstract bool InsertAt(PieceController piece, int index);

    /// <summary>Removes the piece; false when the pool did not hold it.</summary>
    protected abstract bool Detach(PieceController piece);

    /// <summary>Puts a piece in the place of another; false when the pool did not hold the first.</summary>
    protected abstract bool Replace(PieceController outgoing, PieceController incoming);

    /// <summary>Exchanges two pieces' places; false unless the pool holds both.</summary>
    protected abstract bool Exchange(PieceController first, PieceController second);

    /// <summary>The transition wait after a move: none in fast-forward or below 1 ms, else the transition time of scaled game time.</summary>
    protected virtual Task WaitAnimation(PieceController waitedPiece)
    {
        var controller = block?.Controller;
        if (animationDurationMs < 1 || PieceTransitionDuration < 1 || controller == null || controller.RunningInFastForward)
            return Task.CompletedTask;
        return controller.time.WaitScaled(PieceTransitionDuration / 1000.0);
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

    public override int PieceTransitionDuration => animationDurationMs;

    protected override void Append(PieceController piece) => _pieces.Add(piece);

    protected override bool InsertAt(PieceController piece, int index)
    {
        if (index < 0 || index > _pieces.Count)
            return false;
        _pieces.Insert(index, piece);
        return true;
    }

    /// <summary>
    /// No wait either when no view of the pool lies on a visible table (nobody would see the move), or when a
    /// view on a visible table hides off-screen moves and a view of the piece's pool stands on another table.
    /// </summary>
    protected override Task WaitAnimation(PieceController waitedPiece)
    {
        var visible = presenters.Where(p => p.table is { isTableVisible: true }).ToList();
        if (visible.Count == 0)
            return Task.CompletedTask;
        var hiding = visible.Where(p => p.HideOffscreenAnimations).Select(p => p.table!.tableId).ToList();
        var shownBy = (waitedPiece.pool ?? this).presenters;
        if (hiding.Count > 0 && shownBy.Exists(p => p.table != null && hiding.Exists(id => !string.Equals(p.table.tableId, id, StringComparison.Ordinal))))
            return Task.CompletedTask;
        return base.WaitAnimation(waitedPiece);
    }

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

    /// <summary>
    /// Orders the pieces by the sort rules' custom values, most significant first (numbers and exact decimals
    /// by value, texts ordinally, a piece without the value first); equal pieces keep their order. Values that
    /// cannot be ordered fail the sort and leave the pool as it was; nothing waits.
    /// </summary>
    [VisualAction]
    public void SortPieces()
    {
        if (sortRules.Count == 0 || _pieces.Count < 2)
            return;
        var sorted = _pieces.OrderBy(p => p, Comparer<PieceController>.Create(CompareStrictly)).ToList();
        _pieces.Clear();
        _pieces.AddRange(sorted);
        OnPieceOrderUpdated.Trigger();
    }

    /// <summary>Shuffles the pieces in place with the room's synchronised generator (every device at the same point of the match).</summary>
    [VisualAction]
    public void ShufflePieces()
    {
        _pieces.GameplaySyncedShuffle();
        OnPieceOrderUpdated.Trigger();
    }

    private int CompareStrictly(PieceController a, PieceController b)
    {
        foreach (var rule in sortRules)
        {
            var order = SortKey.Compare(a.GetCustomValue(rule), b.GetCustomValue(rule));
            if (order != 0)
                return order;
        }
        return 0;
    }
}

/// <summary>How the pools order custom values: numbers of any kind and exact decimals by value, texts ordinally, a missing value first.</summary>
public static class SortKey
{
    /// <exception cref="InvalidOperationException">The values have no common order.</exception>
    public static int Compare(object? a, object? b)
    {
        if (a == null || b == null)
            return a == null ? (b == null ? 0 : -1) : 1;
        if (AsNumber(a) is { } x && AsNumber(b) is { } y)
            return x.CompareTo(y);
        if (a is string s && b is string t)
            return string.CompareOrdinal(s, t);
        if (a.GetType() == b.GetType() && a is IComparable comparable && a is not FixedPoint)
            return comparable.CompareTo(b);
        throw new InvalidOperationException("Cannot sort " + a.GetType().Name + " against " + b.GetType().Name);
    }

    private static decimal? AsNumber(object value) => value switch
    {
        int i => i,
        long l => l,
        short h => h,
        byte y => y,
        FixedPoint f => (decimal)f,
        decimal m => m,
        _ => null,
    };
}

/// <summary>
/// A pool whose pieces stand in groups (melds, stacks, columns): a plain add starts a group of its own, a batch
/// forms one group, and the group actions put a piece into a new group, the group at a position or the group of
/// another piece. Swapping is refused.
/// </summary>
public class ListOfListPoolController : PoolController
{
    private readonly List<List<PieceController>> _lists = new();

    /// <summary>The pieces of all groups, group by group, as a new list.</summary>
    public override List<PieceController> GetPieces() => _lists.SelectMany(l => l).ToList();

    public override int PieceTransitionDuration => animationDurationMs;

    public override (float group, float index) GetCoordinatesOfPiece(PieceController piece)
    {
        for (var g = 0; g < _lists.Count; g++)
        {
            var i = _lists[g].IndexOf(piece);
            if (i >= 0)
                return (g, i);
        }
        return (-1f, -1f);
    }

    /// <summary>Pieces in groups cannot be swapped.</summary>
    public override Task SwapPieces(PieceController oldPiece, PieceController newPiece, bool firstPass = true) =>
        throw new NotImplementedException("A pool of groups does not swap pieces.");

    /// <summary>A copy of the pool's groups, in order.</summary>
    public List<List<PieceController>> GetListList() => _lists.Select(l => new List<PieceController>(l)).ToList();

    /// <summary>Starts a new, empty group at the end.</summary>
    public void AddList() => _lists.Add(new List<PieceController>());

    /// <summary>The piece starts a group of its own (the first empty group when there is one).</summary>
    public override Task AddPiece(PieceController piece) => AddPiece(piece, null);

    /// <summary>
    /// Appends the piece to a group (none: the first empty group, or a new one at the end), raises the events,
    /// tells the block and waits for the move; nothing without a piece.
    /// </summary>
    public Task AddPiece(PieceController? piece, List<PieceController>? target)
    {
        if (piece == null)
            return Task.CompletedTask;
        if (piece.pool != null)
            piece.pool.RemovePiece(piece);
        target = Owned(target) ?? FirstEmptyOrNew();
        target.Add(piece);
        return Entered(piece);
    }

    /// <summary>The pieces form one group (the first empty one, or a new one), one change for the batch, then one wait.</summary>
    public override async Task AddPieces(IEnumerable<PieceController> pieces)
    {
        List<PieceController>? target = null;
        var any = false;
        foreach (var piece in pieces.ToList())
        {
            piece.pool?.RemovePiece(piece);
            target = Owned(target) ?? FirstEmptyOrNew();
            target.Add(piece);
            piece.pool = this;
            OnPieceAdded.Trigger(piece);
            poolBlock?.OnAddPiece(piece);
            poolBlock?.OnPiecesUpdate(this);
            any = true;
        }
        if (!any)
            return;
        OnPiecesChanged.Trigger();
        await WaitAnimation(target![^1]);
    }

    /// <summary>
    /// The index names a group: the piece goes to its front; the index just past the last group starts a new
    /// one; any other index changes nothing.
    /// </summary>
    public override Task InsertPiece(PieceController piece, int index)
    {
        if (index < 0 || index > _lists.Count)
            return Task.CompletedTask;
        if (index == _lists.Count)
            AddList();
        _lists[index].Insert(0, piece);
        return Entered(piece);
    }

    /// <summary>
    /// Takes a piece out (empty groups go when the block asks for it), raises the change of the pieces and tells the
    /// block of it; nothing when the pool does not hold it.
    /// </summary>
    /// <remarks>
    /// Unlike a list pool, a pool of groups leaves the piece's pool as it is and raises no removal of the piece: every
    /// removal is the first half of a move, whose add sets the piece's new pool, and the views of groups follow the
    /// change of the pieces.
    /// </remarks>
    public override void RemovePiece(PieceController piece)
    {
        if (!Detach(piece))
            return;
        if ((block as ListOfListsPoolBlock)?.autoCleanEmptyLists ?? true)
            _lists.RemoveAll(l => l.Count == 0);
        OnPiecesChanged.Trigger();
        poolBlock?.OnPiecesUpdate(this);
    }

    /// <summary>The piece leaves its pool and starts a group of its own; the owner changes after the move when asked.</summary>
    [VisualAction]
    public Task AddPieceOnEmpty(PieceController piece, bool changeOwner = false) =>
        GroupMove(piece, () => FirstEmptyOrNew(), changeOwner);

    /// <summary>The piece leaves its pool and joins the group at position n (a negative n counts as 0), empty groups being added until it exists.</summary>
    [VisualAction]
    public Task AddPieceOnN(PieceController piece, int n = 0, bool changeOwner = false) =>
        GroupMove(piece, () =>
        {
            var at = Math.Max(0, n);
            while (_lists.Count <= at)
                AddList();
            return _lists[at];
        }, changeOwner);

    /// <summary>The piece leaves its pool and joins the group of the other piece, or a group of its own when that piece is in none.</summary>
    [VisualAction]
    public Task AddPieceWith(PieceController newPiece, PieceController existingPiece, bool changeOwner = false) =>
        GroupMove(newPiece, () => _lists.Find(l => existingPiece != null && l.Contains(existingPiece)) ?? FirstEmptyOrNew(), changeOwner);

    /// <summary>Drops the empty groups, has every view of the pool lay out again and tells the block; no piece event.</summary>
    [VisualAction]
    public void CleanEmptyLists()
    {
        _lists.RemoveAll(l => l.Count == 0);
        foreach (var presenter in presenters.ToList())
            (presenter as PoolPresenter)?.UpdatePoolLayout();
        poolBlock?.OnPiecesUpdate(this);
    }

    private async Task GroupMove(PieceController piece, Func<List<PieceController>> target, bool changeOwner)
    {
        if (piece == null)
            return;
        piece.pool?.RemovePiece(piece);
        await AddPiece(piece, target());
        if (changeOwner)
            piece.ownerId = ownerId;
    }

    private Task Entered(PieceController piece)
    {
        piece.pool = this;
        OnPieceAdded.Trigger(piece);
        OnPiecesChanged.Trigger();
        poolBlock?.OnAddPiece(piece);
        poolBlock?.OnPiecesUpdate(this);
        return WaitAnimation(piece);
    }

    /// <summary>The group when it is still one of this pool's (a removal may have dropped it).</summary>
    private List<PieceController>? Owned(List<PieceController>? group) =>
        group != null && _lists.Exists(l => ReferenceEquals(l, group)) ? group : null;

    private List<PieceController> FirstEmptyOrNew()
    {
        var empty = _lists.Find(l => l.Count == 0);
        if (empty != null)
            return empty;
        AddList();
        return _lists[^1];
    }

    protected override void Append(PieceController piece) => FirstEmptyOrNew().Add(piece);

    protected override bool InsertAt(PieceController piece, int index)
    {
        if (index < 0 || index > _lists.Count)
            return false;
        if (index == _lists.Count)
            AddList();
        _lists[index].Insert(0, piece);
        return true;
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
