namespace Tavlora.Core.Economy;

/// <summary>One daily mission of the local user (current minimal form).</summary>
public sealed record DailyMission(string? titleId, string? descriptionId, int completionThreshold);
