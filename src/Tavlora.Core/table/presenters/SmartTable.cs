using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A player's smart card table: its regions (one per pool shown), the smart pieces of their pools, the selection
/// in selection order, the finger's sweep, the analyses it was handed and its pending reaction to its own play
/// coming back.
/// </summary>
public class SmartTable
{
    private readonly List<SmartAnalysis> _analyses = new();
    private readonly List<SmartRegion> _regions = new();
    private readonly Dictionary<PieceController, SmartPiece> _pieces = new();
    private readonly List<SmartPiece> _selectedPieces = new();

    /// <summary>The player who owns the table.</summary>
    public string? ownerId;

    /// <summary>Height above the table plane of the top piece of a region that holds a selected piece.</summary>
    public float yForeground = 4.5f;

    /// <summary>Total height spread of the pieces of one region.</summary>
    public float yMaxSeparation = 0.49f;

    /// <summary>The region the finger sweeps and the piece it picked up by sweeping; none without a sweep.</summary>
    public SmartRegion? sweepingRegion;

    public SmartPiece? sweepingPiece;

    /// <summary>Run once when the table's play comes back through the rules.</summary>
    public Action? pendingLoopback;

    public IReadOnlyList<SmartAnalysis> Analyses => _analyses;

    public IReadOnlyList<SmartRegion> Regions => _regions;

    /// <summary>The selection in selection order; the last entry is the front.</summary>
    public IReadOnlyList<SmartPiece> SelectedPieces => _selectedPieces;

    /// <summary>Keeps the analysis when it is for the table's owner.</summary>
    public void AddAnalysis(SmartAnalysis analysis)
    {
        if (string.Equals(analysis.playerId, ownerId, StringComparison.Ordinal) && !_analyses.Contains(analysis))
            _analyses.Add(analysis);
    }

    public void RemoveAnalysis(SmartAnalysis analysis) => _analyses.Remove(analysis);

    /// <summary>Registers a region; a second region of the same pool is not registered (the first shows its pieces).</summary>
    public bool AddRegion(SmartRegion region)
    {
        ArgumentNullException.ThrowIfNull(region);
        if (_regions.Contains(region) || (region.controller != null && GetRegion(region.controller) != null))
            return false;
        _regions.Add(region);
        return true;
    }

    /// <summary>The region of a pool, or none.</summary>
    public SmartRegion? GetRegion(PoolController? pool) =>
        pool == null ? null : _regions.Find(r => ReferenceEquals(r.controller, pool));

    /// <summary>The first region, in registration order, whose rectangle holds the world point.</summary>
    public SmartRegion? GetRegion(System.Numerics.Vector3 position) => _regions.Find(r => r.IsInsideLayout(position));

    /// <summary>The smart piece of a piece, made (in its pool's region) on first request; none when that pool has no region here.</summary>
    public SmartPiece? GetSmartPiece(PieceController? piece)
    {
        if (piece == null)
            return null;
        if (_pieces.TryGetValue(piece, out var known))
            return known;
        if (GetRegion(piece.pool) is not { } region)
            return null;
        var made = region.CreatePiece?.Invoke(piece) ?? new SmartPiece();
        made.controller = piece;
        made.region = region;
        made.isHidden = region.config.presentation.IsHidden();
        region.pieces.Add(made);
        _pieces[piece] = made;
        return made;
    }

    /// <summary>Makes the smart piece of a piece when its pool has a region here.</summary>
    public void TrackPiece(PieceController piece) => GetSmartPiece(piece);

    /// <summary>Adds a piece at the front of the selection.</summary>
    public void Select(SmartPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (piece.isSelected)
            return;
        piece.isSelected = true;
        _selectedPieces.Add(piece);
    }

    public void Deselect(SmartPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (!piece.isSelected)
            return;
        piece.isSelected = false;
        _selectedPieces.Remove(piece);
    }

    public void DeselectAll()
    {
        foreach (var piece in _selectedPieces)
            piece.isSelected = false;
        _selectedPieces.Clear();
    }

    /// <summary>Whether the finger sweeps that region.</summary>
    public bool IsSweeping(SmartRegion region) => sweepingRegion != null && ReferenceEquals(sweepingRegion, region);

    /// <summary>The finger's sweeping piece, or none.</summary>
    public SmartPiece? GetSweepingPiece() => sweepingPiece;

    /// <summary>Runs and clears the pending reaction to the table's own play.</summary>
    public void OnActionLoopback()
    {
        var pending = pendingLoopback;
        pendingLoopback = null;
        pending?.Invoke();
    }

    /// <summary>Sends a play of the given pieces through the analysis of the table's owner.</summary>
    public void Play(SmartAnalysis analysis, IReadOnlyList<PieceController> pieces) => analysis.execute?.Invoke(this, pieces, analysis.method);
}
