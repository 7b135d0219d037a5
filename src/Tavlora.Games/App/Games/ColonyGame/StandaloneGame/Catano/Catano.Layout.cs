/*
 * Builds a random board of 19 land tiles with their corners, edges and nine harbours, then
 * shuffles the development cards. SetupLayout runs its steps in an order they depend on: tiles and
 * corners must exist before the coast walk looks for them, harbours before their types are dealt,
 * and the desert before lands and tokens, which both pass over it. The random steps draw through
 * PickRandom, so reordering steps or list contents gives a different board for the same sequence
 * of draws.
 */
namespace Tavlora.Games.App.Games.ColonyGame;

public partial class Catano
{
    public sealed partial class State
    {
        /// <summary>The 19 land tiles in the order the board's maps keep them.</summary>
        public static readonly TileCoord[] LandTiles =
        [
            new(-2, 2), new(0, 2), new(2, 2),
            new(-3, 1), new(-1, 1), new(1, 1), new(3, 1),
            new(-4, 0), new(-2, 0), new(0, 0), new(2, 0), new(4, 0),
            new(-3, -1), new(-1, -1), new(1, -1), new(3, -1),
            new(-2, -2), new(0, -2), new(2, -2),
        ];

        /// <summary>Builds the board and the development deck with draws from the state's generator.</summary>
        public void SetupLayout()
        {
            AddTiles();
            AddPorts();
            DealPortTypes();
            PlaceDesert();
            DealLands();
            DealTokens();
            DealDevelopmentCards();
        }

        /// <summary>One draw picks an element; when the action accepts it the first equal element leaves the list.</summary>
        private void PickRandom<T>(List<T> list, Func<T, bool> action)
        {
            // An empty list has no index to pick, so the callers loop only while something is left
            // to deal.
            var picked = list[GetRandom(0, list.Count)];
            // A refusal uses up a draw but leaves the list whole, and the caller's loop tries
            // again. Because Remove takes the first equal element, picking the last of A, B, A
            // leaves B, A; removing by position would leave A, B and change what later draws find.
            if (action(picked))
                list.Remove(picked);
        }

        private void AddTiles()
        {
            foreach (var at in LandTiles)
            {
                tiles[at] = new Tile(at);
                // Neighbouring tiles share corners and edges, so the 19 times 6 visits leave only
                // 54 nodes and 72 paths.
                foreach (var corner in at.EachNodeCoord())
                    TryAddNode(corner);
                foreach (var edge in at.EachPathCoord())
                    TryAddPath(edge);
            }
        }

        private void TryAddNode(NodeCoord at)
        {
            // Keeps the first Node, so that all tiles around a corner share one object.
            if (!nodes.ContainsKey(at))
                nodes[at] = new Node(at);
        }

        private void TryAddPath(PathCoord at)
        {
            if (!paths.ContainsKey(at))
                paths[at] = new Path(at);
        }

        // The harbours lie on every third coast edge of a walk round the coast that starts at the upper left corner
        // of the westernmost tile and heads north.
        private void AddPorts()
        {
            var start = new NodeCoord(new TileCoord(-4, 0), new TileCoord(-6, 0), new TileCoord(-5, 1));
            // The lower end of the westernmost tile's west edge counts as visited from the start.
            // That closes the way south and ends the walk one corner before it would come full
            // circle.
            var visited = new HashSet<NodeCoord> { new NodeCoord(new TileCoord(-4, 0), new TileCoord(-6, 0), new TileCoord(-5, -1)) };
            VisitShore(start, 0, visited);
        }

        private void VisitShore(NodeCoord corner, int step, HashSet<NodeCoord> visited)
        {
            visited.Add(corner);
            // Step 10 counts as 0, so the pattern repeats every ten edges.
            var s = step == 10 ? 0 : step;
            foreach (var next in corner.EachAdjacent())
            {
                // Skips corners out at sea, which have no node, and corners already passed.
                if (!nodes.ContainsKey(next) || visited.Contains(next))
                    continue;
                // A coast edge has one side without a land tile. An edge between two land tiles
                // has none, so the walk never turns inland.
                foreach (var side in new PathCoord(corner, next).EachSide())
                {
                    if (tiles.ContainsKey(side))
                        continue;
                    // Counted from 0, the harbours fall on edges 1, 4, 7, 11, 14, 17, 21, 24 and
                    // 27 of the 30 coast edges. The gaps of three or four keep two harbours from
                    // sharing a corner.
                    if (s is 1 or 4 or 7)
                    {
                        var port = new Port(side);
                        port.connection.Add(corner);
                        port.connection.Add(next);
                        ports[side] = port;
                        nodes[corner].port.Set(port);
                        nodes[next].port.Set(port);
                    }
                    VisitShore(next, s + 1, visited);
                }
            }
        }

        private void DealPortTypes()
        {
            // Nine types for nine harbours; with more types than harbours, Pop would fail on the
            // empty stack.
            var types = new List<PortType> { PortType.Default, PortType.Default, PortType.Default, PortType.Default, PortType.Wool, PortType.Grain, PortType.Lumber, PortType.Brick, PortType.Ore };
            var harbours = new Stack<Port>(ports.Values);
            while (types.Count > 0)
            {
                PickRandom(types, type =>
                {
                    harbours.Pop().type.Set(type);
                    return true;
                });
            }
        }

        private void PlaceDesert()
        {
            PickRandom(tiles.Keys.ToList(), at =>
            {
                tiles[at].land.Set(Land.Desert);
                tiles[at].hasRobber.Set(HasRobber.Yes);
                return true;
            });
        }

        private void DealLands()
        {
            var lands = new List<Land>();
            lands.AddRange(Enumerable.Repeat(Land.Forest, LAND_QUANTITY_FOREST));
            lands.AddRange(Enumerable.Repeat(Land.Cropland, LAND_QUANTITY_FIELD));
            lands.AddRange(Enumerable.Repeat(Land.Mountain, LAND_QUANTITY_MOUNTAIN));
            lands.AddRange(Enumerable.Repeat(Land.Clayhill, LAND_QUANTITY_HILLS));
            lands.AddRange(Enumerable.Repeat(Land.Pasture, LAND_QUANTITY_PASTURE));
            // The stack copies the filtered tiles at once, so setting lands below does not disturb
            // it. The five quantities must add up to the 18 tiles beside the desert: more would
            // make Pop fail, fewer would leave tiles Undefined.
            var open = new Stack<Tile>(tiles.Values.Where(t => t.land.Get() == Land.Undefined));
            while (lands.Count > 0)
            {
                PickRandom(lands, land =>
                {
                    open.Pop().land.Set(land);
                    return true;
                });
            }
        }

        // The 6s and 8s go first, each on a tile none of whose neighbours holds a token yet, so no two of them touch.
        private void DealTokens()
        {
            var lands = tiles.Values.Where(t => t.land.Get() != Land.Desert).ToList();
            // Pop takes from the end, so both 8s are placed before the 6s.
            var red = new Stack<int>([6, 6, 8, 8]);
            while (red.Count > 0)
            {
                PickRandom(lands, tile =>
                {
                    // Sea neighbours have no tile and the desert holds 0, so neither blocks a
                    // placement. A refused tile stays in the list and can still get one of the
                    // other numbers later.
                    if (tile.coord.Get().EachAdjacent().Any(n => tiles[n] is { } neighbour && neighbour.fertility.Get() != 0))
                        return false;
                    tile.fertility.Set(red.Pop());
                    return true;
                });
            }
            // These 14 tokens match the 14 tiles left of the 18, so no neighbour test is needed
            // and each tile ends with a number.
            var rest = new Stack<int>([2, 3, 3, 4, 4, 5, 5, 9, 9, 10, 10, 11, 11, 12]);
            while (rest.Count > 0)
            {
                PickRandom(lands, tile =>
                {
                    tile.fertility.Set(rest.Pop());
                    return true;
                });
            }
        }

        private void DealDevelopmentCards()
        {
            // One card of each kind plus the copies below makes 30: 15 knights, 6 victory points
            // and 3 of each other kind.
            var cards = new List<DevelopmentCard> { DevelopmentCard.Knight, DevelopmentCard.VictoryPoint, DevelopmentCard.RoadBuilding, DevelopmentCard.YearOfPlenty, DevelopmentCard.Monopoly };
            cards.AddRange(Enumerable.Repeat(DevelopmentCard.Knight, 14));
            cards.AddRange(Enumerable.Repeat(DevelopmentCard.VictoryPoint, 5));
            cards.AddRange(Enumerable.Repeat(DevelopmentCard.RoadBuilding, 2));
            cards.AddRange(Enumerable.Repeat(DevelopmentCard.YearOfPlenty, 2));
            cards.AddRange(Enumerable.Repeat(DevelopmentCard.Monopoly, 2));
            while (cards.Count > 0)
            {
                PickRandom(cards, card =>
                {
                    // Cards are added in the order they are drawn, and that order is the shuffle.
                    _stackOfDevelopmentCards.Add(card);
                    return true;
                });
            }
        }
    }
}
