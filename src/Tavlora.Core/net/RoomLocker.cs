using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Economy;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>The match gate: a free game starts when the setup is ready; a freemium one when every real user is ready.</summary>
/// <remarks>
/// At a start each device settles one ticket or one rewarded ad per match id. The outcome is settled before the
/// match is built, and a failed ticket or ad never ends the build on one device while the others play on: the
/// failure is logged and the match goes on here too, to be settled again by a later start of the same id.
/// </remarks>
public sealed class RoomLocker
{
    private readonly AppRoom? _room;

    public LockMethod lastUnlockedReason = LockMethod.Unlockedfrom_Freemium;
    public string? lastMatchIdConsumed;

    /// <summary>The real users this device marked ready whose marks the relay has not brought back yet.</summary>
    private readonly HashSet<string> _unechoedReadyMarks = new(StringComparer.Ordinal);

    private RoomLocker(AppRoom? room) => _room = room;

    /// <summary>A locker holding the freemium rule.</summary>
    public static RoomLocker MockedEmpty() => new(null);

    /// <summary>A locker holding the rule of the room's current selection.</summary>
    public static RoomLocker NoGame(AppRoom room)
    {
        var locker = new RoomLocker(room);
        locker.lastUnlockedReason = locker.ComputeRule();
        return locker;
    }

    public void ResetData()
    {
        lastUnlockedReason = ComputeRule();
        _unechoedReadyMarks.Clear();
    }

    public void LeaveRoom() => ResetData();

    public void PlayerEnteredRoom(PlayerData player) => CheckIfLockedSituationChanged();

    public void PlayerLeftRoom(PlayerData player) => CheckIfLockedSituationChanged();

    /// <summary>Recomputes the rule; true when it changed (the room's setup event is raised then).</summary>
    public bool CheckIfLockedSituationChanged()
    {
        if (_room == null || !_room.CanCheckToPlay)
        {
            lastUnlockedReason = LockMethod.Unlockedfrom_Freemium;
            return false;
        }
        var rule = ComputeRule();
        if (rule == lastUnlockedReason)
            return false;
        lastUnlockedReason = rule;
        if (!_room.InRoom || _room.gameSetup.NoGameSelected)
            return true;
        var gameId = _room.gameSetup.gameId;
        RoomAnalytics.Report(a => a.UnlockGameReason(gameId, rule));
        AppRoom.OnChangeSetup.Trigger();
        return true;
    }

    /// <summary>How the room's game is unlocked now: an always-free game, or the freemium rule.</summary>
    public LockMethod GetUnlockMethod() => ComputeRule();

    /// <summary>Whether a start request may be sent now.</summary>
    public bool TryToUnlockGame()
    {
        if (ComputeRule() == LockMethod.Unlockedby_FreeGame)
            return true;
        var connection = _room?.Connection;
        return _room != null && _room.lobby.RealUsers.All(u => u.IsReadyToPlay(connection));
    }

    /// <summary>
    /// A press of this device marked these players ready (none when it withdrew the marks or started the match): the
    /// real users among them are awaited back from the relay, whose one order decides which press completed the room.
    /// </summary>
    /// <remarks>
    /// A press can find another user not ready only because that user's mark is still on its way: both devices
    /// pressed at about the same moment. Neither press starts the match then; the device whose last mark comes back
    /// from the relay with every real user ready does (<see cref="ReadyMarkEchoed"/>). Every device reads the others'
    /// marks in the relay's order, so exactly one device finds the room complete at its own mark.
    /// </remarks>
    public void AwaitReadyMarks(IEnumerable<PlayerData> marked)
    {
        ArgumentNullException.ThrowIfNull(marked);
        _unechoedReadyMarks.Clear();
        foreach (var player in marked)
        {
            if (!player.isBot)
                _unechoedReadyMarks.Add(player.id);
        }
    }

    /// <summary>
    /// The relay brought back the last update this device sent of <paramref name="player"/>, one of its players; true
    /// when that was the last awaited ready mark and every real user is ready now: this device asks for the start then.
    /// </summary>
    public bool ReadyMarkEchoed(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!player.IsReadyToPlay(_room?.Connection) || !_unechoedReadyMarks.Remove(player.id) || _unechoedReadyMarks.Count > 0)
            return false;
        return TryToUnlockGame();
    }

    public bool ShouldShowAdOnStartMatch() =>
        _room is { isReconnecting: false } && !(Wallet.Local?.HasTicketForGame(_room.gameSetup.gameId) ?? false);

    public bool ShouldShowAdOnEndMatch() => true;

    /// <summary>Settles the ticket or the ad of a starting match on this device, once per match id.</summary>
    /// <returns>False when the ticket or the ad failed; the match id is then not recorded.</returns>
    public async Task<bool> HandleGameStarted(GameRoomSync snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (string.Equals(snapshot.matchId, lastMatchIdConsumed, StringComparison.Ordinal))
            return true;
        if (ComputeRule() != LockMethod.Unlockedfrom_Freemium)
        {
            lastMatchIdConsumed = snapshot.matchId;
            return true;
        }
        // A device still in its first-run games spends nothing and sees no ad.
        if (!PlayerPrefsService.IsDoneOnboarding())
        {
            lastMatchIdConsumed = snapshot.matchId;
            return true;
        }
        var gameId = snapshot.lobbyDataSync.gameId;
        try
        {
            if (Wallet.Local is { } wallet && wallet.HasTicketForGame(gameId))
            {
                if (!await wallet.ConsumeTicketForGame(gameId))
                {
                    Log.Error("No ticket gave access to the match of " + gameId);
                    return false;
                }
            }
            else
                await AdsRules.ShowRewardedAdBeforeMatch(gameId, ShouldShowAdOnStartMatch());
        }
        catch (Exception e)
        {
            Log.Error("Settling the match ticket or ad failed: " + e.Message);
            return false;
        }
        lastMatchIdConsumed = snapshot.matchId;
        return true;
    }

    private LockMethod ComputeRule()
    {
        if (_room == null)
            return LockMethod.Unlockedfrom_Freemium;
        return _room.gameSetup.GameInfo is { alwaysFree: true } ? LockMethod.Unlockedby_FreeGame : LockMethod.Unlockedfrom_Freemium;
    }
}
