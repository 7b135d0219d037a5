namespace Tavlora.Core.Net;

/// <summary>How a game's matches may start: always free, or freemium (a ticket or an ad per match).</summary>
public enum LockMethod
{
    Unlockedby_FreeGame = 0,
    Unlockedfrom_Freemium = 1,
}
