namespace Tavlora.Core.GameBox.Model;

/// <summary>Scopes of the variables that only bots use.</summary>
public enum BotRepoScope
{
    BotNeutral = 0,
    BotPlayer = 1,
    BotTeam = 2,
}
