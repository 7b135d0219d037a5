namespace Tavlora.Core.GameBox.Model;

/// <summary>The two kinds of id list a repository keeps.</summary>
public enum ListRepoScope
{
    PlayerList = 0,
    TeamList = 1,
}
