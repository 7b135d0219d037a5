/*
 * Checks the game setup, the seating of players and the ticket rule on an AppRoom built in memory.
 * Room() puts the game in a catalogue, lets users and then bots enter the lobby, and picks the
 * game last, so the setup is worked out over a filled lobby. Tests then read the verdict or the
 * teams, or add more players through AddPlayer and look again. The catalogue stays in a field
 * until the test is disposed, and the ticket test also swaps two static members, which it must put
 * back.
 */
using Tavlora.Testing;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.Net;

/// <summary>The setup's verdict and message, team placement, the room filling and team names, without a relay.</summary>
[Collection(RoomCollection.Name)]
public sealed class RoomGameSetupTests : IsolatedTest
{
    /// <summary>
    /// Set by Room() when it is given a game and null otherwise. It holds one catalogue, so a test
    /// should call Room() with a game only once.
    /// </summary>
    private Tests.Cloud.CatalogRecords? _catalog;

    protected override void Dispose(bool disposing)
    {
        // Released before the base class tears down its isolation; tests without a game have
        // nothing to release.
        _catalog?.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Users get the ids u0, u1 and so on, and bots b0, b1 and so on; the assertions below rely on
    /// these ids and on the order of entry.
    /// </summary>
    private (AppRoom Room, RoomGameSetup Setup) Room(GameInfo? game, int users, int bots = 0)
    {
        var room = new AppRoom();
        if (game != null)
            _catalog = new Tests.Cloud.CatalogRecords(game);
        for (var i = 0; i < users; i++)
            room.lobby.PlayerEnteredRoom(new PlayerData { id = "u" + i, nickname = "user" + i, userId = "user" + i });
        for (var i = 0; i < bots; i++)
            room.lobby.PlayerEnteredRoom(new PlayerData { id = "b" + i, isBot = true });
        // ChangeGame is given only the id, so the catalogue entry must exist by now.
        if (game != null)
            room.gameSetup.ChangeGame(game.id);
        return (room, room.gameSetup);
    }

    /// <summary>
    /// Each row is a label, the game, the number of users, and the expected status and message key.
    /// "too few" has 2 users for a minimum of 3 and asks for a shared device, while the same
    /// numbers with hasBots are ready. "too many" has 3 users for a maximum of 2 and is still
    /// ready. In "team short" 3 users cannot fill two teams of two, which is wrong without bots.
    /// </summary>
    public static TheoryData<string, GameInfo?, int, GameSetupStatus, string> Verdicts => new()
    {
        { "empty", null, 1, GameSetupStatus.IsEmpty, "room_no_game_selected" },
        { "no game", null, 2, GameSetupStatus.NoGameSelected, "room_no_game_selected" },
        { "too few", new GameInfo { id = "g3", minPlayers = 3, maxPlayers = 4 }, 2, GameSetupStatus.ThisDeviceMustBeSharedToPlay, "need_more_players" },
        { "bots fill", new GameInfo { id = "g3b", minPlayers = 3, maxPlayers = 4, hasBots = true }, 2, GameSetupStatus.ReadyToPlay, "setup_is_perfect" },
        { "too many", new GameInfo { id = "g2", minPlayers = 2, maxPlayers = 2, minSizeOfATeam = 1, maxSizeOfATeam = 2 }, 3, GameSetupStatus.ReadyToPlay, "setup_is_perfect" },
        { "maintenance", new GameInfo { id = "gm", minPlayers = 2, maxPlayers = 4, productionStatus = "Maintenance" }, 2, GameSetupStatus.SetupIsWrong, "game_under_maintenance" },
        { "coming soon", new GameInfo { id = "gc", minPlayers = 2, maxPlayers = 4, productionStatus = "ComingSoon" }, 2, GameSetupStatus.SetupIsWrong, "game_coming_soon" },
        { "team short", new GameInfo { id = "gt", minPlayers = 2, maxPlayers = 4, minNumberOfTeams = 2, maxNumberOfTeams = 2, minSizeOfATeam = 2, maxSizeOfATeam = 2 }, 3, GameSetupStatus.SetupIsWrong, "room_teams_are_not_well_defined" },
        { "team short, bots fill", new GameInfo { id = "gtb", minPlayers = 2, maxPlayers = 4, minNumberOfTeams = 2, maxNumberOfTeams = 2, minSizeOfATeam = 2, maxSizeOfATeam = 2, hasBots = true }, 1, GameSetupStatus.ReadyToPlay, "setup_is_perfect" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_setup_says_whether_a_match_may_start_and_why_not(string _, GameInfo? game, int users, GameSetupStatus status, string key)
    {
        var (_, setup) = Room(game, users);
        Assert.Equal(status, setup.GetSetupStatus());
        Assert.Equal(key, setup.GetSetupMessage().key);
    }

    [Fact]
    public void Three_players_fill_two_teams_of_two_in_turn_and_a_fifth_watches()
    {
        var (room, setup) = Room(new GameInfo { id = "teams", minPlayers = 2, maxPlayers = 4, minNumberOfTeams = 2, maxNumberOfTeams = 2, minSizeOfATeam = 2, maxSizeOfATeam = 2 }, 3);
        // Seats are dealt in turn: u0 to A, u1 to B, u2 to A.
        Assert.Equal(["u0", "u2"], setup.Teams.Single(t => t.id == "team_A").playerIds);
        Assert.Equal(["u1"], setup.Teams.Single(t => t.id == "team_B").playerIds);
        // u3 takes the fourth and last seat, so u4 finds the game full and becomes a spectator.
        foreach (var id in new[] { "u3", "u4" })
            room.AddPlayer(new PlayerData { id = id, nickname = id }, false);
        Assert.Equal(PlayerData.kSpectator, room.lobby.Users.Single(u => u.id == "u4").teamId);
        // u1 sits in team B, and the next team is A even though u0 and u2 already fill it.
        Assert.Equal("team_A", setup.GetNextTeamIfPlayerChanges(room.lobby.Users.Single(u => u.id == "u1"))!.id);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "owner")]
    public void A_returning_user_takes_back_the_seat_that_became_a_bot_or_a_shared_player(bool isBot, string? sharedUserId)
    {
        var (room, setup) = Room(new GameInfo { id = "seat", minPlayers = 2, maxPlayers = 4 }, 1);
        var local = new Tavlora.Core.Account.AppLocal { LocalPlayer = new PlayerData { id = "me", nickname = "me", userId = "user-me" } };
        room.Connection = new AppNewConnection(local, room, () => new Tavlora.Core.Net.Tavnet.Manager("127.0.0.1", 9, new SynchronizationContext()));
        room.AddPlayer(local.LocalPlayer, false);
        // The match has to be running, since the test is about a seat kept during play.
        room.roomState = RoomState.Playing;
        // The seat is altered by hand to look as it does after its user left: either played by a
        // bot or shared under another user.
        var seat = setup.Players.Single(p => p.id == "me");
        (seat.isBot, seat.sharedUserId) = (isBot, sharedUserId);

        // A fresh object with the same id and user id arrives, as from a rejoining device.
        room.AddPlayer(new PlayerData { id = "me", userId = "user-me" }, false);

        // The existing seat object must be kept and only its two marks cleared; replacing it with
        // the arriving object would fail here.
        Assert.Same(seat, setup.Players.Single(p => p.id == "me"));
        Assert.Equal((false, null), (seat.isBot, seat.sharedUserId));
    }

    /// <summary>
    /// Before onboarding nothing is charged, so the ticket stays and no ad runs. After it, one
    /// ticket goes from 1 to 0 without an ad, and with no ticket one ad is shown.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1, 0)]
    [InlineData(false, 0, 0, 0)]
    [InlineData(true, 1, 0, 0)]
    [InlineData(true, 0, 0, 1)]
    public async Task A_freemium_match_spends_a_ticket_or_shows_an_ad_once_and_only_after_onboarding(bool onboarded, int tickets, int ticketsLeft, int ads)
    {
        // Both members are static and outlive the test, so their values are kept here and put back
        // in the finally block.
        var (store, ad) = (Tavlora.Core.Account.PlayerPrefsService.Store, Tavlora.Core.App.Generic.Core.Services.AdsRules.ShowRewardedAd);
        var shown = 0;
        try
        {
            // An empty store in memory starts without the onboarding mark, which is then set only
            // for the onboarded cases.
            Tavlora.Core.Account.PlayerPrefsService.Store = new Tavlora.Core.Account.MemoryPrefsStore();
            if (onboarded)
                Tavlora.Core.Account.PlayerPrefsService.MarkDoneOnboarding();
            // The game is not marked alwaysFree, so its match has to be paid for.
            var (room, _) = Room(new GameInfo { id = "paid", minPlayers = 1, maxPlayers = 4 }, 1);
            // The wallet's items refer to this record through the itemId "ticket#match", which is
            // its sort key.
            await _catalog!.Records.Table.PutItem("""{"pk":"inventoryItems","sk":"ticket#match","name":"match","itemType":"ticket","maxUses":1}""");
            var wallet = Tavlora.Core.Economy.Wallet.CreateNew("me");
            for (var i = 0; i < tickets; i++)
                wallet.inventory = [.. wallet.inventory, new Tavlora.Core.Economy.WalletItem { itemId = "ticket#match", maxUses = 1, gameId = "paid" }];
            wallet.OverrideLocalSave();
            Tavlora.Core.App.Generic.Core.Services.AdsRules.ShowRewardedAd = () => { shown++; return Task.FromResult(true); };
            wallet.UpdateInventory();
            room.locker = RoomLocker.NoGame(room);
            var snapshot = new GameRoomSync { matchId = "m-1" };
            snapshot.lobbyDataSync.gameId = "paid";

            Assert.True(await room.locker.HandleGameStarted(snapshot));
            // The same match is announced twice and must be charged once. With one ticket, a
            // second charge would find the wallet empty and show an ad, which the expected 0 ads
            // would catch.
            Assert.True(await room.locker.HandleGameStarted(snapshot));

            Assert.Equal("m-1", room.locker.lastMatchIdConsumed);
            Assert.Equal(ticketsLeft, wallet.inventory.Count(e => e.IsConsumable));
            Assert.Equal(ads, shown);
            // Only a watched ad leaves an unlock for the game; a missing list counts as no unlock.
            Assert.Equal(ads == 1, wallet.adsData.gamesUnlockedWithAd?.Any(u => u.gameId == "paid") ?? false);
        }
        finally
        {
            (Tavlora.Core.Account.PlayerPrefsService.Store, Tavlora.Core.App.Generic.Core.Services.AdsRules.ShowRewardedAd) = (store, ad);
        }
    }

    [Fact]
    public void Filling_a_game_of_teams_gives_each_team_short_of_its_size_bots_of_its_own_and_a_bot_added_for_a_team_sits_in_it()
    {
        var game = new GameInfo { id = "teambots", minPlayers = 4, maxPlayers = 4, minNumberOfTeams = 2, maxNumberOfTeams = 2, minSizeOfATeam = 2, maxSizeOfATeam = 2, hasBots = true, defaultNumberBots = 1 };
        var (room, setup) = Room(game, 1);
        // u0 sits in one of the two teams, and the bot is meant for the other.
        var other = setup.PlayingTeams.Single(t => !t.playerIds.Contains("u0"));
        var bot = PlayerData.CreateBot();
        // The team is set before the bot is added, because AddPlayer is what seats it.
        bot.teamId = other.id;
        room.AddPlayer(bot, false);
        Assert.Contains(bot.id, other.playerIds);

        setup.FillGameRoomIfNotEnoughPlayers();
        Assert.Equal(4, setup.Players.Count);
        // Checking each team matters: a fill that only counted players could reach four with a
        // split of three and one.
        Assert.All(setup.PlayingTeams, t => Assert.Equal(2, t.playerIds.Count));
        Assert.Equal(GameSetupStatus.ReadyToPlay, setup.GetSetupStatus());
    }

    [Fact]
    public void Filling_with_bots_never_passes_the_games_maximum()
    {
        // One user and the default of 5 bots would make 6 players, so the fill has to stop at the
        // maximum of 4.
        var (_, setup) = Room(new GameInfo { id = "fill", minPlayers = 4, maxPlayers = 4, hasBots = true, defaultNumberBots = 5 }, 1);
        setup.FillGameRoomIfNotEnoughPlayers();
        Assert.Equal(4, setup.Players.Count);
        Assert.Equal(GameSetupStatus.ReadyToPlay, setup.GetSetupStatus());
    }

    /// <summary>
    /// The expected names share out six letters: 3 + 3 for two names, 2 + 4 when one has only two
    /// letters to give, and 2 + 2 + 2 for three. A lone player's four letters fit whole, and the
    /// first letter is raised, as in "Ali".
    /// </summary>
    [Theory]
    [InlineData(new[] { "alice", "Bob" }, "Ali-Bob")]
    [InlineData(new[] { "Jo", "Samantha" }, "Jo-Sama")]
    [InlineData(new[] { "Alexander", "Bo", "Christine" }, "Al-Bo-Ch")]
    [InlineData(new[] { "Solo" }, "Solo")]
    public void Playing_teams_are_named_after_their_players(string[] nicknames, string name)
    {
        var (room, setup) = Room(null, 0);
        var team = TeamData.CreateTeam(0, 1, 4, true, "x");
        foreach (var (nick, i) in nicknames.Select((n, i) => (n, i)))
        {
            // The team holds only ids, so each player must also be in the lobby for the nickname
            // to be found.
            room.lobby.PlayerEnteredRoom(new PlayerData { id = "p" + i, nickname = nick });
            team.playerIds.Add("p" + i);
        }
        setup.UpdatePlayingTeamNames([team]);
        Assert.Equal(name, team.teamName);
    }
}
