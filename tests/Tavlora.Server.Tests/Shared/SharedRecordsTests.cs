using System.Net;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Tests.Shared;

/// <summary>
/// The record store and the anonymous sign-in of a shared server, as a stranger with fresh accounts meets them:
/// every write counts against its writer and its address, numbers rise only so fast, and one address makes only so
/// many accounts.
/// </summary>
public sealed class SharedRecordsTests
{
    [Fact]
    public async Task Number_updates_count_against_the_writer_at_a_rate_and_fresh_accounts_are_bounded_per_address()
    {
        // The address's day of the server's clock holds every account this test makes.
        await SharedServerProcess.EarlyInAsync(TimeSpan.FromDays(1), TimeSpan.FromMinutes(3));
        await using var server = await SharedServerProcess.StartAsync(
            "--Limits:UserRecordBytes=6000", "--Limits:AddressRecordBytes=9000", "--Limits:NumberUpdatesPerUser=3", "--Limits:AnonymousAccountsPerAddress=3");
        using var http = server.Http();
        var (a, aToken) = await server.SignInAnonymouslyAsync(http);
        var (b, bToken) = await server.SignInAnonymouslyAsync(http);
        static JObject Update(string pk, string sk, JArray path, long value) =>
            new() { ["table"] = "Tavlora-prod", ["pk"] = pk, ["sk"] = sk, ["path"] = path, ["value"] = value };
        var longPath = new JArray(Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 255)));
        var note = new JObject { ["pk"] = "user#" + a, ["sk"] = "note", ["text"] = new string('n', 5000) };
        static JObject Put(JObject item) => new() { ["table"] = "Tavlora-prod", ["item"] = item.ToString(Newtonsoft.Json.Formatting.None) };
        JObject Tag(string? detour) => new()
        {
            ["pk"] = "userTag#ANA", ["sk"] = "tag", ["userId"] = b,
            ["collisionMap"] = detour == null ? new JObject() : new JObject { [a] = detour },
        };

        (string What, string Path, JObject Body, string Token, HttpStatusCode Status)[] cases =
        [
            ("a note within the writer's bytes", "put", Put(note), aToken, HttpStatusCode.OK),
            ("a tag of another user", "put", Put(Tag(null)), bToken, HttpStatusCode.OK),
            ("a store of one's own in another's tag", "put", Put(Tag(new string('x', 3000))), aToken, HttpStatusCode.Forbidden),
            ("a detour noted in another's tag", "put", Put(Tag("ANA#4321")), aToken, HttpStatusCode.OK),
            ("a fresh account's note past the address's bytes", "put", Put(new JObject { ["pk"] = "user#" + b, ["sk"] = "note", ["text"] = new string('n', 5000) }), bToken, HttpStatusCode.BadRequest),
            ("a fresh account's note within them", "put", Put(new JObject { ["pk"] = "user#" + b, ["sk"] = "note", ["text"] = new string('n', 2000) }), bToken, HttpStatusCode.OK),
            ("an increment that grows an item past them", "increment", Update("user#" + a, "counters", longPath, 1), aToken, HttpStatusCode.BadRequest),
            ("a game's counter", "increment", Update("gameRecords", "tictactoe", ["records", "wins"], 1), bToken, HttpStatusCode.OK),
            ("a second", "increment", Update("gameRecords", "tictactoe", ["records", "wins"], 1), bToken, HttpStatusCode.OK),
            ("a third", "increment", Update("gameRecords", "tictactoe", ["records", "wins"], 1), bToken, HttpStatusCode.OK),
            ("a fourth within the minute", "increment", Update("gameRecords", "tictactoe", ["records", "wins"], 1), bToken, HttpStatusCode.TooManyRequests),
        ];
        // The counter's four increments fall in one minute of the server's clock.
        await SharedServerProcess.EarlyInAMinuteAsync();
        foreach (var (what, path, body, token, status) in cases)
            Assert.True(status == (await SharedServerProcess.PostAsync(http, "records/" + path, body, token)).Status, what);

        // Two accounts made: one more from this address, then none today; this machine's own programs are not held.
        Assert.Equal(HttpStatusCode.OK, (await SharedServerProcess.PostAsync(http, "auth/anonymous", new JObject())).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SharedServerProcess.PostAsync(http, "auth/anonymous", new JObject())).Status);
        using var own = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.HttpPort}/"), Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal(HttpStatusCode.OK, (await SharedServerProcess.PostAsync(own, "auth/anonymous", new JObject())).Status);
    }
}
