using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.PartyCards;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.PartyCards.PartyCardsFixture;

namespace Tavlora.Games.Tests.App.Games.Party.PartyCards;

/// <summary>Party cards between two devices and a bot over the relay on loopback, to the empty deck: alike after every frame, taps out of turn refused.</summary>
public sealed class PartyCardsOverRelayTests
{
    [Fact]
    public void Two_people_and_a_bot_play_the_deck_out_alike_and_a_tap_out_of_turn_changes_nothing()
    {
        using var match = RelayMatch.StartRules(Registered, ["Ana", "Bo"], ["Ana", "Bo"], ["Cy"], State, tv: true);
        var ids = new[] { match.Devices[0].Player.id!, match.Devices[1].Player.id! };
        match.Harness.Frames.StepUntil(() => match.On(1, c => Text(c, PartyCardsGame.kCurrent)) == ids[0], "the first card", TimeSpan.FromMinutes(1));

        // The second person's tap on the first person's card, and one sent for the first person: refused.
        var expected = match.On(0, State);
        match.Send(1, PartyCardsGame.kDoneButton + "#" + ClickableWidget.kOnClick, new PresenterRpcData(ids[1], PartyCardsGame.kDoneButton));
        match.Harness.Frames.Step(20);
        Assert.Equal(expected, match.On(0, State));
        Assert.Equal(expected, match.On(1, State));

        // A person acts once on each match it sees, and once its last action came back: acting on every delivered action
        // (a bot's, a clock's, its own tap's second) or on a match another's move changed while its own was on its way
        // would act twice on one match and fill the room with refused copies.
        PlayDeckOut(match, ids, "the empty deck on both devices", TimeSpan.FromMinutes(3));

        Assert.Equal(match.On(0, State), match.On(1, State));
        Assert.Equal("20", match.On(1, c => Text(c, PartyCardsGame.kIndex)));
        // The TV's card shows the last message too.
        Assert.Equal(match.On(0, c => Text(c, PartyCardsGame.kMessage)), match.On(0, c => Views<ZADIV_TV_Message>(c, PartyCardsGame.kTvCard).Single().message));
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 50, "digests compared on " + compared + " frames");
        Assert.All(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2), g => Assert.Single(g.Select(d => d.Digest).Distinct()));
    }
}
