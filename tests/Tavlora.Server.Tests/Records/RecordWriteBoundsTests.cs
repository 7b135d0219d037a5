/*
 * Starts the server with identity and records databases in a temporary folder and a low byte
 * allowance per user, then writes records as anonymous users carrying bearer tokens. One test
 * sends a list of writes to the shared leaderboard, the counters and another user's scores, and
 * compares each status; the other fills a user's allowance and frees part of it. Static helpers
 * build the JSON bodies and Post returns only the status. What was really stored is read from the
 * record store directly, past the HTTP layer.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Tests.Records;

/// <summary>
/// What a signed-in stranger may write into the shared game records over loopback HTTP: leaderboard entries are
/// added, never changed or taken away, game counters only rise a match's worth, numbers out of range are its fault,
/// and a user's own records are bounded in bytes.
/// </summary>
public sealed class RecordWriteBoundsTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-record-bounds-").FullName;
    private LocalServices _services = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        var settings = new ServerSettings
        {
            RunRelay = false,
            HttpUrls = "http://127.0.0.1:0",
            IdentityPath = Path.Combine(_folder, "identity.db"),
            RecordsPath = Path.Combine(_folder, "records.db"),
        };
        // Set low so that two notes of 8,000 characters fit (about 16,000 bytes with their keys)
        // and a third (about 24,000) does not.
        settings.Limits.UserRecordBytes = 20_000;
        _services = await ServerHost.StartAsync(settings);
        _http = new HttpClient { BaseAddress = new Uri(_services.FunctionsAddress!), Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _services.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    private async Task<(string UserId, string Token)> SignIn()
    {
        using var response = await _http.PostAsync("auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
        var body = JObject.Parse(await response.Content.ReadAsStringAsync());
        return ((string)body["userId"]!, (string)body["idToken"]!);
    }

    private async Task<HttpStatusCode> Post(string path, string json, string token)
    {
        // The token goes on the request and not on the shared client, because one test writes as
        // two users through the same client.
        using var request = new HttpRequestMessage(HttpMethod.Post, "records/" + path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// The item travels as a string holding JSON, not as a nested object, so it is serialised once
    /// by itself and again, with its quotes escaped, as part of the body.
    /// </summary>
    private static string Put(JObject item) => new JObject { ["table"] = "Tavlora-prod", ["item"] = item.ToString(Newtonsoft.Json.Formatting.None) }.ToString();

    /// <summary>
    /// The sort key starts with the score padded to 20 digits, the length of the largest 64-bit
    /// unsigned number, so text order equals number order. A score of 7 gives
    /// "00000000000000000007#p1p2"; unpadded, "10" would sort before "7".
    /// </summary>
    private static JObject Entry(string game, ulong score, string writer, string players = "p1p2") =>
        new() { ["pk"] = "gameLeaderBoard#" + game, ["sk"] = score.ToString("D20", System.Globalization.CultureInfo.InvariantCulture) + "#" + players, ["gameId"] = game, ["score"] = score, ["writerId"] = writer };

    /// <summary>
    /// The path and value go in as raw JSON, so callers pass an array such as ["records","wins"]
    /// and either a bare number or a quoted string. This also lets a number too big for 64 bits be
    /// sent digit for digit. The keys are not escaped and must hold no quotes.
    /// </summary>
    private static string Update(string pk, string sk, string path, string value) =>
        "{\"table\":\"Tavlora-prod\",\"pk\":\"" + pk + "\",\"sk\":\"" + sk + "\",\"path\":" + path + ",\"value\":" + value + "}";

    [Fact]
    public async Task A_stranger_adds_to_the_shared_game_records_only_what_a_match_would()
    {
        var (user, token) = await SignIn();
        // Only the id of the second user is needed, as the target of writes made with the first
        // user's token.
        var (other, _) = await SignIn();
        var game = new string('g', 100);
        // The rows run from top to bottom against one store, so their order matters: the second
        // and third rows address the entry that the first one created. A write that breaks a rule
        // is answered with 403, while 18446744073709551616, which is 2 to the 64th and one more
        // than an unsigned 64-bit number can hold, is answered with 400. Both a made-up id of 100
        // letters and the well-formed id "chess", missing from the catalogue, are refused.
        var writes = new (string What, string Path, string Body, HttpStatusCode Answer)[]
        {
            ("a new entry of a match", "put", Put(Entry("tictactoe", 7, user)), HttpStatusCode.OK),
            ("the same entry written over", "put", Put(Entry("tictactoe", 7, user)), HttpStatusCode.Forbidden),
            ("an entry taken away", "delete", "{\"table\":\"Tavlora-prod\",\"pk\":\"gameLeaderBoard#tictactoe\",\"sk\":\"00000000000000000007#p1p2\"}", HttpStatusCode.Forbidden),
            ("an entry above the bound of scores", "put", Put(Entry("tictactoe", 1_000_000_000_000, user)), HttpStatusCode.Forbidden),
            ("an entry whose key tells another score", "put", Put(new JObject { ["pk"] = "gameLeaderBoard#tictactoe", ["sk"] = "99999999999999999999#p1", ["score"] = 3 }), HttpStatusCode.Forbidden),
            ("an entry of no game's id", "put", Put(Entry(game, 3, user)), HttpStatusCode.Forbidden),
            ("an entry of a game the catalogue lacks", "put", Put(Entry("chess", 3, user)), HttpStatusCode.Forbidden),
            ("an entry naming another writer", "put", Put(Entry("tictactoe", 5, other)), HttpStatusCode.Forbidden),
            ("an entry naming no writer", "put", Put(new JObject { ["pk"] = "gameLeaderBoard#tictactoe", ["sk"] = "00000000000000000004#p1", ["score"] = 4 }), HttpStatusCode.Forbidden),
            ("a game's counters written whole", "put", Put(new JObject { ["pk"] = "gameRecords", ["sk"] = "tictactoe", ["records"] = new JObject { ["wins"] = 1_000_000 } }), HttpStatusCode.Forbidden),
            ("a game's counters taken away", "delete", "{\"table\":\"Tavlora-prod\",\"pk\":\"gameRecords\",\"sk\":\"tictactoe\"}", HttpStatusCode.Forbidden),
            ("a counter raised by a match", "increment", Update("gameRecords", "tictactoe", "[\"records\",\"wins\"]", "3"), HttpStatusCode.OK),
            ("a counter raised by a flood", "increment", Update("gameRecords", "tictactoe", "[\"records\",\"wins\"]", "1000000000"), HttpStatusCode.Forbidden),
            ("a counter lowered", "increment", Update("gameRecords", "tictactoe", "[\"records\",\"wins\"]", "-5"), HttpStatusCode.Forbidden),
            ("a counter of no game's id", "increment", Update("gameRecords", game, "[\"records\",\"wins\"]", "1"), HttpStatusCode.Forbidden),
            ("a counter of a game the catalogue lacks", "increment", Update("gameRecords", "chess", "[\"records\",\"wins\"]", "1"), HttpStatusCode.Forbidden),
            ("a step past the 64-bit range", "increment", Update("user#" + other, "user", "[\"n\"]", "18446744073709551616"), HttpStatusCode.BadRequest),
            ("another's best score of a game the catalogue lacks", "raise", Update("user#" + other, "user", "[\"selfLeaderBoardScores\",\"chess\"]", "\"5\""), HttpStatusCode.Forbidden),
            ("another's best score of no game's id", "raise", Update("user#" + other, "user", "[\"selfLeaderBoardScores\",\"" + game + "\"]", "\"5\""), HttpStatusCode.Forbidden),
        };
        // Each write is awaited before the next is sent, and the row's label is the failure
        // message, so a failed run names the write that was answered wrongly.
        foreach (var (what, path, body, answer) in writes)
            Assert.True(answer == await Post(path, body, token), what);
        // The single accepted increment was 3, so this value shows that the refused increments,
        // the whole write and the delete left the counter untouched.
        Assert.Contains("\"wins\":3", _services.Records!.Get("Tavlora-prod", "gameRecords", "tictactoe"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task What_a_user_writes_is_bounded_in_bytes_wherever_it_lies()
    {
        var (user, token) = await SignIn();
        var (_, other) = await SignIn();
        JObject Note(string pk, int i) => new() { ["pk"] = pk, ["sk"] = "note" + i, ["text"] = new string('n', 8000) };
        Assert.Equal(HttpStatusCode.OK, await Post("put", Put(Note("user#" + user, 1)), token));
        // This note lies under a shared key, yet it is added to the same tally as the user's own
        // record, which now stands at about 16,000 of 20,000 bytes.
        Assert.Equal(HttpStatusCode.OK, await Post("put", Put(Note("notes", 2)), token));
        // A third note would bring the tally to about 24,000 bytes, so it is refused with 400 both
        // under the shared key and, in the next call, under the user's own.
        Assert.Equal(HttpStatusCode.BadRequest, await Post("put", Put(Note("notes", 3)), token));
        Assert.Equal(HttpStatusCode.BadRequest, await Post("put", Put(Note("user#" + user, 4)), token));
        // Writing an item over counts it once; what is taken away counts no more; another user has bytes of its own.
        Assert.Equal(HttpStatusCode.OK, await Post("put", Put(Note("notes", 2)), token));
        Assert.Equal(HttpStatusCode.OK, await Post("delete", "{\"table\":\"Tavlora-prod\",\"pk\":\"notes\",\"sk\":\"note2\"}", token));
        // The same note was refused above; it fits now because the delete gave back about 8,000
        // bytes.
        Assert.Equal(HttpStatusCode.OK, await Post("put", Put(Note("notes", 3)), token));
        // The first user is again near the limit, so this success under the same key shows that
        // bytes are tallied by writer and not by key.
        Assert.Equal(HttpStatusCode.OK, await Post("put", Put(Note("notes", 5)), other));
        Assert.Null(_services.Records!.Get("Tavlora-prod", "user#" + user, "note4"));
    }
}
