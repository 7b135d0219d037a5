using Tavlora.Core.Net;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Charades;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Charades.CharadesFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Charades;

/// <summary>Charades between two devices over the relay on loopback, a person and a bot in each team, to the end, the devices alike after every frame.</summary>
public sealed class CharadesOverRelayTests
{
    [Fact]
    public void Two_people_in_two_teams_act_their_turns_against_the_clock_and_every_device_holds_the_same_game_after_every_frame()
    {
        static List<TeamData> Teams(string[] ids) =>
        [
            new TeamData { id = "team_A", teamChar = "A", playerIds = [ids[0], ids[2]] },
            new TeamData { id = "team_B", teamChar = "B", playerIds = [ids[1], ids[3]] },
        ];
        using var match = RelayMatch.StartRules(Registered(3, 1000, 2), ["Ana", "Bo"], ["Ana", "Bo"], ["Cy", "Di"], State, tv: true, Teams);
        var ids = new[] { match.Devices[0].Player.id!, match.Devices[1].Player.id! };
        var marks = new[] { 0, 0 };
        // A person acts once on each match it sees, and once its last action came back: acting on every delivered action
        // (a bot's, a clock's, its own tap's second) or on a match another's move changed while its own was on its way
        // would act twice on one match and fill the room with refused copies.
        var once = new ActOnce();
        // The match as a person sees it, less the running clock, whose ticks are no move of the person's.
        static string Seen(Tavlora.Core.GameBox.Runtime.GameController c) =>
            string.Join("\n", State(c).Split('\n').Where(l => !l.StartsWith(CharadesGame.kClock + "=", StringComparison.Ordinal)));
        var icons = new List<string>();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = ids[device];
            // Each device's word list shows the acting team's icon.
            var list = Own<CharadesWordListWidget>(c, CharadesGame.kWordList, me);
            var actor = Text(c, CharadesGame.kActor);
            if (actor.Length > 0 && Text(c, CharadesGame.kMarking) == "True" && list.CurrentPlayer == actor)
            {
                var icon = actor + (list.teamCatIconA!.SceneObject.ActiveSelf ? " cat" : "") + (list.teamDogIconB!.SceneObject.ActiveSelf ? " dog" : "");
                if (!icons.Contains(icon))
                    icons.Add(icon);
            }
            if (actor != me || Text(c, CharadesGame.kMarking) != "True" || !once.May(device, c, me, Seen(c)))
                return false;
            once.Acted(device, c, me, Seen(c));
            // Ana guesses every word, Bo skips every third.
            var skip = device == 1 && marks[device] % 3 == 2;
            Own<ButtonWidget>(c, skip ? CharadesGame.kSkip : CharadesGame.kGuessed, me).OnClicked();
            marks[device]++;
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(3));

        Assert.True(marks.All(m => m >= 2), "each person marked words: " + string.Join(", ", marks));
        Assert.Equal(match.On(0, State), match.On(1, State));
        Assert.Equal(4, match.On(0, c => Int(c, CharadesGame.kTurn)));
        Assert.Contains(ids[0] + " cat", icons);
        Assert.Contains(ids[1] + " dog", icons);
        Assert.DoesNotContain(icons, i => i.EndsWith("cat dog", StringComparison.Ordinal));
        // Both teams scored: Ana guessed every word she marked.
        Assert.True(match.On(0, c => Points(c, "team_A")) > 0 && match.On(0, c => Points(c, "team_B")) > 0, "both teams scored");
        // Every race, on the phones and the TV, shows both teams' points.
        match.Harness.Frames.Step(5);
        var points = match.On(0, c => new[] { Points(c, "team_A"), Points(c, "team_B") });
        foreach (var d in new[] { 0, 1 })
            Assert.All(match.On(d, c => Views<CharadesMatchProgressionWidget>(c, CharadesGame.kProgress).Concat(Views<CharadesMatchProgressionWidget>(c, "Tv" + CharadesGame.kProgress)).Select(r => r.teamPoints.ToArray()).ToList()),
                shown => Assert.Equal(points, shown));
        // The devices are compared whenever both rest; the running clock keeps them busy during the turns.
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared >= 4, "digests compared on " + compared + " frames");
        Assert.All(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2), g => Assert.Single(g.Select(d => d.Digest).Distinct()));
    }
}
