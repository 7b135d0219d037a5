using System.Globalization;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Ranks the match's players (or teams) by a variable and runs its chains with the ranking as the context.</summary>
[CreateNodeMenu("Flow/Context/Eval Data")]
public sealed class EvalDataNode : EvalContext
{
    public ContextField scope = ContextField.PlayerId;
    public string field = string.Empty;
    public WinnerSelection winnerType;

    /// <inheritdoc/>
    protected override void CreateSteps(ContextData context)
    {
        var controller = Controller;
        var players = scope == ContextField.PlayerId;
        var ids = players
            ? controller?.playerDatas.Select(p => p.id).ToList() ?? new List<string>()
            : controller?.teamDatas.Select(t => t.id).ToList() ?? new List<string>();
        var start = ConnectedStartNode;
        var repoScope = players ? DataRepoScope.Player : DataRepoScope.Team;
        var ranked = ids.Select(id => (id, value: ValueOf(start?.GetDataFieldValue(repoScope, field, id, null)))).ToList();
        var ordered = winnerType == WinnerSelection.mostValueWins
            ? ranked.OrderByDescending(r => r.value).ToList()
            : ranked.OrderBy(r => r.value).ToList();
        var result = ordered.Select(r => (string?)r.id).ToList();
        if (players)
            Players = result;
        else
            Teams = result;
        hasTies = ordered.Count >= 2 && ordered[0].value == ordered[1].value;
    }

    /// <inheritdoc/>
    protected override void CleanupAfterSteps() { }

    /// <summary>A variable's value as a whole number: decimals by their scaled integer, texts parsed.</summary>
    /// <exception cref="FormatException">The value holds no whole number.</exception>
    public static int ValueOf(object? value) => value switch
    {
        int number => number,
        long number => (int)number,
        FixedPoint decimalNumber => unchecked((int)decimalNumber.value),
        string text => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture),
        _ => int.Parse(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty, NumberStyles.Integer, CultureInfo.InvariantCulture),
    };
}
