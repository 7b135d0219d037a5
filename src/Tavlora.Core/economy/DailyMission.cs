namespace Tavlora.Core.Economy;

/// <summary>A mission of a game's catalogue entry; its title key is also its identity within a day.</summary>
public sealed record DailyMission(string? titleId, string? descriptionId, int completionThreshold);
