using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Faces.FacesFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Faces;

/// <summary>Faces between two devices over the relay on loopback, to the end: the devices alike after every frame, forged actions refused, the TV numbered as the phones.</summary>
public sealed class FacesOverRelayTests
{
    [Fact]
    public void Two_people_play_to_the_end_alike_on_both_devices_forged_actions_are_refused_and_the_tv_numbers_as_the_phones()
    {
        using var match = RelayMatch.StartRules(Registered, ["Ana", "Bo"], ["Ana", "Bo"], [], State, tv: true);
        var ids = new[] { match.Devices[0].Player.id!, match.Devices[1].Player.id! };
        match.Harness.Frames.StepUntil(() => match.On(0, c => Text(c, FacesGame.kCurrent)) != "" && match.On(0, RelayMatch.AtRest), "the deal", TimeSpan.FromMinutes(1));
        match.Harness.Frames.Step(10);

        // The TV numbers both boards as the players' phones do.
        match.On(0, c =>
        {
            var tv = Views<DoviVavFacesWidgetTV>(c, FacesGame.kTvBoard).Single();
            var first = c.playerDatas[0].id!;
            var second = c.playerDatas[1].id!;
            Assert.Equal(Names(Board(c, first).facesSorted1!), Names(tv.facesPlayer1));
            Assert.Equal(Names(Board(c, second).facesSorted1!), Names(tv.facesPlayer2));
            // Each phone's other board is the other player's own board, numbered alike.
            Assert.Equal(Names(Board(c, second).facesSorted1!), Names(Board(c, first).facesSorted2!));
            return true;
        });
        Assert.Equal(match.On(0, c => Names(Board(c, ids[1]).facesSorted1!)), match.On(1, c => Names(Board(c, ids[1]).facesSorted1!)));

        Forgeries(match, ids);

        var acted = new[] { 0, 0 };
        // A person acts once on each match it sees: a tap on a button sends two actions and only the first moves
        // the match, so waiting for the next delivered action alone would act twice on one match and flood the room.
        var seen = new string?[] { null, null };
        var wrong = new[] { false, false };
        var target = new[] { -1, -1 };
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = ids[device];
            if (Text(c, FacesGame.kCurrent) != me || Text(c, FacesGame.kRunning) != "True" || seen[device] == State(c))
                return false;
            seen[device] = State(c);
            acted[device]++;
            var board = Board(c, me);
            if (Text(c, FacesGame.kPhase) == FacesGame.kAsk)
            {
                var asked = PlayerText(c, me, FacesGame.kAsked);
                Own<ButtonWidget>(c, FacesGame.QuestionButton(Math.Max(0, asked.IndexOf('0', StringComparison.Ordinal))), me).OnClicked();
                return true;
            }
            // Once "Guess" is pressed, a tap on the face meant guesses it; without one meant, "Guess" takes it back.
            if (Text(c, FacesGame.kPhase) == FacesGame.kGuessing)
            {
                if (target[device] < 0)
                    Own<ButtonWidget>(c, FacesGame.kGuess, me).OnClicked();
                else
                    board.OnFaceTapped(target[device]);
                target[device] = -1;
                return true;
            }
            var states = PlayerText(c, me, FacesGame.kStates);
            var perm = FacesWindowTests.Perm(PlayerText(c, me, FacesGame.kOrder));
            var question = Convert.ToInt32(Neutral(c, FacesGame.kLastQuestion), System.Globalization.CultureInfo.InvariantCulture);
            var answer = Neutral(c, FacesGame.kLastAnswer) is true;
            var left = Enumerable.Range(0, 20).Where(i => states[i] == '1').ToList();
            if (left.FirstOrDefault(i => FacesCharacters.Has(perm[i], question) != answer, -1) is var ruledOut and >= 0)
                board.OnFaceTapped(ruledOut);
            else if (!wrong[device] && left.Count > 2)
            {
                wrong[device] = true;
                var other = PlayerInt(c, ids[1 - device], FacesGame.kCharacter);
                target[device] = left.First(i => perm[i] != other);
                Own<ButtonWidget>(c, FacesGame.kGuess, me).OnClicked();
            }
            else if (left.Count == 1)
            {
                target[device] = left[0];
                Own<ButtonWidget>(c, FacesGame.kGuess, me).OnClicked();
            }
            else
                Own<ButtonWidget>(c, FacesGame.kEndTurn, me).OnClicked();
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.True(acted.All(a => a >= 5), "each person played: " + string.Join(", ", acted));
        Assert.Equal(match.On(0, State), match.On(1, State));
        var winner = match.On(0, c => Text(c, FacesGame.kWinner));
        Assert.Contains(winner, ids);
        Assert.Equal(1, match.On(1, c => PlayerInt(c, winner, FacesGame.kScore)));
        // After every frame, the devices that had applied as many actions held the same game.
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 100, "digests compared on " + compared + " frames");
        Assert.All(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2), g => Assert.Single(g.Select(d => d.Digest).Distinct()));
    }

    // Out of turn, before a question, off the board, a guess on a face already down, or carrying the other player: refused.
    private static void Forgeries(RelayMatch match, string[] ids)
    {
        var turn = match.On(0, c => Text(c, FacesGame.kCurrent)) == ids[0] ? 0 : 1;
        var other = 1 - turn;
        var hold = FacesGame.kBoard + "#" + DoviVavFacesWidget.kOnFaceHold;
        var tap = FacesGame.kBoard + "#" + DoviVavFacesWidget.kOnFaceClick;
        var expected = match.On(0, State);
        void Refused(int device, string action, string player, int face, string what)
        {
            match.Send(device, action, new PresenterIntRpcData(player, FacesGame.kBoard, face));
            match.Harness.Frames.Step(20);
            Assert.True(expected == match.On(0, State) && expected == match.On(1, State), what + " changed the match");
        }
        Refused(turn, tap, ids[turn], 3, "a tap before the question");
        Refused(other, hold, ids[other], 3, "a hold out of turn");

        // The question asked and a face held down: what is still refused.
        match.On(turn, c =>
        {
            Own<ButtonWidget>(c, FacesGame.QuestionButton(0), ids[turn]).OnClicked();
            return true;
        });
        match.Harness.Frames.StepUntil(() => match.On(0, c => Text(c, FacesGame.kPhase)) == FacesGame.kFlip && match.On(1, c => Text(c, FacesGame.kPhase)) == FacesGame.kFlip,
            "the question answered", TimeSpan.FromMinutes(1));
        match.Send(turn, hold, new PresenterIntRpcData(ids[turn], FacesGame.kBoard, 0));
        match.Harness.Frames.StepUntil(() => match.On(1, c => PlayerText(c, ids[turn], FacesGame.kStates))[0] == '3', "a hold applied", TimeSpan.FromMinutes(1));
        // The hold plays out (its face turning down) on both devices before what the forgeries must not change is read.
        var (last, still) = ("", 0);
        match.Harness.Frames.StepUntil(() =>
        {
            var now = match.On(0, State);
            still = now == last && now == match.On(1, State) ? still + 1 : 0;
            last = now;
            return still >= 10;
        }, "the hold played out on both devices", TimeSpan.FromMinutes(1));
        expected = match.On(0, State);
        Refused(turn, hold, ids[turn], 20, "a hold off the board");
        Refused(turn, tap, ids[turn], -1, "a tap off the board");
        Refused(turn, hold, ids[turn], 0, "a hold on a face down");
        Refused(other, tap, ids[other], 5, "a tap out of turn");
        Refused(other, tap, ids[turn], 5, "a tap sent for the player on turn by the other");
        Refused(turn, tap, ids[other], 5, "a tap naming the other player");

        // "Guess" pressed: a tap on the face down guesses nothing; "Guess" pressed again leaves the faces to flip.
        void PressGuess(string phase, string what)
        {
            match.On(turn, c =>
            {
                Own<ButtonWidget>(c, FacesGame.kGuess, ids[turn]).OnClicked();
                return true;
            });
            match.Harness.Frames.StepUntil(() => match.On(0, c => Text(c, FacesGame.kPhase)) == phase && match.On(1, c => Text(c, FacesGame.kPhase)) == phase, what, TimeSpan.FromMinutes(1));
        }
        PressGuess(FacesGame.kGuessing, "the guess asked for");
        expected = match.On(0, State);
        Refused(turn, tap, ids[turn], 0, "a guess on a face down");
        PressGuess(FacesGame.kFlip, "the guess taken back");
        Assert.Equal("faces_answer_0_" + (match.On(0, c => Neutral(c, FacesGame.kLastAnswer)) is true ? "yes" : "no"), match.On(1, c => Text(c, FacesGame.kAnswer)));
        expected = match.On(0, State);

        // The face held down turns up again for its owner alone, and only when it is down.
        var up = FacesGame.kBoard + "#" + DoviVavFacesWidget.kOnFaceTurnUp;
        Refused(turn, up, ids[turn], 1, "a turn-up of a face that is up");
        Refused(other, up, ids[other], 0, "a turn-up out of turn");
        Refused(other, up, ids[turn], 0, "a turn-up sent for the player on turn by the other");
        match.Send(turn, up, new PresenterIntRpcData(ids[turn], FacesGame.kBoard, 0));
        match.Harness.Frames.StepUntil(() => match.On(1 - turn, c => PlayerText(c, ids[turn], FacesGame.kStates))[0] == '1'
            && match.On(turn, c => PlayerText(c, ids[turn], FacesGame.kStates))[0] == '1', "the turn-up applied on both devices", TimeSpan.FromMinutes(1));
    }

    /// <summary>The first on turn holds the right face down on its first turn and turns it up on its second; then it
    /// guesses it and wins, or both only ask and end their turns, as two people stuck would, to the last round.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_person_who_turned_the_right_face_down_turns_it_up_and_can_win_and_a_match_without_a_right_guess_ends_in_a_draw(bool guess)
    {
        using var match = RelayMatch.StartRules(Registered, ["Ana", "Bo"], ["Ana", "Bo"], [], State);
        var ids = new[] { match.Devices[0].Player.id!, match.Devices[1].Player.id! };
        match.Harness.Frames.StepUntil(() => match.On(0, c => Text(c, FacesGame.kCurrent)) != "" && match.On(0, RelayMatch.AtRest), "the deal", TimeSpan.FromMinutes(1));
        var seen = new string?[] { null, null };
        var first = match.On(0, c => Text(c, FacesGame.kCurrent)) == ids[0] ? 0 : 1;
        var step = 0;
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = ids[device];
            if (Text(c, FacesGame.kCurrent) != me || Text(c, FacesGame.kRunning) != "True" || seen[device] == State(c))
                return false;
            seen[device] = State(c);
            var board = Board(c, me);
            if (Text(c, FacesGame.kPhase) == FacesGame.kAsk)
            {
                Own<ButtonWidget>(c, FacesGame.QuestionButton(0), me).OnClicked();
                return true;
            }
            var right = Array.IndexOf(FacesWindowTests.Perm(PlayerText(c, me, FacesGame.kOrder)), PlayerInt(c, ids[1 - device], FacesGame.kCharacter));
            var down = PlayerText(c, me, FacesGame.kStates)[right] == '3';
            if (device == first && step == 0 && !down)
                board.OnFaceHeld(right);
            else if (device == first && step == 0)
            {
                step = 1;
                Own<ButtonWidget>(c, FacesGame.kEndTurn, me).OnClicked();
            }
            else if (device == first && step == 1 && down)
                board.OnFaceTapped(right);
            else if (device == first && step == 2 && Text(c, FacesGame.kPhase) == FacesGame.kGuessing)
                board.OnFaceTapped(right);
            else if (device == first && step == 1)
            {
                step = 2;
                if (guess)
                    Own<ButtonWidget>(c, FacesGame.kGuess, me).OnClicked();
                else
                    Own<ButtonWidget>(c, FacesGame.kEndTurn, me).OnClicked();
            }
            else
                Own<ButtonWidget>(c, FacesGame.kEndTurn, me).OnClicked();
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.Equal(2, step);
        Assert.Equal(match.On(0, State), match.On(1, State));
        if (guess)
        {
            Assert.Equal((ids[first], 1), match.On(1, c => (Text(c, FacesGame.kWinner), PlayerInt(c, ids[first], FacesGame.kScore))));
            return;
        }
        Assert.Equal(2 * FacesGame.MaxRounds, match.On(0, c => Convert.ToInt32(Neutral(c, FacesGame.kTurns), System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(("", "faces_draw"), match.On(1, c => (Text(c, FacesGame.kWinner), Text(c, FacesGame.kAnswer))));
        Assert.All(ids, id => Assert.Equal(0, match.On(0, c => PlayerInt(c, id, FacesGame.kScore))));
    }

    /// <summary>The template position of each numbered face, by its button's name.</summary>
    private static List<string> Names(IEnumerable<DoviVavFaceButton> faces) => [.. faces.Take(20).Select(f => f.SceneObject.Name)];

    /// <summary>The presenter of a block made for one player on the device.</summary>
    private static T Own<T>(GameController c, string block, string player) where T : VisualPresenter =>
        Views<T>(c, block).First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
