/*
 * Runs tic-tac-toe in a test match and checks the node that hosts its state, together with the
 * presenters that show it. Start builds and settles the match, then returns its controller and the
 * single host node; Presenters collects the game's presenters from one of the node's blocks. The
 * tests activate the match before they touch the node or its state, and call Settle outside that
 * scope when a committed move has to travel. They cover set-up, the acceptance of moves, commits,
 * access to the match from state code, and hints.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.TicTac;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>A tic-tac-toe presenter that counts its bindings.</summary>
public sealed class CountingTictactoe : Tictactoe
{
    public int binds;

    /// <summary>
    /// Leaves out the base binding, so a call here does nothing but raise the count.
    /// </summary>
    public override void Bind() => binds++;
}

/// <summary>A tic-tac-toe presenter that shows hints when told.</summary>
public sealed class HintingTictactoe : Tictactoe
{
    /// <summary>
    /// Lets a test trigger the inherited hint call from outside, here by position from 0 and below
    /// by the hint's block name.
    /// </summary>
    public void Hint(string playerId, int index) => SendTutorialToPlayer(playerId, index);

    public void Hint(string playerId, string name) => SendTutorialToPlayer(playerId, name);
}

/// <summary>The host node and the presenters on one device of a loop-back room: "p1" is local, "p2" plays elsewhere.</summary>
public class HostNodeTests : IsolatedTest
{
    private static async Task<(GameController Match, StandaloneGameAdapterNode Node)> Start()
    {
        var harness = await MatchHarness.Start(1, () => CodeGameDefinitions.Build(CodeGameDefinitions.TictactoeId, () => new CountingTictactoe()), "p1", "p2");
        harness.Settle();
        var match = harness[0];
        return (match, match.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single());
    }

    /// <summary>
    /// The list is filled while the match is still active, so callers can go on using it after this
    /// method's own activation has ended.
    /// </summary>
    private static List<StandaloneGame> Presenters(GameController match, StructureBlock? block)
    {
        using var _ = match.Activate();
        return [.. block!.GetAllPresenters().OfType<StandaloneGame>()];
    }

    [Fact]
    public async Task The_state_is_made_once_and_every_presenter_is_set_up_once_for_its_player()
    {
        var (match, node) = await Start();
        using var _ = match.Activate();
        var state = node.State;
        Assert.IsType<Tictactoe.State>(state);

        var players = Presenters(match, node.gameBlock).Where(p => !p.IsSpectator).ToList();
        // Distinct allows a player to have more than one presenter; the checks below still cover
        // each of them.
        Assert.Equal(["p1", "p2"], players.Select(p => p.localPlayerId).Distinct());
        Assert.All(players, p => Assert.Same(state, p.state));
        Assert.All(players.Cast<CountingTictactoe>(), p => Assert.Equal(1, p.binds));
        var spectators = Presenters(match, node.spectatorBlock);
        Assert.NotEmpty(spectators);
        Assert.All(spectators, p => Assert.Equal(("neutral", -1, true, false), (p.localPlayerId, p.localPlayerIndex, p.isSpec, p.isBot)));

        // Admitting p2 once everything is set up must neither remake the state nor bind a
        // presenter again.
        node.AddAllowed(new PlayerContextData("p2", (StartNode?)null));
        Assert.Same(state, node.State);
        Assert.All(players.Cast<CountingTictactoe>(), p => Assert.Equal(1, p.binds));
        // Turn 0 belongs to p1, and the node lets through the player whose turn it is and refuses
        // the other.
        var waiting = ((Tictactoe.State)state!).turn.Get() == 0 ? "p1" : "p2";
        Assert.True(node.IsAllowedForContextDefaultFail(new PlayerContextData(waiting, (StartNode?)null)));
        Assert.False(node.IsAllowedForContextDefaultFail(new PlayerContextData(waiting == "p1" ? "p2" : "p1", (StartNode?)null)));
    }

    [Fact]
    public async Task Only_a_decodable_move_the_state_awaits_is_applied_and_scored()
    {
        var (match, node) = await Start();
        using var _ = match.Activate();
        using var log = Log.Capture();
        var state = (Tictactoe.State)node.State!;
        var mover = state.currentPlayerId.Get();
        var other = mover == "p1" ? "p2" : "p1";
        var context = new PlayerContextData(mover, (StartNode?)null);
        var before = state.Digest();

        // A null action passes without touching the state. The four refusals after it are another
        // kind of message, bytes that do not decode, and a well-formed play by the wrong player
        // and by the neutral one; the digest shows that none left a trace.
        Assert.True(node.ActionAllowed(context, null));
        Assert.False(node.ActionAllowed(context, new GameRpcData(mover)));
        Assert.False(node.ActionAllowed(context, new StandaloneGameActionRpcData { playerId = mover, data = [0, 1, 2, 3] }));
        Assert.False(node.ActionAllowed(context, new StandaloneGameActionRpcData(other, new Tictactoe.Play(4, 0, 0))));
        Assert.False(node.ActionAllowed(context, new StandaloneGameActionRpcData(GameController.kNeutral, new Tictactoe.Play(4, 0, 0))));
        Assert.Equal(before, state.Digest());
        // Only two of the four refusals leave this message in the log.
        Assert.Equal(2, log.Entries.Count(e => e.Message.StartsWith("The game node Move refused", StringComparison.Ordinal)));

        // The call does more than answer: an accepted play is applied to the state within it,
        // hence the changed digest.
        Assert.True(node.ActionAllowed(context, new StandaloneGameActionRpcData(mover, new Tictactoe.Play(4, 0, 0))));
        Assert.NotEqual(before, state.Digest());
        var repository = match.gameGraphs!.scopeEngine!.dataRepoBlock!;
        // One mark cannot win, so the repository still shows a score of 0 and a running game.
        Assert.Equal(0, repository.GetDataFieldValue(DataRepoScope.Player, CodeGameDefinitions.kScore, mover));
        Assert.Equal(true, repository.GetDataFieldValue(DataRepoScope.Neutral, CodeGameDefinitions.kGameRunning, null));
    }

    [Fact]
    public async Task A_presenter_commits_through_the_match_and_the_move_takes_effect_when_it_comes_back()
    {
        var harness = await MatchHarness.Start(1, CodeGameDefinitions.Tictactoe, "p1", "p2");
        harness.Settle();
        var match = harness[0];
        var node = match.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        StandaloneGame presenter;
        Tictactoe.State state;
        using (match.Activate())
        {
            state = (Tictactoe.State)node.State!;
            // The presenter must belong to the player to move, or the state would not accept the
            // play.
            presenter = Presenters(match, node.gameBlock).First(p => p.localPlayerId == state.currentPlayerId.Get());
            presenter.Commit(new Tictactoe.Play(8, 0, 0));
            // Committing only sends the play. The tile stays empty until Settle, called after the
            // activation ends, has brought the move back and applied it.
            Assert.Equal(Tictactoe.MarkType.Empty, state.tiles[8].mark.Get());
        }
        harness.Settle();
        Assert.NotEqual(Tictactoe.MarkType.Empty, state.tiles[8].mark.Get());
        // A presenter that was never set up in a match has nowhere to send a play, so it throws.
        Assert.Throws<InvalidOperationException>(() => new Tictactoe().Commit(new Tictactoe.Play(0, 0, 0)));
    }

    [Fact]
    public async Task State_code_reaches_the_match_only_inside_a_safe_context_and_mirrors_a_variable_once()
    {
        var (match, node) = await Start();
        using var _ = match.Activate();
        var state = node.State!;
        // These two checks must come before the context is entered below, since that context lasts
        // until the end of the test.
        Assert.Equal(Safe.OutsideContextMessage, Assert.Throws<InvalidOperationException>(() => state.controller).Message);
        Assert.Equal(Safe.OutsideContextMessage, Assert.Throws<InvalidOperationException>(() => state.LocalPlayerId).Message);

        var copies = state.GetPlayerDatasCopy();
        Assert.Equal(["p1", "p2"], copies.Select(p => p.id));
        Assert.DoesNotContain(copies, c => match.playerDatas.Contains(c));

        using var context = new Safe.ContextEnter();
        var over = new Safe.Var<bool>(false);
        // Integration copies the variable's current value at once, so false is in the repository
        // before any Set; later Sets follow through. The same variable cannot be integrated again,
        // even under another field name.
        state.IntegrateNeutralData(over, CodeGameDefinitions.kGameRunning);
        var repository = match.gameGraphs!.scopeEngine!.dataRepoBlock!;
        Assert.Equal(false, repository.GetDataFieldValue(DataRepoScope.Neutral, CodeGameDefinitions.kGameRunning, null));
        Assert.Equal("Already integrated", Assert.Throws<InvalidOperationException>(() => state.IntegrateNeutralData(over, "other")).Message);
        over.Set(true);
        Assert.Equal(true, repository.GetDataFieldValue(DataRepoScope.Neutral, CodeGameDefinitions.kGameRunning, null));
    }

    [Fact]
    public async Task Every_presenter_sends_the_games_hints_to_every_player_on_the_phone_and_a_hint_it_lacks_fails()
    {
        var harness = await MatchHarness.Start(1, () => CodeGameDefinitions.Build(CodeGameDefinitions.TictactoeId, () => new HintingTictactoe(), tutorials: CodeGameDefinitions.TictactoeTutorials), "p1", "p2");
        harness.Settle();
        var match = harness[0];
        using var _ = match.Activate();
        var phone = match.GetDisplayController(true)!;
        var node = match.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        var presenters = Presenters(match, node.gameBlock).Concat(Presenters(match, node.spectatorBlock)).Where(p => !p.IsSpectator).ToList();
        // One presenter's round: all hints for p1, then all for p2. The phone must hold that round
        // once per presenter, back to back, so the order of sending is checked as well as the
        // number.
        string[] expected = [.. new[] { "p1", "p2" }.SelectMany(p => CodeGameDefinitions.TictactoeTutorials.Select(t => p + ": " + new LocalizedString(t).value))];
        Assert.Equal([.. Enumerable.Repeat(expected, presenters.Count).SelectMany(e => e)], phone.tutorialTexts.Select(t => t.playerId + ": " + t.message));
        Assert.All(phone.tutorialTexts, t => Assert.Equal(0f, t.delay));

        var hinting = (HintingTictactoe)presenters[0];
        // Index 1 in the engine's list must match index 1 in the game's own hints, which the text
        // sent by name confirms.
        var second = match.gameGraphs.scopeEngine!.GetTutorials()[1];
        hinting.Hint("p2", second.BlockName);
        Assert.Equal("p2: " + new LocalizedString(CodeGameDefinitions.TictactoeTutorials[1]).value, phone.tutorialTexts[^1].playerId + ": " + phone.tutorialTexts[^1].message);
        // Valid positions end at Length - 1, so Length is the first one out of range; an unknown
        // name fails with a different exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => hinting.Hint("p1", CodeGameDefinitions.TictactoeTutorials.Length));
        Assert.Throws<ArgumentException>(() => hinting.Hint("p1", "no such hint"));
    }
}
