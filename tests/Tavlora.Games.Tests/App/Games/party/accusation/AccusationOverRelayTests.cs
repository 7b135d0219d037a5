using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Accusation;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Accusation.AccusationFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Accusation;

/// <summary>Accusation between two devices and a bot over the relay on loopback, to the end: the devices alike after every frame, a shout, forged actions refused.</summary>
public sealed class AccusationOverRelayTests
{
    [Fact]
    public void Two_people_and_a_bot_play_to_the_end_alike_through_badges_and_votes_with_a_shout_and_forgeries_refused()
    {
        using var match = RelayMatch.StartRules(Registered, ["Ana", "Bo"], ["Ana", "Bo"], ["Cy"], State);
        var ids = new[] { match.Devices[0].Player.id!, match.Devices[1].Player.id! };
        var bot = match.On(0, c => c.playerDatas.Single(p => p.isBot).id!);
        match.Harness.Frames.StepUntil(() => match.On(0, c => Text(c, AccusationGame.kPhase)) == AccusationGame.kAccuse && match.On(1, c => Text(c, AccusationGame.kPhase)) == AccusationGame.kAccuse,
            "the first turn on both devices", TimeSpan.FromMinutes(1));
        Assert.Equal(ids[0], match.On(1, c => Text(c, AccusationGame.kAccuser)));

        Forgeries(match, ids, bot);

        // The first person lets the first turn run out: a shout on both devices, nobody scores.
        match.Harness.Frames.StepUntil(() => match.On(0, c => Text(c, AccusationGame.kOutcome)) == AccusationGame.kShout && match.On(1, c => Text(c, AccusationGame.kOutcome)) == AccusationGame.kShout,
            "the shout", TimeSpan.FromMinutes(1));

        var acted = new[] { 0, 0 };
        // A person acts once on each match it sees, and once its last action came back: acting on every delivered action
        // (a bot's, a clock's, its own tap's second) or on a match another's move changed while its own was on its way
        // would act twice on one match and fill the room with refused copies.
        var once = new ActOnce();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = ids[device];
            if (!once.May(device, c, me, State(c)))
                return false;
            var phase = Text(c, AccusationGame.kPhase);
            if (phase == AccusationGame.kAccuse && Text(c, AccusationGame.kAccuser) == me)
            {
                // The badge of the next player in the strip, tapped on the person's own phone.
                var strip = Own<ZazaPlayerCarouselWidget>(c, AccusationGame.kCarousel, me);
                ((ZazaAvatarWidget)strip.icons[(AccusationGame.Slot + 1) % strip.icons.Count].widgetObject).OnClicked();
            }
            else if (phase == AccusationGame.kVote && Text(c, AccusationGame.kAccuser) != me && Text(c, AccusationGame.kAccused) != me
                && !c.playerDatas.Single(p => p.id == me).GetValue<bool>(AccusationGame.kVoted))
                Own<ButtonWidget>(c, device == 0 ? AccusationGame.kAgreeButton : AccusationGame.kDisagreeButton, me).OnClicked();
            else
                return false;
            once.Acted(device, c, me, State(c));
            acted[device]++;
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(3));

        Assert.True(acted.All(a => a >= 2), "each person played: " + string.Join(", ", acted));
        Assert.Equal(match.On(0, State), match.On(1, State));
        Assert.Equal(6, match.On(1, c => Int(c, AccusationGame.kTurn)));
        var points = match.On(1, c => c.playerDatas.Sum(p => Score(c, p.id!)));
        Assert.InRange(points, 1, 5);
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 50, "digests compared on " + compared + " frames");
        Assert.All(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2), g => Assert.Single(g.Select(d => d.Digest).Distinct()));
    }

    // On the first person's turn: the other person or the bot accusing, the accuser naming itself or nobody,
    // the accuser sending for another, and a vote before any accusation: all refused.
    private static void Forgeries(RelayMatch match, string[] ids, string bot)
    {
        var expected = match.On(0, State);
        void Refused(int device, string action, GameRpcData data, string what)
        {
            match.Send(device, action, data);
            match.Harness.Frames.Step(20);
            Assert.True(expected == match.On(0, State) && expected == match.On(1, State), what + " changed the match");
        }
        var accuse = AccusationGame.AccuseAction;
        Refused(1, accuse, new PresenterWithLastIdRpcData(ids[1], AccusationGame.kBadge, ids[0]), "an accusation out of turn");
        Refused(0, accuse, new PresenterWithLastIdRpcData(ids[0], AccusationGame.kBadge, ids[0]), "an accusation of oneself");
        Refused(0, accuse, new PresenterWithLastIdRpcData(ids[0], AccusationGame.kBadge, "nobody"), "an accusation of no player");
        Refused(1, accuse, new PresenterWithLastIdRpcData(bot, AccusationGame.kBadge, ids[1]), "an accusation sent for the bot");
        Refused(1, AccusationGame.kAgreeButton + "#" + ClickableWidget.kOnClick, new PresenterRpcData(ids[1], AccusationGame.kAgreeButton), "a vote before an accusation");
    }
}
