/*
 * Posts document operations with the tokens of anonymous accounts and checks which ones the store
 * accepts. The first test uses the fixture's server, which the class shares; the second starts its
 * own with small quotas, so that its counts begin at zero. Both run a table of named cases in
 * order against one server, so what an early case stored matters to the later ones, and the name
 * tells which case failed.
 */
using System.Net;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Tests.Shared;

/// <summary>The document store of a shared server as a signed-in stranger on the network meets it.</summary>
public sealed class SharedDocumentsTests(SharedServerFixture fixture) : IClassFixture<SharedServerFixture>
{
    /// <summary>
    /// The values travel as a string that holds JSON, not as a nested object, and the property is
    /// left out when there are none.
    /// </summary>
    private static JObject Merge(string id, JObject increments, string? values = null)
    {
        var body = new JObject { ["collection"] = "gameStats", ["id"] = id, ["increments"] = increments };
        if (values != null)
            body["values"] = values;
        return body;
    }

    [Fact]
    public async Task Devices_only_add_bounded_increments_to_counters_of_the_apps_form_and_never_replace_or_delete_them()
    {
        var server = fixture.Server;
        using var http = server.Http();
        var (_, token) = await server.SignInAnonymouslyAsync(http);
        // Only the first case may change this document. Among the others, long.MinValue is a
        // decrement whose negation does not fit a long, "a value of its own" sends no increments
        // so that only the value can be refused, and the megabyte id is turned away for its size,
        // with 413 instead of 400.
        const string id = "ticTacToe#prod#2026-12-30";
        (string What, string Operation, JObject Body, HttpStatusCode Status)[] cases =
        [
            ("the app's merge", "merge", Merge(id, new JObject { ["gameStarted"] = 1, ["gameTimeSpent"] = 3 }, "{\"gameId\":\"ticTacToe\"}"), HttpStatusCode.OK),
            ("a decrement", "merge", Merge(id, new JObject { ["gameStarted"] = long.MinValue }), HttpStatusCode.BadRequest),
            ("an increment past the bound", "merge", Merge(id, new JObject { ["gameStarted"] = 1000 }), HttpStatusCode.BadRequest),
            ("a number past any range", "merge", Merge(id, JObject.Parse("{\"gameTimeSpent\":100000000000000000000000000000000}")), HttpStatusCode.BadRequest),
            ("a field that is no counter", "merge", Merge(id, new JObject { ["premiumCredits"] = 1 }), HttpStatusCode.BadRequest),
            ("a value of its own", "merge", Merge(id, [], "{\"gameStarted\":1000000}"), HttpStatusCode.BadRequest),
            ("an id of another form", "merge", Merge("anything-at-all", new JObject { ["gameStarted"] = 1 }), HttpStatusCode.BadRequest),
            ("a long id", "merge", Merge("g#prod#" + new string('9', 4000), new JObject { ["gameStarted"] = 1 }), HttpStatusCode.BadRequest),
            ("an id of a megabyte", "merge", Merge(new string('x', 1024 * 1024), new JObject { ["gameStarted"] = 1 }), HttpStatusCode.RequestEntityTooLarge),
            ("a replacement", "set", new JObject { ["collection"] = "gameStats", ["id"] = id, ["fields"] = "{\"gameStarted\":0}" }, HttpStatusCode.Forbidden),
            ("a deletion", "delete", new JObject { ["collection"] = "gameStats", ["id"] = id }, HttpStatusCode.Forbidden),
        ];
        foreach (var (what, operation, body, status) in cases)
            Assert.True(status == (await SharedServerProcess.PostAsync(http, "documents/" + operation, body, token)).Status, what);

        // Reading back shows that the refused cases left no trace: had the increment of 1000 been
        // added, gameStarted would be 1001 and not 1.
        var (read, got) = await SharedServerProcess.PostAsync(http, "documents/get", new JObject { ["collection"] = "gameStats", ["id"] = id }, token);
        Assert.Equal(HttpStatusCode.OK, read);
        var fields = JObject.Parse((string)got["fields"]!);
        Assert.Equal((1, 3, "ticTacToe"), ((int)fields["gameStarted"]!, (int)fields["gameTimeSpent"]!, (string)fields["gameId"]!));
    }

    [Fact]
    public async Task New_documents_are_bounded_per_user_and_per_address()
    {
        // The new documents of one day of the server's clock.
        await SharedServerProcess.EarlyInAsync(TimeSpan.FromDays(1), TimeSpan.FromMinutes(1));
        await using var server = await SharedServerProcess.StartAsync("--Limits:DocumentsPerUser=3", "--Limits:DocumentsPerAddress=5");
        using var http = server.Http();
        // Both accounts sign in through the same client, so they share one address and its quota
        // of five.
        var (first, second) = ((await server.SignInAnonymouslyAsync(http)).Token, (await server.SignInAnonymouslyAsync(http)).Token);
        // The day makes the id, so a new day asks for a new document and a repeated one merges
        // into what exists. D2 pads it to two digits: 1 becomes "01".
        async Task<HttpStatusCode> New(string token, int day) =>
            (await SharedServerProcess.PostAsync(http, "documents/merge", Merge($"ticTacToe#prod#2026-12-{day:D2}", new JObject { ["gameStarted"] = 1 }), token)).Status;

        (string What, string Token, int Day, HttpStatusCode Status)[] cases =
        [
            ("the first user's first", first, 1, HttpStatusCode.OK),
            ("the first user's second", first, 2, HttpStatusCode.OK),
            ("the first user's third", first, 3, HttpStatusCode.OK),
            ("the first user's fourth, past its quota", first, 4, HttpStatusCode.TooManyRequests),
            ("a merge into one it made", first, 1, HttpStatusCode.OK),
            ("the second user's first", second, 5, HttpStatusCode.OK),
            ("the second user's second", second, 6, HttpStatusCode.OK),
            ("the second user's third, past the address's quota", second, 7, HttpStatusCode.TooManyRequests),
        ];
        // The first user makes three documents and its fourth is refused. Its merge into day 1
        // creates nothing and passes even with the quota used up. The second user's two are the
        // address's fourth and fifth, so the refused one was not counted; its third would fit its
        // own quota of three but is the address's sixth.
        foreach (var (what, token, day, status) in cases)
            Assert.True(status == await New(token, day), what);
    }
}
