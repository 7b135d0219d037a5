/*
 * Tests how GameMastery turns match results into experience, looks levels up in the catalogue and
 * collects prizes. The constructor installs an empty local profile and a catalogue with "chess",
 * which has three levels, and "bare", which has none; "unlisted" is an id the catalogue does not
 * hold. Asynchronous calls go through the Run method of EconomyWorld. Prizes land in the profile
 * or in the local wallet, which exists only once a test asks for it, and Dispose puts the earlier
 * profile back.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.Economy;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>Mastery counting, level look-ups and collection, with a catalogue and a wallet on a real SQLite file.</summary>
[Collection(ShellCollection.Name)]
public sealed class GameMasteryTests : IDisposable
{
    private readonly EconomyWorld _world = new();
    /// <summary>
    /// A field initialiser runs before the constructor body, so this still sees the profile that
    /// was there before the test's own.
    /// </summary>
    private readonly Profile? _previousProfile = AppLocal.Instance.LocalProfile;
    private readonly Profile _profile = new();

    public GameMasteryTests()
    {
        AppLocal.Instance.LocalProfile = _profile;
        _world.PutTicket("gold");
        // Level 0 needs 5 points and gives a title, level 1 needs 2 and gives one gold ticket,
        // level 2 needs 9 and gives two. The numbers are neither rising nor equal, so a look-up of
        // the wrong row shows.
        _world.Catalogue(
            Game("chess", (5, "title_knight", 1), (2, "ticket#gold", 1), (9, "ticket#gold", 2)),
            Game("bare"));
    }

    public void Dispose()
    {
        AppLocal.Instance.LocalProfile = _previousProfile;
        _world.Dispose();
    }

    /// <summary>
    /// Each tuple becomes one level, and its position in the list is the level it leads out of. The
    /// 5 minutes are the limit that the playedEnough cases test from both sides.
    /// </summary>
    private static GameInfo Game(string id, params (int xp, string prize, int amount)[] levels) => new()
    {
        id = id, productionStatus = "Live", minMinutesToCountAsWin = 5,
        masteryLevels = levels.Select(l => new GameInfo.LevelConfig { xpToUpgrade = l.xp, prizeId = l.prize, amount = l.amount }).ToList(),
    };

    /// <summary>
    /// A win gives 2 points even after 0 minutes, while a loss or a tie gives 1 however long it
    /// lasted. Time matters only for playedEnough: the second point needs more than 5 minutes, so 5
    /// gives 1 and 6 gives 2. Leaving early or still being inside a match counts nothing, not even
    /// as played.
    /// </summary>
    [Theory]
    [InlineData(MatchResultEnum.leftEarly, 60, 0, 0, 0)]
    [InlineData(MatchResultEnum.insideAMatch, 60, 0, 0, 0)]
    [InlineData(MatchResultEnum.won, 0, 2, 1, 1)]
    [InlineData(MatchResultEnum.lost, 60, 1, 1, 0)]
    [InlineData(MatchResultEnum.tie, 60, 1, 1, 0)]
    [InlineData(MatchResultEnum.playedEnough, 5, 1, 1, 0)]
    [InlineData(MatchResultEnum.playedEnough, 6, 2, 1, 0)]
    [InlineData(MatchResultEnum.playedEnough, 60, 2, 1, 0)]
    public void A_match_adds_xp_and_counts_by_its_result(MatchResultEnum result, int minutes, int xp, int played, int won)
    {
        var mastery = GameMastery.CreaNew("chess");
        mastery.AddMatchResult(result, minutes);
        Assert.Equal((0, xp, played, won), (mastery.currentLevel, mastery.currentExp, mastery.totalMatchesPlayed, mastery.totalMatchesWon));
    }

    [Fact]
    public void Level_lookups_clamp_to_the_table_and_a_game_without_levels_is_mastered_at_once()
    {
        var metagame = AppMetagame.Instance;
        // Points clamp at both ends: -1 reads the first row and everything from 2 upwards reads
        // the last, 9.
        Assert.Equal([5, 5, 2, 9, 9, 9], new[] { -1, 0, 1, 2, 3, 40 }.Select(l => metagame.GetXPToLevelUp("chess", l)));
        // Rewards do not clamp: a level outside the table gives no prize and amount 0, so a
        // finished player is not offered the last prize again.
        Assert.Equal([("title_knight", 1), (null, 0), (null, 0)], new[] { 0, 3, -1 }.Select(l => metagame.GetRewardData("chess", l)));
        Assert.Null(_world.Run(() => GameMastery.CreaNew("chess").GetPrizeImage(3)));

        // With no levels the mastery reports both ready and finished. ReadyToCollect alone
        // therefore does not promise a prize: CollectIfReady still answers false and changes
        // nothing.
        foreach (var bare in new[] { GameMastery.CreaNew("bare"), GameMastery.CreaNew("unlisted") })
        {
            Assert.Equal((true, true), (bare.ReadyToCollect(), bare.IsMaxLevel()));
            Assert.False(_world.Run(bare.CollectIfReady));
            Assert.Equal((0, 0), (bare.currentLevel, bare.currentExp));
        }
        // Without the game's record a long match that was only played long enough earns no extra point.
        var unlisted = GameMastery.CreaNew("unlisted");
        unlisted.AddMatchResult(MatchResultEnum.playedEnough, 60);
        Assert.Equal(1, unlisted.currentExp);
    }

    [Fact]
    public void Collecting_delivers_the_prize_carries_the_surplus_and_saves_the_profile()
    {
        var mastery = _profile.GetGameMastery("chess");
        // Two more than the 5 that level 0 needs, so the surplus can be followed: 7 - 5 = 2 is
        // carried to level 1.
        mastery.currentExp = 7;

        Assert.True(_world.Run(mastery.CollectIfReady));
        Assert.Equal((1, 2), (mastery.currentLevel, mastery.currentExp));
        // A title goes into the profile, so this first collection works before any wallet exists.
        Assert.Equal(["title_knight"], _profile.unlockedTitles);
        // The next level needs 2: ready again at once, and its prize goes to the wallet.
        Assert.True(mastery.ReadyToCollect());
        // Created only now, because the next prize is a ticket and needs a wallet to go to.
        var wallet = _world.LocalWallet();
        Assert.True(_world.Run(mastery.CollectIfReady));
        Assert.Equal((2, 0), (mastery.currentLevel, mastery.currentExp));
        Assert.Equal(["ticket#gold"], wallet.inventory.Select(e => e.CorrectItemId()));
        // Level 2 needs 9 points and none are left, so nothing more is collected.
        Assert.False(_world.Run(mastery.CollectIfReady));

        // Read from the device's store and not from memory, which proves that collecting saved the
        // profile.
        var stored = Profile.Parse(PlayerPrefsService.Store.GetString("dbLocal_Profile"))!.gameMasteries!.Single();
        Assert.Equal(("chess", 2, 0), (stored.gameId, stored.currentLevel, stored.currentExp));
    }

    [Fact]
    public void A_failed_or_overlapping_collection_changes_nothing_and_delivers_once()
    {
        // Made outside the profile and placed at level 1, whose prize is a ticket; 4 points are
        // more than the 2 needed, so only the delivery can fail.
        var mastery = GameMastery.CreaNew("chess");
        mastery.currentLevel = 1;
        mastery.currentExp = 4;
        // No local wallet: the ticket cannot be delivered.
        Assert.False(_world.Run(mastery.CollectIfReady));
        // Level and points move only when the prize was delivered, so a failed collection can be
        // tried again later.
        Assert.Equal((1, 4), (mastery.currentLevel, mastery.currentExp));

        var wallet = _world.LocalWallet();
        // Both calls start before either is awaited, so the second comes while the first may still
        // be delivering. One wins and spends 4 - 2 = 2 points; the other answers false instead of
        // giving a second ticket.
        var answers = _world.Run(async () =>
        {
            var first = mastery.CollectIfReady();
            var second = mastery.CollectIfReady();
            return await Task.WhenAll(first, second);
        });
        Assert.Equal([true, false], answers);
        Assert.Equal((2, 2), (mastery.currentLevel, mastery.currentExp));
        Assert.Single(wallet.inventory);
    }

    [Fact]
    public void The_end_of_a_match_counts_once_per_game_in_the_local_profile()
    {
        AppLocal.Instance.LocalUser ??= new User();
        AppLocal.Instance.UpdateUserMatchResult("chess", MatchResultEnum.won, 3);
        AppLocal.Instance.UpdateUserMatchResult("chess", MatchResultEnum.lost, 3);
        AppLocal.Instance.UpdateUserMatchResult("bare", MatchResultEnum.leftEarly, 3);

        // A win and a loss give 2 + 1 = 3 points, two matches and one win. Leaving early still
        // creates the record for "bare", with all its counts at zero.
        Assert.Equal([("chess", 3, 2, 1), ("bare", 0, 0, 0)],
            _profile.gameMasteries!.Select(m => (m.gameId!, m.currentExp, m.totalMatchesPlayed, m.totalMatchesWon)));
        // The look-up returns the stored object itself, so changes made through it are changes to
        // the profile.
        Assert.Same(_profile.gameMasteries![0], _profile.GetGameMastery("chess"));
        Assert.Equal(3, Profile.Parse(PlayerPrefsService.Store.GetString("dbLocal_Profile"))!.gameMasteries![0].currentExp);
    }

    [Fact]
    public void The_load_takes_the_profile_kept_on_the_device()
    {
        PlayerPrefsService.SavePersistentData(new Profile { gameMasteries = [new GameMastery { gameId = "chess", currentLevel = 2 }] });
        // Drops what is held in memory, so the level 2 found after loading can only come from the
        // profile saved above.
        AppLocal.Instance.ResetInstance();
        _world.Run(() => AppLocal.Instance.WaitLoading());
        Assert.Equal(2, AppLocal.Instance.LocalProfile!.GetGameMastery("chess").currentLevel);
    }
}
