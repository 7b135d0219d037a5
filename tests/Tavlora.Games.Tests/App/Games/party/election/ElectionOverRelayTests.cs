using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Election;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Election.ElectionFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Election;

/// <summary>The election game between two devices and three bots over the relay on loopback, to the end: the devices alike after every frame, forged picks refused.</summary>
public sealed class ElectionOverRelayTests
{
    [Fact]
    public void Two_people_and_three_bots_play_to_the_end_alike_on_both_devices_and_forged_picks_are_refused()
    {
        using var match = RelayMatch.StartRules(Registered, ["Ana", "Bo"], ["Ana", "Bo"], ["bot1", "bot2", "bot3"], State);
        var ids = new[] { match.Devices[0].Player.id!, match.Devices[1].Player.id! };
        match.Harness.Frames.StepUntil(() => match.On(0, c => Text(c, ElectionGame.kPhase)) == ElectionGame.kNominate && match.On(0, RelayMatch.AtRest)
            && match.On(1, c => Text(c, ElectionGame.kPhase)) == ElectionGame.kNominate, "the first nomination", TimeSpan.FromMinutes(1));

        Forgeries(match, ids);

        var acted = new[] { 0, 0 };
        // A person acts once on each match it sees, and once its last action came back: acting on every delivered action
        // (a bot's, a clock's, its own tap's second) or on a match another's move changed while its own was on its way
        // would act twice on one match and fill the room with refused copies.
        var once = new ActOnce();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = ids[device];
            if (!c.GameRunning || !once.May(device, c, me, State(c)) || List(c, ElectionGame.kDead).Contains(me))
                return false;
            var phase = Text(c, ElectionGame.kPhase);
            var president = Text(c, ElectionGame.kPresident);
            var sent = true;
            if (phase is ElectionGame.kNominate or ElectionGame.kExecute && president == me)
            {
                var select = Own<PlayerSelectWidget>(c, phase == ElectionGame.kNominate ? ElectionGame.kNominateSelect : ElectionGame.kExecuteSelect, me);
                var pickable = select.playerButtons.Where(b => b.State != Core.App.Generic.Core.Components.ComponentState.Disabled).ToList();
                select.SelectPlayer(pickable[acted[device] % pickable.Count].id);
            }
            else if (phase == ElectionGame.kVote && !List(c, ElectionGame.kVotesYes).Contains(me) && !List(c, ElectionGame.kVotesNo).Contains(me))
                Own<ButtonWidget>(c, device == 0 ? ElectionGame.kVoteYes : ElectionGame.kVoteNo, me).OnClicked();
            else if ((phase == ElectionGame.kDiscard && president == me) || (phase == ElectionGame.kEnact && Text(c, ElectionGame.kChancellor) == me))
                Own<PolicyHandWidget>(c, ElectionGame.kHandWidget, me).PickPolicy(0);
            else
                sent = false;
            if (!sent)
                return false;
            once.Acted(device, c, me, State(c));
            acted[device]++;
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.True(acted.All(a => a >= 3), "each person played: " + string.Join(", ", acted));
        Assert.Equal(match.On(0, State), match.On(1, State));
        Assert.Contains(match.On(1, c => Text(c, ElectionGame.kWinner)), new[] { "majority", "minority" });
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 100, "digests compared on " + compared + " frames");
        Assert.All(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2), g => Assert.Single(g.Select(d => d.Digest).Distinct()));
    }

    // A nomination by anyone but the president, of the president, of someone not in the match, for another player;
    // a vote or a policy pick before their phase: none changes the match.
    private static void Forgeries(RelayMatch match, string[] ids)
    {
        var president = match.On(0, c => Text(c, ElectionGame.kPresident));
        var expected = match.On(0, State);
        var nominate = ElectionGame.kNominateSelect + "#" + PlayerSelectWidget.kSelectPlayer;
        void Refused(int device, string action, GameRpcData data, string what)
        {
            match.Send(device, action, data);
            match.Harness.Frames.Step(20);
            Assert.True(expected == match.On(0, State) && expected == match.On(1, State), what + " changed the match");
        }
        var otherDevice = ids[0] != president ? 0 : 1;
        var other = ids[otherDevice];
        Refused(otherDevice, nominate, new StringValueRpcData(other, ElectionGame.kNominateSelect, ids[1 - otherDevice]), "a nomination by a player not president");
        if (ids.Contains(president))
        {
            var d = Array.IndexOf(ids, president);
            Refused(d, nominate, new StringValueRpcData(president, ElectionGame.kNominateSelect, president), "the president nominating itself");
            Refused(d, nominate, new StringValueRpcData(president, ElectionGame.kNominateSelect, "nobody"), "a nomination of no player of the match");
        }
        Refused(otherDevice, ElectionGame.kVoteYes + "#" + ClickableWidget.kOnClick, new PresenterRpcData(other, ElectionGame.kVoteYes), "a vote before the nomination");
        Refused(otherDevice, ElectionGame.kHandWidget + "#" + PolicyHandWidget.kPickPolicy, new PresenterIntRpcData(other, ElectionGame.kHandWidget, 0), "a policy pick before the vote");
    }
}
