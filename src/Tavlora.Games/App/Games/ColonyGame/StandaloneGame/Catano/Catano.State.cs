/*
 * Holds the live state of a settlement match and applies moves to it. Initialize seeds the
 * generator, lays out the board and seats the players, so it has to run before any move. A move
 * enters through Execute, which asks GetPlayEffect for an effect, runs it and then recomputes
 * bonuses and points; IsFinished reads those points to decide whether the match is over. NextTurn
 * drives the phases from the opening placements into the repeating dice turns and stands still
 * while an interruption is set. Random draws share one generator, so their number and order are
 * part of the state as well.
 */
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Games.App.Games.Kit;
using EventType = Tavlora.Games.App.Games.ColonyGame.Catano.Event.Type;

namespace Tavlora.Games.App.Games.ColonyGame;

public partial class Catano
{
    /// <summary>
    /// Thrown by NextTurn when the turn holds a phase that none of its cases handles.
    /// </summary>
    public const string UnknownTurnConditionMessage = "Unknown Turn Condition";

    /// <summary>
    /// The rules state of a settlement match: the board, the seats, the turn and the deck. Every device builds it
    /// from the match seed and changes it only by the moves the room delivers; chance comes from its one generator.
    /// </summary>
    public sealed partial class State : StateBase
    {
        /// <summary>The seed the generator has until the match seed replaces it.</summary>
        public const int InitialSeed = 2;

        public readonly Safe.Map<TileCoord, Tile> tiles = new();
        public readonly Safe.Map<PathCoord, Path> paths = new();
        public readonly Safe.Map<NodeCoord, Node> nodes = new();
        public readonly Safe.Map<TileCoord, Port> ports = new();
        public readonly Safe.List<Player> players = new();
        /// <summary>
        /// There is no player until SetupFirstTurn seats them, and NextTurn throws if it is called
        /// while the player is still absent.
        /// </summary>
        public readonly Safe.Var<Turn> turn = new(new Turn(null, Phase.PlaceVillage_1st, PhaseInterruption.None));
        public readonly Safe.Var<Node> lastBuilding = new();
        public readonly Safe.List<Player> stealingOptions = new();
        /// <summary>
        /// The keys decide who is waited for during LossHalfResources: a player leaves the wait
        /// when the entry is removed, so an entry has to be removed and not merely set to 0.
        /// </summary>
        public readonly Safe.Map<Player, int> losses = new();
        public readonly Safe.Var<bool> alreadyPlayedDevelopmentCard = new(false);
        private SubtractiveGenerator _random = new(InitialSeed);
        public readonly Safe.List<DevelopmentCard> _stackOfDevelopmentCards = new();
        public readonly Safe.Event<Event> Event = new();
        public readonly Safe.Var<int> longestRoadSize = new(4);
        public readonly Safe.Var<Player> longestRoadHolder = new();
        public readonly Safe.Var<int> largestArmy = new(2);
        public readonly Safe.Var<Player> largestArmyHolder = new();

        // The largest-army record as it stood before the card that can still be taken back: a knight raises it at
        // once, and its undo puts it back.
        public readonly Safe.Var<int> undoLargestArmy = new(2);
        public readonly Safe.Var<Player> undoLargestArmyHolder = new();

        /// <summary>Draws taken from the generator since it was last seeded.</summary>
        public long RandomSamples => _random.Samples;

        public override void Initialize()
        {
            // A bare match without a snapshot (the rules' own checks) keeps the constructor's seed.
            _random = new SubtractiveGenerator(controller.startGameSyncData?.seed ?? InitialSeed);
            // The generator is replaced before this call so that any draw made from here on comes
            // from the match seed. A draw made earlier would be lost with the old generator.
            SetupLayout();
            SetupFirstTurn();
        }

        /// <summary>
        /// Rebuilds the seats from the controller's player records, in record order. That order
        /// becomes the turn order, so it has to be the same on every device.
        /// </summary>
        public void SetupFirstTurn()
        {
            players.Clear();
            foreach (var record in controller.playerDatas)
            {
                var player = new Player();
                player.id.Set(record.id ?? string.Empty);
                player.inventory.Set(new Inventory { road = STARTING_ROAD, village = STARTING_VILLAGE, city = STARTING_CITY });
                // Read before the player is added, so the count is the zero-based seat: the first
                // player gets 0, the second 1.
                player.index.Set(players.Count);
                players.Add(player);
            }
            // Without any player records the turn has no player, and NextTurn then throws.
            turn.Set(new Turn(players.Count > 0 ? players[0] : null, Phase.PlaceVillage_1st, PhaseInterruption.None));
        }

        /// <summary>One draw in [min, max) from the state's generator.</summary>
        public int GetRandom(int min, int max) => _random.Next(min, max);

        /// <summary>The seat of that id, or none.</summary>
        public Player? PlayerOf(string? playerId)
        {
            if (playerId == null)
                return null;
            foreach (var player in players)
            {
                if (string.Equals(player.id.Get(), playerId, StringComparison.Ordinal))
                    return player;
            }
            return null;
        }

        public Player? TurnPlayer => turn.Get().player;

        /// <summary>
        /// Compares by identity, so the argument must be the object held in the seats list and not
        /// a copy with the same id.
        /// </summary>
        private bool IsTurnPlayer(Player player) => ReferenceEquals(turn.Get().player, player);

        /// <summary>
        /// Replaces only the interruption. Player and phase stay, so setting None later resumes the
        /// phase exactly where it was broken off.
        /// </summary>
        private void SetInterruption(PhaseInterruption interruption) => turn.Set(turn.Get().With(interruption));

        /// <summary>
        /// Tells whether the match needs input from this player now. An interruption can widen or
        /// replace the usual answer, which is the turn player; an id that has no seat is never
        /// waited for.
        /// </summary>
        public override bool IsWaiting(string playerId)
        {
            var now = turn.Get();
            var player = PlayerOf(playerId);
            if (player == null)
                return false;
            // Here the turn player is waited for only if listed in losses, because this return
            // bypasses the turn check below.
            if (now.interruption == PhaseInterruption.LossHalfResources)
                return losses.ContainsKey(player);
            // Players with a pending offer are waited for in addition to the turn player, who
            // still reaches the last return.
            if (now.interruption == PhaseInterruption.Trade && player.hasTradingOffer.Get() == HasTradingOffer.Pending)
                return true;
            return ReferenceEquals(now.player, player);
        }

        /// <summary>
        /// A null effect means the play is not accepted and changes nothing. Points are recomputed
        /// after the effect has run, since it may alter stock, roads or knights.
        /// </summary>
        protected override void Execute(string playerId, object action)
        {
            // Stamped before the effect runs, so anything the effect's events trigger already sees
            // the new time. Without a running loop the stamp is skipped and the rules work the
            // same.
            if (MainLoop.Current is { } loop)
                CatanoFrontend.LastAnimationTime = loop.Time.ElapsedSeconds;
            GetPlayEffect(playerId, action)?.Invoke();
            UpdatePoints();
        }

        /// <summary>Publishes the points: the public ones while the match runs, the private ones (hidden victory-point
        /// cards included) once a player reached 10.</summary>
        public override bool IsFinished(Dictionary<string, int> points)
        {
            ArgumentNullException.ThrowIfNull(points);
            // Hidden cards count towards the end: a player with 9 public points and 1
            // victory-point card has 10 private points and finishes the match.
            var finished = players.Any(p => p.privatePoints.Get() > 9);
            foreach (var player in players)
                points[player.id.Get()] = finished ? player.privatePoints.Get() : player.publicPoints.Get();
            return finished;
        }

        /// <summary>Advances the turn once the acting player's step is complete; nothing while an interruption is set.</summary>
        public void NextTurn()
        {
            var now = turn.Get();
            if (now.interruption != PhaseInterruption.None)
                return;
            var current = now.player ?? throw new InvalidOperationException("No player has the turn.");
            var i = players.IndexOf(current);
            // Happens on every step that gets past the interruption check, not only when the turn
            // passes to another seat.
            current.blockedCards.Clear();
            var last = players.Count - 1;
            switch (now.phase)
            {
                case Phase.PlaceVillage_1st:
                    turn.Set(new Turn(current, Phase.PlaceRoad_1st, PhaseInterruption.None));
                    break;
                // The opening runs forwards and then backwards. With three seats the order is 0,
                // 1, 2, 2, 1, 0: seat 2 fails this guard and goes on to its second village, and
                // seat 0 ends the way back and rolls first. The guarded case must stay above the
                // unguarded one for the same phase, which catches the seat at the end of the row.
                case Phase.PlaceRoad_1st when i < last:
                    ChangeTurn(new Turn(players[i + 1], Phase.PlaceVillage_1st, PhaseInterruption.None));
                    break;
                case Phase.PlaceRoad_1st:
                    turn.Set(new Turn(current, Phase.PlaceVillage_2nd, PhaseInterruption.None));
                    break;
                case Phase.PlaceVillage_2nd:
                    turn.Set(new Turn(current, Phase.PlaceRoad_2nd, PhaseInterruption.None));
                    break;
                case Phase.PlaceRoad_2nd when i > 0:
                    ChangeTurn(new Turn(players[i - 1], Phase.PlaceVillage_2nd, PhaseInterruption.None));
                    break;
                case Phase.PlaceRoad_2nd:
                    turn.Set(new Turn(current, Phase.BeforeDiceRoll, PhaseInterruption.None));
                    break;
                case Phase.BeforeDiceRoll:
                    turn.Set(new Turn(current, Phase.AfterDiceRoll, PhaseInterruption.None));
                    // A development card played before the roll can no longer be taken back once
                    // the dice phase is over.
                    current.hasUndoDevelopment.Set(false);
                    break;
                case Phase.AfterDiceRoll:
                    // The remainder wraps the last seat to the first: with four seats, 3 is
                    // followed by (3 + 1) % 4 = 0.
                    ChangeTurn(new Turn(players[(i + 1) % players.Count], Phase.BeforeDiceRoll, PhaseInterruption.None));
                    // Offers and undo rights belong to the turn that ends, so they are cleared for
                    // all seats, not just for the one that played.
                    foreach (var player in players)
                    {
                        player.tradingOffer.Set(default);
                        player.hasTradingOffer.Set(HasTradingOffer.No);
                        player.hasUndoDevelopment.Set(false);
                    }
                    alreadyPlayedDevelopmentCard.Set(false);
                    break;
                default:
                    throw new InvalidOperationException(UnknownTurnConditionMessage);
            }
        }

        /// <summary>
        /// Sets the turn before raising the event, so a listener that reads the state finds the new
        /// player. Steps in which the same seat simply goes on to its next phase set the turn
        /// directly and raise no such event.
        /// </summary>
        private void ChangeTurn(Turn next)
        {
            turn.Set(next);
            Event.Invoke(new Event { type = EventType.ChangeTurn, player = next.player });
        }

        /// <summary>One random card of <paramref name="otherPlayer"/>'s goes to <paramref name="stealer"/>; nothing is
        /// drawn from an empty hand.</summary>
        public void StealRandomResource(Player stealer, Player otherPlayer, Tile? tile)
        {
            ArgumentNullException.ThrowIfNull(stealer);
            ArgumentNullException.ThrowIfNull(otherPlayer);
            // Returning on an empty hand leaves the generator untouched, which keeps the later
            // draws in step. Otherwise one index is drawn with an exclusive upper bound, so 5
            // cards give 0 to 4, and the transfer moves the card and raises the event.
            var cards = otherPlayer.inventory.Get().Resources().ToArray();
            if (cards.Length == 0)
                return;
            var stolen = cards[GetRandom(0, cards.Length)];
            new ResourceTransfer([stolen]) { fromPlayer = otherPlayer, toPlayer = stealer }.Apply(this);
        }

        /// <summary>
        /// Tries the play on each corner and stops at the first that yields an effect. The effect
        /// is only tested for null and not invoked, so asking builds nothing. The city and road
        /// checks work the same way.
        /// </summary>
        public bool AnyValidVillageBuilding(Player player) =>
            nodes.Keys.Any(at => GetPlayEffect(player.id.Get(), new PlaceVillagePlay { nodeLocation = at }, true) != null);

        public bool AnyValidCityBuilding(Player player) =>
            nodes.Keys.Any(at => GetPlayEffect(player.id.Get(), new PlaceCityPlay { nodeLocation = at }, true) != null);

        public bool AnyValidRoadBuilding(Player player) =>
            paths.Keys.Any(at => GetPlayEffect(player.id.Get(), new PlaceRoadPlay { pathLocation = at }, true) != null);

        /// <summary>The tile's corners on the board, in corner order.</summary>
        public IEnumerable<Node> EachSurroundingNode(TileCoord tile)
        {
            foreach (var at in tile.EachNodeCoord())
            {
                if (nodes[at] is { } node)
                    yield return node;
            }
        }

        /// <summary>The corners on the board one edge away.</summary>
        public IEnumerable<Node> EachNeighborNode(NodeCoord node)
        {
            foreach (var at in node.EachAdjacent())
            {
                if (nodes[at] is { } found)
                    yield return found;
            }
        }

        /// <summary>The edges on the board that leave the corner.</summary>
        public IEnumerable<Path> EachNeighborPath(NodeCoord node)
        {
            foreach (var at in node.EachAdjacent())
            {
                if (paths[new PathCoord(node, at)] is { } found)
                    yield return found;
            }
        }

        // Points and the two bonuses, recomputed after every move.

        public void UpdatePoints()
        {
            // Both bonus holders must be settled before the loop, because each player's points
            // read them.
            UpdateLargestArmy();
            UpdateLongestRoad();
            foreach (var player in players)
                UpdatePoints(player);
        }

        public void UpdatePoints(Player player)
        {
            var inventory = player.inventory.Get();
            // Counts pieces missing from the stock: 13 is 5 villages at 1 point plus 4 cities at
            // 2. A full stock gives 13 - 5 - 8 = 0; with 3 villages and 3 cities left it is 13 - 3
            // - 6 = 4, for two villages and one city on the board.
            var points = 13 - inventory.village - 2 * inventory.city
                + (ReferenceEquals(longestRoadHolder.Get(), player) ? 2 : 0)
                + (ReferenceEquals(largestArmyHolder.Get(), player) ? 2 : 0);
            player.publicPoints.Set(points);
            player.privatePoints.Set(points + inventory.victoryPoint);
        }

        public void UpdateLargestArmy()
        {
            foreach (var player in players)
            {
                var knights = player.inventory.Get().knight;
                // The record starts at 2, so the third knight is the first to win the bonus. The
                // strict comparison leaves a tie with the holder: at 3 against 3 nothing changes,
                // and a fourth knight takes it over.
                if (largestArmy.Get() < knights)
                {
                    largestArmy.Set(knights);
                    largestArmyHolder.Set(player);
                }
                player.largestArmy.Set(knights);
            }
        }

        /// <summary>
        /// Measures all roads afresh, because a road can also get shorter when an opponent builds
        /// on one of its corners.
        /// </summary>
        public void UpdateLongestRoad()
        {
            Player? best = null;
            // A road must beat 4, so 5 is the shortest that counts. Among equal lengths the
            // earlier seat becomes the candidate.
            var size = 4;
            foreach (var player in players)
            {
                var length = CountLongestRoad(player, null);
                player.longestRoad.Set(length);
                if (length > size)
                {
                    best = player;
                    size = length;
                }
            }
            // Nobody reaches 5 any more, so the bonus goes back to no one, even if it had a
            // holder.
            if (best == null)
            {
                longestRoadSize.Set(4);
                longestRoadHolder.Set(null!);
                return;
            }
            // A holder who still matches the best length keeps the bonus: at 6 against 6 it stays,
            // at 6 against 7 it moves.
            if (longestRoadHolder.Get() is { } holder && CountLongestRoad(holder, null) >= size)
                return;
            longestRoadSize.Set(size);
            longestRoadHolder.Set(best);
        }

        /// <summary>The length of the player's longest road, counting <paramref name="simulate"/> as built when given.</summary>
        public int CountLongestRoad(Player player, PathCoord? simulate)
        {
            // A longest road has to start at an end of one of its edges, so the search is run from
            // every such corner and the best result wins. A player without roads gets 0.
            var ends = new HashSet<NodeCoord>();
            foreach (var path in paths.Values)
            {
                if (ReferenceEquals(path.owner.Get(), player))
                {
                    var at = path.coord.Get();
                    ends.Add(at.a);
                    ends.Add(at.b);
                }
            }
            var result = 0;
            foreach (var end in ends)
                result = Math.Max(result, LongestRoadDFS(player, end, end, [], simulate));
            return result;
        }

        /// <summary>
        /// Returns the longest chain of the owner's edges leading on from this corner. For a
        /// straight road A-B-C-D started at A, D returns 0, C 1, B 2 and A 3. Edges are looked up
        /// from either end, so the search relies on a path coordinate being equal in both
        /// directions.
        /// </summary>
        public int LongestRoadDFS(Player owner, NodeCoord node, NodeCoord previous, HashSet<NodeCoord> visited, PathCoord? simulate)
        {
            visited.Add(node);
            var result = 0;
            foreach (var next in node.EachAdjacent())
            {
                var edge = new PathCoord(node, next);
                var owned = (paths[edge] is { } path && ReferenceEquals(path.owner.Get(), owner)) || simulate == edge;
                if (!owned)
                    continue;
                var blocker = nodes[next]?.owner.Get();
                // The road goes on only through a corner that is not yet on this chain and is
                // empty or the owner's own.
                if (!visited.Contains(next) && (blocker == null || ReferenceEquals(blocker, owner)))
                {
                    result = Math.Max(result, 1 + LongestRoadDFS(owner, next, node, visited, simulate));
                    continue;
                }
                // This is the edge just walked, which the caller has already counted.
                if (next == previous)
                    continue;
                // The edge itself still counts, though the chain ends there: it runs into an
                // opponent's building or closes a loop. A ring of six edges thus gives 5 steps
                // plus this 1, which is 6.
                result = Math.Max(result, 1);
            }
            // The set is shared by all branches and holds only the corners of the current chain,
            // so the corner is released for other branches to pass through.
            visited.Remove(node);
            return result;
        }
    }
}
