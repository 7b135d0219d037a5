namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// How far one run of a game definition's script or formula may go before it is stopped: the limits every
/// Lua condition, expression and script node runs under (<see cref="LuaSandbox"/>), and the length of a formula.
/// </summary>
/// <remarks>A match takes its limits from <see cref="GameController.scriptBudget"/>; <see cref="Default"/> holds
/// the values that suit every game shipped so far.</remarks>
public sealed record ScriptBudget
{
    /// <summary>The limits a match uses unless it is given others.</summary>
    public static ScriptBudget Default { get; } = new();

    /// <summary>Interpreter instructions one run may execute (a call, or one resumption of a suspended script).</summary>
    public long Instructions { get; init; } = 1_000_000;

    /// <summary>Bytes one run may allocate on its thread, garbage included.</summary>
    public long AllocatedBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Characters a formula or condition expression may have. The parsers recurse once per operator,
    /// so a longer chain could overflow the stack and end the process; it is refused before it is parsed.</summary>
    public int FormulaLength { get; init; } = 4096;

    /// <summary>Refuses a formula longer than <see cref="FormulaLength"/>.</summary>
    /// <exception cref="ScriptBudgetException">The formula is too long.</exception>
    public void CheckFormula(string? formula)
    {
        if (formula != null && formula.Length > FormulaLength)
            throw new ScriptBudgetException("The formula has " + formula.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " characters, past the limit of " + FormulaLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
