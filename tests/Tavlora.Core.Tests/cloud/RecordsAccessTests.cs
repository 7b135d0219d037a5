/*
 * Runs the records service on loopback and checks which reads and writes it accepts from whom.
 * InitializeAsync signs in two users, Alice and Bob, and opens one table client for each token.
 * Tests act through those clients and then look into the service's store directly with Stored,
 * which does not pass through the access rules. Seeding a state that no client may write goes
 * through the store in the same way. A refusal reaches the client as a RecordsRefusedException
 * with an error code and an HTTP status.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>Writes through the records endpoint on loopback are checked against the real token of the signed-in user.</summary>
public sealed class RecordsAccessTests : IAsyncLifetime
{
    /// <summary>
    /// These fields are filled by InitializeAsync, which xUnit awaits before each test; the test
    /// class is built anew for each test, so each has its own service and users.
    /// </summary>
    private RecordsService _service = null!;
    private string _alice = null!;
    private string _bob = null!;
    private ICloudTable _asAlice = null!;
    private ICloudTable _asBob = null!;
    private string _aliceToken = null!;
    private string _bobToken = null!;

    public async Task InitializeAsync()
    {
        _service = await RecordsService.StartAsync();
        string token;
        (_alice, token) = await _service.SignInAsync();
        string bobToken;
        (_bob, bobToken) = await _service.SignInAsync();
        (_aliceToken, _bobToken) = (token, bobToken);
        _asBob = _service.Client(bobToken).OpenTable("Tavlora-prod");
        _asAlice = _service.Client(token).OpenTable("Tavlora-prod");
        // Put straight into the store because the endpoint would not take roles from a user. Both
        // records start with the role "tester" and the nickname "n", which later assertions expect
        // to survive.
        foreach (var user in new[] { _alice, _bob })
            _service.Store.Put("Tavlora-prod", "{\"pk\":\"user#" + user + "\",\"sk\":\"user\",\"roles\":[\"tester\"],\"nickname\":\"n\"}");
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// The members are raw JSON text placed after the two keys, so callers write their own quotes;
    /// without members the item has only its keys. Nothing is escaped.
    /// </summary>
    private static string Item(string pk, string sk, string members = "") =>
        "{\"pk\":\"" + pk + "\",\"sk\":\"" + sk + "\"" + (members.Length > 0 ? "," + members : "") + "}";

    /// <summary>
    /// Gives the stored JSON, or null when there is no such item.
    /// </summary>
    private string? Stored(string pk, string sk) => _service.Store.Get("Tavlora-prod", pk, sk);

    /// <summary>
    /// Names for the cases of the switch in the test below; a name without a matching arm makes
    /// that test throw.
    /// </summary>
    public static TheoryData<string> RefusedWrites => new()
    {
        "put another's wallet", "put if absent in another's partition", "delete another's user", "count in another's user",
        "put a role", "raise another's roles", "raise another's coins", "count own roles",
    };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public async Task Writes_into_another_users_partition_or_the_roles_are_refused(string write)
    {
        var bob = "user#" + _bob;
        // Kept as text, so that even a partial change of Bob's record would be seen.
        var before = Stored(bob, "user");
        // Covers each kind of write: put, conditional put, delete, count and raise. Raising is
        // refused in Bob's wallet even with the path that is allowed in his user item, and Alice
        // may not touch the roles in her own record either.
        Task act = write switch
        {
            "put another's wallet" => _asAlice.PutItem(Item(bob, "wallet", "\"premiumCredits\":999")),
            "put if absent in another's partition" => _asAlice.PutItemIfAbsent(Item(bob, "profile")),
            "delete another's user" => _asAlice.DeleteItem(bob, "user"),
            "count in another's user" => _asAlice.IncrementCounter(bob, "user", ["totalMatchesEnded"], 1),
            "put a role" => _asAlice.PutItem(Item("roles#admin", "role", "\"games\":[\"all\"]")),
            "raise another's roles" => _asAlice.RaiseNumber(bob, "user", ["roles", "x"], 1),
            "raise another's coins" => _asAlice.RaiseNumber(bob, "wallet", ["selfLeaderBoardScores", "g"], 1),
            "count own roles" => _asAlice.IncrementCounter("user#" + _alice, "user", ["roles", "x"], 1),
            _ => throw new ArgumentOutOfRangeException(nameof(write)),
        };
        // The call has already been started; awaiting its task inside the assertion is what brings
        // the refusal out.
        var refused = await Assert.ThrowsAsync<RecordsRefusedException>(() => act);
        Assert.Equal(("ACCESS_DENIED", HttpStatusCode.Forbidden), (refused.ErrorCode, refused.Status));
        Assert.Equal(before, Stored(bob, "user"));
        // Neither item existed before, so null shows that the refused writes created nothing.
        Assert.Null(Stored(bob, "wallet"));
        Assert.Null(Stored(bob, "profile"));
        Assert.Null(Stored("roles#admin", "role"));
    }

    [Fact]
    public async Task A_referral_counts_once_for_the_referrer_named_in_the_callers_own_profile()
    {
        // Reads the store anew on each call; a missing profile or counter counts as 0.
        var count = () => (int?)JObject.Parse(Stored("user#" + _bob, "profile") ?? "{}")["nReferalsGiven"] ?? 0;
        _service.Store.Put("Tavlora-prod", Item("user#" + _bob, "profile", "\"nReferalsGiven\":0"));
        // Alice's profile names someone other than Bob, so her claim for Bob must fail even though
        // she is signed in as herself.
        await _asAlice.PutItem(Item("user#" + _alice, "profile", "\"referalId\":\"someone-else\""));
        var refused = await Assert.ThrowsAsync<RecordsRefusedException>(() => _asAlice.CountReferral(_alice, _bob));
        Assert.Equal("ACCESS_DENIED", refused.ErrorCode);
        await Assert.ThrowsAsync<RecordsRefusedException>(() => _asAlice.CountReferral(_alice, _alice));
        // Writing the referral item by hand is refused too; it can only come from CountReferral.
        await Assert.ThrowsAsync<RecordsRefusedException>(() => _asAlice.PutItem(Item("referrals#" + _alice, "referral", "\"referrerId\":\"x\"")));
        Assert.Equal(0, count());

        // Now the profile names Bob. The first call counts and answers true; the repeat answers
        // false without an error, and the counter stays at 1.
        await _asAlice.PutItem(Item("user#" + _alice, "profile", "\"referalId\":\"" + _bob + "\""));
        Assert.True(await _asAlice.CountReferral(_alice, _bob));
        Assert.False(await _asAlice.CountReferral(_alice, _bob));
        Assert.Equal(1, count());
    }

    [Fact]
    public async Task A_user_writes_its_own_records_but_never_changes_its_roles()
    {
        var alice = "user#" + _alice;
        await _asAlice.PutItem(Item(alice, "wallet", "\"premiumCredits\":12"));
        Assert.Equal(12, (int)JObject.Parse(Stored(alice, "wallet")!)["premiumCredits"]!);

        // The write is accepted, not refused: the nickname changes, while the roles sent are
        // dropped in favour of the stored ones. A client that sends its whole user back therefore
        // does not fail over its roles.
        await _asAlice.PutItem(Item(alice, "user", "\"roles\":[\"admin\"],\"nickname\":\"Alice\""));
        var user = JObject.Parse(Stored(alice, "user")!);
        Assert.Equal(("Alice", "tester"), ((string?)user["nickname"], (string?)user["roles"]![0]));
        // The conditional write goes through because the nickname is still "Alice", and it keeps
        // the stored roles in the same way.
        Assert.True(await _asAlice.PutItemIfAttribute(Item(alice, "user", "\"roles\":[\"admin\"],\"nickname\":\"Ali\""), "nickname", "Alice"));
        Assert.Equal(["tester"], JObject.Parse(Stored(alice, "user")!)["roles"]!.Select(r => (string)r!));

        // A new item of the user's own partition never arrives with roles.
        Assert.True(await _asAlice.PutItemIfAbsent(Item(alice, "profile", "\"roles\":[\"admin\"]")));
        Assert.Null(JObject.Parse(Stored(alice, "profile")!)["roles"]);
        // A user may delete an item of its own partition.
        await _asAlice.DeleteItem(alice, "profile");
        Assert.Null(Stored(alice, "profile"));
    }

    [Fact]
    public async Task Another_players_best_score_is_the_one_thing_a_user_may_raise_in_their_record()
    {
        var bob = "user#" + _bob;
        // There is no score yet, so 40 is stored; the lower 30 then answers false, which means no
        // change and not a refusal.
        Assert.True(await _asAlice.RaiseNumber(bob, "user", ["selfLeaderBoardScores", "hearts"], 40));
        Assert.False(await _asAlice.RaiseNumber(bob, "user", ["selfLeaderBoardScores", "hearts"], 30));
        var user = JObject.Parse(Stored(bob, "user")!);
        // Only the one number was added to Bob's record: his nickname and roles are as they were
        // seeded.
        Assert.Equal((40UL, "n", "tester"), ((ulong)user["selfLeaderBoardScores"]!["hearts"]!, (string?)user["nickname"], (string?)user["roles"]![0]));
    }

    /// <summary>
    /// Three ways for a token to be invalid; the last kind is fetched through OtherInstallToken.
    /// </summary>
    public static TheoryData<string> BadTokens => new() { "none", "forged", "other install" };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_write_without_a_valid_token_is_refused_and_reads_stay_open(string kind)
    {
        // Belongs to a newly signed-in user, so the forged case starts from claims that this
        // service did issue.
        var (_, real) = await _service.SignInAsync();
        string? token = kind switch
        {
            "none" => null,
            // The same claims with the signature of another key.
            "forged" => real[..real.LastIndexOf('.')] + "." + Convert.ToBase64String(new byte[32]).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
            _ => await OtherInstallToken(),
        };
        var table = _service.Client(token).OpenTable("Tavlora-prod");
        var refused = await Assert.ThrowsAsync<RecordsRefusedException>(() => table.PutItem(Item("notes", "n1")));
        // A missing or invalid token gives 401, unlike the 403 a valid token gets for something
        // its user may not do.
        Assert.Equal(("INVALID_TOKEN", HttpStatusCode.Unauthorized), (refused.ErrorCode, refused.Status));
        Assert.Null(Stored("notes", "n1"));
        // The same client, still with its bad token, can read another user's record.
        Assert.NotNull(await table.GetItem("user#" + _bob, "user"));
    }

    /// <summary>
    /// The token is well formed but comes from a second service, which is shut down again before
    /// the token is used.
    /// </summary>
    private static async Task<string> OtherInstallToken()
    {
        await using var other = await RecordsService.StartAsync();
        return (await other.SignInAsync()).Token;
    }

    [Fact]
    public async Task A_wallet_is_read_only_by_its_owner_while_users_and_profiles_stay_readable()
    {
        var bob = "user#" + _bob;
        _service.Store.Put("Tavlora-prod", Item(bob, "wallet", "\"premiumCredits\":7"));
        _service.Store.Put("Tavlora-prod", Item(bob, "profile", "\"nickname\":\"Bob\""));
        var stranger = _service.Client(null).OpenTable("Tavlora-prod");
        var badToken = _service.Client("not-a-token").OpenTable("Tavlora-prod");

        // Another user, a caller without a token and one with an unreadable token are treated
        // alike. For reads a bad token is not an error in itself, so the wallet answers 403 and
        // not 401.
        foreach (var reader in new[] { _asAlice, stranger, badToken })
        {
            var refused = await Assert.ThrowsAsync<RecordsRefusedException>(() => reader.GetItem(bob, "wallet"));
            Assert.Equal(("ACCESS_DENIED", HttpStatusCode.Forbidden), (refused.ErrorCode, refused.Status));
            Assert.NotNull(await reader.GetItem(bob, "user"));
            Assert.NotNull(await reader.GetItem(bob, "profile"));
            // A query over the whole partition is not refused but leaves the wallet out, so a
            // caller gets two items without being told of the third. Asking for the wallet by sort
            // key gives an empty page.
            var page = await reader.Query(bob, null, false, null);
            Assert.Equal(["profile", "user"], page.Items.Select(i => (string)JObject.Parse(i)["sk"]!).Order(StringComparer.Ordinal));
            Assert.Empty((await reader.Query(bob, "wallet", false, null)).Items);
        }

        Assert.Equal(7, (int)JObject.Parse((await _asBob.GetItem(bob, "wallet"))!)["premiumCredits"]!);
        // The owner's own query holds all three items: user, profile and wallet.
        Assert.Equal(3, (await _asBob.Query(bob, null, false, null)).Items.Count);
    }

    [Fact]
    public async Task A_signed_in_user_reads_another_users_owned_expansions_and_nothing_else_of_the_wallet()
    {
        var bob = "user#" + _bob;
        _service.Store.Put("Tavlora-prod", Item(bob, "wallet", "\"premiumCredits\":7,\"ownedExpansions\":{\"g\":[\"g_expansion_a\"]}"));

        var owned = await _asAlice.GetOwnedExpansions(_bob);
        // Only the value of ownedExpansions comes back; the credits stored beside it do not.
        Assert.Equal("{\"g\":[\"g_expansion_a\"]}", owned);
        // Alice has no wallet, and that reads as null, not as a refusal.
        Assert.Null(await _asBob.GetOwnedExpansions(_alice));
        foreach (var reader in new[] { _service.Client(null).OpenTable("Tavlora-prod"), _service.Client("not-a-token").OpenTable("Tavlora-prod") })
        {
            var refused = await Assert.ThrowsAsync<RecordsRefusedException>(() => reader.GetOwnedExpansions(_bob));
            Assert.Equal(("ACCESS_DENIED", HttpStatusCode.Forbidden), (refused.ErrorCode, refused.Status));
        }
        // The narrow read opens nothing else: the wallet itself stays closed to Alice.
        await Assert.ThrowsAsync<RecordsRefusedException>(() => _asAlice.GetItem(bob, "wallet"));
    }

    /// <summary>
    /// Each name selects one arm of the switch in the test below, across configuration, store,
    /// catalogue and A/B test records.
    /// </summary>
    public static TheoryData<string> SharedWrites => new()
    {
        "rewrite the configuration", "rewrite the game version", "delete a store item", "price a catalogue item",
        "start an A/B test", "count in the configuration",
    };

    [Theory]
    [MemberData(nameof(SharedWrites))]
    public async Task The_shared_records_are_written_by_the_services_never_with_a_user_token(string write)
    {
        // Seeded past the endpoint, because a user's token cannot write these items. They have to
        // exist so that the rewrite, the delete and the count have something to damage.
        _service.Store.Put("Tavlora-prod", Item("app", "config", "\"v\":1"));
        _service.Store.Put("Tavlora-prod", Item("storeItem", "coins", "\"price\":10"));
        var before = (Stored("app", "config"), Stored("storeItem", "coins"));
        Task act = write switch
        {
            "rewrite the configuration" => _asAlice.PutItem(Item("app", "config", "\"v\":2")),
            "rewrite the game version" => _asAlice.PutItemIfAbsent(Item("app", "gameVersion", "\"min\":\"99\"")),
            "delete a store item" => _asAlice.DeleteItem("storeItem", "coins"),
            "price a catalogue item" => _asAlice.PutItem(Item("inventoryItems", "coins", "\"price\":-1000")),
            "start an A/B test" => _asAlice.PutItem(Item("ABTest", "t1")),
            "count in the configuration" => _asAlice.IncrementCounter("app", "config", ["v"], 1),
            _ => throw new ArgumentOutOfRangeException(nameof(write)),
        };
        var refused = await Assert.ThrowsAsync<RecordsRefusedException>(() => act);
        Assert.Equal(("ACCESS_DENIED", HttpStatusCode.Forbidden), (refused.ErrorCode, refused.Status));
        // Existing items must be unchanged, and the next two assertions cover items that did not
        // exist and must not have been created.
        Assert.Equal(before, (Stored("app", "config"), Stored("storeItem", "coins")));
        Assert.Null(Stored("app", "gameVersion"));
        Assert.Null(Stored("inventoryItems", "coins"));
    }

    [Fact]
    public async Task Only_the_known_tables_exist_and_an_update_path_is_bounded()
    {
        // Uses a valid token, so the refusal can only be about the table's name.
        var unknown = _service.Client((await _service.SignInAsync()).Token).OpenTable("junk");
        var refused = await Assert.ThrowsAsync<RecordsRefusedException>(() => unknown.PutItem(Item("notes", "n1")));
        Assert.Equal(("ResourceNotFoundException", HttpStatusCode.BadRequest), (refused.ErrorCode, refused.Status));
        // Reading a missing item from the second known table without a token simply succeeds; an
        // exception here would fail the test.
        await _service.Client(null).OpenTable("Tavlora-dev").GetItem("notes", "n1");

        var alice = "user#" + _alice;
        // Eight nested names are accepted and seventy are not. The last call shows that the length
        // of a single name is limited as well: 256 characters are too many.
        await _asAlice.IncrementCounter(alice, "counts", [.. Enumerable.Range(0, 8).Select(i => "p" + i)], 1);
        var deep = await Assert.ThrowsAsync<RecordsRefusedException>(() => _asAlice.IncrementCounter(alice, "counts", [.. Enumerable.Range(0, 70).Select(i => "p" + i)], 1));
        Assert.Equal("ValidationException", deep.ErrorCode);
        await Assert.ThrowsAsync<RecordsRefusedException>(() => _asAlice.IncrementCounter(alice, "counts", [new string('x', 256)], 1));
    }

    [Fact]
    public async Task A_name_tag_changes_only_for_the_user_it_names_and_others_only_note_their_detour()
    {
        // A tag's partition is the name and its sort key the code, while userId inside the item
        // says who holds it.
        var tag = Item("userTag#ALICE", "AB12", "\"username\":\"ALICE\",\"tag\":\"AB12\",\"userId\":\"" + _alice + "\"");
        Assert.True(await _asAlice.PutItemIfAbsent(tag));
        var stolen = Item("userTag#ALICE", "AB12", "\"username\":\"ALICE\",\"tag\":\"AB12\",\"userId\":\"" + _bob + "\"");
        // Kept as functions so that each write starts only inside its own assertion. Knowing the
        // right current holder does not help Bob, and he cannot create a tag in Alice's name
        // either.
        foreach (var attempt in new Func<Task>[]
        {
            () => _asBob.PutItem(stolen),
            () => _asBob.PutItemIfAttribute(stolen, "userId", _alice),
            () => _asBob.DeleteItem("userTag#ALICE", "AB12"),
            () => _asBob.PutItemIfAbsent(Item("userTag#BOBBY", "XY99", "\"userId\":\"" + _alice + "\"")),
        })
        {
            var refused = await Assert.ThrowsAsync<RecordsRefusedException>(attempt);
            Assert.Equal("ACCESS_DENIED", refused.ErrorCode);
        }
        Assert.Equal(_alice, (string?)JObject.Parse(Stored("userTag#ALICE", "AB12")!)["userId"]);

        // The collision path of the client: another user notes where its own tag went, and nothing else.
        var detour = Item("userTag#ALICE", "AB12", "\"username\":\"ALICE\",\"tag\":\"AB12\",\"userId\":\"" + _alice + "\",\"collisionMap\":{\"" + _bob + "\":\"ALICE-CD34\"}");
        // Accepted although Alice holds the tag, because the only difference is an entry under
        // Bob's own id in the collision map.
        Assert.True(await _asBob.PutItemIfAttribute(detour, "userId", _alice));
        Assert.Equal("ALICE-CD34", (string?)JObject.Parse(Stored("userTag#ALICE", "AB12")!)["collisionMap"]![_bob]);

        // Its holder gives it up (kept for the detour), and then anyone may claim it.
        Assert.True(await _asAlice.PutItemIfAttribute(detour.Replace("\"" + _alice + "\"", "null", StringComparison.Ordinal), "userId", _alice));
        // Built from the same detour item, so the map is unchanged and only the holder differs.
        // The null condition matches a tag that nobody holds, and as the new holder Bob may then
        // delete it.
        Assert.True(await _asBob.PutItemIfAttribute(detour.Replace("\"userId\":\"" + _alice + "\"", "\"userId\":\"" + _bob + "\"", StringComparison.Ordinal), "userId", null));
        await _asBob.DeleteItem("userTag#ALICE", "AB12");
        Assert.Null(Stored("userTag#ALICE", "AB12"));
    }

    [Fact]
    public async Task A_guests_name_tag_moves_to_the_account_it_signs_into_only_with_both_sessions_and_keeps_its_code()
    {
        // Alice is the guest, Bob the account she signs into, Carol a stranger.
        var (carol, carolToken) = await _service.SignInAsync();
        // Carol's client and token serve as an outsider here and as a second account further down.
        var asCarol = _service.Client(carolToken).OpenTable("Tavlora-prod");
        var aliceToken = _aliceToken;
        // The code is derived from the guest's id, so a moved tag can be recognised as the guest's
        // by its code.
        var code = Tavlora.Core.Account.UserTag.GetTag(_alice, 4);
        var tag = Item("userTag#ANON", code, "\"username\":\"ANON\",\"tag\":\"" + code + "\",\"userId\":\"" + _alice + "\"");
        Assert.True(await _asAlice.PutItemIfAbsent(tag));
        // A move needs the caller's own session and a token of the guest. Each attempt lacks one
        // of them or uses the same account for both.
        foreach (var (what, attempt) in new (string, Func<Task<string?>>)[]
        {
            ("a stranger proving only itself", () => asCarol.MoveGuestTag("anon", carolToken)),
            ("the account without the guest's session", () => _asBob.MoveGuestTag("anon", "not a token")),
            ("the account as its own guest", () => _asBob.MoveGuestTag("anon", _bobToken)),
            ("nobody signed in", () => _service.Client(null).OpenTable("Tavlora-prod").MoveGuestTag("anon", aliceToken)),
        })
        {
            // Answering null and refusing are both accepted as a failed move; the store must show
            // the tag still with Alice in either case.
            try
            {
                Assert.True(await attempt() == null, what + " moved a tag");
            }
            catch (RecordsRefusedException)
            {
                // refused: nothing moved either way
            }
            Assert.True(_alice == (string?)JObject.Parse(Stored("userTag#ANON", code)!)["userId"], what + " changed the guest's tag");
        }

        // Both sessions: the tag, with its code, is the account's, and the account's own first tag of the name leads to it.
        Assert.Equal("ANON-" + code, await _asBob.MoveGuestTag("anon", aliceToken));
        Assert.Equal(_bob, (string?)JObject.Parse(Stored("userTag#ANON", code)!)["userId"]);
        // Bob's own first tag of the name would carry the code derived from his id. That item is
        // created without a holder, and its collision map sends Bob on to the tag he was given.
        var head = JObject.Parse(Stored("userTag#ANON", Tavlora.Core.Account.UserTag.GetTag(_bob, 4))!);
        Assert.Equal(JTokenType.Null, head["userId"]!.Type);
        Assert.Equal("ANON-" + code, (string?)head["collisionMap"]![_bob]);
        // The guest no longer holds a tag of this name, so repeating the move finds nothing to do.
        Assert.Null(await _asBob.MoveGuestTag("anon", aliceToken));

        // An account that already holds its tag of the name keeps it: the guest's is given up, not doubled.
        var own = Tavlora.Core.Account.UserTag.GetTag(carol, 4);
        Assert.True(await asCarol.PutItemIfAbsent(Item("userTag#ZED", own, "\"username\":\"ZED\",\"tag\":\"" + own + "\",\"userId\":\"" + carol + "\"")));
        Assert.True(await _asAlice.PutItemIfAbsent(Item("userTag#ZED", code, "\"username\":\"ZED\",\"tag\":\"" + code + "\",\"userId\":\"" + _alice + "\"")));
        // The answer names the tag the account now uses for the name, here Carol's own and not the
        // guest's. The item at the guest's code is gone afterwards.
        Assert.Equal("ZED-" + own, await asCarol.MoveGuestTag("zed", aliceToken));
        Assert.Null(Stored("userTag#ZED", code));

        // A tag of a name at the guest's code that another user holds is not the guest's to pass on.
        Assert.True(await asCarol.PutItemIfAbsent(Item("userTag#OTHER", code, "\"username\":\"OTHER\",\"tag\":\"" + code + "\",\"userId\":\"" + carol + "\"")));
        // Alice's session is valid and the code is hers, yet Carol is the stored holder, and that
        // decides.
        Assert.Null(await _asBob.MoveGuestTag("other", aliceToken));
        Assert.Equal(carol, (string?)JObject.Parse(Stored("userTag#OTHER", code)!)["userId"]);
    }

    [Fact]
    public async Task A_guests_tag_another_writer_hands_on_between_the_moves_read_and_its_write_stays_with_its_new_holder()
    {
        var code = Tavlora.Core.Account.UserTag.GetTag(_alice, 4);
        Assert.True(await _asAlice.PutItemIfAbsent(Item("userTag#LATE", code, "\"username\":\"LATE\",\"tag\":\"" + code + "\",\"userId\":\"" + _alice + "\"")));

        // Another writer of the store's file holds its write lock: the move reads the guest's tag, then waits for its turn to write.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _service.StorePath);
        other.Open();
        // A transaction that is not deferred takes SQLite's write lock at once, before the move
        // begins.
        using var held = other.BeginTransaction(deferred: false);
        // Started without awaiting: it cannot finish while the lock above is held, and awaiting it
        // here would block the test.
        var move = _asBob.MoveGuestTag("late", _aliceToken);
        // Reads a private field by name, so renaming _writeGate in the store breaks this test at
        // run time and not at compile time.
        var writers = typeof(Tavlora.Server.Records.SqliteRecordStore).GetField("_writeGate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_service.Store)!;
        var waiting = System.Diagnostics.Stopwatch.StartNew();
        // As long as the gate can be entered, the move has not come to its write. It is released
        // before the delay because a monitor belongs to a thread and the test may continue on
        // another. The loop ends once the move holds the gate, or fails after 20 seconds.
        while (Monitor.TryEnter(writers))
        {
            Monitor.Exit(writers);
            Assert.True(waiting.Elapsed < TimeSpan.FromSeconds(20), "the move never came to write");
            Assert.False(move.IsCompleted, "the move ended before it wrote");
            await Task.Delay(5);
        }

        // Meanwhile the guest's tag passed to someone else; the move, writing now, finds that and leaves it.
        using (var write = other.CreateCommand())
        {
            write.Transaction = held;
            write.CommandText = "UPDATE items SET body = $body WHERE tbl = 'Tavlora-prod' AND pk = 'userTag#LATE' AND sk = $sk";
            write.Parameters.AddWithValue("$body", Item("userTag#LATE", code, "\"username\":\"LATE\",\"tag\":\"" + code + "\",\"userId\":\"someone-else\""));
            write.Parameters.AddWithValue("$sk", code);
            // Exactly one row proves that the guest's tag was there to be handed on; with none the
            // test would prove nothing.
            Assert.Equal(1, write.ExecuteNonQuery());
        }
        // Makes the new holder visible and frees the write lock, so the waiting move can go on.
        held.Commit();
        Assert.Null(await move);
        Assert.Equal("someone-else", (string?)JObject.Parse(Stored("userTag#LATE", code)!)["userId"]);
    }

    [Fact]
    public async Task A_device_record_changes_for_each_user_only_itself_and_is_never_listed()
    {
        // The users are listed in the order given, and the last user is named separately, so a
        // test can make the two disagree.
        string Device(string last, params string[] users) =>
            Item("userDevice", "d1", "\"deviceId\":\"d1\",\"lastUserId\":\"" + last + "\",\"userIds\":[" + string.Join(",", users.Select(u => "\"" + u + "\"")) + "]");
        await _asAlice.PutItem(Device(_alice, _alice));
        // Allowed because Bob keeps Alice in the list and adds only himself.
        await _asBob.PutItem(Device(_bob, _alice, _bob));
        // Bob may not drop Alice, name her as the last user while he stays listed, or delete a
        // record that others share. Listing the devices is refused with and without a token.
        foreach (var attempt in new Func<Task>[]
        {
            () => _asBob.PutItem(Device(_bob, _bob)),
            () => _asBob.PutItem(Device(_alice, _alice, _bob)),
            () => _asBob.DeleteItem("userDevice", "d1"),
            () => _asBob.Query("userDevice", null, false, null),
            () => _service.Client(null).OpenTable("Tavlora-prod").Query("userDevice", null, false, null),
        })
        {
            var refused = await Assert.ThrowsAsync<RecordsRefusedException>(attempt);
            Assert.Equal("ACCESS_DENIED", refused.ErrorCode);
        }
        Assert.Equal([_alice, _bob], JObject.Parse(Stored("userDevice", "d1")!)["userIds"]!.Select(u => (string)u!));

        // Bob may take himself out and leave Alice as the last user. With Alice alone on the
        // record, she may delete it.
        await _asBob.PutItem(Device(_alice, _alice));
        await _asAlice.DeleteItem("userDevice", "d1");
        Assert.Null(Stored("userDevice", "d1"));
    }

    [Fact]
    public async Task Another_players_best_score_is_raised_no_higher_than_the_bound()
    {
        var bob = "user#" + _bob;
        // One above the bound is refused outright, while exactly 1,000,000 is accepted below, so
        // the bound is inclusive.
        var refused = await Assert.ThrowsAsync<RecordsRefusedException>(() => _asAlice.RaiseNumber(bob, "user", ["selfLeaderBoardScores", "hearts"], 1_000_001));
        Assert.Equal("ACCESS_DENIED", refused.ErrorCode);
        Assert.True(await _asAlice.RaiseNumber(bob, "user", ["selfLeaderBoardScores", "hearts"], 1_000_000));
        // The bound applies to other users only: Bob may raise his own best past it.
        Assert.True(await _asBob.RaiseNumber(bob, "user", ["selfLeaderBoardScores", "hearts"], 5_000_000));
    }
}
