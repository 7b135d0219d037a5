/*
 * Checks how a leaderboard entry builds its key, name and avatar order, then runs AddScores and
 * GetTop against each table back end that CloudBackends names. The cloud tests begin with Use,
 * which points the shared AppAws at one back end, swaps the preferences store for one in memory
 * and signs in a fresh local user. Each then plays a game with a random id, so that boards kept in
 * the shared fixture do not mix. Dispose puts the earlier preferences store back.
 */
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>Leaderboard entries: keys, names and avatar order, and the end-of-match scores on both table back ends.</summary>
public sealed class GameLeaderBoardTests(CloudBackends backends) : IsolatedTest, IClassFixture<CloudBackends>
{
    /// <summary>
    /// Read when the test object is built, before Use can replace the store, so that Dispose has
    /// the right one to return to.
    /// </summary>
    private readonly IPrefsStore _previousStore = PlayerPrefsService.Store;

    protected override void Dispose(bool disposing)
    {
        PlayerPrefsService.Store = _previousStore;
        base.Dispose(disposing);
    }

    /// <summary>
    /// The avatar name is derived from the id, so an assertion on a picture also tells whose it is.
    /// A null userId stands for a player without an account.
    /// </summary>
    private static PlayerData Player(string id, string? userId = null, string nick = "Nick", bool bot = false) =>
        new() { id = id, userId = userId, nickname = nick, avatarImageName = "look-" + id, isBot = bot };

    /// <summary>
    /// The ids go into the entry in the order given; the key and avatar assertions depend on that
    /// order.
    /// </summary>
    private static GameLeaderBoard Entry(ulong score, params string[] ids) =>
        new() { gameId = "g1", score = score, avatarInfos = ids.Select(i => new GameLeaderBoard.AvatarInfos { playerId = i, avatarSprite = "look-" + i }).ToList() };

    /// <summary>
    /// One player keeps the whole name, two keep three letters each and three keep two. A shorter
    /// name gives what it has, and case is normalised: "ALICE,b,cAROL" becomes "Al-B-Ca".
    /// </summary>
    [Theory]
    [InlineData("Alice", "Alice")]
    [InlineData("Alice,Bob", "Ali-Bob")]
    [InlineData("Ana,Joana", "Ana-Joa")]
    [InlineData("Alice,Bob,Carol", "Al-Bo-Ca")]
    [InlineData("ALICE,b,cAROL", "Al-B-Ca")]
    public void Team_names_keep_a_slice_of_each_nickname(string nicks, string name) =>
        Assert.Equal(name, GameLeaderBoard.GetTeamNameBasedOnCount(nicks.Split(',').Select(n => Player(n, nick: n)).ToList()));

    [Fact]
    public void An_entry_is_keyed_by_its_padded_score_and_players_and_shows_the_local_player_first()
    {
        // The score 7 is padded to 20 digits, the length of the largest ulong, so that sort keys
        // compared as text fall in numeric order. The player ids follow without a separator.
        var entry = Entry(7, "p1", "p2");
        var item = JObject.Parse(entry.GetJson());
        Assert.Equal(("gameLeaderBoard#g1", "00000000000000000007#p1p2"), ((string?)item["pk"], (string?)item["sk"]));

        // The local player p2 moves to index 0 and p1 takes the next place; an index past the last
        // player gives null.
        AppLocal.Instance.LocalPlayer = Player("p2");
        Assert.Equal(["p2", "p1", null], new[] { 0, 1, 2 }.Select(entry.GetAvatarId));
        Assert.Equal("look-p2", entry.GetAvatarString(0));
        // A local player who is not in the entry leaves the stored order alone, and a negative
        // index gives null as well.
        AppLocal.Instance.LocalPlayer = Player("p9");
        Assert.Equal(["p1", "p2", null], new[] { 0, 1, -1 }.Select(entry.GetAvatarId));
    }

    /// <summary>
    /// Must run before any cloud call of a test. The returned user is also the local one, so a test
    /// can give its id to a player and watch that user's best change.
    /// </summary>
    private async Task<User> Use(string backend)
    {
        var (settings, factory) = await backends.ForAppAws(backend);
        AppAws.Instance.ResetInstance();
        AppAws.Instance.Configure(settings, factory);
        PlayerPrefsService.Store = new MemoryPrefsStore();
        return AppLocal.Instance.LocalUser = new User { id = "u-" + Guid.NewGuid().ToString("N")[..8] };
    }

    private static GameInfo NewGame() => new() { id = "lb-" + Guid.NewGuid().ToString("N")[..8] };

    [Theory]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public async Task A_team_is_written_only_when_it_raises_a_human_players_best(string backend)
    {
        var user = await Use(backend);
        var game = NewGame();
        // Listed as p1, P2 on purpose: the opposite of ordinal order, so the sorting shows in the
        // key and in this list.
        var team = new List<PlayerData> { Player("p1", "someone"), Player("P2", user.id) };
        using var log = Log.Capture();
        // The team's scores add up to 3 + 4 = 7, a first best for the local user. The 900 belongs
        // to a computer player and a user without a stored record, and the last score is negative,
        // so neither gives an entry.
        await GameLeaderBoard.AddScores(
        [
            (team, [3, 4]),
            ([Player("b1", bot: true), Player("b2", "stranger")], [900]),
            ([Player("p3", user.id)], [int.MinValue]),
        ], game);

        var top = Assert.Single(await GameLeaderBoard.GetTop(game, 10));
        // Players are ordered by ordinal id: upper case first.
        Assert.Equal(("00000000000000000007#P2p1", 7UL, "Nick-Nick"), (top.Id, top.score, top.name));
        // AddScores sorts the caller's own list in place; a caller that relies on its order must
        // pass a copy.
        Assert.Equal(["P2", "p1"], team.Select(p => p.id));
        Assert.Equal(7UL, user.selfLeaderBoardScores![game.Id!]);
        // The new best also reaches the copy of the user kept on the device, not only the object
        // in memory.
        Assert.Equal(7UL, User.Parse(PlayerPrefsService.Store.GetString("dbLocal_User"))!.selfLeaderBoardScores![game.Id!]);
        Assert.True(log.Contains("scored below zero", LogLevel.Warning));

        // The same best again improves nobody; a better one adds an entry and the old one stays.
        await GameLeaderBoard.AddScores([(team, [7]), (team, [8])], game);
        Assert.Equal([8UL, 7UL], (await GameLeaderBoard.GetTop(game, 10)).Select(e => e.score));
        Assert.Equal([8UL], (await GameLeaderBoard.GetTop(game, 1)).Select(e => e.score));
    }

    [Theory]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public async Task A_score_below_the_fetched_board_is_kept_off_unless_a_placeholder_is_listed(string backend)
    {
        var user = await Use(backend);
        var game = NewGame();
        // Saved directly, without AddScores, so the board holds a 50 that no user's best accounts
        // for.
        var high = Entry(50, "x1");
        high.gameId = game.Id;
        await high.Save();

        // The board has room for more, yet 10 is below its only entry and stays off. The user's
        // best is not recorded either, which lets the same score count later.
        await GameLeaderBoard.AddScores([([Player("p1", user.id)], [10])], game);
        Assert.Single(await GameLeaderBoard.GetTop(game, 10));
        Assert.Empty(user.selfLeaderBoardScores!);

        // A placeholder lets the 10 in although the placeholder's own score, 60, is higher still.
        var placeholder = Entry(60, "mock");
        (placeholder.gameId, placeholder.isMockup) = (game.Id, true);
        await placeholder.Save();
        await GameLeaderBoard.AddScores([([Player("p1", user.id)], [10])], game);
        Assert.Equal([60UL, 50UL, 10UL], (await GameLeaderBoard.GetTop(game, 10)).Select(e => e.score));
        Assert.Equal(10UL, user.selfLeaderBoardScores![game.Id!]);
    }

    [Theory]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public async Task Another_players_best_is_raised_in_their_record_without_writing_over_the_rest(string backend)
    {
        await Use(backend);
        var game = NewGame();
        var other = "o-" + Guid.NewGuid().ToString("N")[..8];
        // Written as raw JSON with a nickname beside the best of 5, so that a write replacing the
        // whole item would show as a lost nickname.
        await AppAws.Dynamo.PutItem("{\"pk\":\"user#" + other + "\",\"sk\":\"user\",\"nickname\":\"Olga\",\"selfLeaderBoardScores\":{\"" + game.Id + "\":5}}");
        async Task<JObject> Stored() => JObject.Parse((await AppAws.Dynamo.GetItem("user#" + other, "user"))!);

        // 3 does not beat the stored 5, so neither the board nor the record changes.
        await GameLeaderBoard.AddScores([([Player("o1", other)], [3])], game);
        Assert.Empty(await GameLeaderBoard.GetTop(game, 10));
        Assert.Equal(5UL, (ulong)(await Stored())["selfLeaderBoardScores"]![game.Id!]!);

        await GameLeaderBoard.AddScores([([Player("o1", other)], [9])], game);
        Assert.Equal([9UL], (await GameLeaderBoard.GetTop(game, 10)).Select(e => e.score));
        var user = await Stored();
        Assert.Equal((9UL, "Olga"), ((ulong)user["selfLeaderBoardScores"]![game.Id!]!, (string?)user["nickname"]));
    }
}
