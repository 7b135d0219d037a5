/*
 * Defines the contract for a move and the moves for rolling, buying, auctioning, building and
 * selling. GetEffect does all the checking and returns null or a closure that applies the move, so
 * callers test and run through the same method. The turn phase decides which moves are open:
 * rolling, building and selling need Decisions, while takeover, auction and skip need
 * DecideTakeoverOrAuction. AuctionTile, Skip and SellTile open an auction through
 * State.OpenAuction, RespondToAuction then carries it on, and State.ResolveAuction is called after
 * each answer.
 */
namespace Tavlora.Games.App.Games.Property;

public partial class Polypoly
{
    /// <summary>A move: it answers whether it may be played now by a player and, when it may, what it does.</summary>
    [Serializable]
    public abstract class BusinessLogic
    {
        /// <summary>None when the move is illegal now for <paramref name="playerId"/>; otherwise the action that applies it.</summary>
        public abstract Action? GetEffect(State state, string playerId);

        /// <summary>
        /// Builds the effect and drops it unrun, so asking changes nothing as long as GetEffect
        /// does its changes only inside the returned action.
        /// </summary>
        public bool CanExecute(State state, string playerId) => GetEffect(state, playerId) != null;

        /// <summary>The mover when it is their turn in <paramref name="phase"/>; else none.</summary>
        protected static Player? MoverInTurn(State state, string playerId, TurnPhase phase) =>
            state.PlayerOf(playerId) is { } mover && state.IsTurn(mover, phase) ? mover : null;

        /// <summary>The mover when it is their turn in their own decisions; else none.</summary>
        internal static Player? MoverOf(State state, string playerId) => MoverInTurn(state, playerId, TurnPhase.Decisions);

        /// <summary>The tile at the mover's position when it is buyable.</summary>
        protected static Tile? StandingBuyable(State state, Player mover) =>
            state.TileAt(mover.position.Get()) is { } tile && tile.IsBuyable() ? tile : null;

        /// <summary>The mover, in their own decisions, and the tile they own at <paramref name="tileIndex"/>.</summary>
        protected static (Player Mover, Tile Tile)? OwnTileInDecisions(State state, string playerId, int tileIndex) =>
            MoverInTurn(state, playerId, TurnPhase.Decisions) is { } mover && state.TileAt(tileIndex) is { } tile && ReferenceEquals(tile.owner.Get(), mover)
                ? (mover, tile)
                : null;
    }

    [Serializable]
    public class RollDice : BusinessLogic
    {
        public override Action? GetEffect(State state, string playerId)
        {
            if (MoverInTurn(state, playerId, TurnPhase.Decisions) is not { } mover)
                return null;
            return () =>
            {
                // The upper bound of Next is exclusive, so each die gives 1 to 6. Two separate
                // draws make 7 the likeliest total, which a single draw from 2 to 12 would not.
                var a = state.random.Next(1, 7);
                var b = state.random.Next(1, 7);
                state.Walk(mover, a + b);
            };
        }
    }

    [Serializable]
    public class TakeoverTile : BusinessLogic
    {
        public override Action? GetEffect(State state, string playerId)
        {
            // The balance only has to be zero or more; it is not compared with the price. A player
            // with 100 may take over a tile priced at 600.
            if (MoverInTurn(state, playerId, TurnPhase.DecideTakeoverOrAuction) is not { } mover || StandingBuyable(state, mover) is not { } tile
                || mover.money.Get() < 0)
                return null;
            return () =>
            {
                // Twice the market value, doubled as a long and then capped: 300 costs 600, while
                // 1,500,000,000 costs int.MaxValue instead of wrapping to a negative price.
                var price = (int)Math.Min(2L * tile.marketValue.Get(), int.MaxValue);
                AddMoney(mover, -(long)price);
                tile.aquisitionValue.Set(price);
                tile.owner.Set(mover);
                tile.debry.Set(false);
                state.OnTakeover.Invoke(new TakeoverEventArgs(mover, tile, price));
                // Taking the tile over settles the decision, so the turn passes on here.
                state.NextTurn();
            };
        }
    }

    [Serializable]
    public class AuctionTile : BusinessLogic
    {
        public override Action? GetEffect(State state, string playerId)
        {
            // A non-null auctionTile means an auction is already running, and a second one would
            // compete for the same auction state.
            if (MoverInTurn(state, playerId, TurnPhase.DecideTakeoverOrAuction) is not { } mover || StandingBuyable(state, mover) is not { } tile
                || mover.money.Get() < 0 || state.auctionTile.Get() != null)
                return null;
            // The mover enters as Bidder, the leading answer, which RespondToAuction does not let
            // them raise or skip until someone asks for the lottery.
            return () => state.OpenAuction(mover, tile, AuctionResponse.Bidder, selling: false, declined: false);
        }
    }

    [Serializable]
    public class Skip : BusinessLogic
    {
        public override Action? GetEffect(State state, string playerId)
        {
            // Unlike AuctionTile this has no money condition, so a player in debt can still
            // decline and is not left without a legal move.
            if (MoverInTurn(state, playerId, TurnPhase.DecideTakeoverOrAuction) is not { } mover || StandingBuyable(state, mover) is not { } tile
                || state.auctionTile.Get() != null)
                return null;
            // Declining still puts the tile up for the others. The mover enters with Skip, an
            // answer that RespondToAuction turns away.
            return () => state.OpenAuction(mover, tile, AuctionResponse.Skip, selling: false, declined: true);
        }
    }

    /// <summary>One answer in the running auction: stand down, join the lottery at the current price, or raise.</summary>
    [Serializable]
    public class RespondToAuction : BusinessLogic
    {
        /// <summary>
        /// If several flags are set, each must pass its own check, and the action then obeys only
        /// the first in the order skip, drawlot, increaseBid.
        /// </summary>
        public bool skip;
        public bool drawlot;
        public bool increaseBid;
        public int proposalBid;

        public override Action? GetEffect(State state, string playerId)
        {
            // Turn order is not tested here, since every player may answer while an auction is
            // running.
            if (state.PlayerOf(playerId) is not { } mover || state.auctionTile.Get() == null
                || state.turnPhase.Get() is not (TurnPhase.BuyingAuction or TurnPhase.SellingAuction))
                return null;
            var answer = mover.auctionResponse.Get();
            // Skip is final: a raise reopens the other answers but leaves this one alone.
            if (answer == AuctionResponse.Skip)
                return null;
            var anyDrawLot = state.AnyAnswer(AuctionResponse.DrawLot);
            var anyPending = state.AnyAnswer(AuctionResponse.Pending);
            // A lottery entrant cannot withdraw, and the leading bidder may do so only once
            // somebody has chosen the lottery, so the lead is not dropped with no one to contest
            // it.
            if (skip && (answer == AuctionResponse.DrawLot || (answer == AuctionResponse.Bidder && !anyDrawLot)))
                return null;
            // A pending player may join the lottery at once; the leading bidder has to wait until
            // nobody is pending. A player already in it cannot join again.
            if (drawlot && !(answer == AuctionResponse.Pending || (answer == AuctionResponse.Bidder && !anyPending)))
                return null;
            // The leading bidder would only be outbidding themselves, unless a lottery entrant now
            // matches the price.
            if (increaseBid && answer == AuctionResponse.Bidder && !anyDrawLot)
                return null;
            // A raise is a promise to pay: above the bid, and never beyond the mover's money.
            if (increaseBid && !skip && !drawlot && (proposalBid <= state.auctionBid.Get() || proposalBid > mover.money.Get()))
                return null;
            return () =>
            {
                if (skip)
                {
                    if (answer == AuctionResponse.Pending || (answer == AuctionResponse.Bidder && anyDrawLot))
                        mover.auctionResponse.Set(AuctionResponse.Skip);
                }
                else if (drawlot)
                {
                    if (answer == AuctionResponse.Pending || (answer == AuctionResponse.Bidder && anyDrawLot))
                        mover.auctionResponse.Set(AuctionResponse.DrawLot);
                }
                else if (increaseBid)
                {
                    // The bid is read again at run time. If it has caught up with the proposal
                    // since the check, the player goes back to Pending instead of lowering it.
                    if (proposalBid > state.auctionBid.Get())
                    {
                        state.auctionBid.Set(proposalBid);
                        // A higher price voids the earlier answers. With A as Bidder, B on DrawLot
                        // and C on Skip, a raise by A leaves A as Bidder, B Pending and C on Skip.
                        // The loop also resets the mover, so their Bidder answer must be set after
                        // it.
                        foreach (var player in state.players.Values)
                        {
                            if (player.auctionResponse.Get() != AuctionResponse.Skip)
                                player.auctionResponse.Set(AuctionResponse.Pending);
                        }
                        mover.auctionResponse.Set(AuctionResponse.Bidder);
                    }
                    else
                        mover.auctionResponse.Set(AuctionResponse.Pending);
                }
                // Runs after every answer, even one that changed nothing, so that the auction can
                // close once the answers allow it.
                state.ResolveAuction();
            };
        }
    }

    [Serializable]
    public class BuildResidence : BusinessLogic
    {
        public int tileIndex;

        public override Action? GetEffect(State state, string playerId) => Build(state, playerId, RESIDENCE_COST, RESIDENCE_APPRECIATION, Tile.Type.Residence);

        /// <summary>
        /// Shared by both building moves, which differ only in cost, appreciation and resulting
        /// type; the tile index comes from this instance.
        /// </summary>
        internal Action? Build(State state, string playerId, int cost, int appreciation, Tile.Type type)
        {
            // The tile's owner is not compared here; ownership rests on HasMonopoly for the tile's
            // zone. As with a takeover, the balance must not be negative but need not cover the
            // cost.
            if (MoverInTurn(state, playerId, TurnPhase.Decisions) is not { } mover || state.TileAt(tileIndex) is not { } tile
                || tile.type.Get() != Tile.Type.Lot || tile.debry.Get() || mover.money.Get() < 0 || !state.HasMonopoly(mover, tile.zone.Get()))
                return null;
            return () =>
            {
                AddMoney(mover, -cost);
                tile.marketValue.Set(tile.marketValue.Get() + appreciation);
                tile.type.Set(type);
            };
        }
    }

    [Serializable]
    public class BuildCommerce : BusinessLogic
    {
        public int tileIndex;

        /// <summary>
        /// Build reads the index from its own instance, so a temporary BuildResidence carries this
        /// move's tileIndex over.
        /// </summary>
        public override Action? GetEffect(State state, string playerId) =>
            new BuildResidence { tileIndex = tileIndex }.Build(state, playerId, COMMERCE_COST, COMMERCE_APPRECIATION, Tile.Type.Commerce);
    }

    [Serializable]
    public class UpgradeBuilding : BusinessLogic
    {
        public int tileIndex;

        public override Action? GetEffect(State state, string playerId)
        {
            // The var pattern with two parts fails on a null tuple, so mover and tile are set
            // whenever the later conditions run. Only a Residence can be upgraded, and no monopoly
            // is asked for.
            if (OwnTileInDecisions(state, playerId, tileIndex) is not var (mover, tile) || tile.type.Get() != Tile.Type.Residence || mover.money.Get() < 0)
                return null;
            return () =>
            {
                AddMoney(mover, -UPGRADE_COST);
                tile.marketValue.Set(tile.marketValue.Get() + UpgradeAppreciation);
                tile.type.Set(Tile.Type.Commerce);
            };
        }
    }

    [Serializable]
    public class Sell : BusinessLogic
    {
        public int tileIndex;

        public Sell()
        {
        }

        public Sell(int tileIndex) => this.tileIndex = tileIndex;

        public override Action? GetEffect(State state, string playerId)
        {
            // A negative balance is no obstacle, which lets a player in debt raise money this way.
            if (OwnTileInDecisions(state, playerId, tileIndex) is not var (mover, tile) || !tile.IsBuyable())
                return null;
            return () =>
            {
                // The seller gets the market value at once, without an auction, and the tile
                // becomes unowned.
                AddMoney(mover, tile.marketValue.Get());
                tile.owner.Set(null!);
                tile.debry.Set(false);
                tile.aquisitionValue.Set(0);
                // Buildings do not outlive the sale, while other types such as Service keep
                // theirs.
                if (tile.type.Get() is Tile.Type.Residence or Tile.Type.Commerce)
                    tile.type.Set(Tile.Type.Lot);
                state.NextTurn();
            };
        }
    }

    [Serializable]
    public class SellTile : BusinessLogic
    {
        public int tileIndex;

        public SellTile()
        {
        }

        public SellTile(int tileIndex) => this.tileIndex = tileIndex;

        public override Action? GetEffect(State state, string playerId)
        {
            if (OwnTileInDecisions(state, playerId, tileIndex) is not var (mover, tile) || !tile.IsBuyable())
                return null;
            // The seller enters with Skip and so cannot bid on their own tile. No money moves and
            // the owner stays as it is at this point.
            return () => state.OpenAuction(mover, tile, AuctionResponse.Skip, selling: true, declined: false);
        }
    }

    [Serializable]
    public class SellCard : BusinessLogic
    {
        public CardType cardType;

        public SellCard()
        {
        }

        public SellCard(CardType cardType) => this.cardType = cardType;

        public override Action? GetEffect(State state, string playerId)
        {
            // A card type for which Cards returns no counter is refused in the same way as a count
            // of zero.
            if (MoverInTurn(state, playerId, TurnPhase.Decisions) is not { } mover || mover.Cards(cardType) is not { } counter || counter.Get() < 1)
                return null;
            return () =>
            {
                counter.Set(counter.Get() - 1);
                // The price is the same for every card type, and the sale uses up the turn, as
                // Sell does.
                AddMoney(mover, CardSalePrice);
                state.NextTurn();
            };
        }
    }
}
