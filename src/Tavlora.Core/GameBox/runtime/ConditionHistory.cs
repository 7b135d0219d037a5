namespace Tavlora.Core.GameBox.Runtime;

/// <summary>How often a condition has answered true and false in this match.</summary>
[Serializable]
public sealed record ConditionHistory(int rTrue, int rFalse);
