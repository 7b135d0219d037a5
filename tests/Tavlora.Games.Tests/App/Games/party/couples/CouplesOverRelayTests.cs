using Tavlora.Core.Net;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Couples;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Couples.CouplesFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Couples;

/// <summary>The couples quiz between two devices over the relay on loopback: one couple of two people against a couple of bots, to the end, the devices alike after every frame.</summary>
public sealed class CouplesOverRelayTests
{
    [Fact]
    public void Two_partners_on_two_devices_play_a_couple_of_bots_to_the_end_alike_and_the_tv_announces_the_answering_player()
    {
        // The two people are one couple, the bots the other.
        static List<TeamData> Pairs(string[] ids) =>
        [
            new TeamData { id = "team_A", playerIds = [ids[0], ids[1]] },
            new TeamData { id = "team_B", playerIds = [ids[2], ids[3]] },
        ];
        using var match = RelayMatch.StartRules(Registered, ["Ana", "Bo"], ["Ana", "Bo"], ["Cy", "Di"], State, tv: true, Pairs);
        var ids = new[] { match.Devices[0].Player.id!, match.Devices[1].Player.id! };
        foreach (var device in match.Devices)
            device.Device.Run(() => device.Device.Loop.Time.TimeScale = 4f);
        match.Harness.Frames.StepUntil(() => match.On(0, c => Text(c, CouplesGame.kAnswering)) == "True" && match.On(0, RelayMatch.AtRest), "the first question", TimeSpan.FromMinutes(1));
        Assert.Equal(ids[1], match.On(1, c => PlayerText(c, ids[0], CouplesGame.kPartner)));

        // The TV announces the first couple's first player with the partner, and shows both couples with their nicknames.
        match.Harness.Frames.Step(10);
        match.On(0, c =>
        {
            var announcement = Views<TvAnnouncement>(c, CouplesGame.kAnnouncement).Single();
            Assert.Equal(ids[0], announcement.id);
            Assert.Equal("Ana", announcement.nickname!.GetText());
            var couple = Views<BaseCoupleWidget>(c, CouplesGame.kTvCouple + 1).Single();
            Assert.Equal(("Ana", "Bo", "0"), (couple.myselfNickname!.GetText(), couple.youNickname!.GetText(), couple.score!.GetText()));
            Assert.True(couple.headerPlays >= 1, "the TV couple played its header");
            // Its header plays again after every transition of its table.
            var plays = couple.headerPlays;
            couple.table!.displayController!.TriggerTransitionEvent("TvTable");
            Assert.Equal(plays + 1, couple.headerPlays);
            Assert.False(Views<BaseCoupleWidget>(c, CouplesGame.kTvCouple + 3).Single().content!.ActiveSelf, "a third couple shows");
            return true;
        });

        var answered = new[] { 0, 0 };
        var ended = new[] { 0, 0 };
        var announced = new HashSet<string>(StringComparer.Ordinal);
        // A person answers once on each match it sees, and once its last answer came back: its answer takes frames on
        // its way, during which its own still reads unanswered and the partner's may come in, so answering on every
        // frame or every match it sees would tap again and flood the room with refused copies.
        var once = new ActOnce();
        match.Harness.Frames.StepUntil(() =>
        {
            if (match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning))
                return true;
            for (var d = 0; d < 2; d++)
            {
                var device = d;
                match.On(d, c =>
                {
                    if (!c.GameRunning)
                        return false;
                    if (Reveals().FirstOrDefault(r => r.isDone) is { } reveal)
                    {
                        reveal.ClickAction();
                        ended[device]++;
                        return true;
                    }
                    var me = ids[device];
                    if (!RelayMatch.AtRest(c) || Text(c, CouplesGame.kAnswering) != "True" || PlayerText(c, me, CouplesGame.kAnswered) != "False" || !once.May(device, c, me, State(c)))
                        return false;
                    once.Acted(device, c, me, State(c));
                    if (device == 0)
                        announced.Add(Text(c, CouplesGame.kAnnounced));
                    var button = (Int(c, CouplesGame.kRound) + device) % 3 == 0 ? CouplesGame.kYouButton : CouplesGame.kMyselfButton;
                    Own<CoupleSelect>(c, button, me).OnClicked();
                    answered[device]++;
                    return true;
                });
            }
            return false;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.Equal(match.On(0, State), match.On(1, State));
        var rounds = match.On(0, c => Int(c, CouplesGame.kRound));
        Assert.True(answered.All(a => a >= rounds) && ended.All(e => e >= rounds), "each person answered and ended every reveal: " + string.Join(", ", answered.Concat(ended)));
        // The announcement went round the couples' first players.
        Assert.Equal(match.On(0, c => new HashSet<string>(CouplesFixture.Couples(c).Select(t => t.playerIds[0]), StringComparer.Ordinal)), announced);
        Assert.Contains(match.On(1, c => Text(c, CouplesGame.kWinner)), new[] { "team_A", "team_B" });
        // After every frame, the devices that had applied as many actions held the same game (compared in every
        // answering window at least, where both rest).
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared >= 2 * rounds, "digests compared on " + compared + " frames");
        Assert.All(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2), g => Assert.Single(g.Select(d => d.Digest).Distinct()));
    }
}
