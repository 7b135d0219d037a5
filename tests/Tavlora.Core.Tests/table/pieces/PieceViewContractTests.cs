/*
 * Checks, through the IPiecePresenter interface, that a piece view set up with a pool view yields
 * a remote payload naming its piece and pool, and that it carries the pool view's states.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

public class PieceViewContractTests : IsolatedTest
{
    [Fact]
    public void A_view_names_its_piece_in_payloads_and_takes_its_pool_views_states()
    {
        using var world = new RulesWorld(players: 2);
        var piece = world.AddPiece(world.HandOf("p1"), "c7", 7, "seven");
        IPiecePresenter view = new PiecePresenter();
        var poolView = new PoolPresenter { states = ["Default", "Zoom"] };
        view.Setup(piece, poolView, null, world.Controller);
        poolView.UpdatedPieces([], [view]);

        var info = new PieceRpcInfo(view.Controller);
        Assert.Equal(("Deck", "c7", "Hand", "p1"), (info.pieceBlock, info.pieceId, info.poolBlock, info.poolId));
        Assert.Equal(["Default", "Zoom"], view.CurrentPoolState!.states);
        // The piece view still counts two states after this, so it holds its own copy, not the
        // pool view's list.
        poolView.states.Add("Later");
        Assert.Equal(2, view.CurrentPoolState.states.Count);
        Assert.Equal("p1", view.OwnerId);
    }
}
