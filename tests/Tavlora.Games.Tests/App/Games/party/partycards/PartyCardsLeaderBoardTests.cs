using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Games.App.Games;
using Tavlora.Games.App.Games.Party;
using Tavlora.Games.App.Games.Party.PartyCards;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.Tests.App.Games.Party.PartyCards.PartyCardsFixture;

namespace Tavlora.Games.Tests.App.Games.Party.PartyCards;

/// <summary>A full room of party cards over the relay, its host writing the leaderboard to the records endpoint on loopback with the service's own limits.</summary>
public sealed class PartyCardsLeaderBoardTests
{
    /// <summary>The service's time: the host device's frame clock, so that the minutes the host waits pass for the service too.</summary>
    private sealed class HostTime : TimeProvider
    {
        public HarnessDevice? Host { get; set; }

        public override DateTimeOffset GetUtcNow() => Host?.Clock.UtcNow ?? base.GetUtcNow();
    }

    /// <summary>The application's end of match, keeping the end screens it makes so that the host's person taps them.</summary>
    private sealed class TappedEnd : EndOfMatchServices
    {
        public List<AnimationPresenter> Made { get; } = [];

        public override AnimationPresenter MakePresenter(string template, GameDisplayController display)
        {
            var presenter = base.MakePresenter(template, display);
            Made.Add(presenter);
            return presenter;
        }
    }

    [Fact]
    public async Task Eight_people_play_the_deck_out_and_the_hosts_end_of_match_stores_every_ones_entry_past_the_bound_of_a_minute()
    {
        var time = new HostTime();
        await using var service = await RecordsService.StartAsync(time, seeded: true);
        var accounts = new List<(string UserId, string Token)>();
        for (var i = 0; i < 8; i++)
            accounts.Add(await service.SignInAsync());
        foreach (var (userId, _) in accounts)
            service.Store.Put("Tavlora-prod", new User { id = userId, nickname = "n" + userId[..4] }.GetJson());

        // Each person plays for themself (no teams), on a device of their own account.
        string[] names = ["Ana", "Bo", "Cy", "Di", "Ed", "Fa", "Gu", "Hu"];
        using var match = RelayMatch.StartRules(Registered, names, [], State, _ => [], (i, device) =>
        {
            var prefs = new MemoryPrefsStore();
            prefs.SetInt("DoneOnboarding", 1);
            service.StartDevice(device.Device, accounts[i].UserId, accounts[i].Token, prefs);
            device.Device.Run(() => device.Player.userId = accounts[i].UserId);
            if (i == 0)
                time.Host = device.Device;
        });
        var host = match.Devices[0].Device;
        match.Harness.Frames.Await(host.Start(() =>
        {
            ShippedRulesGames.Register(PartyGamesModule.Games);
            return AppGames.Instance.Load();
        }), "the host's catalogue");
        Assert.NotNull(host.Run(() => AppGames.GetGameById(PartyCardsGame.Id)));

        // Party cards as shipped ranks by the cards each player did but gives no rank points, so its end writes no
        // entry: here each player's done cards are its points.
        for (var d = 0; d < match.Devices.Count; d++)
            match.On(d, c => c.gameGraphs!.scopeEngine!.statsBlock!.finalRankPointsProps = [PartyCardsGame.kDone]);

        var end = new TappedEnd();
        host.Run(() => GameEndingRoutine.Services = end);
        var ids = match.Devices.Select(d => d.Player.id!).ToArray();
        PlayDeckOut(match, ids, "the empty deck on every device", TimeSpan.FromMinutes(4));
        var done = match.On(0, c => c.playerDatas.ToDictionary(p => p.id!, p => Convert.ToUInt64(p.GetValue<object>(PartyCardsGame.kDone), System.Globalization.CultureInfo.InvariantCulture)));

        // Six entries go at once; the service refuses the seventh and eighth as too many for the minute, and the host
        // writes them again once the minute has passed.
        IReadOnlyList<string> Entries() => service.Store.Query("Tavlora-prod", "gameLeaderBoard#" + PartyCardsGame.Id, null, false, null).Items;
        match.Harness.Frames.StepUntil(() =>
        {
            host.Run(() =>
            {
                foreach (var screen in end.Made)
                    screen.Click();
                end.Made.Clear();
            });
            return Entries().Count == 8;
        }, "every person's entry", TimeSpan.FromMinutes(3));
        var stored = Entries().Select(e => GameLeaderBoard.Parse(e)!).ToList();
        Assert.Equal(ids.Order(StringComparer.Ordinal), stored.Select(e => e.avatarInfos!.Single().playerId!).Order(StringComparer.Ordinal));
        Assert.All(stored, e => Assert.Equal(done[e.avatarInfos!.Single().playerId!], e.score));

        // Every guest's best is its stored entry's score.
        match.Harness.Frames.StepUntil(() => accounts.Skip(1).All(a => User.Parse(service.Store.Get("Tavlora-prod", "user#" + a.UserId, "user"))?.selfLeaderBoardScores?.ContainsKey(PartyCardsGame.Id) == true),
            "every guest's best", TimeSpan.FromMinutes(1));
        for (var i = 1; i < ids.Length; i++)
            Assert.Equal(done[ids[i]], User.Parse(service.Store.Get("Tavlora-prod", "user#" + accounts[i].UserId, "user"))!.selfLeaderBoardScores![PartyCardsGame.Id]);
    }
}
