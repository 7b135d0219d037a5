using Tavlora.Core.GameBox.Model;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Election;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Election.ElectionFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Election;

/// <summary>
/// The election rules on one device of a loop-back room, every seat a person this device plays for: the deal by
/// match size, rounds of nominations, votes and policies, the powers, the ends, and the refusals.
/// </summary>
/// <remarks>An action is offered to a player through the views that send it, so the match runs shown in the window.</remarks>
[Collection(CodeGameWindowCollection.Name)]
public sealed class ElectionRulesTests
{
    private const string NominateAction = ElectionGame.kNominateSelect + "#" + PlayerSelectWidget.kSelectPlayer;
    private const string ExecuteAction = ElectionGame.kExecuteSelect + "#" + PlayerSelectWidget.kSelectPlayer;

    private static CodeGameWindow Start(int players, int seed = 3) =>
        CodeGameWindow.Start(Registered, seed, ["me", .. Enumerable.Range(2, players - 1).Select(i => "p" + i)], [], null);

    [Theory]
    [InlineData(5, 2, 1)]
    [InlineData(6, 2, 1)]
    [InlineData(7, 3, 2)]
    [InlineData(10, 4, 3)]
    public void The_deal_draws_the_minority_with_one_leader_the_deck_of_eleven_and_six_and_the_first_seat_presides(int players, int minority, int power)
    {
        using var window = Start(players);
        var c = window.Controller;
        var fascists = List(c, ElectionGame.kFascists);
        Assert.Equal(minority, fascists.Count);
        Assert.Contains(Text(c, ElectionGame.kLeader), fascists);
        var roles = window.On(() => c.playerDatas.Select(p => PlayerText(c, p.id!, ElectionGame.kRole)).ToList());
        Assert.Equal((1, minority - 1, players - minority), (roles.Count(r => r == "leader"), roles.Count(r => r == "minority"), roles.Count(r => r == "majority")));
        var deck = Text(c, ElectionGame.kDeck);
        Assert.Equal((11, 6), (deck.Count(p => p == 'L'), deck.Count(p => p == 'F')));
        Assert.Equal((power, 17, "me", ElectionGame.kNominate), (Int(c, ElectionGame.kPowerIndex), Int(c, ElectionGame.kCardsAmount), Text(c, ElectionGame.kPresident), Text(c, ElectionGame.kPhase)));
        Assert.Empty(List(c, ElectionGame.kDead));
    }

    [Fact]
    public void Failed_votes_move_the_tracker_the_third_enacts_the_top_policy_and_a_passed_one_deals_three_then_two_policies()
    {
        using var window = Start(5);
        var c = window.Controller;
        var state = State(c);
        // Not the president, the president itself, nobody of the match, a vote or a pick out of their phase: refused.
        Nominate(window, "p2", "p3");
        Nominate(window, "me", "me");
        Nominate(window, "me", "nobody");
        Vote(window, "p2", true);
        Pick(window, "me", 0);
        Assert.Equal(state, State(c));

        // Three failed votes under three presidents: the third enacts the deck's top and forgets the term limits.
        string[] presidents = ["me", "p2", "p3"];
        var top = Text(c, ElectionGame.kDeck)[0];
        for (var round = 0; round < 3; round++)
        {
            Assert.Equal(presidents[round], Text(c, ElectionGame.kPresident));
            Nominate(window, presidents[round], "p5");
            Assert.Equal((ElectionGame.kVote, "p5"), (Text(c, ElectionGame.kPhase), Text(c, ElectionGame.kChancellor)));
            if (round == 0)
            {
                // A second vote of the same player is refused.
                Vote(window, "me", true);
                Vote(window, "me", false);
                Assert.Equal(["me"], List(c, ElectionGame.kVotesYes));
                Assert.Empty(List(c, ElectionGame.kVotesNo));
            }
            VoteAll(window, "me", "p2");
            Assert.Equal(round == 2 ? 0 : round + 1, Int(c, ElectionGame.kTracker));
        }
        Assert.Equal((0, 16, "", ""), (Int(c, ElectionGame.kTracker), Text(c, ElectionGame.kDeck).Length, Text(c, ElectionGame.kLastPresident), Text(c, ElectionGame.kLastChancellor)));
        Assert.Equal(top == 'L' ? (1, 0) : (0, 1), (Int(c, ElectionGame.kLiberalPolicies), Int(c, ElectionGame.kFascistPolicies)));

        // A passed vote: the president holds the deck's three top policies, discards one, the chancellor enacts one of two.
        Assert.Equal("p4", Text(c, ElectionGame.kPresident));
        Nominate(window, "p4", "me");
        var three = Text(c, ElectionGame.kDeck)[..3];
        VoteAll(window, "me", "p2", "p3", "p4");
        Vote(window, "p5", true);
        Assert.Equal((ElectionGame.kDiscard, three, "p4", "me"), (Text(c, ElectionGame.kPhase), PlayerText(c, "p4", ElectionGame.kHand), Text(c, ElectionGame.kLastPresident), Text(c, ElectionGame.kLastChancellor)));
        Pick(window, "me", 0);
        Pick(window, "p4", 3);
        Assert.Equal(ElectionGame.kDiscard, Text(c, ElectionGame.kPhase));
        Pick(window, "p4", 1);
        var two = three[..1] + three[2..];
        Assert.Equal((ElectionGame.kEnact, "", two), (Text(c, ElectionGame.kPhase), PlayerText(c, "p4", ElectionGame.kHand), PlayerText(c, "me", ElectionGame.kHand)));
        var (liberal, minority) = (Int(c, ElectionGame.kLiberalPolicies), Int(c, ElectionGame.kFascistPolicies));
        Pick(window, "me", 1);
        Assert.Equal(two[1] == 'L' ? (liberal + 1, minority) : (liberal, minority + 1), (Int(c, ElectionGame.kLiberalPolicies), Int(c, ElectionGame.kFascistPolicies)));
        Assert.Equal(three[1].ToString() + two[0], Text(c, ElectionGame.kDiscards));

        // The next round: the presidency passes on, the last chancellor may not be nominated; with five alive the last president may.
        Assert.Equal(("p5", ElectionGame.kNominate, "me"), (Text(c, ElectionGame.kPresident), Text(c, ElectionGame.kPhase), string.Join(",", List(c, ElectionGame.kIneligible))));
        Nominate(window, "p5", "me");
        Assert.Equal(ElectionGame.kNominate, Text(c, ElectionGame.kPhase));
        Nominate(window, "p5", "p4");
        Assert.Equal(ElectionGame.kVote, Text(c, ElectionGame.kPhase));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fourth_minority_policy_lets_the_president_execute_the_dead_no_longer_vote_or_stand_and_an_executed_leader_loses(bool leaderExecuted)
    {
        using var window = Start(5);
        var c = window.Controller;
        var leader = Text(c, ElectionGame.kLeader);
        string[] seats = ["me", "p2", "p3", "p4", "p5"];
        var others = seats.Where(p => p != leader).ToList();
        var (president, chancellor) = (others[0], others[1]);
        var victim = leaderExecuted ? leader : others[2];
        Write(window, ElectionGame.kPresident, president);
        Write(window, ElectionGame.kFascistPolicies, 3);
        Write(window, ElectionGame.kDeck, "FFFLLLLLL");
        PassedGovernment(window, president, chancellor);
        Pick(window, president, 0);
        Pick(window, chancellor, 0);
        Assert.Equal((4, ElectionGame.kExecute, president), (Int(c, ElectionGame.kFascistPolicies), Text(c, ElectionGame.kPhase), Text(c, ElectionGame.kPresident)));
        Execute(window, chancellor, victim);
        Execute(window, president, president);
        Assert.Equal(ElectionGame.kExecute, Text(c, ElectionGame.kPhase));
        Execute(window, president, victim);
        Assert.Equal([victim], List(c, ElectionGame.kDead));
        if (leaderExecuted)
        {
            Assert.Equal(("majority", "False"), (Text(c, ElectionGame.kWinner), Text(c, ElectionGame.kRunning)));
            Assert.All(window.On(() => c.playerDatas.Select(p => (p.id!, PlayerText(c, p.id!, ElectionGame.kScore))).ToList()),
                s => Assert.Equal(List(c, ElectionGame.kFascists).Contains(s.Item1) ? "0" : "1", s.Item2));
            return;
        }

        // The next president is no dead player; the dead can be neither nominated nor heard, and the living alone decide.
        Assert.Equal(ElectionGame.kNominate, Text(c, ElectionGame.kPhase));
        var next = Text(c, ElectionGame.kPresident);
        Assert.NotEqual(victim, next);
        Nominate(window, next, victim);
        Assert.Equal(ElectionGame.kNominate, Text(c, ElectionGame.kPhase));
        var nominee = seats.First(p => p != next && p != victim && p != chancellor);
        Nominate(window, next, nominee);
        Vote(window, victim, true);
        Assert.Empty(List(c, ElectionGame.kVotesYes));
        VoteAll(window, [.. seats.Where(p => p != victim)]);
        Assert.Equal(ElectionGame.kDiscard, Text(c, ElectionGame.kPhase));
        Assert.Equal(4, List(c, ElectionGame.kVotesYes).Count);
    }

    [Theory]
    [InlineData(3, "leader", "minority")]
    [InlineData(2, "leader", "")]
    [InlineData(4, "majorityLaw", "majority")]
    [InlineData(5, "minorityLaw", "minority")]
    public void The_match_ends_with_the_leader_elected_after_three_minority_policies_or_with_a_party_completing_its_policies(int policies, string how, string winner)
    {
        using var window = Start(5);
        var c = window.Controller;
        var leader = Text(c, ElectionGame.kLeader);
        if (how == "leader")
        {
            Write(window, ElectionGame.kFascistPolicies, policies);
            var president = leader == "me" ? "p2" : "me";
            if (president != "me")
                Write(window, ElectionGame.kPresident, president);
            PassedGovernment(window, president, leader);
        }
        else
        {
            Write(window, how == "majorityLaw" ? ElectionGame.kLiberalPolicies : ElectionGame.kFascistPolicies, policies);
            Write(window, ElectionGame.kDeck, how == "majorityLaw" ? "LLLFFF" : "FFFLLL");
            PassedGovernment(window, "me", "p2");
            Pick(window, "me", 0);
            Pick(window, "p2", 0);
        }
        Assert.Equal(winner, Text(c, ElectionGame.kWinner));
        Assert.Equal(winner.Length == 0, Text(c, ElectionGame.kRunning) == "True");
    }

    private static void Nominate(CodeGameWindow window, string president, string nominee) =>
        window.Send(NominateAction, new StringValueRpcData(president, ElectionGame.kNominateSelect, nominee));

    private static void Execute(CodeGameWindow window, string president, string player) =>
        window.Send(ExecuteAction, new StringValueRpcData(president, ElectionGame.kExecuteSelect, player));

    private static void Vote(CodeGameWindow window, string player, bool yes)
    {
        var block = yes ? ElectionGame.kVoteYes : ElectionGame.kVoteNo;
        window.Send(block + "#" + ClickableWidget.kOnClick, new PresenterRpcData(player, block));
    }

    // The named players vote yes, everyone else living who has not voted votes no.
    private static void VoteAll(CodeGameWindow window, params string[] yes)
    {
        var c = window.Controller;
        var done = List(c, ElectionGame.kDead).Concat(List(c, ElectionGame.kVotesYes)).Concat(List(c, ElectionGame.kVotesNo)).ToList();
        foreach (var player in window.On(() => c.playerDatas.Select(p => p.id!).ToList()).Where(p => !done.Contains(p)))
            Vote(window, player, yes.Contains(player));
    }

    private static void PassedGovernment(CodeGameWindow window, string president, string chancellor)
    {
        Nominate(window, president, chancellor);
        Assert.Equal(ElectionGame.kVote, Text(window.Controller, ElectionGame.kPhase));
        VoteAll(window, [.. window.On(() => window.Controller.playerDatas.Select(p => p.id!))]);
    }

    private static void Pick(CodeGameWindow window, string player, int index) =>
        window.Send(ElectionGame.kHandWidget + "#" + PolicyHandWidget.kPickPolicy, new PresenterIntRpcData(player, ElectionGame.kHandWidget, index));

    // A variable set as the rules would have left it, to start from a later point of a match.
    private static void Write(CodeGameWindow window, string name, object value) => window.On(() =>
    {
        window.Controller.data!.SetValue(name, value);
        return true;
    });
}
