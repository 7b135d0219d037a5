/*
 * Holds the rules state of a match: the ring of tiles, the seats, the turn and the running
 * auction. Initialize seeds the generator, builds the board and seats the players; after that,
 * Execute asks each move for its effect and invokes it when there is one. Walk either passes the
 * turn on or leaves it at a takeover decision, while OpenAuction and ResolveAuction begin and end
 * an auction. Ownership lives in each tile's owner and is compared by reference, so a seat must
 * stay the same Player object for the whole match.
 */
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Property;

public partial class Polypoly
{
    /// <summary>A seat: money, place on the ring, action cards and the running auction's answer.</summary>
    public sealed class Player : Safe.Entity
    {
        /// <summary>
        /// Seat number from 0, in the order of the match's player records; NextTurn adds one to
        /// find the next seat.
        /// </summary>
        public readonly Safe.Var<int> index = new(0);
        public readonly Safe.Var<string> id = new(string.Empty);
        /// <summary>
        /// May go below zero: a player in debt stays in the match, but OpenAuction answers Skip for
        /// them unless they are the opener.
        /// </summary>
        public readonly Safe.Var<int> money = new(0);
        /// <summary>
        /// Index into State.tiles; the modulo in Walk keeps it from 0 to 27.
        /// </summary>
        public readonly Safe.Var<int> position = new(0);
        public readonly Safe.List<Tile> ownedTiles = new();
        public readonly Safe.Var<int> cardSwap = new(0);
        public readonly Safe.Var<int> cardExpropriation = new(0);
        public readonly Safe.Var<int> cardDemolish = new(0);
        public readonly Safe.Var<int> cardCoup = new(0);
        public readonly Safe.Var<int> cardCompensation = new(0);
        public readonly Safe.Var<int> cardTaxi = new(0);
        /// <summary>
        /// Keyed by the attacker's player id; the bot looks for compensation only among entries
        /// whose value is true.
        /// </summary>
        public readonly Safe.Map<string, bool> attackedBy = new();
        public readonly Safe.Var<AuctionResponse> auctionResponse = new(AuctionResponse.Pending);

        /// <summary>The counter of a card kind; none for a value that names no kind.</summary>
        public Safe.Var<int>? Cards(CardType type) => type switch
        {
            CardType.Swap => cardSwap,
            CardType.Expropriation => cardExpropriation,
            CardType.Demolish => cardDemolish,
            CardType.Coup => cardCoup,
            CardType.Compensation => cardCompensation,
            CardType.Taxi => cardTaxi,
            _ => null,
        };

        /// <summary>Every card held, of all kinds.</summary>
        public int CardCount => cardSwap.Get() + cardExpropriation.Get() + cardDemolish.Get() + cardCoup.Get() + cardCompensation.Get() + cardTaxi.Get();
    }

    /// <summary>One tile of the ring.</summary>
    public sealed class Tile : Safe.Entity
    {
        public enum Type
        {
            Lot = 0,
            Residence = 1,
            Commerce = 2,
            Service = 3,
            Office = 4,
            FreeParking = 5,
        }

        /// <summary>
        /// Indexed by how many service tiles the owner holds: one gives 50, and all four on the
        /// board give 600.
        /// </summary>
        private static readonly int[] ServiceTax = [0, 50, 100, 250, 600];

        /// <summary>
        /// Equals the tile's place in State.tiles, so an index is enough to find it.
        /// </summary>
        public readonly Safe.Var<int> index = new(0);
        public readonly Safe.Var<Player> owner = new();
        public readonly Safe.Var<Zone> zone = new(Zone.None);
        /// <summary>
        /// Feeds rent, the opening bid, the bank's price and the score. For a built tile it
        /// includes the building's appreciation, which GetRent takes off again.
        /// </summary>
        public readonly Safe.Var<int> marketValue = new(0);
        /// <summary>
        /// The winning bid of the last auction, set in ResolveAuction; rent and score go by
        /// marketValue instead.
        /// </summary>
        public readonly Safe.Var<int> aquisitionValue = new(0);
        public readonly Safe.Var<Type> type = new(Type.Lot);
        /// <summary>
        /// Cleared when the owner walks over or onto the tile, and when an auction or the bank
        /// takes the tile over.
        /// </summary>
        public readonly Safe.Var<bool> debry = new(false);

        public static Tile Create(int index, Zone zone, int marketValue)
        {
            var tile = new Tile();
            tile.index.Set(index);
            tile.zone.Set(zone);
            tile.marketValue.Set(marketValue);
            tile.type.Set(zone == Zone.Service ? Type.Service : Type.Lot);
            return tile;
        }

        /// <summary>
        /// Leaves zone at None and marketValue at 0, so the tile belongs to no group and adds
        /// nothing to a score.
        /// </summary>
        public static Tile Create(int index, Type type)
        {
            var tile = new Tile();
            tile.index.Set(index);
            tile.type.Set(type);
            return tile;
        }

        public bool IsBuyable() => type.Get() is Type.Lot or Type.Residence or Type.Commerce or Type.Service;

        /// <summary>What a visitor pays here; each given value replaces what the state says.</summary>
        public int GetRent(State state, Type? forceType = null, bool? forceMonopoly = null, int? forceMonopolyLevel = null)
        {
            // The appreciation comes off by the tile's real type, not by forceType, so a what-if
            // question starts from bare land: a residence worth 300 has land 200 and, asked as
            // commerce without a monopoly, gives (200 + 300) × 1 = 500.
            var actual = type.Get();
            var land = (float)marketValue.Get();
            if (actual == Type.Residence)
                land -= RESIDENCE_APPRECIATION;
            else if (actual == Type.Commerce)
                land -= COMMERCE_APPRECIATION;
            var kind = forceType ?? actual;
            var holder = owner.Get();
            var monopoly = forceMonopoly ?? state.HasMonopoly(holder, zone.Get());
            var level = forceMonopolyLevel ?? state.GetMonopolyLevel(holder, zone.Get());
            // With land 200, a lot gives 30, a residence 120 (240 in a monopoly) and commerce 500
            // (1000). Services ignore land and go by level, clamped to the table's ends.
            float rent = kind switch
            {
                Type.Lot => (float)(land * 0.15f),
                Type.Residence => (float)((float)(land + 100f) * (monopoly ? 0.8f : 0.4f)),
                Type.Commerce => (float)((float)(land + 300f) * (monopoly ? 2f : 1f)),
                Type.Service => ServiceTax[Math.Clamp(level, 0, ServiceTax.Length - 1)],
                _ => land,
            };
            // Land 150 as a lot gives 22.5, which lies halfway between two multiples of 5 and
            // becomes 20.
            return CorrectValue(rent);
        }
    }

    /// <summary>The rules state: board, seats, the turn, the running auction and the state's one generator.</summary>
    public sealed class State : StateBase
    {
        public Safe.Map<string, Player> players = null!;
        public Safe.List<Tile> tiles = null!;
        public Safe.Var<TurnPhase> turnPhase = null!;
        public Safe.Var<Player> turnPlayer = null!;
        /// <summary>
        /// Replaced in Initialize by one with the match's seed. Devices stay in step only if they
        /// all make the same draws in the same order, so nothing local may draw from it.
        /// </summary>
        public SubtractiveGenerator random = new(0);
        /// <summary>
        /// Null while no auction runs; ResolveAuction then returns without doing anything.
        /// </summary>
        public Safe.Var<Tile> auctionTile = null!;
        /// <summary>
        /// Starts at the tile's market value and is the price the winner pays.
        /// </summary>
        public Safe.Var<int> auctionBid = null!;

        /// <summary>Rounds completed: one more each time the turn comes back to the first seat.</summary>
        public Safe.Var<int> round = null!;

        public Safe.Event<AuctionWinEventArgs> OnWinAuction = new();
        public Safe.Event<object> OnNextTurn = new();
        public Safe.Event<CardSwapEventArgs> OnCardSwap = new();
        public Safe.Event<CardExpropriationEventArgs> OnCardExpropriation = new();
        public Safe.Event<CardGainEventArgs> OnCardGain = new();
        public Safe.Event<RentPaidEventArgs> OnRentPaid = new();
        public Safe.Event<PassStartEventArgs> OnPassStart = new();
        public Safe.Event<TakeoverEventArgs> OnTakeover = new();
        public Safe.Event<DemolishEventArgs> OnDemolish = new();
        public Safe.Event<CoupEventArgs> OnCoup = new();
        public Safe.Event<CompensationEventArgs> OnCompensation = new();

        public State()
        {
            players = new Safe.Map<string, Player>();
            tiles = new Safe.List<Tile>();
            turnPhase = new Safe.Var<TurnPhase>(TurnPhase.Decisions);
            turnPlayer = new Safe.Var<Player>();
            auctionTile = new Safe.Var<Tile>();
            auctionBid = new Safe.Var<int>(0);
            round = new Safe.Var<int>(0);
        }

        public override void Initialize()
        {
            // Every device draws the same sequence: the match's seed, the same on all of them.
            random = new SubtractiveGenerator(controller.startGameSyncData?.seed ?? 0);
            CreateBoard();
            foreach (var record in controller.playerDatas)
            {
                var player = new Player();
                // Read before the player is added, so the first seat is 0; the third starts with
                // 1500 + 100 × 2 = 1700. Ids key the map, so each record needs its own.
                var seat = players.Count;
                player.index.Set(seat);
                player.id.Set(record.id ?? string.Empty);
                player.money.Set(StartingMoney + StartingMoneyStep * seat);
                players[player.id.Get()] = player;
            }
            if (players.Count > 0)
                turnPlayer.Set(players.Values.First());
        }

        /// <summary>
        /// Tiles are appended, so the ranges must run from 0 to 27 without a gap for a tile's list
        /// place to match its index. Their total must stay equal to BoardSize, which Walk uses for
        /// its modulo.
        /// </summary>
        public void CreateBoard()
        {
            tiles.Clear();
            var layout = new (int From, int To, Zone Zone, int Value, Tile.Type Type)[]
            {
                (0, 0, Zone.None, 0, Tile.Type.FreeParking),
                (1, 3, Zone.C1, 200, Tile.Type.Lot),
                (4, 4, Zone.Service, 300, Tile.Type.Service),
                (5, 6, Zone.D, 150, Tile.Type.Lot),
                (7, 7, Zone.None, 0, Tile.Type.Office),
                (8, 9, Zone.D, 150, Tile.Type.Lot),
                (10, 10, Zone.Service, 300, Tile.Type.Service),
                (11, 13, Zone.C2, 200, Tile.Type.Lot),
                (14, 14, Zone.None, 0, Tile.Type.Office),
                (15, 17, Zone.B1, 250, Tile.Type.Lot),
                (18, 18, Zone.Service, 300, Tile.Type.Service),
                (19, 20, Zone.A1, 400, Tile.Type.Lot),
                (21, 21, Zone.None, 0, Tile.Type.Office),
                (22, 23, Zone.A2, 500, Tile.Type.Lot),
                (24, 24, Zone.Service, 300, Tile.Type.Service),
                (25, 27, Zone.B2, 300, Tile.Type.Lot),
            };
            foreach (var (from, to, zone, value, type) in layout)
            {
                // Both ends count: (1, 3) makes tiles 1, 2 and 3. Rows with a zone do not pass on
                // their type; Create derives it from the zone.
                for (var i = from; i <= to; i++)
                    tiles.Add(zone == Zone.None ? Tile.Create(i, type) : Tile.Create(i, zone, value));
            }
        }

        /// <summary>The player stored under an id; none for an id that names no player.</summary>
        public Player? PlayerOf(string? playerId) => playerId != null && players.ContainsKey(playerId) ? players[playerId] : null;

        /// <summary>The tile at a board index; none outside the board.</summary>
        public Tile? TileAt(int index) => index >= 0 && index < tiles.Count ? tiles[index] : null;

        /// <summary>
        /// A round is counted after the last seat's turn, so each seat has had MaxRounds turns when
        /// this becomes true.
        /// </summary>
        public bool IsOver => round.Get() >= MaxRounds;

        /// <summary>
        /// Finds out by probing: GetEffect gives null for a refused move and otherwise a delegate,
        /// which is dropped here without being invoked. GetEffect must therefore only check, and
        /// leave every change to the delegate.
        /// </summary>
        public override bool IsWaiting(string playerId)
        {
            if (IsOver)
                return false;
            switch (turnPhase.Get())
            {
                case TurnPhase.Decisions:
                case TurnPhase.DecideTakeoverOrAuction:
                    return turnPlayer.Get() is { } turn && string.Equals(turn.id.Get(), playerId, StringComparison.Ordinal);
                default:
                    var player = PlayerOf(playerId);
                    if (player == null)
                        return false;
                    var drawLot = new RespondToAuction { drawlot = true }.GetEffect(this, playerId) != null;
                    // The leading bidder owes no answer unless the rules accept a draw-lot from
                    // them, which is how the bot closes an auction that nobody else can answer.
                    if (player.auctionResponse.Get() == AuctionResponse.Bidder)
                        return drawLot;
                    return drawLot || new RespondToAuction { skip = true }.GetEffect(this, playerId) != null
                        || new RespondToAuction { increaseBid = true, proposalBid = auctionBid.Get() + 50 }.GetEffect(this, playerId) != null;
            }
        }

        /// <summary>
        /// Ignores, without an error, actions after the end, actions that are no BusinessLogic, and
        /// moves whose GetEffect returns null.
        /// </summary>
        protected override void Execute(string playerId, object action)
        {
            if (IsOver || action is not BusinessLogic move)
                return;
            move.GetEffect(this, playerId)?.Invoke();
        }

        /// <summary>Over after the last round; each player's score is their money plus their tiles' market values.</summary>
        public override bool IsFinished(Dictionary<string, int> points)
        {
            // The points are filled in on each call, also while the match is still running.
            foreach (var player in players.Values)
                points[player.id.Get()] = Score(player);
            return IsOver;
        }

        /// <summary>
        /// Debt counts against the score: money of -200 with tiles worth 200 and 300 gives 300. The
        /// sum is a long, clamped at the end so that it cannot wrap.
        /// </summary>
        public int Score(Player player)
        {
            long total = player.money.Get();
            foreach (var tile in tiles)
            {
                if (ReferenceEquals(tile.owner.Get(), player))
                    total += tile.marketValue.Get();
            }
            return (int)Math.Clamp(total, int.MinValue, int.MaxValue);
        }

        /// <summary>
        /// Counts a round on wrapping from the last seat to the first; with no current player it
        /// starts at seat 0 and counts none. It needs at least one player, or ElementAt throws.
        /// </summary>
        public void NextTurn()
        {
            var current = turnPlayer.Get();
            var next = current == null ? 0 : current.index.Get() + 1;
            if (next >= players.Count)
            {
                next = 0;
                if (current != null)
                    round.Set(round.Get() + 1);
            }
            // Picks the seat by place, so it relies on the map listing players in the order
            // Initialize added them.
            var player = players.Values.ElementAt(next);
            turnPlayer.Set(player);
            turnPhase.Set(TurnPhase.Decisions);
            OnNextTurn.Invoke(player);
        }

        /// <summary>
        /// Moves the player and settles the landing in order: debris, start bonus, card, rent, next
        /// phase. It expects spaces to be positive and below BoardSize, since a smaller new
        /// position is its test for passing the start.
        /// </summary>
        public void Walk(Player player, int spaces)
        {
            var from = player.position.Get();
            var to = (from + spaces) % BoardSize;
            // Leaves out the tile being left and includes the landing tile: from 26 with 4 spaces
            // it visits 27, 0, 1 and 2.
            for (var k = from + 1; k <= from + spaces; k++)
            {
                var step = tiles[k % BoardSize];
                if (ReferenceEquals(step.owner.Get(), player) && step.debry.Get())
                    step.debry.Set(false);
            }
            // Landing exactly on tile 0 earns the bonus too. The event fires while position still
            // holds the old tile.
            if (to < from)
            {
                AddMoney(player, StartBonus);
                OnPassStart.Invoke(new PassStartEventArgs(player, StartBonus));
            }
            player.position.Set(to);
            var tile = tiles[to];
            if (tile.type.Get() == Tile.Type.Office)
            {
                // DrawCard yields only kinds that Cards knows, so the counter cannot be null.
                var kind = DrawCard(random.NextDouble());
                var counter = player.Cards(kind)!;
                counter.Set(counter.Get() + 1);
                OnCardGain.Invoke(new CardGainEventArgs(player, kind));
            }
            var owner = tile.owner.Get();
            if (owner != null && !ReferenceEquals(owner, player))
            {
                // Rent may push the payer below zero; the owner receives the full amount even so.
                var amount = tile.GetRent(this);
                AddMoney(player, -amount);
                AddMoney(owner, amount);
                OnRentPaid.Invoke(new RentPaidEventArgs(player, owner, tile, amount));
            }
            // A free, buyable tile keeps the turn with the player until they decide; in all other
            // cases the turn passes on.
            if (owner == null && tile.IsBuyable())
            {
                turnPhase.Set(TurnPhase.DecideTakeoverOrAuction);
                return;
            }
            NextTurn();
        }

        /// <summary>The card kind of a draw in [0, 1): 40 % taxi, 20 % swap, 10 % each of the others.</summary>
        public static CardType DrawCard(double u) => u switch
        {
            < 0.4 => CardType.Taxi,
            < 0.6 => CardType.Swap,
            < 0.7 => CardType.Expropriation,
            < 0.8 => CardType.Demolish,
            < 0.9 => CardType.Coup,
            _ => CardType.Compensation,
        };

        public bool IsTurn(Player player, TurnPhase phase) => ReferenceEquals(turnPlayer.Get(), player) && turnPhase.Get() == phase;

        /// <summary>
        /// A null player matches unowned tiles, so a wholly unowned zone gives true for null. A
        /// zone without tiles gives true for anyone.
        /// </summary>
        public bool HasMonopoly(Player? player, Zone zone)
        {
            foreach (var tile in tiles)
            {
                if (tile.zone.Get() == zone && !ReferenceEquals(tile.owner.Get(), player))
                    return false;
            }
            return true;
        }

        public int GetMonopolyLevel(Player? player, Zone zone)
        {
            var count = 0;
            foreach (var tile in tiles)
            {
                if (tile.zone.Get() == zone && ReferenceEquals(tile.owner.Get(), player))
                    count++;
            }
            return count;
        }

        internal bool AnyAnswer(AuctionResponse answer) => players.Values.Any(p => p.auctionResponse.Get() == answer);

        /// <summary>Opens a buying or selling auction of a tile; the opener's own answer is given.</summary>
        internal void OpenAuction(Player mover, Tile tile, AuctionResponse moverAnswer, bool selling, bool declined)
        {
            // Wipes the previous auction's answers. Seats in debt get Skip so that the auction
            // does not wait for them; the opener's answer is written afterwards and overrides it.
            foreach (var player in players.Values)
                player.auctionResponse.Set(player.money.Get() < 0 ? AuctionResponse.Skip : AuctionResponse.Pending);
            mover.auctionResponse.Set(moverAnswer);
            // The opener declined and nobody else can answer, so the turn passes before any
            // auction field is set.
            if (declined && !AnyAnswer(AuctionResponse.Pending))
            {
                NextTurn();
                return;
            }
            auctionBid.Set(tile.marketValue.Get());
            auctionTile.Set(tile);
            turnPhase.Set(selling ? TurnPhase.SellingAuction : TurnPhase.BuyingAuction);
            if (selling && !AnyAnswer(AuctionResponse.Pending))
                BankBuys(tile);
        }

        /// <summary>
        /// Pays the seller the market value, not the running bid. The phase goes back to Decisions,
        /// so the same player's turn continues.
        /// </summary>
        private void BankBuys(Tile tile)
        {
            if (tile.owner.Get() is { } seller)
                AddMoney(seller, tile.marketValue.Get());
            tile.owner.Set(null!);
            tile.debry.Set(false);
            auctionTile.Set(null!);
            turnPhase.Set(TurnPhase.Decisions);
        }

        /// <summary>Ends the running auction once nobody has to answer any more.</summary>
        internal void ResolveAuction()
        {
            var answers = players.Values.Select(p => p.auctionResponse.Get()).ToList();
            // A Pending answer blocks both tests, and so does a bidder beside a DrawLot: Bidder,
            // Skip, Skip is settled, while Bidder, DrawLot, Skip is not.
            var settled = answers.All(a => a is AuctionResponse.DrawLot or AuctionResponse.Skip) || answers.All(a => a is AuctionResponse.Skip or AuctionResponse.Bidder);
            if (!settled || auctionTile.Get() is not { } tile)
                return;
            // Phase, owner and bid are read first because the steps below overwrite the phase and
            // the owner, who still has to be paid.
            var selling = turnPhase.Get() == TurnPhase.SellingAuction;
            var owner = tile.owner.Get();
            var bid = auctionBid.Get();
            var winner = players.Values.FirstOrDefault(p => p.auctionResponse.Get() == AuctionResponse.Bidder);
            // Listeners hear of the win before money and tile change hands, so tile.owner is still
            // the old owner here.
            if (winner != null)
                OnWinAuction.Invoke(new AuctionWinEventArgs(winner, tile, false, bid));
            else
            {
                // The owner cannot win their own tile in the lottery. The shared generator is
                // drawn from only when there is a candidate.
                var candidates = players.Values.Where(p => p.auctionResponse.Get() == AuctionResponse.DrawLot && !ReferenceEquals(p, owner)).ToList();
                if (candidates.Count > 0)
                {
                    winner = candidates[random.Next(candidates.Count)];
                    OnWinAuction.Invoke(new AuctionWinEventArgs(winner, tile, true, bid));
                }
            }
            // With no winner, a tile on sale goes to the bank, while a tile nobody bought stays
            // unowned and the turn passes.
            if (winner == null)
            {
                if (selling)
                    BankBuys(tile);
                else
                {
                    auctionTile.Set(null!);
                    NextTurn();
                }
                return;
            }
            // Only a sale has an owner to pay; for an unowned tile the winner's money leaves the
            // game.
            if (owner != null)
                AddMoney(owner, bid);
            AddMoney(winner, -(long)bid);
            tile.owner.Set(winner);
            tile.aquisitionValue.Set(bid);
            tile.debry.Set(false);
            auctionTile.Set(null!);
            if (selling)
                turnPhase.Set(TurnPhase.Decisions);
            else
                NextTurn();
        }
    }
}
