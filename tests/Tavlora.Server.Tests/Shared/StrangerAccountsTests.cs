using System.Globalization;
using System.Net;
using Newtonsoft.Json.Linq;
using Tavlora.Testing;

namespace Tavlora.Server.Tests.Shared;

/// <summary>
/// A stranger on the network making a crowd of accounts from one address of its own, against the shared server in its
/// process with its shipped bounds: the crowd is a few accounts a day, counts a few referrals, adds a game's counts no
/// faster than its matches are played, and a restart gives it no fresh day; a player from another address is not held.
/// </summary>
public sealed class StrangerAccountsTests
{
    private static JObject Put(JObject item) => new() { ["table"] = "Tavlora-prod", ["item"] = item.ToString(Newtonsoft.Json.Formatting.None) };

    private static JObject Count(string game, long value) =>
        new() { ["table"] = "Tavlora-prod", ["pk"] = "gameRecords", ["sk"] = game, ["path"] = new JArray("records", "4#2"), ["value"] = value };

    private static JObject Entry(string game, string writer, int score) => Put(new JObject
    {
        ["pk"] = "gameLeaderBoard#" + game,
        ["sk"] = score.ToString("D20", CultureInfo.InvariantCulture) + "#" + Guid.NewGuid().ToString("N"),
        ["score"] = score,
        ["writerId"] = writer,
    });

    private static async Task<HttpStatusCode> SignUp(HttpClient http, string email) =>
        (await SharedServerProcess.PostAsync(http, "auth/signup", new JObject { ["email"] = email, ["password"] = "correct horse battery" })).Status;

    [NeedsAddedAddressesFact]
    public async Task A_crowd_of_accounts_from_one_address_counts_few_referrals_and_no_more_matches_than_can_be_played()
    {
        // The address's day of the server's clock holds every account this test makes.
        await SharedServerProcess.EarlyInAsync(TimeSpan.FromDays(1), TimeSpan.FromMinutes(3));
        using var addresses = AddedAddresses.Add(1);
        await using var server = await SharedServerProcess.StartAsync();
        using var stranger = server.Http(addresses[0]);
        var limits = new ServiceLimits();

        // Accounts anonymous and by e-mail share the address's day.
        var crowd = new List<(string UserId, string Token)>();
        for (var i = 0; i < limits.AnonymousAccountsPerAddress; i++)
        {
            if (i % 2 == 0)
            {
                crowd.Add(await server.SignInAnonymouslyAsync(stranger));
                continue;
            }
            var answer = await SharedServerProcess.PostAsync(stranger, "auth/signup", new JObject { ["email"] = $"crowd{i}@example.org", ["password"] = "correct horse battery" });
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            crowd.Add(((string)answer.Body["userId"]!, (string)answer.Body["idToken"]!));
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUp(stranger, "one-more@example.org"));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SharedServerProcess.PostAsync(stranger, "auth/anonymous", new JObject())).Status);

        // The crowd refers one of its own: the address counts a few referrals a day.
        var referrer = crowd[0];
        Assert.Equal(HttpStatusCode.OK, (await SharedServerProcess.PostAsync(stranger, "records/put", Put(new JObject { ["pk"] = "user#" + referrer.UserId, ["sk"] = "profile" }), referrer.Token)).Status);
        var referred = new List<HttpStatusCode>();
        foreach (var user in crowd.Skip(1).Take(limits.ReferralsPerAddress + 2))
        {
            var profile = new JObject { ["pk"] = "user#" + user.UserId, ["sk"] = "profile", ["referalId"] = referrer.UserId };
            Assert.Equal(HttpStatusCode.OK, (await SharedServerProcess.PostAsync(stranger, "records/put", Put(profile), user.Token)).Status);
            referred.Add((await SharedServerProcess.PostAsync(stranger, "records/refer", new JObject { ["table"] = "Tavlora-prod", ["referrerId"] = referrer.UserId }, user.Token)).Status);
        }
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, limits.ReferralsPerAddress), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], referred);
        var stored = await SharedServerProcess.PostAsync(stranger, "records/get", new JObject { ["table"] = "Tavlora-prod", ["pk"] = "user#" + referrer.UserId, ["sk"] = "profile" });
        Assert.Equal(limits.ReferralsPerAddress, (int)JObject.Parse((string)stored.Body["item"]!)["nReferalsGiven"]!);

        // A game's counts: a match's worth at a time, a few matches a minute for each account, four accounts' worth for the address.
        await SharedServerProcess.EarlyInAMinuteAsync();
        Assert.Equal(HttpStatusCode.Forbidden, (await SharedServerProcess.PostAsync(stranger, "records/increment", Count("ludo", 1000), crowd[1].Token)).Status);
        var perAccount = limits.MatchesPerMinute;
        foreach (var (user, index) in crowd.Take(5).Select((u, i) => (u, i)))
        {
            var counted = 0;
            for (var match = 0; match <= perAccount; match++)
            {
                if ((await SharedServerProcess.PostAsync(stranger, "records/increment", Count("ludo", 4), user.Token)).Status == HttpStatusCode.OK)
                    counted++;
            }
            Assert.True(counted == (index < 4 ? perAccount : 0), $"account {index} counted {counted} matches in a minute");
        }
        var entries = 0;
        for (var match = 0; match <= perAccount; match++)
        {
            if ((await SharedServerProcess.PostAsync(stranger, "records/put", Entry("ludo", crowd[6].UserId, 500 + match), crowd[6].Token)).Status == HttpStatusCode.OK)
                entries++;
        }
        Assert.Equal(perAccount, entries);

        // A player on another address is held by none of it.
        using var player = server.Http(SharedServerProcess.OwnAddress);
        Assert.Equal(HttpStatusCode.OK, await SignUp(player, "player@example.org"));
        var (playerId, playerToken) = await server.SignInAnonymouslyAsync(player);
        Assert.Equal(HttpStatusCode.OK, (await SharedServerProcess.PostAsync(player, "records/increment", Count("ludo", 4), playerToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await SharedServerProcess.PostAsync(player, "records/put", Entry("ludo", playerId, 900), playerToken)).Status);
        Assert.False(server.HasExited, server.Output);
    }

    [NeedsAddedAddressesFact]
    public async Task The_day_s_counts_of_an_address_survive_a_restart()
    {
        using var addresses = AddedAddresses.Add(1);
        await using var server = await SharedServerProcess.StartAsync("--Limits:AnonymousAccountsPerAddress=3");
        using (var stranger = server.Http(addresses[0]))
        {
            for (var i = 0; i < 3; i++)
                await server.SignInAnonymouslyAsync(stranger);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await SharedServerProcess.PostAsync(stranger, "auth/anonymous", new JObject())).Status);
        }

        await server.RestartAsync();
        using (var stranger = server.Http(addresses[0]))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, await SignUp(stranger, "after-restart@example.org"));
            Assert.Equal(HttpStatusCode.TooManyRequests, (await SharedServerProcess.PostAsync(stranger, "auth/anonymous", new JObject())).Status);
        }
        using var player = server.Http(SharedServerProcess.OwnAddress);
        await server.SignInAnonymouslyAsync(player);
    }
}
