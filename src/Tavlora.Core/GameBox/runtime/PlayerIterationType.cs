namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Which players of a list a player loop visits.</summary>
public enum PlayerIterationType
{
    AllPlayers = 0,
    FromContextTeam = 1,
}
