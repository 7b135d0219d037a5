using Tavlora.Core.Account;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.App;

/// <summary>The local profile's game masteries as the results show them.</summary>
internal static class ShellMastery
{
    /// <summary>The local player's mastery of a game; none without a local profile.</summary>
    public static MasteryProgress? Of(string gameId)
    {
        if (string.IsNullOrEmpty(gameId) || AppLocal.Instance.LocalProfile is not { } profile)
            return null;
        var mastery = profile.GetGameMastery(gameId);
        return new MasteryProgress
        {
            gameId = gameId,
            currentLevel = mastery.currentLevel,
            currentExp = mastery.currentExp,
            needed = mastery.GetXPToLevelUp(mastery.currentLevel),
            levelCount = Tavlora.Core.Cloud.AppGames.GetGameById(gameId)?.masteryLevels?.Count ?? 0,
            hasPrize = Tavlora.Core.Economy.AppMetagame.Instance.GetRewardData(gameId, mastery.currentLevel).itemId != null,
            collect = mastery.CollectIfReady,
            prizeImage = mastery.GetPrizeImage,
        };
    }
}
