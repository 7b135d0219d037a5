/*
 * Decides the trades and development card moves of a Catano game. Each check answers null or a
 * closure that uses what the check worked out. A trade between players passes through stored
 * offers: a request sets the Trade interruption, counters replace the other players' offers, and
 * an accept or the turn player's cancel clears them. A played card saves a snapshot and sets an
 * interruption; the follow-up move then raises the card's event and lowers the snapshot's flag.
 * GetUndoEffect restores the snapshot only while that flag is up and the card's first interruption
 * still stands.
 */
using EventType = Tavlora.Games.App.Games.ColonyGame.Catano.Event.Type;

namespace Tavlora.Games.App.Games.ColonyGame;

public partial class Catano
{
    public sealed partial class State
    {
        /// <summary>
        /// The caller names the exact interruption it needs, so passing None refuses the move while
        /// a trade, a robber or a played card is still open.
        /// </summary>
        private bool IsTurnPlayerAfterRoll(Player player, PhaseInterruption interruption)
        {
            var now = turn.Get();
            return IsTurnPlayer(player) && now.phase == Phase.AfterDiceRoll && now.interruption == interruption;
        }

        /// <summary>
        /// Resets the amount along with the flag, for the turn player too, so nothing of a closed
        /// trade is left when the next request comes.
        /// </summary>
        private void ClearOffers()
        {
            foreach (var player in players)
            {
                player.tradingOffer.Set(default);
                player.hasTradingOffer.Set(HasTradingOffer.No);
            }
        }

        // Trades between the players and with the bank.

        /// <summary>No count of the trade is larger than all the cards in the players' hands together: no trade could
        /// ever move more, and a count past that (one near the ends of the integers) would only make each check walk
        /// it card by card on every device.</summary>
        public bool WithinHands(ResourceAmmount amount)
        {
            // Hands of 5, 3 and 0 cards add up to 8, so counts of 8 and -8 pass and 9 is refused.
            // With empty hands all round, just an amount of zeros passes.
            long cards = 0;
            foreach (var player in players)
                cards += player.inventory.Get().HandSize();
            foreach (var (_, count) in amount.ResourceValuePairs())
            {
                // The cast comes before Math.Abs, which throws on the smallest int because its
                // positive value does not fit in an int.
                if (Math.Abs((long)count) > cards)
                    return false;
            }
            return true;
        }

        public Action? GetPlayEffect(string playerId, TradeRequestPlay move)
        {
            if (move == null || PlayerOf(playerId) is not { } player || !IsTurnPlayerAfterRoll(player, PhaseInterruption.None))
                return null;
            var amount = move.ammount;
            // WithinHands stands first so that an oversized count is turned down before CanBeMade
            // looks at it.
            if (!WithinHands(amount) || !new ResourceTransfer(amount) { fromPlayer = player }.CanBeMade())
                return null;
            return () =>
            {
                SetInterruption(PhaseInterruption.Trade);
                player.tradingOffer.Set(amount);
                player.hasTradingOffer.Set(HasTradingOffer.Offered);
                foreach (var other in players)
                {
                    if (ReferenceEquals(other, player))
                        continue;
                    // Mirrored into the other player's view: 2 given for 1 asked is stored here as
                    // -2 and 1. Pending means not yet answered, and an accept takes nothing but
                    // Offered.
                    other.tradingOffer.Set(-amount);
                    other.hasTradingOffer.Set(HasTradingOffer.Pending);
                }
            };
        }

        /// <summary>
        /// Answers come from players who are not on turn while the trade is open. The player's
        /// earlier offer is not tested, so a new answer simply replaces the last one.
        /// </summary>
        public Action? GetPlayEffect(string playerId, TradeCounterPlay move)
        {
            var now = turn.Get();
            if (move == null || PlayerOf(playerId) is not { } player || IsTurnPlayer(player) || now.phase != Phase.AfterDiceRoll || now.interruption != PhaseInterruption.Trade)
                return null;
            var answer = new ResourceTransfer(move.ammount) { fromPlayer = player };
            // The transfer is built above, but its own tests run after the size limit has passed,
            // since the operands are taken from left to right.
            if (!WithinHands(move.ammount) || !answer.IsFairTrade() || !answer.CanBeMade())
                return null;
            var amount = move.ammount;
            return () =>
            {
                // The sign flips because an accept reads the offer from the turn player's side. An
                // answer of 1 given and -2 wanted is stored as -1 and 2: the turn player gives 2
                // and gets 1.
                player.tradingOffer.Set(-amount);
                player.hasTradingOffer.Set(HasTradingOffer.Offered);
            };
        }

        public Action? GetPlayEffect(string playerId, TradeAcceptPlay move)
        {
            if (move == null || PlayerOf(playerId) is not { } player || !IsTurnPlayerAfterRoll(player, PhaseInterruption.Trade))
                return null;
            if (PlayerOf(move.otherPlayerId) is not { } other || ReferenceEquals(other, player))
                return null;
            // The turn player's flag was raised by the request, the other's by a counter. A player
            // who is still Pending or has withdrawn cannot be traded with.
            if (other.hasTradingOffer.Get() != HasTradingOffer.Offered || player.hasTradingOffer.Get() != HasTradingOffer.Offered)
                return null;
            // The stored offer is already in the turn player's view, so positive counts go from
            // player to other. It is tested anew because storing an offer sets no cards aside.
            var deal = new ResourceTransfer(other.tradingOffer.Get()) { fromPlayer = player, toPlayer = other };
            if (!deal.IsFairTrade() || !deal.CanBeMade())
                return null;
            return () =>
            {
                // The deal took its amount during the check, so the offers can be cleared before
                // it is applied.
                ClearOffers();
                SetInterruption(PhaseInterruption.None);
                deal.Apply(this, As(EventType.Trade));
            };
        }

        /// <summary>
        /// The sender decides the outcome: another player lowers just their own flag and the trade
        /// stays open, while the turn player closes it for all. That split lies inside the effect,
        /// so a cancel with no trade open is accepted and changes nothing but the sender's flag.
        /// </summary>
        public Action? GetPlayEffect(string playerId, TradeCancelPlay move)
        {
            if (move == null || PlayerOf(playerId) is not { } player)
                return null;
            return () =>
            {
                player.hasTradingOffer.Set(HasTradingOffer.No);
                if (!IsTurnPlayer(player) || turn.Get().interruption != PhaseInterruption.Trade)
                    return;
                ClearOffers();
                SetInterruption(PhaseInterruption.None);
                Raise(EventType.Trade, null);
            };
        }

        /// <summary>A trade with the bank at the player's rates: at least one card received, and no more than the
        /// given cards pay for at the rate of each.</summary>
        public Action? GetPlayEffect(string playerId, TradeMarketPlay move)
        {
            if (move == null || PlayerOf(playerId) is not { } player || !IsTurnPlayerAfterRoll(player, PhaseInterruption.None))
                return null;
            var amount = move.ammount;
            if (!WithinHands(amount))
                return null;
            var received = amount.OnlyNegatives().Weight();
            var affordable = 0;
            foreach (var (resource, count) in amount.ResourceValuePairs())
            {
                // Whole division for each resource: at a rate of 4, giving 7 pays for 1 card, and
                // leftovers of different resources are not pooled. Giving 4 at rate 4 and 5 at
                // rate 2 pays for 1 + 2 = 3.
                if (count > 0)
                    affordable += count / GetResourceMarketValueForPlayer(this, resource, player);
            }
            if (received < 1 || received > affordable)
                return null;
            var trade = new ResourceTransfer(amount) { fromPlayer = player };
            if (!trade.CanBeMade())
                return null;
            return () => trade.Apply(this, As(EventType.Trade));
        }

        // Development cards.

        public Action? GetPlayEffect(string playerId, FundDevelopmentPlay move)
        {
            // Refusing on an empty stack is what lets the effect take index 0 without a test of
            // its own.
            if (move == null || _stackOfDevelopmentCards.Count == 0 || PlayerOf(playerId) is not { } player || !IsTurnPlayerAfterRoll(player, PhaseInterruption.None))
                return null;
            var cost = new ResourceTransfer(RESOURCE_COST_DEVELOPMENT_CARD) { fromPlayer = player };
            if (!cost.CanBeMade())
                return null;
            return () =>
            {
                cost.Apply(this, As(EventType.FundDevelopment));
                var card = _stackOfDevelopmentCards[0];
                _stackOfDevelopmentCards.RemoveAt(0);
                // Read after the cost is applied: an inventory taken earlier would put the spent
                // cards back when it is set below.
                var inventory = player.inventory.Get();
                switch (card)
                {
                    case DevelopmentCard.Knight: inventory.unusedKnight++; break;
                    // Goes straight to its final counter; with no unused count, it is refused when
                    // sent as a DevelopmentCardPlay.
                    case DevelopmentCard.VictoryPoint: inventory.victoryPoint++; break;
                    case DevelopmentCard.RoadBuilding: inventory.unusedRoadBuilding++; break;
                    case DevelopmentCard.YearOfPlenty: inventory.unusedYearOfPlenty++; break;
                    case DevelopmentCard.Monopoly: inventory.unusedMonopoly++; break;
                }
                player.inventory.Set(inventory);
                player.blockedCards.Add(card);
            };
        }

        /// <summary>
        /// Spends the card and opens its first interruption; what the card brings comes with the
        /// follow-up move. It may be played before or after the roll.
        /// </summary>
        public Action? GetPlayEffect(string playerId, DevelopmentCardPlay move)
        {
            var now = turn.Get();
            if (move == null || now.phase is not (Phase.BeforeDiceRoll or Phase.AfterDiceRoll) || now.interruption != PhaseInterruption.None || alreadyPlayedDevelopmentCard.Get())
                return null;
            if (PlayerOf(playerId) is not { } player || !IsTurnPlayer(player))
                return null;
            var card = move.developmentCard;
            var copy = player.inventory.Get();
            // -1 marks what cannot be played this way: a victory point, or a number outside the
            // enum.
            var unused = card switch
            {
                DevelopmentCard.Knight => copy.unusedKnight,
                DevelopmentCard.RoadBuilding => copy.unusedRoadBuilding,
                DevelopmentCard.YearOfPlenty => copy.unusedYearOfPlenty,
                DevelopmentCard.Monopoly => copy.unusedMonopoly,
                _ => -1,
            };
            // Blocked copies are set against the unused ones: 2 unused with 1 blocked may be
            // played, 1 unused with 1 blocked may not. Holding none gives 0 >= 0 and is refused
            // too.
            if (unused < 0 || player.blockedCards.Count(c => c == card) >= unused)
                return null;
            PhaseInterruption next;
            switch (card)
            {
                case DevelopmentCard.Knight:
                    copy.unusedKnight--;
                    copy.knight++;
                    next = PhaseInterruption.RobberKnight;
                    break;
                case DevelopmentCard.RoadBuilding:
                    // Refused when no road could follow, because RoadBuilding_1st waits for one to
                    // be laid.
                    if (!AnyValidRoadBuilding(player))
                        return null;
                    copy.unusedRoadBuilding--;
                    next = PhaseInterruption.RoadBuilding_1st;
                    break;
                case DevelopmentCard.YearOfPlenty:
                    copy.unusedYearOfPlenty--;
                    next = PhaseInterruption.Plenty_1st;
                    break;
                // Only Monopoly arrives here: the other cards have a case above or were refused
                // with -1.
                default:
                    copy.unusedMonopoly--;
                    next = PhaseInterruption.Monopoly;
                    break;
            }
            if (!copy.IsValid())
                return null;
            return () =>
            {
                // The snapshot must be taken before the new inventory is set, or an undo would
                // bring back a state with the card already spent.
                player.undoDevelopment.Set(player.inventory.Get());
                undoLargestArmy.Set(largestArmy.Get());
                undoLargestArmyHolder.Set(largestArmyHolder.Get());
                player.hasUndoDevelopment.Set(true);
                alreadyPlayedDevelopmentCard.Set(true);
                player.inventory.Set(copy);
                SetInterruption(next);
            };
        }

        public Action? GetPlayEffect(string playerId, MonopolyPlay move)
        {
            // IsResource is needed because an enum field in a move can hold any number.
            if (move == null || !IsResource(move.resource) || turn.Get().interruption != PhaseInterruption.Monopoly || PlayerOf(playerId) is not { } player || !IsTurnPlayer(player))
                return null;
            var resource = move.resource;
            return () =>
            {
                // The card's event waits until the resource is known; lowering the flag ends the
                // chance to undo.
                if (player.hasUndoDevelopment.Get())
                {
                    Raise(EventType.PlayDevelopment, player, null, e => (e.developmentCard, e.monopoly) = (DevelopmentCard.Monopoly, resource));
                    player.hasUndoDevelopment.Set(false);
                }
                foreach (var other in players.ToArray())
                {
                    if (ReferenceEquals(other, player))
                        continue;
                    var taken = new ResourceTransfer(default(ResourceAmmount)) { fromPlayer = other, toPlayer = player };
                    // Takes the whole holding of that resource: holdings of 3, 0 and 2 bring the
                    // player 5.
                    taken.AddResource(resource, other.inventory.Get()[resource]);
                    taken.Apply(this, e => e.monopoly = resource);
                }
                SetInterruption(PhaseInterruption.None);
            };
        }

        /// <summary>
        /// Both cards come in one move, so Plenty_1st leads straight to None. The two resources are
        /// not compared and may be the same.
        /// </summary>
        public Action? GetPlayEffect(string playerId, YearOfPlentyPlay move)
        {
            if (move == null || !IsResource(move.resourceA) || !IsResource(move.resourceB) || turn.Get().interruption != PhaseInterruption.Plenty_1st
                || PlayerOf(playerId) is not { } player || !IsTurnPlayer(player))
                return null;
            var (a, b) = (move.resourceA, move.resourceB);
            return () =>
            {
                if (player.hasUndoDevelopment.Get())
                {
                    Raise(EventType.PlayDevelopment, player, null, e => (e.developmentCard, e.resourceA, e.resourceB) = (DevelopmentCard.YearOfPlenty, a, b));
                    player.hasUndoDevelopment.Set(false);
                }
                new ResourceTransfer([a, b]) { toPlayer = player }.Apply(this);
                SetInterruption(PhaseInterruption.None);
            };
        }

        public Action? GetUndoEffect(string playerId, UndoDevelopmentCardPlay move)
        {
            if (move == null || PlayerOf(playerId) is not { } player || !IsTurnPlayer(player))
                return null;
            if (!player.hasUndoDevelopment.Get() || !alreadyPlayedDevelopmentCard.Get())
                return null;
            // A knight waiting in Steal still has its flag up, because KnightPlayed has not run;
            // leaving Steal out of this list is what refuses an undo once the robber has moved.
            if (turn.Get().interruption is not (PhaseInterruption.RobberKnight or PhaseInterruption.Monopoly or PhaseInterruption.Plenty_1st or PhaseInterruption.RoadBuilding_1st))
                return null;
            return () =>
            {
                alreadyPlayedDevelopmentCard.Set(false);
                player.hasUndoDevelopment.Set(false);
                // Replacing the whole inventory works because buying, trading and paid building
                // are refused during the interruptions above, so none of them can have changed it
                // since the snapshot.
                player.inventory.Set(player.undoDevelopment.Get());
                largestArmy.Set(undoLargestArmy.Get());
                largestArmyHolder.Set(undoLargestArmyHolder.Get());
                SetInterruption(PhaseInterruption.None);
            };
        }
    }
}
