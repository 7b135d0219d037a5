using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.Table.Presenters;

/// <summary>A player's smart card table over a target pool (current minimal form): the analyses it was handed and
/// its pending reaction to its own play coming back.</summary>
public class SmartTable
{
    private readonly List<SmartAnalysis> _analyses = new();

    /// <summary>The player who owns the table.</summary>
    public string? ownerId;

    /// <summary>Run once when the table's play comes back through the rules.</summary>
    public Action? pendingLoopback;

    public IReadOnlyList<SmartAnalysis> Analyses => _analyses;

    /// <summary>Keeps the analysis when it is for the table's owner.</summary>
    public void AddAnalysis(SmartAnalysis analysis)
    {
        if (string.Equals(analysis.playerId, ownerId, StringComparison.Ordinal) && !_analyses.Contains(analysis))
            _analyses.Add(analysis);
    }

    public void RemoveAnalysis(SmartAnalysis analysis) => _analyses.Remove(analysis);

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
