using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Cloud;

/// <summary>
/// One player's mastery of one game, kept inside the profile: the level being worked on, the XP gathered toward it
/// and the counts of matches played and won.
/// </summary>
/// <remarks>
/// A game the catalogue does not offer (unknown or hidden) has no level table: no XP is needed, nothing can be
/// collected, it counts as mastered, and a match that was only played long enough earns no extra point.
/// </remarks>
public sealed class GameMastery
{
    public const int kPointsForPlaying = 1;
    public const int kPointsForWinning = 1;

    public string? gameId;
    public int currentLevel;
    public int currentExp;
    public int totalMatchesPlayed;
    public int totalMatchesWon;

    private bool _collecting;

    public static GameMastery CreaNew(string gameId) => new() { gameId = gameId };

    /// <summary>
    /// Counts one finished match; only the counters change. A match stopped early counts as played enough: one
    /// point, and a second one when it ran more minutes than the game's minimum to count as a win.
    /// </summary>
    public void AddMatchResult(MatchResultEnum result, int minutesPlayed)
    {
        switch (result)
        {
            case MatchResultEnum.won:
                currentExp += kPointsForPlaying + kPointsForWinning;
                totalMatchesPlayed++;
                totalMatchesWon++;
                break;
            case MatchResultEnum.lost or MatchResultEnum.tie:
                currentExp += kPointsForPlaying;
                totalMatchesPlayed++;
                break;
            case MatchResultEnum.playedEnough:
                currentExp += kPointsForPlaying;
                if (AppGames.GetGameById(gameId) is { } game && minutesPlayed > game.minMinutesToCountAsWin)
                    currentExp += kPointsForWinning;
                totalMatchesPlayed++;
                break;
        }
    }

    public int GetXPToLevelUp(int level) => AppMetagame.Instance.GetXPToLevelUp(gameId, level);

    public bool ReadyToCollect() => currentExp >= GetXPToLevelUp(currentLevel);

    public bool IsMaxLevel() => currentLevel >= (AppGames.GetGameById(gameId)?.masteryLevels?.Count ?? 0);

    /// <summary>
    /// Takes the current level's prize when its XP is gathered: the level rises by one, the surplus XP carries over
    /// and the local profile is saved. A call made while another collection of this record runs answers false, so a
    /// level is delivered once.
    /// </summary>
    public async Task<bool> CollectIfReady()
    {
        var need = GetXPToLevelUp(currentLevel);
        if (currentExp < need || _collecting)
            return false;
        _collecting = true;
        try
        {
            if (!await AppMetagame.Instance.DeliverReward(gameId, currentLevel, true))
                return false;
        }
        finally
        {
            _collecting = false;
        }
        currentLevel++;
        currentExp -= need;
        AppLocal.Instance.LocalProfile?.ScheduleToSave();
        return true;
    }

    public Task<Sprite?> GetPrizeImage() => GetPrizeImage(currentLevel);

    /// <summary>The picture of the level's prize; none, without asking for one, when the level has no prize.</summary>
    public Task<Sprite?> GetPrizeImage(int level)
    {
        var (prizeId, amount) = AppMetagame.Instance.GetRewardData(gameId, level);
        return prizeId == null ? Task.FromResult<Sprite?>(null) : AppMetagame.GetItemSprite(prizeId, amount);
    }

    public Task<LocalizedString> GetPrizeString() => GetPrizeString(currentLevel);

    /// <summary>The level's prize as its row reads; a match ticket names this game.</summary>
    public async Task<LocalizedString> GetPrizeString(int level)
    {
        var (prizeId, amount) = AppMetagame.Instance.GetRewardData(gameId, level);
        return await AppMetagame.GetItemString(prizeId, amount, await AppMetagame.GameItemName(prizeId, gameId));
    }
}
