namespace Tavlora.Core.Account;

/// <summary>Where a user stands in the retention funnel; stored as its number.</summary>
public enum UserFunnel
{
    NewUser = 0,
    SoloOnly = 1,
    PlayedMultiplayer = 2,
}
