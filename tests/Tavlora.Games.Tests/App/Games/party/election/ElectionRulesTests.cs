using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Testing;
using Tavlora.Engine.Graphics;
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

    // A party's members all end first with a point: every device's banner says "Winner!" and names them, a
    // winner's as a loser's.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_banner_calls_the_winning_partys_members_winners_on_a_winners_device_and_on_a_losers(bool localWins)
    {
        using var window = CodeGameWindow.Start(Registered, 3, ["me", .. Enumerable.Range(2, 4).Select(i => "p" + i)], [], null,
            language: Tavlora.Core.App.Generic.Core.App.AppLanguage.English);
        var c = window.Controller;
        var fascists = List(c, ElectionGame.kFascists);
        var leader = Text(c, ElectionGame.kLeader);
        var minorityWins = fascists.Contains("me") == localWins;
        var end = new SeatedEnd(window.Controller);
        window.On(() =>
        {
            // As the lobby seats a game without teams: everyone in one team.
            c.teamDatas = [new TeamData { id = "TeamA", playerIds = [.. c.playerDatas.Select(p => p.id!)] }];
            foreach (var player in c.playerDatas)
                player.teamId = "TeamA";
            EndScreens.Register();
            GameEndingRoutine.Services = end;
            return true;
        });

        // The winning party completes its policies with the next one enacted.
        Write(window, minorityWins ? ElectionGame.kFascistPolicies : ElectionGame.kLiberalPolicies, minorityWins ? 5 : 4);
        Write(window, ElectionGame.kDeck, minorityWins ? "FFFLLL" : "LLLFFF");
        var chancellor = window.On(() => c.playerDatas.Select(p => p.id!).First(id => id != "me" && id != leader));
        PassedGovernment(window, "me", chancellor);
        Pick(window, "me", 0);
        Pick(window, chancellor, 0);
        Assert.Equal(minorityWins ? "minority" : "majority", Text(c, ElectionGame.kWinner));
        var winners = window.On(() => c.playerDatas.Where(p => fascists.Contains(p.id!) == minorityWins).Select(p => p.nickname!).ToList());
        Assert.Equal(localWins, winners.Contains("Me"));

        window.FramesUntil(() => window.On(() => end.Made.OfType<Generic_EndGame>().Any(b => b.HasSceneObject && b.SceneObject.ActiveInHierarchy)),
            "the end banner", 60 * 120);
        var banner = window.On(() => end.Made.OfType<Generic_EndGame>().Single());
        Assert.Equal(winners, window.On(() => banner.Winners.Select(w => w.playerName ?? "").ToList()));
        // The banner reads once it has come in: read again a little later until it does, within bounds. The headline
        // is read over the top of the screen, each winner in their own panel.
        var panels = window.On(() => banner.players.Take(winners.Count).Select(p => window.Area(p.holder!)).ToList());
        var (headline, names) = ("", new List<string>());
        for (var attempt = 0; attempt < 20; attempt++)
        {
            window.Frames(30);
            var shot = window.Draw();
            headline = ScreenText.ReadLine(shot, new Rect(0, 80, shot.Width, 160), grey: true);
            // A panel's name stands right of its avatar, over its points.
            names = [.. panels.Select(a => ScreenText.ReadLine(shot, new Rect(a.X + a.Width * 0.38f, a.Y, a.Width * 0.6f, a.Height * 0.55f), grey: true))];
            if (ScreenText.Shows(headline, "Winner!") && names.Zip(winners).All(n => ScreenText.ShowsNearly(n.First, n.Second)))
                break;
        }
        Assert.True(ScreenText.Shows(headline, "Winner!") && !ScreenText.Shows(headline, "Draw!"), "the banner's headline: " + headline);
        Assert.All(names.Zip(winners), n => Assert.True(ScreenText.ShowsNearly(n.First, n.Second), "the panel of " + n.Second + " reads: " + n.First));
    }

    // The end of the match as this device's application makes it, its own player the local one.
    private sealed class SeatedEnd(GameController controller) : EndOfMatchServices
    {
        public List<AnimationPresenter> Made { get; } = [];

        public override PlayerData? LocalPlayer => controller.playerDatas.Find(p => p.id == "me");

        public override AnimationPresenter MakePresenter(string template, GameDisplayController display)
        {
            var presenter = base.MakePresenter(template, display);
            Made.Add(presenter);
            return presenter;
        }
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
