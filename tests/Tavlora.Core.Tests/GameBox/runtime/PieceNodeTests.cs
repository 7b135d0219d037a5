/*
 * Runs the nodes that loop over pieces, loop over a piece's fields or pick the winning piece of a
 * deck, and checks what context they give their children. Small trace steps write that context as
 * text, and the tests compare the text with the expected visits. Pool fills a deck with three
 * known pieces, and Run plays a graph on one device until it settles and returns its trace. The
 * design tests validate a graph without playing it, and the enumeration test ranks pieces by a
 * custom enumeration.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Traces the context's piece, its owner and the size of the piece list.</summary>
public sealed class PieceTrace : GenericStepNode
{
    /// <summary>
    /// Writes title:piece@player/count. A missing value prints as nothing, so a piece without an
    /// owner in a list of three reads "A:c3@/3".
    /// </summary>
    public override void Execute(ContextData context) =>
        Trace.Add(Controller!, title + ":" + context.PieceController?.uniqueId + "@" + context.PlayerId + "/" + context.PieceList?.Count);
}

/// <summary>Traces the current field name and value of a piece-field loop.</summary>
public sealed class FieldTrace : GenericStepNode
{
    /// <summary>
    /// Must be set when the step is added, since Execute reads the loop's output ports through it.
    /// </summary>
    public EachPieceFieldNode? of;

    /// <summary>
    /// The context's hash code follows the '#', which lets the test see whether the passes share
    /// one context object.
    /// </summary>
    public override void Execute(ContextData context) =>
        Trace.Add(Controller!, of!.GetPort("currentFieldName")!.GetOutputValue() + "=" + of.GetPort("currentValue")!.GetOutputValue() + "#" + context.GetHashCode());
}

/// <summary>Passes pieces whose "score" is at most 2.</summary>
public sealed class LowScore : ConditionNode
{
    /// <summary>
    /// The type pattern makes the condition false when there is no piece or its score is not an
    /// int.
    /// </summary>
    protected override bool InternalEvalCondition(ContextData context) =>
        context.PieceController?.GetCustomValue("score") is int score && score <= 2;
}

/// <summary>Removes the first piece of its pool.</summary>
public sealed class TakeFirstPiece : GenericStepNode
{
    public PoolBlock? pool;

    public override void Execute(ContextData context)
    {
        // Works on the live pool, not on the loop's own list, and expects at least one piece to be
        // left.
        var live = pool!.GetPool(PoolBlock.kNeutralOwner)!;
        live.RemovePiece(live.GetPieces()[0]);
    }
}

public class PieceNodeTests
{
    /// <summary>A neutral deck whose pool receives three pieces (made here, once) when the match starts.</summary>
    private static (PoolBlock block, List<PieceController> pieces) Pool(GameGraphsBuilder game)
    {
        var block = game.Scope.AddBlock(new Tavlora.Core.Tests.GameBox.Blocks.StockedPoolBlock { title = "Deck" });
        var pieces = new List<PieceController>();
        // The pieces c2 and c3 share the score 5 to create a tie, and c3 has no owner to cover a
        // context without a player.
        foreach (var (id, score, owner) in new[] { ("c1", 2, "p1"), ("c2", 5, "p2"), ("c3", 5, (string?)null) })
        {
            var piece = new PieceController { uniqueId = id, ownerId = owner };
            piece.data.SetValue("score", score);
            pieces.Add(piece);
            // Each factory returns the piece made above, so the objects in the returned list are
            // the very ones the match puts in its pool.
            block.stock.Add(() => piece);
        }
        return (block, pieces);
    }

    private static async Task<List<string>> Run(GameGraphsBuilder game)
    {
        // The deck is neutral but two players are needed, as the pieces belong to p1 and p2.
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        match.Settle();
        return Trace.Of(match[0]);
    }

    [Fact]
    public async Task Each_piece_visits_the_pool_with_owner_contexts_and_a_filter_skips_pieces()
    {
        var game = new GameGraphsBuilder("pieces");
        var (block, _) = Pool(game);
        var all = game.Flow.Add<EachPieceNode>("All", n => n.poolBlock = block);
        var low = game.Flow.Add<EachPieceNode>("Low", n => n.poolBlock = block);
        game.Flow.Chain(game.Flow.Start, all, low);
        game.Flow.Children(all, game.Flow.Add<PieceTrace>("A"));
        game.Flow.Children(low, game.Flow.Add<PieceTrace>("L"));
        // The condition hangs on the second loop only: All visits three pieces, while Low drops c2
        // and c3, whose score of 5 is above the limit of 2.
        game.Flow.Condition(low, game.Flow.Add<LowScore>("IsLow"));

        Assert.Equal(["A:c1@p1/3", "A:c2@p2/3", "A:c3@/3", "L:c1@p1/3"], await Run(game));
    }

    [Fact]
    public async Task A_piece_taken_from_the_pool_inside_the_loop_logs_both_lists_once()
    {
        var game = new GameGraphsBuilder("pieces");
        var (block, _) = Pool(game);
        var each = game.Flow.Add<EachPieceNode>("Each", n => n.poolBlock = block);
        game.Flow.Chain(game.Flow.Start, each);
        // P comes before Take, so each trace shows the list as it was before that pass removed a
        // piece: 3 on the first pass, 2 on the second.
        game.Flow.Children(each, game.Flow.Add<PieceTrace>("P"), game.Flow.Add<TakeFirstPiece>("Take", t => t.pool = block));
        // Capture has to start before the match runs, or the loop's messages would be missed.
        using var capture = Log.Capture();

        // Pass 2 visits position 1 of the shrunk list [c2, c3]: c3; then the list [c3] is used up.
        Assert.Equal(["P:c1@p1/3", "P:c3@/2"], await Run(game));
        // Two passes change the pool, yet each message may appear only once.
        Assert.Single(capture.Entries, e => e.Message == "Error on Flow#Each: The list of pieces has changed inside loop, this is not allowed");
        Assert.Single(capture.Entries, e => e.Message == "Original: c1,c2,c3");
    }

    [Fact]
    public async Task Each_piece_field_visits_the_names_in_order_with_one_context_object()
    {
        var game = new GameGraphsBuilder("fields");
        var (_, pieces) = Pool(game);
        // The piece at index 1 is c2, which explains both expected values: its score is 5 and its
        // position in the pool is 1.
        var each = game.Flow.Add<EachPieceFieldNode>("Fields", n => { n.piece = pieces[1]; n.fields = ["score", "IndexOnPool"]; });
        game.Flow.Chain(game.Flow.Start, each);
        game.Flow.Children(each, game.Flow.Add<FieldTrace>("F", t => t.of = each));

        var trace = await Run(game);
        Assert.Equal(["score=5", "IndexOnPool=1"], trace.Select(t => t.Split('#')[0]));
        // One distinct hash code across both passes means the loop reused its context instead of
        // making one per field.
        Assert.Single(trace.Select(t => t.Split('#')[1]).Distinct());
    }

    /// <summary>
    /// With most wins, c2 and c3 tie at 5 and the later one in pool order is chosen; the context
    /// names p2 although c3 itself has no owner. With least wins, c1 stands alone at 2, so there is
    /// no tie.
    /// </summary>
    [Theory]
    [InlineData(WinnerSelection.mostValueWins, "D:c3@p2/3", true)]
    [InlineData(WinnerSelection.leastValueWins, "D:c1@p1/3", false)]
    public async Task Eval_deck_ranks_pieces_stably_by_their_fields(WinnerSelection winner, string expected, bool ties)
    {
        var game = new GameGraphsBuilder("deck");
        var (block, _) = Pool(game);
        var deck = game.Flow.Add<EvalDeckNode>("Deck", n => { n.poolBlock = block; n.criteria = ["score"]; n.winnerType = winner; });
        game.Flow.Chain(game.Flow.Start, deck);
        game.Flow.Children(deck, game.Flow.Add<PieceTrace>("D"));

        Assert.Equal([expected], await Run(game));
        // The result is read from the builder's node after the match, which works because the
        // single device plays this very node.
        Assert.Equal(ties, deck.hasTies);
    }
}

/// <summary>
/// Covers the design side of the deck node: the context it requires, the context it hands on and
/// the criteria it offers, all without starting a match.
/// </summary>
public class EvalDeckDesignTests
{
    /// <summary>
    /// A neutral pool is found without a player. A pool per player or per team is valid only when
    /// the deck sits under an EachPlayerNode, which supplies the player context.
    /// </summary>
    [Theory]
    [InlineData(CreationRule.Neutral, false, true)]
    [InlineData(CreationRule.OnePerPlayer, false, false)]
    [InlineData(CreationRule.OnePerPlayer, true, true)]
    [InlineData(CreationRule.OnePerTeam, false, false)]
    [InlineData(CreationRule.OnePerTeam, true, true)]
    public void Eval_deck_needs_the_context_its_pool_is_found_by_and_offers_pieces_to_its_steps_and_filter(CreationRule rule, bool underEachPlayer, bool valid)
    {
        var game = new GameGraphsBuilder("deck-design");
        var stock = game.Scope.AddBlock(new Tavlora.Core.Tests.GameBox.Blocks.StockedPoolBlock { title = "Stock" });
        var type = game.Scope.AddBlock(new PieceTypeBlock
        {
            title = "Card", template = new TemplateComponent<VisualPresenter>(new CardPresenter()), originalPool = stock,
        });
        type.pieceFields.Add(new Tavlora.Core.GameBox.Model.CustomDataDefinition("score", Tavlora.Core.GameBox.Model.CustomFieldTypeEnum.Int, null));
        var block = game.Scope.AddBlock(new Tavlora.Core.Tests.GameBox.Blocks.StockedPoolBlock { title = "Deck", pieceType = type, creationRule = rule });
        var deck = game.Flow.Add<EvalDeckNode>("Deck", n => { n.poolBlock = block; n.criteria = ["score"]; });
        if (underEachPlayer)
        {
            var each = game.Flow.Add<EachPlayerNode>("Each");
            game.Flow.Chain(game.Flow.Start, each);
            game.Flow.Children(each, deck);
        }
        else
        {
            game.Flow.Chain(game.Flow.Start, deck);
        }
        var step = game.Flow.Add<PieceTrace>("D");
        game.Flow.Children(deck, step);
        var filter = game.Flow.Add<LowScore>("Low");
        game.Flow.Condition(deck, filter, nameof(EvalDeckNode.filter));
        // Refreshed only after all connections and the piece type are in place, and before
        // validity and criteria options are read.
        block.Refresh();
        deck.Refresh();

        // Only the validity can differ; rule and nesting are repeated on both sides so that a
        // failure message names the case.
        Assert.Equal((rule, underEachPlayer, valid), (rule, underEachPlayer, deck.Validate().IsValid));
        var steps = step.GetContextSignature(step, null).signature;
        // HasFlag with a combined value demands all of its bits, so the steps must see pool, piece
        // and list together.
        Assert.True(steps.HasFlag(ContextField.PoolController | ContextField.PieceController | ContextField.PieceList), "the steps see " + steps);
        var tested = filter.GetContextSignature(filter, null).signature;
        // The filter judges one piece at a time: it gets the piece and its pool, but must not be
        // offered the list.
        Assert.True(tested.HasFlag(ContextField.PieceController | ContextField.PoolController) && !tested.HasFlag(ContextField.PieceList), "the filter sees " + tested);
        Assert.Equal(type.GetAllPieceFieldNames(), deck.criteriaOptions);
        Assert.Contains("score", deck.criteriaOptions);
    }
}

public class EvalDeckEnumerationTests
{
    [Theory]
    [InlineData(WinnerSelection.leastValueWins, "D:s@p1/3")]
    [InlineData(WinnerSelection.mostValueWins, "D:c@p2/3")]
    public async Task A_custom_enumeration_field_ranks_by_the_enumeration_order_not_by_text(WinnerSelection winner, string expected)
    {
        var game = new GameGraphsBuilder("suits");
        // The declared order is the reverse of the alphabet: Spades, Hearts, Clubs against Clubs,
        // Hearts, Spades. Ranking by text would therefore swap the two winners and fail both
        // cases.
        game.Scope.AddBlock(new Tavlora.Core.GameBox.Model.CustomEnumBlock { title = "Suits", fields = ["Spades", "Hearts", "Clubs"] });
        var type = game.Scope.AddBlock(new PieceTypeBlock { title = "Card" });
        // The field finds its enumeration by the block's title, so the two strings have to stay
        // equal.
        type.pieceFields.Add(new Tavlora.Core.GameBox.Model.CustomDataDefinition { name = "suit", fieldType = "Suits" });
        var cards = game.Scope.AddBlock(new PieceBlock { title = "Cards", pieceType = type });
        var block = game.Scope.AddBlock(new Tavlora.Core.Tests.GameBox.Blocks.StockedPoolBlock { title = "Deck", pieceType = type });
        foreach (var (id, suit, owner) in new[] { ("c", "Clubs", "p2"), ("h", "Hearts", "p2"), ("s", "Spades", "p1") })
        {
            // The block links the piece to its type, where suit is declared as an enumeration; the
            // stored value itself is plain text.
            var piece = new PieceController { uniqueId = id, ownerId = owner, block = cards };
            piece.data.SetValue("suit", suit);
            block.stock.Add(() => piece);
        }
        var deck = game.Flow.Add<EvalDeckNode>("Deck", n => { n.poolBlock = block; n.criteria = ["suit"]; n.winnerType = winner; });
        game.Flow.Chain(game.Flow.Start, deck);
        game.Flow.Children(deck, game.Flow.Add<PieceTrace>("D"));

        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        match.Settle();

        Assert.Equal([expected], Trace.Of(match[0]));
        // Three different suits leave no equal ranks.
        Assert.False(deck.hasTies);
    }
}
