using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.ConnectFour;
using Tavlora.Games.App.Games.Kit.Ludo;
using Tavlora.Games.App.Games.Kit.TicTac;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>Code-written games played between devices over the relay: moves in relay order, equal state everywhere.</summary>
public class CodeGamesOverRelayTests
{
    [Fact]
    public void Two_devices_play_tic_tac_toe_to_a_win_with_equal_state_after_every_move()
    {
        using var match = RelayMatch.Start(CodeGameDefinitions.Tictactoe, ["Ana", "Bo"], ["Ana", "Bo"]);
        var ids = match.Devices.Select(d => d.Player.id!).ToArray();
        // X takes the top row while O answers in the middle row; whoever begins, X's third mark wins.
        var xMoves = new Queue<(int Tile, int Slot)>([(0, 0), (1, 1), (2, 2)]);
        var oMoves = new Queue<(int Tile, int Slot)>([(3, 0), (4, 1), (6, 2)]);
        var moves = 0;
        while (!match.State<Tictactoe.State>(0).isOver.Get())
        {
            var turn = match.State<Tictactoe.State>(0).turn.Get();
            var (tile, slot) = (turn == 0 ? xMoves : oMoves).Dequeue();
            match.Commit(turn, ids[turn], new Tictactoe.Play(tile, slot, Tictactoe.State.SlotTier(slot)));
            match.WaitForMoves(++moves);
        }

        var digests = match.Digests();
        Assert.Equal(digests[0], digests[1]);
        Assert.True(match.Harness.Frames.Comparisons > 0);
        Assert.Equal(new[] { 0, 1, 2 }, match.State<Tictactoe.State>(1).winningTiles);
        for (var device = 0; device < 2; device++)
        {
            Assert.Equal(1, match.Variable(device, CodeGameDefinitions.kScore, ids[0]));
            Assert.Equal(0, match.Variable(device, CodeGameDefinitions.kScore, ids[1]));
            Assert.Equal(false, match.Variable(device, CodeGameDefinitions.kGameRunning));
        }
        match.Harness.StepUntil(() => match.Controllers.All(c => c.Threads.Count == 0), "the match's end on every device");
    }

    [Fact]
    public void A_person_plays_tic_tac_toe_against_the_hosts_bot_to_its_end()
    {
        using var match = RelayMatch.Start(CodeGameDefinitions.Tictactoe, ["Ana", "Bo"], ["Ana"], "bot");
        var ana = match.Devices[0].Player.id!;
        var bot = match.Controllers[0].playerDatas[1].id!;

        // Only the host's device plays for the bot: a move in its name from another device is dropped everywhere.
        using (var log = Log.Capture())
        {
            match.Devices[1].Device.Run(() => match.Controllers[1].rpcHandler!.SendPlayerAction("Game#Move",
                new StandaloneGameActionRpcData(bot, new Tictactoe.Play(4, 8, 0))));
            match.Harness.StepUntil(() => log.Contains("from a device that does not own that player", LogLevel.Warning), "the refusal");
        }
        var rebuilt = false;
        for (var look = 0; look < 40; look++)
        {
            // The bot answers as soon as its turn comes, so moves are counted only once the room is quiet: then the
            // marks on the board are the moves every device applied, none is on its way, and Ana moves once a turn.
            match.WaitForQuiet();
            var state = match.State<Tictactoe.State>(0);
            if (state.isOver.Get())
                break;
            var moves = Marks(match, 0);
            Assert.Equal([moves, moves], new[] { match.Moves(0), match.Moves(1) });
            if (state.turn.Get() != 0)
            {
                // The bot's answer is slow to come back (a loaded machine): it is awaited.
                match.WaitForMoves(moves + 1);
                continue;
            }
            // Once, with Ana to move, the host sets its match up again, as it does for a TV connected late: it replays
            // the moves so far with its bot answering none of the positions it passes, and the match goes on.
            if (moves >= 3 && !rebuilt)
            {
                rebuilt = true;
                match.Rebuild(0);
                match.WaitForQuiet();
                Assert.Equal([moves, moves], new[] { match.Moves(0), match.Moves(1) });
                Assert.Equal(match.Digests()[1], match.Digests()[0]);
                continue;
            }
            match.Commit(0, ana, AnasPlay(state));
            match.WaitForMoves(moves + 1);
        }
        Assert.True(rebuilt && match.State<Tictactoe.State>(1).isOver.Get());
        var played = Marks(match, 0);
        Assert.Equal([played, played, played], new[] { Marks(match, 1), match.Moves(0), match.Moves(1) });
        Assert.Equal(false, match.Variable(1, CodeGameDefinitions.kGameRunning));
        var digests = match.Digests();
        Assert.Equal(digests[0], digests[1]);
    }

    [Fact]
    public void A_host_that_sets_its_match_up_again_on_its_bots_turn_has_its_bot_answer_once()
    {
        using var match = RelayMatch.Start(CodeGameDefinitions.Tictactoe, ["Ana", "Bo"], ["Ana"], "bot");
        var ana = match.Devices[0].Player.id!;
        // The bot answers at once; from Ana's first turn on it thinks until told, so after her move it is the bot's
        // turn with nothing on its way when the host replays the match.
        match.WaitForQuiet();
        var state = match.State<Tictactoe.State>(0);
        Assert.Equal(0, state.turn.Get());
        var torn = new HeldTime();
        match.On(0, c => c.time = torn);
        var before = Marks(match, 0);
        match.Commit(0, ana, AnasPlay(state));
        match.WaitForMoves(before + 1);
        match.WaitForQuiet();
        Assert.Equal(1, match.State<Tictactoe.State>(0).turn.Get());

        // The replayed match's bot, asked at the positions it passes, answers only the one it reaches, and once; the
        // torn-down match's bot, still thinking, answers nothing. All their thinking ends at once, after the replay.
        var thinking = new HeldTime();
        match.Rebuild(0, thinking);
        match.WaitForQuiet();
        match.Devices[0].Device.Run(thinking.Release);
        match.Devices[0].Device.Run(torn.Release);
        match.Harness.StepUntil(() => match.State<Tictactoe.State>(0).turn.Get() == 0, "the bot's answer");
        match.WaitForQuiet();
        Assert.Equal([before + 2, before + 2, before + 2, before + 2], new[] { Marks(match, 0), Marks(match, 1), match.Moves(0), match.Moves(1) });
        Assert.Equal(match.Digests()[1], match.Digests()[0]);
    }

    [Fact]
    public void A_move_out_of_turn_is_refused_everywhere_before_it_changes_anything()
    {
        using var match = RelayMatch.Start(() => CodeGameDefinitions.ConnectFour(), ["Ana", "Bo"], ["Ana", "Bo"]);
        var ids = match.Devices.Select(d => d.Player.id!).ToArray();
        var turn = match.State<ConnectFourGame.ConnectFourState>(0).turn.Get();
        var before = match.Digests();
        match.Commit(1 - turn, ids[1 - turn], 3);
        match.WaitForMoves(1);
        Assert.Equal(before, match.Digests());
        match.Commit(turn, ids[turn], 9);
        match.Commit(turn, ids[turn], 4);
        match.WaitForMoves(3);
        var state = match.State<ConnectFourGame.ConnectFourState>(1);
        Assert.Equal(1, state.numberOfPiecesPlayed.Get());
        Assert.Equal(turn == 0 ? ConnectFourGame.PieceType.Blue : ConnectFourGame.PieceType.Yellow, state.slots[new Tavlora.Games.App.Games.Kit.ConnectFour.Coordinate(4, 0)].currentPiece.Get());
        Assert.NotEqual(before[0], match.Digests()[0]);
        Assert.Equal(match.Digests()[0], match.Digests()[1]);
    }

    [Fact]
    public void Connect_four_against_the_hosts_bot_reaches_its_end_and_a_late_joiner_catches_up()
    {
        using var match = RelayMatch.Start(() => CodeGameDefinitions.ConnectFour("Easy"), ["Ana", "Bo"], ["Ana"], "bot");
        var ana = match.Devices[0].Player.id!;
        var moves = 0;
        var lateJoined = false;
        while (match.State<ConnectFourGame.ConnectFourState>(0) is { } state && state.winningPieces.Count == 0 && state.numberOfPiecesPlayed.Get() < 42)
        {
            if (state.turn.Get() == 0)
            {
                // With Ana to move no move is under way: a device joins then, from the moves made so far.
                if (moves >= 4 && !lateJoined)
                {
                    match.JoinLate("Cy");
                    lateJoined = true;
                    match.WaitForMoves(moves);
                }
                // Ana drops into the leftmost column that has room.
                var column = Enumerable.Range(0, 7).First(c => state.collumnsCurrentCoordinate[c].y < 6);
                match.Commit(0, ana, column);
            }
            match.WaitForMoves(++moves);
        }

        Assert.True(lateJoined);
        Assert.Equal(false, match.Variable(0, CodeGameDefinitions.kGameRunning));
        // The late joiner's queue may hold a stray move twice (in the history it got and live): it counts ahead, so
        // its state is awaited rather than its count.
        match.Harness.StepUntil(() => match.Digests().Distinct().Count() == 1, "the late joiner's state equal to the others'");
        Assert.Equal("Easy", match.State<ConnectFourGame.ConnectFourState>(2).aiDifficulty.Get());
        Assert.True(match.Harness.Frames.Comparisons > moves);
    }

    [Fact]
    public void The_token_race_runs_for_three_with_a_bot_and_equal_state_everywhere()
    {
        using var match = RelayMatch.Start(CodeGameDefinitions.Ludo, ["Ana", "Bo"], ["Ana", "Bo"], "bot");
        var devices = match.Devices.ToDictionary(d => d.Player.id!, d => match.Devices.ToList().IndexOf(d));
        for (var moves = 1; moves <= 60; moves++)
        {
            var state = match.State<LudoGame.LudoState>(0);
            var mover = state.turnId.Get();
            if (devices.TryGetValue(mover, out var device))
                match.Commit(device, mover, state.BotChoice(mover));
            match.WaitForMoves(moves);
        }
        var digests = match.Digests();
        Assert.Equal(digests[0], digests[1]);
        Assert.Contains(match.State<LudoGame.LudoState>(1).profiles, p => p.tokens.Any(t => t.isOnPlay.Get()));
    }

    [Fact]
    public void A_second_roll_in_the_same_turn_is_refused_on_every_device()
    {
        using var match = RelayMatch.Start(CodeGameDefinitions.Ludo, ["Ana", "Bo"], ["Ana", "Bo"], "bot");
        var devices = match.Devices.ToDictionary(d => d.Player.id!, d => match.Devices.ToList().IndexOf(d));
        var moves = 0;
        var forged = 0;
        while (forged < 2 && moves < 200)
        {
            var state = match.State<LudoGame.LudoState>(0);
            var mover = state.turnId.Get();
            if (devices.TryGetValue(mover, out var device) && state.diceValue.Get() > 0)
            {
                // The person has rolled and kept the turn: a forged roll from their own device changes nothing.
                var before = match.Digests();
                var roll = state.diceValue.Get();
                match.Commit(device, mover, new Play(LudoGame.kDiceAction, mover));
                match.WaitForMoves(++moves);
                Assert.Equal(before, match.Digests());
                Assert.All(match.Devices, (_, i) => Assert.Equal(roll, match.State<LudoGame.LudoState>(i).diceValue.Get()));
                forged++;
            }
            if (devices.TryGetValue(mover, out device))
                match.Commit(device, mover, state.BotChoice(mover));
            match.WaitForMoves(++moves);
        }
        Assert.Equal(2, forged);
        var digests = match.Digests();
        Assert.Equal(digests[0], digests[1]);
    }

    /// <summary>The moves a tic-tac-toe match took: each plays one mark (a move its rules refuse stands only in the queue).</summary>
    private static int Marks(RelayMatch match, int device)
    {
        var board = match.State<Tictactoe.State>(device);
        return board.xPlayedSlots.Count + board.oPlayedSlots.Count;
    }

    /// <summary>Ana's move: her lowest unplayed mark on the first tile it may go to.</summary>
    private static Tictactoe.Play AnasPlay(Tictactoe.State state) =>
        Enumerable.Range(0, 8).Where(slot => !state.HasPlayed(0, slot))
            .SelectMany(slot => Enumerable.Range(0, 9).Select(tile => new Tictactoe.Play(tile, slot, Tictactoe.State.SlotTier(slot))))
            .First(state.IsLegal);

    /// <summary>A match time whose waits end only when released: a bot thinking on it answers then.</summary>
    private sealed class HeldTime : IMatchTime
    {
        private readonly List<TaskCompletionSource> _waits = [];

        public float timeScale { get; set; } = 1f;

        public Task WaitScaled(double seconds) => Hold();

        public Task NextFrame() => Hold();

        /// <summary>Ends every wait begun so far.</summary>
        public void Release()
        {
            foreach (var wait in _waits)
                wait.SetResult();
            _waits.Clear();
        }

        private Task Hold()
        {
            var wait = new TaskCompletionSource();
            _waits.Add(wait);
            return wait.Task;
        }
    }
}
