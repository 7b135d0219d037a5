using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.ConnectFour;
using Tavlora.Games.App.Games.Kit.Ludo;
using Tavlora.Games.App.Games.Property;
using Tavlora.Testing;
using static Tavlora.App.Tests.CodeGamePresenters;
using Coordinate = Tavlora.Games.App.Games.Kit.ConnectFour.Coordinate;

namespace Tavlora.App.Tests;

/// <summary>
/// Connect four, ludo, the property game and the settlement game played by the person's taps on the phone, against
/// the room's bot, to the end of the match: every tap the rules wait for moves the match, and the end banners on the
/// phone and the TV name the true winner.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BoardGameTapsWindowTests
{
    private static readonly (int X, int Y)[] Directions = [(1, 0), (0, 1), (1, 1), (1, -1)];

    /// <summary>Whether a piece of <paramref name="piece"/> on <paramref name="cell"/> would make a line of four.</summary>
    private static bool Fours(ConnectFourGame.ConnectFourState state, Coordinate cell, ConnectFourGame.PieceType piece)
    {
        int Run(int dx, int dy)
        {
            var n = 0;
            for (var at = new Coordinate(cell.x + dx, cell.y + dy); state.slots.ContainsKey(at) && state.slots[at].currentPiece.Get() == piece; at = new Coordinate(at.x + dx, at.y + dy))
                n++;
            return n;
        }
        return Directions.Any(d => Run(d.X, d.Y) + Run(-d.X, -d.Y) >= 3);
    }

    [Fact]
    public async Task The_person_plays_connect_four_by_taps_to_its_end_and_the_phone_and_the_tv_name_the_winner()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(CodeGameDefinitions.ConnectFourId);
        var own = Own<ConnectFourGame>();
        var state = (ConnectFourGame.ConnectFourState)own.state!;
        var phone = window.Displays.Phone;
        var me = own.localPlayerIndex;
        var (mine, theirs) = me == 0 ? (ConnectFourGame.PieceType.Blue, ConnectFourGame.PieceType.Yellow) : (ConnectFourGame.PieceType.Yellow, ConnectFourGame.PieceType.Blue);
        // The person plays as a person would: a column that wins, else one that stops the bot's line, else the
        // free column nearest the middle.
        int Choose()
        {
            var free = new[] { 3, 2, 4, 1, 5, 0, 6 }.Where(x => state.collumnsCurrentCoordinate[x].y < ConnectFourGame.kRowCount).ToList();
            foreach (var piece in new[] { mine, theirs })
            {
                foreach (var x in free)
                {
                    if (Fours(state, state.collumnsCurrentCoordinate[x], piece))
                        return x;
                }
            }
            return free[0];
        }
        var (taps, column, tappedAt, waited) = (0, -1, -1, 0);
        window.FramesUntil(() =>
        {
            if (state.winningPieces.Count > 0 || state.numberOfPiecesPlayed.Get() == ConnectFourGame.ConnectFourState.kCellCount)
                return true;
            // A hint takes the tap that comes while it stands, and one tap more to go.
            if (window.TapAwayHint())
            {
                tappedAt = -1;
                return false;
            }
            if (tappedAt >= 0)
            {
                // A tap the rules waited for drops the piece; the person does not tap again meanwhile.
                if (state.numberOfPiecesPlayed.Get() > tappedAt)
                    tappedAt = -1;
                else if (++waited > 300)
                    Assert.Fail("the tap on column " + column + " played nothing");
                return false;
            }
            // The person taps on its turn once the bot's piece has landed.
            if (AppRoom.Instance.gameRPCHandler is not { QueueCount: 0 } || !state.IsWaiting(own.localPlayerId)
                || own.boardRoot!.GetComponentsInChildren<ConnectFourPiece>(true).Any(p => p.playedFeedback is { IsComplete: false, IsKilled: false }))
                return false;
            column = Choose();
            (tappedAt, waited) = (state.numberOfPiecesPlayed.Get(), 0);
            var top = own.boardRoot!.Transform.Position + own.CellPlace(new Coordinate(column, ConnectFourGame.kRowCount - 1));
            window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, Pixel(own, phone, top)));
            taps++;
            return false;
        }, "the match played to its end by taps", 60 * 240, () => taps + " columns tapped, " + state.numberOfPiecesPlayed.Get() + " pieces played");

        // The winner is the seat whose pieces make the line; a full board without one is a draw.
        var players = state.GetPlayerDatasCopy();
        var winner = state.winningPieces.Count == 0 ? null
            : players[state.slots[state.winningPieces[0]].currentPiece.Get() == ConnectFourGame.PieceType.Blue ? 0 : 1].nickname;
        Assert.True(winner == null || state.winningPieces.All(c => state.slots[c].currentPiece.Get() == state.slots[state.winningPieces[0]].currentPiece.Get()));
        window.WaitForEndBanners(winner);
    }

    [Fact]
    public async Task The_person_races_every_ludo_token_home_by_taps_reading_the_roll_button_and_each_rolls_line_and_the_phone_and_the_tv_name_the_winner()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(CodeGameDefinitions.LudoId);
        var own = Own<LudoGame>();
        var state = (LudoGame.LudoState)own.state!;
        var phone = window.Displays.Phone;
        var me = own.localPlayerId!;
        var profile = state.profiles.Single(p => p.id.Get() == me);
        var seat = Array.IndexOf(own.playerIds, me);
        var bot = state.GetPlayerDatasCopy().Single(p => p.id != me).id!;
        // The die is loaded before each roll so that the match ends in a few minutes: the person's rolls bring one token
        // at a time out and home, the bot's rolls are ones, which never bring a token of its out.
        void Load(int roll) => LoadedDie.Next(v => v == roll);
        Token? Runner() => profile.tokens.FirstOrDefault(t => t.isOnPlay.Get() && !t.isHome.Get());
        (int Roll, Token Token) Plan()
        {
            if (Runner() is not { } runner)
                return (LudoGame.kRequiredDiceValueToStart, profile.tokens.First(t => !t.isOnPlay.Get() && !t.isHome.Get()));
            var lane = state.LaneIndex(runner);
            return (lane >= 0 ? LudoGame.LudoState.kLaneLength - 1 - lane : 6, runner);
        }
        LudoToken View(Token token) => own.tokenTemplates[4 * seat + token.tokenIndex.Get()];
        // A token at rest where the rules have it: on its cell, or on its spot in the base.
        bool AtRest(Token token)
        {
            var view = View(token);
            var place = token.isOnPlay.Get() ? own.GetTilePosition(token.coordinate.Get()) : view.spawnPoint!.Transform.Position;
            var at = view.Transform.Position;
            return MathF.Abs(at.X - place.X) < 0.02f && MathF.Abs(at.Z - place.Z) < 0.02f;
        }
        void Tap(Vector3 world) => window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, Pixel(own, phone, world)));
        Rect Around(Vector3 local, float halfWidth, float halfHeight) => Area(own, phone, own.boardRoot!.Transform.Position + local, new Vector2(halfWidth, halfHeight));

        window.Window.Loop.Time.TimeScale = 3f;
        var (rolls, moves, settled, waited) = (0, 0, 0, 0);
        var (buttonRead, lineRead) = ("", "");
        (int Roll, Token Token) planned = (0, null!);
        // What the person tapped, until the match moves on from where it stood then.
        (string Turn, int Die)? tapped = null;
        var stage = "";
        window.FramesUntil(() =>
        {
            if (profile.points.Get() == LudoGame.LudoState.kTokensPerPlayer)
                return true;
            if (AppRoom.Instance.gameRPCHandler is not { QueueCount: 0 })
                return false;
            var now = (state.turnId.Get(), state.diceValue.Get());
            if (window.TapAwayHint())
            {
                (tapped, settled) = (null, 0);
                return false;
            }
            if (tapped is { } before)
            {
                if (before == now)
                {
                    if (++waited > 400)
                        Assert.Fail("the person's tap on " + stage + " moved nothing");
                    return false;
                }
                (tapped, settled) = (null, 0);
            }
            if (now.Item1 == bot)
            {
                if (now.Item2 == 0)
                    Load(1);
                settled = 0;
                return false;
            }
            if (now.Item2 == 0)
            {
                // The button has grown and says what it does.
                if (own.diceButton!.Transform.LocalScale.X < 0.999f || ++settled < 20)
                    return false;
                if (rolls == 0)
                {
                    buttonRead = ScreenText.ReadLine(phone.ReadPixels(), Around(LudoGame.RollButtonPlace, 0.8f, 0.35f));
                    Assert.True(ScreenText.Holds(buttonRead, "Roll"), "the roll button reads \"" + buttonRead + "\"");
                }
                planned = Plan();
                Load(planned.Roll);
                Tap(own.diceButton.Transform.Position);
                (rolls, tapped, waited, stage) = (rolls + 1, now, 0, "the roll button");
                return false;
            }
            // Rolled: the line where the button stood says what and that a ringed token moves, the planned token is
            // ringed, and the person taps it once it stands still.
            var token = planned.Token;
            Assert.Equal(planned.Roll, now.Item2);
            if (!AtRest(token) || View(token).glow?.ActiveSelf != true || ++settled < 20)
            {
                Assert.True(settled < 600, "after a roll of " + planned.Roll + " token " + token.tokenIndex.Get() + " is not ringed at rest");
                return false;
            }
            var line = new LocalizedString("ludo_pick_token", planned.Roll.ToString(System.Globalization.CultureInfo.InvariantCulture)).value;
            if (!ScreenText.Holds(lineRead = ScreenText.ReadBlock(phone.ReadPixels(), Around(LudoGame.RollButtonPlace, 2.3f, 0.5f)), line))
            {
                Assert.True(settled < 200, "after a roll of " + planned.Roll + " the phone reads \"" + lineRead + "\"");
                return false;
            }
            Tap(View(token).Transform.Position);
            (moves, tapped, waited, stage) = (moves + 1, now, 0, "token " + token.tokenIndex.Get() + " after a roll of " + planned.Roll);
            return false;
        }, "every token of the person's home", 60 * 600,
            () => rolls + " rolls, " + moves + " tokens moved, " + profile.points.Get() + " home; turn " + state.turnId.Get() + ", die " + state.diceValue.Get());

        window.WaitForEndBanners(state.GetPlayerDatasCopy().Single(p => p.id == me).nickname, LudoGame.LudoState.kTokensPerPlayer + " points");
    }

    [Fact]
    public async Task The_person_plays_the_property_game_by_taps_through_every_round_and_the_phone_and_the_tv_name_the_richest()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(PolypolyModule.Id);
        var own = Own<Polypoly>();
        var state = (Polypoly.State)own.state!;
        var screen = (PolypolyFrontend)own.frontend!;
        var phone = window.Displays.Phone;
        var me = own.localPlayerId;
        var handler = AppRoom.Instance.gameRPCHandler!;
        // The person rolls on its turn, takes over every tile it stands on while it has money (else lets it go to
        // auction), and stands down from the bot's auctions, all by the buttons the phone shows.
        (string What, SceneObject Button)? Next()
        {
            var mine = state.turnPlayer.Get()?.id.Get() == me;
            if (mine && state.turnPhase.Get() == Polypoly.TurnPhase.Decisions && screen.rollDiceButton!.ActiveSelf)
                return ("the dice button", screen.rollDiceButton);
            if (!screen.panel!.IsOpen)
                return null;
            var deciding = mine && state.turnPhase.Get() == Polypoly.TurnPhase.DecideTakeoverOrAuction;
            var asked = new Polypoly.RespondToAuction { skip = true }.GetEffect(state, me) != null;
            if (!deciding && !asked)
                return null;
            var takeover = new LocalizedString("polypoly_takeover").value;
            if (deciding && screen.panel.Buttons.FirstOrDefault(b => b.Text.StartsWith(takeover, StringComparison.Ordinal)) is { Button: { } take } chosen)
                return ("\"" + chosen.Text + "\"", take.SceneObject);
            return screen.panel.closeButton.SceneObject.ActiveSelf ? (deciding ? "the decision's close button" : "the auction's close button", screen.panel.closeButton.SceneObject) : null;
        }
        window.Window.Loop.Time.TimeScale = 4f;
        var (taps, settled, waited) = (0, 0, 0);
        int? tappedAt = null;
        var stage = "";
        window.FramesUntil(() =>
        {
            if (state.IsOver)
                return true;
            if (window.TapAwayHint() || handler.QueueCount > 0)
                return false;
            if (tappedAt is { } before)
            {
                // A tap the rules waited for is a move.
                if (handler.RpcCount == before)
                {
                    Assert.True(++waited < 600, "the person's tap on " + stage + " moved nothing");
                    return false;
                }
                (tappedAt, settled) = (null, 0);
            }
            if (Next() is not { } next || screen.DisplayPixelOf(next.Button) is not { } at)
            {
                settled = 0;
                return false;
            }
            if (++settled < 15)
                return false;
            window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, at));
            (tappedAt, waited, stage, taps) = (handler.RpcCount, 0, next.What + " in round " + state.round.Get(), taps + 1);
            return false;
        }, "every round played", 60 * 900, () => taps + " taps, round " + state.round.Get() + ", phase " + state.turnPhase.Get() + " of " + state.turnPlayer.Get()?.id.Get());

        var scores = state.players.Values.Select(p => (Name: state.GetPlayerDatasCopy().Single(d => d.id == p.id.Get()).nickname, Score: state.Score(p))).OrderByDescending(p => p.Score).ToList();
        if (scores[0].Score == scores[1].Score)
            window.WaitForEndBanners(null);
        else
            window.WaitForEndBanners(scores[0].Name, scores[0].Score.ToString(System.Globalization.CultureInfo.InvariantCulture) + " points");
    }

    [Fact]
    public async Task The_person_plays_the_settlement_game_by_taps_until_a_player_has_ten_points_and_the_phone_and_the_tv_name_them()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(CatanoModule.CatanoId);
        var person = new CatanoPerson(window, Own<Catano>()) { Builds = true };
        person.CloseIntroduction();
        var state = person.State;
        var handler = AppRoom.Instance.gameRPCHandler!;
        window.Window.Loop.Time.TimeScale = 4f;
        // The person places, rolls, builds what its hand pays for, ends its turns and answers the robber, a seven and
        // the bot's trades; a table that waits on the person with nothing offered for it to tap is a stall.
        var (moves, waited) = (handler.RpcCount, 0);
        window.FramesUntil(() =>
        {
            if (state.players.Any(p => p.privatePoints.Get() > 9))
                return true;
            if (handler.RpcCount != moves)
                (moves, waited) = (handler.RpcCount, 0);
            if (person.Act() && ++waited > 900)
                Assert.Fail("the table waits on the person in " + person.Frontend.context + " (" + state.turn.Get() + ") and nothing it offers moves it");
            return false;
        }, "a player with ten points", 60 * 900,
            () => person.Rolls + " rolls, " + person.Built + " builds and " + person.Ends + " turns ended by taps, points " + string.Join(", ", state.players.Select(p => p.privatePoints.Get()))
                + "; turn " + state.turn.Get() + ", context " + person.Frontend.context + ", quiet " + person.Quiet + ", waiting on the person " + state.IsWaiting(person.Me));
        Assert.True(person.Rolls > 3 && person.Ends > 3, person.Rolls + " rolls, " + person.Ends + " turns ended");

        var winner = state.players.Single(p => p.privatePoints.Get() > 9);
        window.WaitForEndBanners(state.GetPlayerDatasCopy().Single(d => d.id == winner.id.Get()).nickname,
            winner.privatePoints.Get().ToString(System.Globalization.CultureInfo.InvariantCulture) + " points");
    }
}
