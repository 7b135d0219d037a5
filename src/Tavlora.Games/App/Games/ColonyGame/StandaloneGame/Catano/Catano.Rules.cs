/*
 * Routes a Catano move to the check for its class and holds the rules for building, rolling,
 * discarding, the robber, stealing and passing. The turn's phase and interruption decide which
 * moves are open, and the effects push both forward. A starting village is remembered in
 * lastBuilding, which the starting road must touch. A rolled seven fills losses, the discards
 * empty it, and the robber then fills stealingOptions, with a separate steal move when two or more
 * players are listed. Building effects set the reduced piece stock first and pay afterwards,
 * because the stock was read before the payment.
 */
using EventType = Tavlora.Games.App.Games.ColonyGame.Catano.Event.Type;

namespace Tavlora.Games.App.Games.ColonyGame;

public partial class Catano
{
    // Every move is a check that answers nothing (refused) or an effect; a check never changes the state and only
    // Execute runs an effect, right after its check.
    public sealed partial class State
    {
        /// <summary>The effect of a move by <paramref name="playerId"/>, or none when its rules refuse it.</summary>
        public Action? GetPlayEffect(string playerId, object? move) => move switch
        {
            PlaceVillagePlay play => GetPlayEffect(playerId, play, false),
            PlaceCityPlay play => GetPlayEffect(playerId, play, false),
            PlaceRoadPlay play => GetPlayEffect(playerId, play, false),
            RollDicePlay play => GetPlayEffect(playerId, play),
            PassPlay play => GetPlayEffect(playerId, play),
            PlaceRobberPlay play => GetPlayEffect(playerId, play),
            LossPlay play => GetPlayEffect(playerId, play),
            DevelopmentCardPlay play => GetPlayEffect(playerId, play),
            StealPlay play => GetPlayEffect(playerId, play),
            MonopolyPlay play => GetPlayEffect(playerId, play),
            YearOfPlentyPlay play => GetPlayEffect(playerId, play),
            FundDevelopmentPlay play => GetPlayEffect(playerId, play),
            TradeRequestPlay play => GetPlayEffect(playerId, play),
            TradeCounterPlay play => GetPlayEffect(playerId, play),
            TradeCancelPlay play => GetPlayEffect(playerId, play),
            TradeAcceptPlay play => GetPlayEffect(playerId, play),
            TradeMarketPlay play => GetPlayEffect(playerId, play),
            UndoDevelopmentCardPlay play => GetUndoEffect(playerId, play),
            _ => null,
        };

        private static bool IsStartingVillage(Phase phase) => phase is Phase.PlaceVillage_1st or Phase.PlaceVillage_2nd;

        private static bool IsStartingRoad(Phase phase) => phase is Phase.PlaceRoad_1st or Phase.PlaceRoad_2nd;

        /// <summary>
        /// The callback runs last, just before the event goes out, so it can add dice or card
        /// details and can also overwrite the fields set here.
        /// </summary>
        private void Raise(EventType type, Player? player, Location? location = null, Action<Event>? more = null)
        {
            var raised = new Event { type = type, player = player, location = location };
            more?.Invoke(raised);
            Event.Invoke(raised);
        }

        /// <summary>
        /// Meant for the callback of ResourceTransfer.Apply: the transfer is announced under the
        /// type of the move it belongs to, so effects that pass it raise no event of that type
        /// themselves.
        /// </summary>
        private static Action<Event> As(EventType type) => e => e.type = type;

        // Building: villages, roads and cities.

        public Action? GetPlayEffect(string playerId, PlaceVillagePlay move, bool simulate)
        {
            if (move == null || PlayerOf(playerId) is not { } player)
                return null;
            var now = turn.Get();
            // simulate drops the tests of phase, turn and cost; those of the board and of the
            // remaining pieces still hold.
            if (!simulate && (now.interruption != PhaseInterruption.None || now.phase is not (Phase.PlaceVillage_1st or Phase.PlaceVillage_2nd or Phase.AfterDiceRoll)))
                return null;
            if (!simulate && !IsTurnPlayer(player))
                return null;
            var at = move.nodeLocation;
            // Refuses a coordinate with no node on the board as well as a corner already built on,
            // whoever owns it.
            if (nodes[at] is not { } node || node.hasBuilding.Get() != HasBuilding.No)
                return null;
            // Buildings must stay at least two edges apart, and the player's own count as well.
            if (EachNeighborNode(at).Any(n => n.hasBuilding.Get() != HasBuilding.No))
                return null;
            // village counts the pieces still to be placed: a new village takes one, and
            // PlaceCityPlay gives one back.
            var kept = player.inventory.Get();
            kept.village--;
            if (!kept.IsValid())
                return null;
            // Starting villages branch off before the cost and road tests, since they are free and
            // need no road to join.
            if (IsStartingVillage(now.phase))
                return () => StartingVillage(player, node, kept, now.phase);
            var cost = new ResourceTransfer(RESOURCE_COST_VILLAGE) { fromPlayer = player, toLocation = new Location(at) };
            if (!simulate && !cost.CanBeMade())
                return null;
            // Outside the starting phases one of the player's own roads must reach the corner. The
            // first one found is enough; with none the method falls through to null.
            foreach (var neighbour in EachNeighborNode(at))
            {
                if (paths[new PathCoord(neighbour.coord.Get(), at)] is { } path && path.hasRoad.Get() == HasRoad.Yes && ReferenceEquals(path.owner.Get(), player))
                {
                    return () =>
                    {
                        // The stock goes in before the cost is applied. kept was read before the
                        // payment, so setting it afterwards would hand the spent cards back.
                        player.inventory.Set(kept);
                        node.hasBuilding.Set(HasBuilding.Village);
                        node.owner.Set(player);
                        lastBuilding.Set(node);
                        cost.Apply(this, As(EventType.NewVillage));
                    };
                }
            }
            return null;
        }

        /// <summary>
        /// Effect of both starting placements. The first just announces the village, while the
        /// second also pays out one card for each neighbouring tile that yields a resource.
        /// </summary>
        private void StartingVillage(Player player, Node node, Inventory kept, Phase phase)
        {
            player.inventory.Set(kept);
            node.hasBuilding.Set(HasBuilding.Village);
            node.owner.Set(player);
            // The starting road that follows is checked against this node, so it has to be
            // recorded before NextTurn.
            lastBuilding.Set(node);
            var at = node.coord.Get();
            if (phase == Phase.PlaceVillage_2nd)
            {
                // A corner is named by its three tiles. A tile missing from the board, or land
                // without a resource, gives a null entry: with one such tile the village brings
                // two cards.
                var yields = new[] { at.a, at.b, at.c }.Select(t => tiles[t] is { } tile ? GetResource(tile.land.Get()) : null);
                new ResourceTransfer(yields.ToList()) { toPlayer = player, fromLocation = new Location(at) }.Apply(this, As(EventType.NewVillage));
            }
            else
                Raise(EventType.NewVillage, player, new Location(at));
            NextTurn();
        }

        /// <summary>
        /// One check serves three kinds of road: the free starting road, the free roads of the
        /// RoadBuilding card, and the paid road after the roll. The tests of the edge and the piece
        /// stock are common to all three, and the branches below differ in cost and in what
        /// follows.
        /// </summary>
        public Action? GetPlayEffect(string playerId, PlaceRoadPlay move, bool simulate)
        {
            if (move == null || PlayerOf(playerId) is not { } player)
                return null;
            var now = turn.Get();
            var building = now.interruption is PhaseInterruption.RoadBuilding_1st or PhaseInterruption.RoadBuilding_2nd;
            if (!simulate)
            {
                if (now.interruption != PhaseInterruption.None && !building)
                    return null;
                // The RoadBuilding card can be played before the roll, so BeforeDiceRoll is open
                // to its roads but not to a paid one.
                var phaseAllowed = now.phase is Phase.PlaceRoad_1st or Phase.PlaceRoad_2nd or Phase.AfterDiceRoll || (building && now.phase == Phase.BeforeDiceRoll);
                if (!phaseAllowed || !IsTurnPlayer(player))
                    return null;
            }
            var at = move.pathLocation;
            if (paths[at] is not { } path || path.hasRoad.Get() != HasRoad.No)
                return null;
            // A corner owned by another player at either end refuses the road, whichever end it
            // would continue from. ContinuesRoad therefore need not look at who owns the corner.
            foreach (var end in new[] { at.a, at.b })
            {
                if (nodes[end] is { } node && node.owner.Get() is { } owner && !ReferenceEquals(owner, player))
                    return null;
            }
            var kept = player.inventory.Get();
            kept.road--;
            if (!kept.IsValid())
                return null;
            if (IsStartingRoad(now.phase))
            {
                // Compared by reference with the node built last, so a starting road cannot be
                // laid at the player's other village.
                var last = lastBuilding.Get();
                if (last == null || !(ReferenceEquals(nodes[at.a], last) || ReferenceEquals(nodes[at.b], last)))
                    return null;
                return () =>
                {
                    LayRoad(player, path, kept);
                    Raise(EventType.NewRoad, player, new Location(at));
                    NextTurn();
                };
            }
            if (!ContinuesRoad(player, at.a) && !ContinuesRoad(player, at.b))
                return null;
            // A simulated road outside the starting phases also leaves here, which is how it gets
            // past the cost test below.
            if (now.interruption == PhaseInterruption.RoadBuilding_1st || simulate)
            {
                return () =>
                {
                    // The first road makes the card public and ends its undo. The flag must not
                    // outlive this step, as the snapshot still holds the road piece about to be
                    // laid.
                    if (player.hasUndoDevelopment.Get())
                    {
                        Raise(EventType.PlayDevelopment, player, null, e => e.developmentCard = DevelopmentCard.RoadBuilding);
                        player.hasUndoDevelopment.Set(false);
                    }
                    LayRoad(player, path, kept);
                    Raise(EventType.NewRoad, player, new Location(at));
                    // Asked after the road is laid, because that road uses up a piece and can open
                    // new edges. If no second road fits, the card ends here instead of waiting for
                    // a move nobody could make.
                    SetInterruption(AnyValidRoadBuilding(player) ? PhaseInterruption.RoadBuilding_2nd : PhaseInterruption.None);
                };
            }
            if (now.interruption == PhaseInterruption.RoadBuilding_2nd)
            {
                return () =>
                {
                    LayRoad(player, path, kept);
                    Raise(EventType.NewRoad, player, new Location(at));
                    SetInterruption(PhaseInterruption.None);
                };
            }
            // Reached just for a road with no interruption open, so this is the one that is paid
            // for.
            var cost = new ResourceTransfer(RESOURCE_COST_ROAD) { fromPlayer = player, toLocation = new Location(at.a) };
            if (!cost.CanBeMade())
                return null;
            return () =>
            {
                // As with a village, the stock is set before the payment so that the payment is
                // not overwritten.
                LayRoad(player, path, kept);
                cost.Apply(this, As(EventType.NewRoad));
            };
        }

        /// <summary>Some edge of the player's meets the corner (a building of the player alone does not count).</summary>
        private bool ContinuesRoad(Player player, NodeCoord end) =>
            EachNeighborNode(end).Any(n => paths[new PathCoord(n.coord.Get(), end)] is { } path && ReferenceEquals(path.owner.Get(), player));

        /// <summary>
        /// kept must come from the inventory as it stands when the effect starts, and a payment has
        /// to follow this call, because Set replaces the whole inventory.
        /// </summary>
        private static void LayRoad(Player player, Path path, Inventory kept)
        {
            player.inventory.Set(kept);
            path.hasRoad.Set(HasRoad.Yes);
            path.owner.Set(player);
        }

        public Action? GetPlayEffect(string playerId, PlaceCityPlay move, bool simulate)
        {
            if (move == null || PlayerOf(playerId) is not { } player)
                return null;
            var now = turn.Get();
            if (!simulate && (now.interruption != PhaseInterruption.None || now.phase != Phase.AfterDiceRoll || !IsTurnPlayer(player)))
                return null;
            var at = move.nodeLocation;
            var cost = new ResourceTransfer(RESOURCE_COST_CITY) { fromPlayer = player, toLocation = new Location(at) };
            if (!simulate && !cost.CanBeMade())
                return null;
            // The city replaces a village, whose piece returns to the stock: 3 villages and 4
            // cities left become 4 and 3. With no city piece left the result is not valid and the
            // move is refused.
            var kept = player.inventory.Get();
            kept.village++;
            kept.city--;
            if (!kept.IsValid())
                return null;
            // A city can only go on the player's own village, so an empty corner, another player's
            // building and an existing city are refused.
            if (nodes[at] is not { } node || !ReferenceEquals(node.owner.Get(), player) || node.hasBuilding.Get() != HasBuilding.Village)
                return null;
            return () =>
            {
                player.inventory.Set(kept);
                cost.Apply(this, As(EventType.NewCity));
                node.hasBuilding.Set(HasBuilding.City);
                node.owner.Set(player);
                lastBuilding.Set(node);
            };
        }

        // Dice, production, the robber, discarding, stealing and passing.

        public Action? GetPlayEffect(string playerId, RollDicePlay move)
        {
            var now = turn.Get();
            if (move == null || PlayerOf(playerId) is not { } player || now.phase != Phase.BeforeDiceRoll || now.interruption != PhaseInterruption.None || !IsTurnPlayer(player))
                return null;
            // The dice are drawn inside the effect, so a check alone uses up no random numbers.
            return () => Roll(player);
        }

        /// <summary>
        /// A seven leads to discards or straight to the robber; any other total pays out the
        /// matching tiles. Both ways call NextTurn once to leave BeforeDiceRoll.
        /// </summary>
        private void Roll(Player player)
        {
            var diceA = GetRandom(1, 7);
            var diceB = GetRandom(1, 7);
            Raise(EventType.RollDice, player, null, e => (e.diceA, e.diceB) = (diceA, diceB));
            if (diceA + diceB == 7)
            {
                Raise(EventType.Robber, player, null, e => (e.diceA, e.diceB) = (diceA, diceB));
                // The phase moves on first, so that the interruptions set below belong to the
                // phase after the roll.
                NextTurn();
                var anyone = false;
                foreach (var seat in players)
                {
                    var hand = seat.inventory.Get().HandSize();
                    if (hand <= 7)
                        continue;
                    // Half the hand, rounded down: 8 or 9 cards owe 4, while 7 or fewer owe
                    // nothing. Several players can owe at once, and the entries are worked off one
                    // by one in the LossPlay effect.
                    losses[seat] = hand / 2;
                    SetInterruption(PhaseInterruption.LossHalfResources);
                    anyone = true;
                }
                // With nobody to wait for, the robber is placed at once; otherwise the last
                // discard opens Robber7.
                if (!anyone)
                    SetInterruption(PhaseInterruption.Robber7);
                return;
            }
            var total = diceA + diceB;
            foreach (var tile in tiles.Values)
            {
                // The tile under the robber pays nothing even when its number is rolled.
                if (tile.fertility.Get() != total || tile.hasRobber.Get() != HasRobber.No)
                    continue;
                var transfers = new List<ResourceTransfer>();
                foreach (var node in EachSurroundingNode(tile.coord.Get()))
                {
                    var building = node.hasBuilding.Get();
                    if (building == HasBuilding.No)
                        continue;
                    // A city yields two cards and a village one. A building that touches two
                    // matching tiles is paid by both, in separate batches.
                    Distribute(tile, node, node.owner.Get(), building == HasBuilding.City ? 2 : 1, transfers);
                }
                ResourceTransfer.ApplyBatch(this, transfers);
            }
            NextTurn();
        }

        private static void Distribute(Tile tile, Node node, Player? owner, int times, List<ResourceTransfer> transfers)
        {
            var transfer = new ResourceTransfer(default(ResourceAmmount)) { toPlayer = owner, fromLocation = new Location(tile.coord.Get(), node.coord.Get()) };
            // Land without a resource still adds a transfer to the batch, but one that carries no
            // cards.
            if (GetResource(tile.land.Get()) is { } resource)
                transfer.AddResource(resource, times);
            transfers.Add(transfer);
        }

        /// <summary>
        /// The turn is not tested, because any player listed in losses has to discard, in whatever
        /// order their moves arrive.
        /// </summary>
        public Action? GetPlayEffect(string playerId, LossPlay move)
        {
            if (move == null || turn.Get().interruption != PhaseInterruption.LossHalfResources || PlayerOf(playerId) is not { } player || !losses.ContainsKey(player))
                return null;
            // A missing array counts as an empty discard, which leaves the debt as it was.
            var cards = move.resources ?? [];
            if (!cards.All(IsResource))
                return null;
            // The cards are taken off a trial inventory, so naming the same resource more often
            // than the player holds it makes the result invalid and refuses the move.
            var after = player.inventory.Get();
            after.Subtract(cards);
            if (!after.IsValid())
                return null;
            return () =>
            {
                // A debt can be paid in parts: owing 4 and discarding 3 leaves 1 for a later move,
                // and the player is struck off once nothing is owed.
                var owed = losses[player] - cards.Length;
                if (owed < 1)
                    losses.Delete(player);
                else
                    losses[player] = owed;
                new ResourceTransfer(cards) { fromPlayer = player, secret = true }.Apply(this);
                if (losses.Count == 0)
                    SetInterruption(PhaseInterruption.Robber7);
            };
        }

        public Action? GetPlayEffect(string playerId, PlaceRobberPlay move)
        {
            var now = turn.Get();
            if (move == null || now.interruption is not (PhaseInterruption.Robber7 or PhaseInterruption.RobberKnight) || PlayerOf(playerId) is not { } player || !IsTurnPlayer(player))
                return null;
            // The robber has to move: the tile it already stands on is refused, like a coordinate
            // off the board.
            if (tiles[move.coord] is not { } tile || tile.hasRobber.Get() == HasRobber.Yes)
                return null;
            return () =>
            {
                // Clearing the whole board first leaves exactly one tile with the robber, which
                // StealPlay relies on when it looks that tile up.
                foreach (var each in tiles.Values)
                    each.hasRobber.Set(HasRobber.No);
                tile.hasRobber.Set(HasRobber.Yes);
                stealingOptions.Clear();
                foreach (var node in EachSurroundingNode(tile.coord.Get()))
                {
                    // An owner is listed once even with several buildings around the tile, so the
                    // count below is of players and not of buildings.
                    if (node.hasBuilding.Get() != HasBuilding.No && node.owner.Get() is { } owner && !ReferenceEquals(owner, player) && !stealingOptions.Contains(owner))
                        stealingOptions.Add(owner);
                }
                Raise(EventType.ResourceTransfer, player, new Location(tile.coord.Get()));
                // With a choice to make, the effect stops here. KnightPlayed then waits for the
                // StealPlay effect, so the knight's event comes after the victim is chosen.
                if (stealingOptions.Count >= 2)
                {
                    SetInterruption(PhaseInterruption.Steal);
                    return;
                }
                KnightPlayed(player);
                if (stealingOptions.Count == 1)
                    StealRandomResource(player, stealingOptions[0], tile);
                SetInterruption(PhaseInterruption.None);
            };
        }

        /// <summary>The knight's first follow-up is done: the card shows and can no longer be taken back.</summary>
        private void KnightPlayed(Player player)
        {
            // After a rolled seven no card is waiting and the flag is down, so the same robber
            // code runs without announcing a knight.
            if (!player.hasUndoDevelopment.Get())
                return;
            Raise(EventType.PlayDevelopment, player, null, e => e.developmentCard = DevelopmentCard.Knight);
            player.hasUndoDevelopment.Set(false);
        }

        public Action? GetPlayEffect(string playerId, StealPlay move)
        {
            if (move == null || turn.Get().interruption != PhaseInterruption.Steal || PlayerOf(playerId) is not { } player || !IsTurnPlayer(player))
                return null;
            // The victim must be among the players listed when the robber was placed; any other id
            // finds nobody and is refused.
            var victim = stealingOptions.Find(p => string.Equals(p.id.Get(), move.victim, StringComparison.Ordinal));
            var tile = tiles.Values.FirstOrDefault(t => t.hasRobber.Get() == HasRobber.Yes);
            if (victim == null || tile == null)
                return null;
            return () =>
            {
                KnightPlayed(player);
                StealRandomResource(player, victim, tile);
                SetInterruption(PhaseInterruption.None);
            };
        }

        public Action? GetPlayEffect(string playerId, PassPlay move)
        {
            var now = turn.Get();
            if (move == null || now.phase != Phase.AfterDiceRoll || now.interruption != PhaseInterruption.None || PlayerOf(playerId) is not { } player || !IsTurnPlayer(player))
                return null;
            // The method itself is the effect. Requiring no interruption above means an open
            // trade, robber or card must be finished before the turn can pass.
            return NextTurn;
        }
    }
}
